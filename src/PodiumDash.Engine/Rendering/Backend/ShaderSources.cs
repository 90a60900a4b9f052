namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>GLSL 330 sources of the engine's own shaders. World positions and normals in them are game space.</summary>
internal static class ShaderSources
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            // Looking the shadow up a little off the surface keeps flat, lit faces from shadowing themselves.
            fragLight = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec4 shadowParams;   // x: texel size, y: strength, z: softness (texels), w: enabled
        uniform float shadowBias;    // depth per world unit of bias
        uniform vec4 surfaceParams;  // x: specular, y: shininess, z: unlit, w: receives shadows
        uniform vec3 emission;
        out vec4 finalColor;

        float sunShadow(vec3 n, vec3 l)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.z >= 1.0 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            float slope = clamp(1.0 - dot(n, l), 0.0, 1.0);
            float z = p.z - shadowBias * (0.05 + 0.08 * slope);
            // Four taps on a grid of `spread` texels, blended by the sub-cell position: smooth edges, no stair steps.
            float texels = 1.0 / shadowParams.x;
            float spread = shadowParams.z;
            vec2 tc = p.xy * texels / spread - 0.5;
            vec2 cell = floor(tc);
            vec2 f = tc - cell;
            vec2 uv0 = (cell + 0.5) * spread / texels;
            vec2 gridStep = vec2(spread / texels);
            float a = z > texture(shadowMap, uv0).r ? 0.0 : 1.0;
            float b = z > texture(shadowMap, uv0 + vec2(gridStep.x, 0.0)).r ? 0.0 : 1.0;
            float c = z > texture(shadowMap, uv0 + vec2(0.0, gridStep.y)).r ? 0.0 : 1.0;
            float d = z > texture(shadowMap, uv0 + gridStep).r ? 0.0 : 1.0;
            float lit = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
            // Fade out towards the edge of the shadowed area so its border never shows.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (surfaceParams.z > 0.5)
            {
                finalColor = vec4(base.rgb + emission, base.a);
                return;
            }

            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-sunDirection);
            vec3 v = normalize(viewPosition - fragPosition);
            float diffuse = max(dot(n, l), 0.0);
            float shadow = 1.0;
            if (shadowParams.w > 0.5 && surfaceParams.w > 0.5 && diffuse > 0.0)
            {
                shadow = mix(1.0, sunShadow(n, l), shadowParams.y);
            }

            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), surfaceParams.y) * surfaceParams.x * shadow * step(0.0001, diffuse);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * 0.25;
            vec3 color = base.rgb * (ambient + sunColor * diffuse * shadow) + sunColor * specular + ambientSky * rim * base.rgb + emission;

            // A soft shoulder keeps bright, sunlit colours from clipping to white.
            color = mix(color, 1.0 - exp(-color * 1.25) * 0.71, smoothstep(0.6, 1.4, color));

            float distance = length(viewPosition - fragPosition);
            float fog = 1.0 - exp(-pow(distance * fogDensity, 2.0));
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
            float h = dir.y;
            vec3 color = h >= 0.0
                ? mix(horizonColor, zenithColor, pow(clamp(h, 0.0, 1.0), skyParams.x))
                : mix(horizonColor, groundColor, pow(clamp(-h * 4.0, 0.0, 1.0), 0.7));
            float s = max(dot(dir, toSun), 0.0);
            color += sunColor * (pow(s, 900.0) * skyParams.z + pow(s, 12.0) * skyParams.y);
            finalColor = vec4(color, 1.0);
        }
        """;
}
