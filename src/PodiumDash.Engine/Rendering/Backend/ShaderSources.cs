namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>GLSL 330 sources of the engine's own shaders. World positions and normals in them are game space.</summary>
internal static class ShaderSources
{
    /// <summary>The lit vertex shader; with <paramref name="textured"/> it passes texture coordinates on.</summary>
    public static string LitVertex(bool textured) => (textured ? TexturedHeader : PlainHeader) + LitVertexBody;

    /// <summary>The lit fragment shader; with <paramref name="textured"/> it multiplies in <c>texture0</c>.</summary>
    public static string LitFragment(bool textured) => (textured ? TexturedHeader : PlainHeader) + LitFragmentBody;

    private const string PlainHeader = "#version 330\n";

    private const string TexturedHeader = "#version 330\n#define TEXTURED\n";

    // The material colour is folded into the vertex colour, and the shadow-map position is interpolated from the
    // vertices: the light's projection is orthographic and already maps to texture space, so it is affine and
    // comes out the same as computing it per pixel.
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform mat4 lightVP;            // world to shadow-map texture space (x, y in 0..1, z depth in 0..1)
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor * colDiffuse;
            // Looking the shadow up a little off the surface keeps flat, lit faces from shadowing themselves.
            fragLight = (lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Software GL runs both sides of every branch, so the cost is the sum of all the code here: it is written to
    // share work (one distance for view vector and fog, the sun direction normalised on the CPU, powers as products).
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        uniform sampler2D shadowMap;
        uniform vec3 toSun;          // unit vector towards the sun
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec4 shadowParams;   // x: grid cells per map width, y: strength, z: grid step in map units, w: enabled
        uniform float shadowBias;    // depth per world unit of bias
        uniform vec4 surfaceParams;  // x: specular, y: shininess, z: unlit, w: receives shadows
        uniform vec3 emission;
        out vec4 finalColor;

        float sunShadow(float slope)
        {
            vec3 p = fragLight;
            float z = p.z - shadowBias * (0.05 + 0.08 * slope);
            // Four taps on a grid of `softness` texels, blended by the sub-cell position: smooth edges, no stair steps.
            vec2 tc = p.xy * shadowParams.x - 0.5;
            vec2 cell = floor(tc);
            vec2 f = tc - cell;
            vec2 uv0 = (cell + 0.5) * shadowParams.z;
            float a = step(z, texture(shadowMap, uv0).r);
            float b = step(z, texture(shadowMap, uv0 + vec2(shadowParams.z, 0.0)).r);
            float c = step(z, texture(shadowMap, uv0 + vec2(0.0, shadowParams.z)).r);
            float d = step(z, texture(shadowMap, uv0 + vec2(shadowParams.z)).r);
            float lit = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
            // Fade out towards the edge of the shadowed area so its border never shows; nothing beyond it is shadowed.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = p.z >= 1.0 ? 0.0 : clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }

        void main()
        {
            vec4 base = fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
            if (surfaceParams.z > 0.5)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }

            vec3 n = normalize(fragNormal);
            vec3 toView = viewPosition - fragPosition;
            float distance2 = dot(toView, toView);
            vec3 v = toView * inversesqrt(distance2);
            float nl = dot(n, toSun);
            float diffuse = max(nl, 0.0);
            float shadow = 1.0;
            if (shadowParams.w > 0.5 && surfaceParams.w > 0.5 && diffuse > 0.0)
            {
                shadow = mix(1.0, sunShadow(clamp(1.0 - nl, 0.0, 1.0)), shadowParams.y);
            }

            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(toSun + v);
            float specular = pow(max(dot(n, h), 0.0), surfaceParams.y) * surfaceParams.x * shadow * step(0.0001, diffuse);
            float rim = 1.0 - max(dot(n, v), 0.0);
            rim *= rim;
            rim *= rim * 0.25;
            vec3 color = base.rgb * (ambient + sunColor * (diffuse * shadow) + ambientSky * rim) + sunColor * specular + emission;

            // A soft shoulder keeps bright, sunlit colours from clipping to white.
            color = mix(color, 1.0 - exp(-color * 1.25) * 0.71, smoothstep(0.6, 1.4, color));

            float fog = 1.0 - exp(-distance2 * fogDensity * fogDensity);
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Particle quads: texture coordinates go out as -1..1 across the quad, for the shape shaders.</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragShape;
        out vec4 fragColor;
        void main()
        {
            fragShape = vertexTexCoord * 2.0 - 1.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The soft round particle: a smoothstep falloff from the centre to the quad's inscribed circle.</summary>
    public const string SoftParticleFragment = """
        #version 330
        in vec2 fragShape;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float a = clamp(1.0 - length(fragShape), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a * a * (3.0 - 2.0 * a));
        }
        """;

    /// <summary>The square particle: the vertex colour over the whole quad.</summary>
    public const string SquareParticleFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>A full-screen quad at the far plane: drawn after the opaque surfaces, it shades only the empty pixels.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec4 skyParams;  // x: exponent, y: glow, z: disc
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + uv.x * cameraRight + uv.y * cameraUp);
            // Above the horizon towards the zenith, below it (four times as fast) towards the ground colour: one
            // power for either side, and the disc and glow share one logarithm.
            float h = dir.y;
            bool above = h >= 0.0;
            float t = pow(clamp(above ? h : -h * 4.0, 0.0, 1.0), above ? skyParams.x : 0.7);
            vec3 color = mix(horizonColor, above ? zenithColor : groundColor, t);
            float logSun = log2(max(dot(dir, toSun), 0.0));
            color += sunColor * (exp2(logSun * 900.0) * skyParams.z + exp2(logSun * 12.0) * skyParams.y);
            finalColor = vec4(color, 1.0);
        }
        """;
}
