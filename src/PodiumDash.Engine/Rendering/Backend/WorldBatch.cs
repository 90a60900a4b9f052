/*
 * Collects quads in CPU-side mesh arrays and draws them together when the blend mode or shape
 * changes, the mesh is full, or Flush is called. Begin picks the state, Quad and RibbonSegment
 * both write four corners through Put, and Flush uploads and draws them. Initialize has to run
 * first; until then quads are dropped. End draws nothing, so the last run stays pending until the
 * caller flushes it.
 */
using System.Numerics;
using PodiumDash.Engine.Effects;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>
/// Blended quads and ribbons inside a mirrored 3D pass (game-space coordinates). Quads collect in a dynamic mesh
/// and go to the GPU in one draw per run of equal blend mode and shape, which keeps the per-particle cost to a
/// few stores instead of a dozen native calls. Soft and square shapes are computed in their own small shaders
/// (the soft disc is the same falloff its picture holds), so only sparks read a texture per pixel.
/// </summary>
internal sealed unsafe class WorldBatch : IWorldBatch, IDisposable
{
    /// <summary>
    /// Indices are 16-bit: 4096 quads use vertices 0 to 16383, and more than 16384 quads would
    /// overflow them.
    /// </summary>
    private const int MaxQuads = 4096;

    private readonly uint[] _shapeTextures = new uint[3];
    private readonly MeshPass _softPass = new();
    private readonly MeshPass _squarePass = new();
    private Shader _softShader;
    private Shader _squareShader;
    private RlMesh _mesh;
    private RlMaterial _material;
    private int _quads;
    private ParticleBlend _blend;
    private ParticleShape _shape;
    private bool _ready;

    public Vector3 CameraRight { get; set; }

    public Vector3 CameraUp { get; set; }

    public Vector3 CameraPosition { get; set; }

    public void Initialize(uint soft, uint square, uint spark)
    {
        _shapeTextures[(int)ParticleShape.Soft] = soft;
        _shapeTextures[(int)ParticleShape.Square] = square;
        _shapeTextures[(int)ParticleShape.Spark] = spark;
        _mesh = new RlMesh(MaxQuads * 4, MaxQuads * 2);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        // Two triangles per quad sharing the corner 0 to 2 diagonal; quad 1 gets 4, 5, 6 and 4, 6,
        // 7. The pattern never changes, so it is uploaded once and Flush sends only vertex data.
        var indices = _mesh.IndicesAs<ushort>();
        for (var q = 0; q < MaxQuads; q++)
        {
            var v = (ushort)(q * 4);
            indices[(q * 6) + 0] = v;
            indices[(q * 6) + 1] = (ushort)(v + 1);
            indices[(q * 6) + 2] = (ushort)(v + 2);
            indices[(q * 6) + 3] = v;
            indices[(q * 6) + 4] = (ushort)(v + 2);
            indices[(q * 6) + 5] = (ushort)(v + 3);
        }

        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
        _softShader = Raylib.LoadShaderFromMemory(ShaderSources.ParticleVertex, ShaderSources.SoftParticleFragment);
        _squareShader = Raylib.LoadShaderFromMemory(ShaderSources.ParticleVertex, ShaderSources.SquareParticleFragment);
        _softPass.Initialize(_softShader);
        _squarePass.Initialize(_squareShader);
        _ready = true;
    }

    public void Begin(ParticleBlend blend, ParticleShape shape)
    {
        // Pending quads must be drawn before the fields below change, because Flush reads the
        // blend mode and shape from them.
        if (_quads > 0 && (blend != _blend || shape != _shape))
        {
            Flush();
        }

        _blend = blend;
        _shape = shape;
    }

    /// <summary>
    /// The vectors a and b are half extents: a of length 1 gives a quad 2 units wide.
    /// </summary>
    public void Quad(Vector3 center, Vector3 a, Vector3 b, Vector4 color)
    {
        var c = GlState.ToColor(color);
        Put(center - a - b, new Vector2(0f, 1f), c, center + a - b, new Vector2(1f, 1f), c, center + a + b, new Vector2(1f, 0f), c, center - a + b, new Vector2(0f, 0f), c);
    }

    /// <summary>
    /// Each w is a half width, so the strip spans p - w to p + w. The second texture coordinate
    /// runs from 0 at p0 to 1 at p1, and the colours blend between the ends.
    /// </summary>
    public void RibbonSegment(Vector3 p0, Vector3 w0, Vector4 c0, Vector3 p1, Vector3 w1, Vector4 c1)
    {
        var a = GlState.ToColor(c0);
        var b = GlState.ToColor(c1);
        Put(p0 - w0, new Vector2(0f, 0f), a, p0 + w0, new Vector2(1f, 0f), a, p1 + w1, new Vector2(1f, 1f), b, p1 - w1, new Vector2(0f, 1f), b);
    }

    /// <summary>
    /// Leaves quads pending so that a following Begin with the same blend mode and shape extends
    /// the run.
    /// </summary>
    public void End()
    {
    }

    /// <summary>Draws what has been collected; call before the pass's state changes.</summary>
    public void Flush()
    {
        if (_quads == 0 || !_ready)
        {
            _quads = 0;
            return;
        }

        var vertices = _quads * 4;
        // Uploads only the filled part: 10 quads are 40 vertices, so 480 bytes of positions, 320
        // of texture coordinates and 160 of colours.
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * 4, 0);
        // The counts are lowered on a struct copy, which shares the buffers while _mesh keeps its
        // full capacity.
        var mesh = _mesh;
        mesh.VertexCount = vertices;
        mesh.TriangleCount = _quads * 2;
        Rlgl.SetBlendMode(_blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        // Sparks, and shapes whose shader is not valid, get no pass and are drawn with their
        // texture instead.
        var pass = _shape switch
        {
            ParticleShape.Soft when Raylib.IsShaderValid(_softShader) => _softPass,
            ParticleShape.Square when Raylib.IsShaderValid(_squareShader) => _squarePass,
            _ => null,
        };

        if (pass is not null)
        {
            pass.Begin();
            pass.Draw(mesh, Matrix4x4.Identity, Color.White, 0);
            pass.End();
        }
        else
        {
            _material.Maps[0].Texture = new Texture2D { Id = _shapeTextures[(int)_shape], Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        }

        _quads = 0;
    }

    public void Dispose()
    {
        if (_ready)
        {
            // The shape textures came in through Initialize and are not released here, so the
            // material lets go of its reference.
            _material.Maps[0].Texture = default;
            Raylib.UnloadMesh(_mesh);
            Raylib.UnloadShader(_softShader);
            Raylib.UnloadShader(_squareShader);
            _ready = false;
        }
    }

    private void Put(Vector3 p0, Vector2 t0, Color c0, Vector3 p1, Vector2 t1, Color c1, Vector3 p2, Vector2 t2, Color c2, Vector3 p3, Vector2 t3, Color c3)
    {
        if (!_ready)
        {
            return;
        }

        // A full mesh is drawn mid-run; quad 4097 then starts again at vertex 0 with the same
        // blend mode and shape.
        if (_quads == MaxQuads)
        {
            Flush();
        }

        var v = _quads * 4;
        var positions = (Vector3*)_mesh.Vertices;
        var uvs = (Vector2*)_mesh.TexCoords;
        var colors = (Color*)_mesh.Colors;
        positions[v] = p0;
        positions[v + 1] = p1;
        positions[v + 2] = p2;
        positions[v + 3] = p3;
        uvs[v] = t0;
        uvs[v + 1] = t1;
        uvs[v + 2] = t2;
        uvs[v + 3] = t3;
        colors[v] = c0;
        colors[v + 1] = c1;
        colors[v + 2] = c2;
        colors[v + 3] = c3;
        _quads++;
    }
}
