using System.Numerics;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Game.Car.Models;

/// <summary>
/// Geometry helpers for car models on top of <see cref="MeshBuilder"/>: smooth lofts through cross-sections,
/// primitives placed with any transform, cylinders along X and arcs around X (wheels and arches).
/// </summary>
internal sealed class ModelMeshBuilder
{
    private const int CornerSteps = 3;
    private readonly MeshBuilder _builder;
    private readonly Vector3 _origin;

    /// <summary>Starts a mesh whose vertices are given in model units and stored relative to <paramref name="origin"/>.</summary>
    public ModelMeshBuilder(string name, Vector3 origin = default)
    {
        _builder = new MeshBuilder(name);
        _origin = origin;
    }

    public Mesh Build() => _builder.Build();

    /// <summary>Lofts a smooth closed surface through <paramref name="sections"/> (front to back or back to front) with flat end caps.</summary>
    public ModelMeshBuilder Loft(ReadOnlySpan<ShellSection> sections)
    {
        if (sections.Length < 2)
        {
            return this;
        }

        var ringSize = 4 * (CornerSteps + 1);
        var rings = new Vector3[sections.Length][];
        for (var s = 0; s < sections.Length; s++)
        {
            rings[s] = Ring(sections[s], ringSize);
        }

        // Vertex normals from the four faces around each grid point, so the shell shades smoothly.
        var normals = new Vector3[sections.Length][];
        for (var s = 0; s < sections.Length; s++)
        {
            normals[s] = new Vector3[ringSize];
        }

        for (var s = 0; s < sections.Length - 1; s++)
        {
            for (var i = 0; i < ringSize; i++)
            {
                var j = (i + 1) % ringSize;
                var n = FaceNormal(rings[s][i], rings[s][j], rings[s + 1][j], rings[s + 1][i], Centre(sections[s], sections[s + 1]));
                normals[s][i] += n;
                normals[s][j] += n;
                normals[s + 1][i] += n;
                normals[s + 1][j] += n;
            }
        }

        var first = _builder.VertexCount;
        for (var s = 0; s < sections.Length; s++)
        {
            for (var i = 0; i < ringSize; i++)
            {
                Vertex(rings[s][i], normals[s][i]);
            }
        }

        for (var s = 0; s < sections.Length - 1; s++)
        {
            for (var i = 0; i < ringSize; i++)
            {
                var j = (i + 1) % ringSize;
                _builder.AddQuad(first + (s * ringSize) + i, first + (s * ringSize) + j, first + ((s + 1) * ringSize) + j, first + ((s + 1) * ringSize) + i);
            }
        }

        Cap(rings[0], sections[0], sections[1]);
        Cap(rings[^1], sections[^1], sections[^2]);
        return this;
    }

    /// <summary>Adds a copy of <paramref name="mesh"/> moved by <paramref name="transform"/> (row-vector convention).</summary>
    public ModelMeshBuilder Add(Mesh mesh, Matrix4x4 transform)
    {
        var first = _builder.VertexCount;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Vertex(Vector3.Transform(mesh.Positions[i], transform), Vector3.TransformNormal(mesh.Normals[i], transform), mesh.UVs[i]);
        }

        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            _builder.AddTriangle(first + mesh.Indices[i], first + mesh.Indices[i + 1], first + mesh.Indices[i + 2]);
        }

        return this;
    }

    /// <summary>A rounded box centred at <paramref name="centre"/>, optionally turned about X by <paramref name="pitchDegrees"/>.</summary>
    public ModelMeshBuilder RoundedBox(Vector3 centre, Vector3 size, float radius, float pitchDegrees = 0f) =>
        Add(Mesh.RoundedBox(size, radius, 2), Matrix4x4.CreateRotationX(pitchDegrees * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(centre));

    /// <summary>A plain box centred at <paramref name="centre"/>.</summary>
    public ModelMeshBuilder Box(Vector3 centre, Vector3 size, float pitchDegrees = 0f) =>
        Add(Mesh.Box(size), Matrix4x4.CreateRotationX(pitchDegrees * (MathF.PI / 180f)) * Matrix4x4.CreateTranslation(centre));

    /// <summary>A capped cylinder whose axis runs along X.</summary>
    public ModelMeshBuilder CylinderX(Vector3 centre, float radius, float width, int segments = 18) =>
        Add(Mesh.Cylinder(radius, width, segments), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre));

    /// <summary>
    /// A tube bent along a circle around an axis parallel to X, from <paramref name="fromDegrees"/> to
    /// <paramref name="toDegrees"/> (0 is straight ahead, +Z; 90 straight up): wheel arches and lips.
    /// </summary>
    public ModelMeshBuilder ArcX(Vector3 centre, float radius, float tube, float fromDegrees, float toDegrees, float width, int steps = 10)
    {
        var first = _builder.VertexCount;
        const int around = 6;
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + ((toDegrees - fromDegrees) * i / steps)) * (MathF.PI / 180f);
            var radial = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            for (var k = 0; k < around; k++)
            {
                var b = k * MathF.Tau / around;
                var n = Vector3.Normalize((radial * MathF.Cos(b)) + (Vector3.UnitX * MathF.Sin(b)));
                var offset = (radial * MathF.Cos(b) * tube) + (Vector3.UnitX * MathF.Sin(b) * width * 0.5f);
                Vertex(centre + (radial * radius) + offset, n);
            }
        }

        for (var i = 0; i < steps; i++)
        {
            for (var k = 0; k < around; k++)
            {
                var kk = (k + 1) % around;
                _builder.AddQuad(first + (i * around) + k, first + (i * around) + kk, first + ((i + 1) * around) + kk, first + ((i + 1) * around) + k);
            }
        }

        return this;
    }

    /// <summary>A cylinder whose axis runs along Z (exhaust tips).</summary>
    public ModelMeshBuilder CylinderZ(Vector3 centre, float radius, float length, int segments = 12) =>
        Add(Mesh.Cylinder(radius, length, segments), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre));

    private int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default) => _builder.AddVertex(position - _origin, normal, uv);

    private static Vector3 Centre(ShellSection a, ShellSection b) =>
        new(0f, (a.Bottom + a.Top + b.Bottom + b.Top) * 0.25f, (a.Z + b.Z) * 0.5f);

    private static Vector3[] Ring(ShellSection section, int ringSize)
    {
        var ring = new Vector3[ringSize];
        var rounding = System.Math.Clamp(section.Rounding, 0.01f, 1f);

        // A rounded square in unit coordinates (u across, v up, both in [-1, 1]), then bent into the trapezoid.
        var index = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            var cu = corner is 0 or 3 ? 1f : -1f;
            var cv = corner is 0 or 1 ? 1f : -1f;
            var startAngle = corner * (MathF.PI / 2f);
            for (var k = 0; k <= CornerSteps; k++)
            {
                var a = startAngle + (k * (MathF.PI / 2f) / CornerSteps);
                var u = (cu * (1f - rounding)) + (MathF.Cos(a) * rounding);
                var v = (cv * (1f - rounding)) + (MathF.Sin(a) * rounding);
                var t = (v + 1f) * 0.5f;
                var halfWidth = section.BottomHalfWidth + ((section.TopHalfWidth - section.BottomHalfWidth) * t);
                var y = section.Bottom + ((section.Top - section.Bottom) * t);
                ring[index++] = new Vector3(u * halfWidth, y, section.Z);
            }
        }

        return ring;
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-14f)
        {
            n = Vector3.Cross(b - a, d - a);
        }

        if (n.LengthSquared() < 1e-14f)
        {
            return Vector3.Zero;
        }

        n = Vector3.Normalize(n);
        var centre = (a + b + c + d) * 0.25f;
        return Vector3.Dot(n, centre - inside) < 0f ? -n : n;
    }

    private void Cap(Vector3[] ring, ShellSection section, ShellSection neighbour)
    {
        var normal = section.Z >= neighbour.Z ? Vector3.UnitZ : -Vector3.UnitZ;
        var mid = Vertex(new Vector3(0f, (section.Bottom + section.Top) * 0.5f, section.Z), normal);
        var first = _builder.VertexCount;
        for (var i = 0; i < ring.Length; i++)
        {
            Vertex(ring[i], normal);
        }

        for (var i = 0; i < ring.Length; i++)
        {
            _builder.AddTriangle(mid, first + i, first + ((i + 1) % ring.Length));
        }
    }
}
