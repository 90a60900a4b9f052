/*
 * Renders a frame in a fixed order: new assets are uploaded, the sun's depth map is drawn, then
 * off-screen cameras, then window cameras, these last through an intermediate target if the render
 * scale asks for it. Initialize must run before RenderFrame, and Dispose while the GL context
 * exists. RenderShadowMap leaves its matrix, depth scale and valid flag in fields that
 * RenderCamera hands to both lit shaders. Raylib's batch draws queued vertices with the state in
 * force when it is flushed, so the helpers flush around changes to depth writes and culling.
 */
using System.Numerics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;
using Raylib_cs;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>
/// Draws a scene's 3D view with raylib: a shadow map from the sun around the main camera, then for each camera the
/// sky, the lit opaque meshes, blended meshes, world labels, particles and trails, and debug lines. Game space is
/// drawn through a Z mirror. Owned by the window host; everything here runs on the main thread with a GL context.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Both lit shaders point their shadow sampler at this texture unit in Initialize, and
    /// RenderCamera binds the depth texture to it. It must differ from unit 0, which carries the
    /// mesh picture.
    /// </summary>
    private const int ShadowSlot = 10;

    /// <summary>Light clip space (-1..1) to shadow-map texture space (0..1), in raylib layout.</summary>
    private static readonly Matrix4x4 ClipToTexture = new(
        0.5f, 0f, 0f, 0.5f,
        0f, 0.5f, 0f, 0.5f,
        0f, 0f, 0.5f, 0.5f,
        0f, 0f, 0f, 1f);

    private readonly List<Camera> _cameras = [];
    /// <summary>
    /// Refilled for each camera; kept as a field so its storage is reused between frames.
    /// </summary>
    private readonly List<DrawItem> _visible = [];
    private readonly WorldBatch _batch = new();
    private readonly LitShader _litPlain = new(textured: false);
    private readonly LitShader _litTextured = new(textured: true);
    private readonly MeshPass _depthPass = new();
    private Shader _depth;
    private Shader _sky;
    private RenderTexture2D _shadow;
    private uint _shadowDepth;
    private int _shadowSize;
    private RenderTexture2D _scene;
    private Texture2D _softTexture;
    private Texture2D _sparkTexture;
    private Texture2D _white;
    /// <summary>
    /// The lit shader whose program is bound during the mesh loop. DrawMesh compares against it to
    /// bind only on a change, so it must match what GL really has bound.
    /// </summary>
    private LitShader _currentLit;
    private Matrix4x4 _lightToTexture = Matrix4x4.Identity;
    private bool _shadowValid;

    private float _shadowDepthPerUnit;

    // Sky shader uniform locations.
    private int _locSkyResolution;
    private int _locSkyRight;
    private int _locSkyUp;
    private int _locSkyForward;
    private int _locSkyZenith;
    private int _locSkyHorizon;
    private int _locSkyGround;
    private int _locSkyToSun;
    private int _locSkySunColor;
    private int _locSkyParams;

    public SceneRenderer() => _currentLit = _litPlain;

    /// <summary>CPU time of the last shadow pass in milliseconds.</summary>
    public double ShadowMilliseconds { get; private set; }

    /// <summary>Draw calls issued for meshes last frame (both passes).</summary>
    public int MeshDrawCalls { get; private set; }

    /// <summary>
    /// Needs a current GL context. A shader that fails to compile is logged and set-up carries on.
    /// </summary>
    public void Initialize()
    {
        _litPlain.Initialize(ShadowSlot);
        _litTextured.Initialize(ShadowSlot);
        _depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        if (!_litPlain.Valid || !_litTextured.Valid || !Raylib.IsShaderValid(_depth) || !Raylib.IsShaderValid(_sky))
        {
            EngineLog.Error("A built-in shader failed to compile; the 3D view will draw unlit.");
        }

        _locSkyResolution = Raylib.GetShaderLocation(_sky, "resolution");
        _locSkyRight = Raylib.GetShaderLocation(_sky, "cameraRight");
        _locSkyUp = Raylib.GetShaderLocation(_sky, "cameraUp");
        _locSkyForward = Raylib.GetShaderLocation(_sky, "cameraForward");
        _locSkyZenith = Raylib.GetShaderLocation(_sky, "zenithColor");
        _locSkyHorizon = Raylib.GetShaderLocation(_sky, "horizonColor");
        _locSkyGround = Raylib.GetShaderLocation(_sky, "groundColor");
        _locSkyToSun = Raylib.GetShaderLocation(_sky, "toSun");
        _locSkySunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _locSkyParams = Raylib.GetShaderLocation(_sky, "skyParams");

        _depthPass.Initialize(_depth);

        // Wraps raylib's own default texture. Raylib owns it, so Dispose leaves it alone.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // A round blob with a smoothstep falloff: alpha is 1 at the centre, 0.5 at half the radius
        // (0.25 × 2) and 0 from the rim outwards.
        _softTexture = MakeShapeTexture(64, static (x, y) =>
        {
            var d = MathF.Sqrt((x * x) + (y * y));
            var a = System.Math.Clamp(1f - d, 0f, 1f);
            return a * a * (3f - (2f * a));
        });
        // A star: the core fades out at a radius of about 0.45 (1 / 2.2), the rays reach about
        // 0.07 (1 / 14) to either side of the axes and fade towards the rim, and a faint halo
        // fills the rest. The sum passes 1 near the centre, hence the Min.
        _sparkTexture = MakeShapeTexture(64, static (x, y) =>
        {
            var d = MathF.Sqrt((x * x) + (y * y));
            var core = System.Math.Clamp(1f - (d * 2.2f), 0f, 1f);
            var rays = MathF.Max(System.Math.Clamp(1f - (MathF.Abs(x) * 14f), 0f, 1f), System.Math.Clamp(1f - (MathF.Abs(y) * 14f), 0f, 1f)) * System.Math.Clamp(1f - d, 0f, 1f);
            var halo = System.Math.Clamp(1f - d, 0f, 1f) * 0.35f;
            return MathF.Min(1f, (core * core) + rays + (halo * halo));
        });
        _batch.Initialize(_softTexture.Id, _white.Id, _sparkTexture.Id);
    }

    /// <summary>Draws every camera of <paramref name="scene"/>; the window-bound ones into the current frame at <paramref name="screenWidth"/> × <paramref name="screenHeight"/> (raylib screen units).</summary>
    public void RenderFrame(Scene scene, int renderWidth, int renderHeight, int screenWidth, int screenHeight)
    {
        // Reset once per frame; the shadow pass and all cameras then add to the same count.
        MeshDrawCalls = 0;
        var world = RenderWorld.Of(scene);
        _cameras.Clear();
        _cameras.AddRange(world.CameraList);
        // Lower Depth draws first, so higher cameras end up on top. List.Sort is not stable:
        // cameras with equal Depth have no guaranteed order.
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        // Camera.Main counts only if it draws to the window. Otherwise the window camera with the
        // lowest Depth takes its place, and main stays null when there is none.
        var main = Camera.Main;
        if (main is null || main.TargetTexture is not null)
        {
            main = null;
            foreach (var c in _cameras)
            {
                if (c.TargetTexture is null)
                {
                    main = c;
                    break;
                }
            }
        }

        // Done before the timer starts, so upload cost is not counted in ShadowMilliseconds.
        UploadNewMeshes(world);
        _shadowValid = false;
        // One shadow map, centred on one camera, serves all cameras of the frame. With no window
        // camera the first camera by Depth is used. When the pass is skipped, ShadowMilliseconds
        // keeps its earlier value.
        if (RenderSettings.ShadowsEnabled && (main ?? (_cameras.Count > 0 ? _cameras[0] : null)) is { } shadowCamera)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            RenderShadowMap(world, shadowCamera);
            ShadowMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        // Off-screen cameras first, so the window's UI can show their pictures this frame.
        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture is { } target && !camera.IsIdle && GpuCache.TryGetTarget(target, out var rt))
            {
                Raylib.BeginTextureMode(rt);
                RenderCamera(world, camera, target.Width, target.Height);
                Raylib.EndTextureMode();
                target.FramesRendered++;
            }
        }

        // For example, 1280 × 720 at scale 0.75 renders into 960 × 540. A scale that rounds back
        // to the full size takes the direct path without the intermediate target.
        var scale = RenderSettings.RenderScale;
        var width = System.Math.Max(1, (int)MathF.Round(renderWidth * scale));
        var height = System.Math.Max(1, (int)MathF.Round(renderHeight * scale));
        var scaled = width != renderWidth || height != renderHeight;
        if (scaled)
        {
            EnsureSceneTarget(width, height);
            Raylib.BeginTextureMode(_scene);
        }

        var drewAny = false;
        foreach (var camera in _cameras)
        {
            // Only the first window camera clears and draws the sky; later ones draw over its
            // picture.
            if (camera.TargetTexture is null)
            {
                RenderCamera(world, camera, width, height, clear: !drewAny);
                drewAny = true;
            }
        }

        if (!drewAny)
        {
            Raylib.ClearBackground(GlState.ToColor(RenderSettings.FogColor));
        }

        if (scaled)
        {
            Raylib.EndTextureMode();
            // The negative source height turns the picture upright, since GL stores render
            // textures bottom row first. The destination is in screen units, which can differ from
            // render pixels.
            Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Color.White);
        }
    }

    /// <summary>
    /// Must run while the GL context exists. The shadow framebuffer and the scaled target are made
    /// on demand, so their ids are tested for 0 first.
    /// </summary>
    public void Dispose()
    {
        if (_shadowDepth != 0)
        {
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadowDepth);
            _shadowDepth = 0;
        }

        if (_scene.Id != 0)
        {
            Raylib.UnloadRenderTexture(_scene);
            _scene = default;
        }

        _batch.Dispose();
        Raylib.UnloadTexture(_softTexture);
        Raylib.UnloadTexture(_sparkTexture);
        _litPlain.Unload();
        _litTextured.Unload();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
    }

    /// <summary>
    /// Calls alpha with pixel centres mapped to -1..1; at size 64 the first is at -0.984 and the
    /// last at 0.984. RGB stays white even where alpha is 0, so filtering at the edge does not mix
    /// in a darker colour.
    /// </summary>
    private static Texture2D MakeShapeTexture(int size, Func<float, float, float> alpha)
    {
        var image = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        var pixels = (Color*)image.Data;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (((x + 0.5f) / size) * 2f) - 1f;
                var v = (((y + 0.5f) / size) * 2f) - 1f;
                var a = System.Math.Clamp(alpha(u, v), 0f, 1f);
                pixels[(y * size) + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255f));
            }
        }

        var texture = MipmappedTextures.Load(ref image);
        Raylib.UnloadImage(image);
        // Bilinear within the nearest mip level: half the texel reads of trilinear, and on these soft shapes the
        // step between levels does not show.
        Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// Keeps the target until the wanted size changes, then frees the old one before making the new
    /// one.
    /// </summary>
    private void EnsureSceneTarget(int width, int height)
    {
        if (_scene.Id != 0 && _scene.Texture.Width == width && _scene.Texture.Height == height)
        {
            return;
        }

        if (_scene.Id != 0)
        {
            Raylib.UnloadRenderTexture(_scene);
        }

        _scene = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_scene.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    /// <summary>
    /// Builds a square framebuffer with a depth attachment and no colour, and rebuilds it only when
    /// the size setting changes.
    /// </summary>
    private void EnsureShadowTarget(int size)
    {
        if (_shadowDepth != 0 && _shadowSize == size)
        {
            return;
        }

        if (_shadowDepth != 0)
        {
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadowDepth);
        }

        var fbo = Rlgl.LoadFramebuffer();
        // The false asks for a texture instead of a renderbuffer, because the lit shaders have to
        // sample the result.
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            EngineLog.Warning("The shadow framebuffer is incomplete; shadows are off.");
        }

        // Wrapped by hand so BeginTextureMode can use it: raylib takes the viewport size from
        // Texture, so Width and Height are needed there even though no colour texture exists.
        _shadow = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = _shadowDepth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        _shadowSize = size;
    }

    /// <summary>
    /// Draws casters into the depth map from the sun's side, inside a square box placed around the
    /// camera, and stores what the lit shaders need to look the map up.
    /// </summary>
    private void RenderShadowMap(RenderWorld world, Camera camera)
    {
        var size = RenderSettings.ShadowMapSize;
        EnsureShadowTarget(size);
        var extent = MathF.Max(1f, RenderSettings.ShadowDistance);
        var position = RenderPoses.GetPosition(camera.Transform);
        var rotation = RenderPoses.GetRotation(camera.Transform);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Only the horizontal heading counts, so pitching the camera does not move the box.
        // Looking straight up or down leaves no heading to normalize, and +Z stands in.
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        // Pushes the box ahead of the camera, where most of the view lies. With an extent of 40
        // the centre is 14 units ahead; along a box axis under an overhead sun that covers 34
        // units in front and 6 behind.
        var center = position + (flat * (extent * 0.35f));
        center.Y = MathF.Min(center.Y, position.Y) - 2f;

        var direction = RenderSettings.SunDirection;
        // With the sun near vertical, UnitY is almost parallel to it and the cross product would
        // shrink towards zero, so Z is used instead. SunDirection must have unit length: lightUp
        // inherits its length, and the snapping and box test treat lightUp as a unit axis.
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, direction));
        var lightUp = Vector3.Cross(direction, right);

        // Snap the centre to whole shadow texels so edges do not crawl while the camera moves.
        var texel = extent / size;
        // With an extent of 64 and a 1024 map a texel is 0.0625 units; r = 10.05 is 160.8 texels,
        // rounds to 161, and the centre moves 0.0125 along right.
        var r = Vector3.Dot(center, right);
        var u = Vector3.Dot(center, lightUp);
        center += (right * ((MathF.Round(r / texel) * texel) - r)) + (lightUp * ((MathF.Round(u / texel) * texel) - u));

        const float distance = 120f;
        var eye = center - (direction * distance);
        var lightCamera = new Camera3D(GlState.Mz(eye), GlState.Mz(center), GlState.Mz(lightUp), extent, CameraProjection.Orthographic);

        Raylib.BeginTextureMode(_shadow);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(lightCamera);
        var half = extent * 0.5;
        // Replaces the projection BeginMode3D has set with near 1 and far 240, which puts the
        // centre, 120 from the eye, about midway. It must come before the matrix is read below and
        // before the depth pass begins, as both capture the current projection.
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-half, half, -half, half, 1.0, distance * 2.0));
        // Orthographic depth is linear, so one world unit along the sun changes stored depth by 1
        // / 239, about 0.0042.
        _shadowDepthPerUnit = 1f / ((distance * 2f) - 1f);
        GlState.BeginMirrored();
        // Read after the mirror has joined the modelview, so the result takes game-space positions
        // directly. Modelview applies first, then projection, then ClipToTexture, which maps -1 to
        // 0, 0 to 0.5 and 1 to 1.
        _lightToTexture = ClipToTexture * Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

        _depthPass.Begin();
        var renderers = world.MeshRendererList;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.CastShadows || renderer.Mesh is not { } mesh || renderer.Material is not { } material || material.Transparent)
            {
                continue;
            }

            var model = RenderPoses.GetMatrix(renderer.Transform);
            // The test uses the bounds of the visible mesh even when a separate caster is drawn,
            // so a caster should not reach outside its mesh's bounds.
            if (!InLightBox(mesh, model, center, right, lightUp, (float)half) || !GpuCache.TryGetMesh(mesh.ShadowCaster ?? mesh, out var gpu))
            {
                continue;
            }

            _depthPass.Draw(gpu, model, Color.White, 0);
            MeshDrawCalls++;
        }

        _depthPass.End();
        GlState.EndMirrored();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _shadowValid = true;
    }

    /// <summary>
    /// Puts the mesh, shadow caster and picture of every renderer in the world on the GPU, not only the visible ones
    /// (renderers upload theirs when switched on; this catches a mesh or picture changed since): a renderer's first
    /// frame is then not the one in which it first comes into view, which would be mid-race as the track unrolls.
    /// </summary>
    private static void UploadNewMeshes(RenderWorld world)
    {
        var renderers = world.MeshRendererList;
        for (var i = 0; i < renderers.Count; i++)
        {
            GpuCache.Prepare(renderers[i]);
        }
    }

    /// <summary>
    /// Compares the bounding sphere with the box across the sun's direction only; position along
    /// the sun is not tested. With half = 20 and a radius of 3, an offset of 22.5 is kept and 23.5
    /// is dropped.
    /// </summary>
    private static bool InLightBox(Mesh mesh, in Matrix4x4 model, Vector3 center, Vector3 right, Vector3 up, float half)
    {
        var c = Vector3.Transform(mesh.BoundsCenter, model) - center;
        var radius = mesh.BoundingRadius * MaxScale(model);
        return MathF.Abs(Vector3.Dot(c, right)) <= half + radius && MathF.Abs(Vector3.Dot(c, up)) <= half + radius;
    }

    /// <summary>
    /// The rows of a row-vector matrix are the transformed axes, so the longest one is the largest
    /// stretch. A scale of (1, 2, 3) gives 3, which keeps a scaled bounding sphere large enough.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>
    /// Draws one camera into whichever target is bound, so the caller opens and closes any texture
    /// mode. With clear false the picture already there is kept and the sky is skipped.
    /// </summary>
    private void RenderCamera(RenderWorld world, Camera camera, int width, int height, bool clear = true)
    {
        var position = RenderPoses.GetPosition(camera.Transform);
        var rotation = RenderPoses.GetRotation(camera.Transform);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var aspect = (float)width / height;
        // Half-view tangents: a vertical field of 60 degrees gives tanY 0.577 and, at 16:9, tanX
        // 1.026. Culling and the sky both use them, so they must agree with the projection below.
        var tanY = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var tanX = tanY * aspect;

        if (clear)
        {
            Raylib.ClearBackground(GlState.ToColor(RenderSettings.FogColor));
        }

        // The camera is converted to GL space by hand, and the mirror added below converts what is
        // drawn. Later code therefore passes game-space positions unchanged.
        var rlCamera = new Camera3D(GlState.Mz(position), GlState.Mz(position + forward), GlState.Mz(up), camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rlCamera);
        // Overrides BeginMode3D's projection with this camera's aspect and clip planes. Near is at
        // least 0.01 and far at least NearClip + 1, so the depth range cannot collapse.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, aspect, MathF.Max(0.01f, camera.NearClip), MathF.Max(camera.NearClip + 1f, camera.FarClip)));
        GlState.BeginMirrored();

        // Both shaders are set up because the meshes may use either. The call also makes each
        // forget the last surface it sent.
        _litTextured.SetFrameUniforms(position, _lightToTexture, _shadowValid, _shadowSize, _shadowDepthPerUnit);
        _litPlain.SetFrameUniforms(position, _lightToTexture, _shadowValid, _shadowSize, _shadowDepthPerUnit);
        if (_shadowValid)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }

        var mask = camera.CullingMask;
        var frustum = new Frustum(position, rotation, tanX, tanY, camera.FarClip);
        // Visible renderers, opaque ones near to far so hidden pixels are rejected before shading, blended ones far to near.
        _visible.Clear();
        var renderers = world.MeshRendererList;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Mesh is not { } mesh || renderer.Material is not { } material || !mask.Contains(renderer.SceneObject.Layer))
            {
                continue;
            }

            var model = RenderPoses.GetMatrix(renderer.Transform);
            var center = Vector3.Transform(mesh.BoundsCenter, model);
            if (!frustum.Intersects(center, mesh.BoundingRadius * MaxScale(model)))
            {
                continue;
            }

            var distance = Vector3.DistanceSquared(center, position);
            _visible.Add(new DrawItem(material.Transparent ? float.MaxValue - distance : distance, renderer, model));
        }

        // Opaque items come before blended ones, and the loop below relies on that to draw the sky
        // once, between the two groups.
        _visible.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        // Each Begin captures the current matrices and binds its own program. Plain goes last, so
        // the bound program matches _currentLit.
        _litTextured.Pass.Begin();
        _litPlain.Pass.Begin();
        _currentLit = _litPlain;
        var skyDrawn = false;
        for (var i = 0; i < _visible.Count; i++)
        {
            var item = _visible[i];
            var material = item.Renderer.Material!;
            // At the first blended item the opaque depth is complete, so the sky fills only
            // uncovered pixels and is there for blended meshes to mix with. Depth writes go off
            // after the sky call, which may switch them on again, and the program is rebound
            // because the sky uses its own.
            if (material.Transparent && !skyDrawn)
            {
                DrawSkyBehind(clear, width, height, right * tanX, up * tanY, forward);
                skyDrawn = true;
                Rlgl.DisableDepthMask();
                _currentLit.Pass.Rebind();
            }

            if (GpuCache.TryGetMesh(item.Renderer.Mesh!, out var gpu))
            {
                DrawMesh(gpu, material, item.Renderer.ReceiveShadows, item.Model);
            }
        }

        _litPlain.Pass.End();
        _litTextured.Pass.End();
        // No blended mesh was visible, so the sky has not been drawn yet.
        if (!skyDrawn)
        {
            DrawSkyBehind(clear, width, height, right * tanX, up * tanY, forward);
        }

        // Undoes the switch made for blended meshes; labels need depth writes.
        Rlgl.EnableDepthMask();

        if (_shadowValid)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        DrawLabels(world, mask, rotation);
        if (camera.DrawEffects)
        {
            DrawEffects(world, mask, position, right, up);
        }

        DrawDebugLines();
        GlState.EndMirrored();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Right and up arrive scaled by the half-view tangents, so the view's corners lie at forward ±
    /// right ± up. A camera that does not clear gets no sky, which would cover the earlier camera's
    /// picture. Depth writes are on afterwards whenever a sky was drawn.
    /// </summary>
    private void DrawSkyBehind(bool clear, int width, int height, Vector3 right, Vector3 up, Vector3 forward)
    {
        if (!clear || RenderSettings.Sky is not { } sky)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawSky(sky, width, height, right, up, forward);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSky(SkyMaterial sky, int width, int height, Vector3 right, Vector3 up, Vector3 forward)
    {
        var resolution = new Vector2(width, height);
        Raylib.SetShaderValue(_sky, _locSkyResolution, resolution, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _locSkyRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyForward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyZenith, sky.ZenithColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyHorizon, sky.HorizonColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyGround, sky.GroundColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkyToSun, -RenderSettings.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _locSkySunColor, RenderSettings.SunColor, ShaderUniformDataType.Vec3);
        // The exponent is held at 0.05 or more, so zero and negative settings do not reach the
        // shader.
        Raylib.SetShaderValue(_sky, _locSkyParams, new Vector4(MathF.Max(0.05f, sky.Exponent), sky.SunGlow, sky.SunDisc, 0f), ShaderUniformDataType.Vec4);
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// A material with no picture, or one that failed to load, gets id 0 and is drawn by the plain
    /// shader in its colour alone. Pass.Draw does not bind the program, so a change of shader has
    /// to rebind first.
    /// </summary>
    private void DrawMesh(Raylib_cs.Mesh gpu, Material material, bool receiveShadows, in Matrix4x4 model)
    {
        var picture = material.Texture is { } texture && GpuCache.TryGetTexture(texture, out var gpuTexture) ? gpuTexture.Id : 0u;
        var lit = picture != 0 ? _litTextured : _litPlain;
        if (lit != _currentLit)
        {
            lit.Pass.Rebind();
            _currentLit = lit;
        }

        lit.SetSurface(material, receiveShadows);
        lit.Pass.Draw(gpu, model, GlState.ToColor(material.Color), picture);
        MeshDrawCalls++;
    }

    private void DrawLabels(RenderWorld world, LayerMask mask, Quaternion cameraRotation)
    {
        var labels = world.LabelList;
        if (labels.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0 || !mask.Contains(label.SceneObject.Layer))
            {
                continue;
            }

            var font = label.Bold ? Fonts.Bold : Fonts.Regular;
            var pose = RenderPoses.GetMatrix(label.Transform);
            var origin = pose.Translation;
            // A label that faces the camera copies its rotation, so it lies parallel to the view
            // plane and does not turn towards the camera's position.
            var orientation = label.FaceCamera ? cameraRotation : RenderPoses.GetRotation(label.Transform);
            var fontSize = (float)Fonts.AtlasSize;
            var scale = label.Size / fontSize;
            // Text is laid out in atlas units with Y running down, so Y is negated and the scale
            // brings one line to label.Size world units. The flip reverses the winding, which is
            // why culling is off. The transform's own scale is not used.
            var local = Matrix4x4.CreateScale(scale, -scale, scale) * Matrix4x4.CreateFromQuaternion(orientation) * Matrix4x4.CreateTranslation(origin);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(GlState.ToRaylib(local));
            DrawLabelText(font, label.Text, fontSize, label.Color, label.OutlineColor);
            Rlgl.PopMatrix();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawLabelText(Font font, string text, float size, Vector4 color, Vector4 outline)
    {
        // Lines are centred on the label's origin, as a block.
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }

        // Three lines of size 10 start at -15, -5 and 5, so the block spans -15 to 15.
        var y = -size * lines * 0.5f;
        var start = 0;
        var fill = GlState.ToColor(color);
        var edge = GlState.ToColor(outline);
        var offset = size * 0.06f;
        // The test is <= so that text ending in a newline still yields its empty last line,
        // matching the count above.
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            var line = text.AsSpan(start, end - start);
            var measured = TextDraw.Measure(font, line, size);
            var position = new Vector2(-measured.X * 0.5f, y);
            if (outline.W > 0f)
            {
                // The outline copies lie in the glyphs' own plane: written to the depth buffer they would hide the
                // fill drawn after them wherever they overlap, so only the fill writes depth.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                TextDraw.Draw(font, line, position + new Vector2(-offset, 0f), size, edge);
                TextDraw.Draw(font, line, position + new Vector2(offset, 0f), size, edge);
                TextDraw.Draw(font, line, position + new Vector2(0f, -offset), size, edge);
                TextDraw.Draw(font, line, position + new Vector2(0f, offset), size, edge);
                // Draws the queued outline copies while depth writes are still off; left in the
                // batch they would be drawn after the mask is back on.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }

            TextDraw.Draw(font, line, position, size, fill);
            y += size;
            start = end + 1;
        }
    }

    /// <summary>
    /// Effects are tested against scene depth but do not write it, so overlapping ones do not cut
    /// holes in each other. The batch is shared, so it gets this camera's position and axes before
    /// anything draws.
    /// </summary>
    private void DrawEffects(RenderWorld world, LayerMask mask, Vector3 position, Vector3 right, Vector3 up)
    {
        var drawables = world.Drawables;
        if (drawables.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _batch.CameraPosition = position;
        _batch.CameraRight = right;
        _batch.CameraUp = up;
        for (var i = 0; i < drawables.Count; i++)
        {
            if (mask.Contains(drawables[i].Layer))
            {
                drawables[i].Draw(_batch);
            }
        }

        // Both batches must be emptied before the state is restored. Blend mode goes back to alpha
        // because a drawable may have left another one set.
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Runs before the mirrored pass ends, so line ends are given in game space like everything
    /// else.
    /// </summary>
    private static void DrawDebugLines()
    {
        var lines = DebugLines.Current;
        if (lines.IsEmpty)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        foreach (var line in lines)
        {
            Raylib.DrawLine3D(line.From, line.To, GlState.ToColor(line.Color));
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Key is the sort value, not a distance to reuse. Model is kept from culling so the draw uses
    /// the same pose without fetching it again.
    /// </summary>
    private readonly record struct DrawItem(float Key, MeshRenderer Renderer, Matrix4x4 Model);

    /// <summary>A view frustum in game space for sphere tests.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _position;
        private readonly Quaternion _inverse;
        private readonly float _tanX;
        private readonly float _tanY;
        private readonly float _far;
        /// <summary>
        /// Length of the vector (1, tan) for each axis, which turns the side tests into true
        /// distances from the side planes.
        /// </summary>
        private readonly float _secX;
        private readonly float _secY;

        public Frustum(Vector3 position, Quaternion rotation, float tanX, float tanY, float far)
        {
            _position = position;
            _inverse = Quaternion.Inverse(rotation);
            _tanX = tanX;
            _tanY = tanY;
            _far = far;
            _secX = MathF.Sqrt(1f + (tanX * tanX));
            _secY = MathF.Sqrt(1f + (tanY * tanY));
        }

        /// <summary>
        /// Moves the centre into camera space, where Z points forward. The near test uses the
        /// camera's own plane, not NearClip. With tanX = 1 and radius 2 the side limit is 2.83: a
        /// centre at X 12, Z 10 gives 2 and is kept, X 13 gives 3 and is dropped. Spheres just
        /// outside a corner can still pass, which costs a draw but loses nothing visible.
        /// </summary>
        public bool Intersects(Vector3 center, float radius)
        {
            var p = Vector3.Transform(center - _position, _inverse);
            if (p.Z < -radius || p.Z > _far + radius)
            {
                return false;
            }

            return MathF.Abs(p.X) - (p.Z * _tanX) <= radius * _secX && MathF.Abs(p.Y) - (p.Z * _tanY) <= radius * _secY;
        }
    }
}
