using System.Numerics;
using PodiumDash.Engine.Effects;
using Raylib_cs;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>Blended quads and ribbons through the rlgl batch, inside a mirrored 3D pass (game-space coordinates).</summary>
internal sealed class WorldBatch : IWorldBatch
{
    private readonly uint[] _shapeTextures = new uint[3];

    public Vector3 CameraRight { get; set; }

    public Vector3 CameraUp { get; set; }

    public Vector3 CameraPosition { get; set; }

    public void SetShapeTextures(uint soft, uint square, uint spark)
    {
        _shapeTextures[(int)ParticleShape.Soft] = soft;
        _shapeTextures[(int)ParticleShape.Square] = square;
        _shapeTextures[(int)ParticleShape.Spark] = spark;
    }

    public void Begin(ParticleBlend blend, ParticleShape shape)
    {
        Rlgl.SetBlendMode(blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(_shapeTextures[(int)shape]);
    }

    public void Quad(Vector3 center, Vector3 a, Vector3 b, Vector4 color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        var c = GlState.ToColor(color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var p0 = center - a - b;
        var p1 = center + a - b;
        var p2 = center + a + b;
        var p3 = center - a + b;
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
        Rlgl.End();
    }

    public void RibbonSegment(Vector3 p0, Vector3 w0, Vector4 c0, Vector3 p1, Vector3 w1, Vector4 c1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        var a = GlState.ToColor(c0);
        var b = GlState.ToColor(c1);
        var v0 = p0 - w0;
        var v1 = p0 + w0;
        var v2 = p1 + w1;
        var v3 = p1 - w1;
        Rlgl.Color4ub(a.R, a.G, a.B, a.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(v0.X, v0.Y, v0.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(v1.X, v1.Y, v1.Z);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(v2.X, v2.Y, v2.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(v3.X, v3.Y, v3.Z);
        Rlgl.End();
    }

    public void End()
    {
        Rlgl.SetTexture(0);
    }
}
