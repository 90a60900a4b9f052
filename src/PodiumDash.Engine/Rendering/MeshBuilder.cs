/*
 * Collects vertices and triangle indices in growing lists and copies them into a new mesh's arrays
 * on `Build`. The primitive methods work on the same lists: each computes positions and unit
 * normals, stores them through `AddVertex`, then joins the returned or counted indices through
 * `AddTriangle`, directly or by way of the quad helpers. Vertices must exist before a triangle
 * names them, because `AddTriangle` reads their positions and normals to choose the winding. The
 * current colour is also shared state and applies to later vertices only. Primitives append, so
 * several calls on one builder give one combined mesh.
 */
using System.Numerics;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// Builds a <see cref="Mesh"/> in code: add vertices and triangles, or whole primitives at an offset. A triangle whose
/// winding disagrees with its vertex normals is flipped, so callers only need to get the normals right.
/// </summary>
public sealed class MeshBuilder
{
    private readonly string _name;
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each describes vertex i, so `AddVertex`
    /// must append to them together.
    /// </summary>
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Vector4> _colors = [];
    private readonly List<ushort> _indices = [];
    /// <summary>
    /// Once set, this stays set, even if the colour goes back to white. `Build` then exports the
    /// whole colour list; while it is false, the mesh gets null colours.
    /// </summary>
    private bool _hasColors;
    private Vector4 _color = Vector4.One;

    /// <summary>Starts an empty mesh.</summary>
    public MeshBuilder(string name = "Mesh") => _name = name;

    /// <summary>Vertices added so far.</summary>
    public int VertexCount => _positions.Count;

    /// <summary>Colour given to the vertices added from now on (white by default).</summary>
    public MeshBuilder WithColor(Vector4 color)
    {
        _color = color;
        if (color != Vector4.One)
        {
            _hasColors = true;
        }

        return this;
    }

    /// <summary>Adds a vertex and returns its index.</summary>
    /// <exception cref="InvalidOperationException">The mesh already has 65,535 vertices.</exception>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        // Stopping at 65,535 vertices keeps the highest index at 65,534, which fits the ushort
        // index list. A throw in the middle of a primitive leaves its earlier vertices in the
        // lists.
        if (_positions.Count >= ushort.MaxValue)
        {
            throw new InvalidOperationException($"Mesh '{_name}' has more than {ushort.MaxValue} vertices.");
        }

        _positions.Add(position);
        // Normalizing a zero vector would give NaN, so a near-zero normal becomes +Y. A NaN normal
        // fails the comparison and becomes +Y too.
        _normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uvs.Add(uv);
        // The colour is stored even while all are white, so vertices added before the first
        // `WithColor` call already have their entry when colours are exported.
        _colors.Add(_color);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of three vertex indices; flips it if it faces against its normals.</summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        // The sum points the same way as the average normal, and only the sign of the dot product
        // matters, so it needs no normalizing. A triangle with zero area gives 0 and keeps the
        // order it was given.
        var normal = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, normal) < 0f)
        {
            (b, c) = (c, b);
        }

        // The casts lose nothing: the list lookups above have already thrown for an index outside
        // the vertex list.
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
        return this;
    }

    /// <summary>Adds a quad a-b-c-d (in order around its edge) as two triangles.</summary>
    public MeshBuilder AddQuad(int a, int b, int c, int d)
    {
        // The quad is split along a-c, and each half gets its own winding check.
        AddTriangle(a, b, c);
        return AddTriangle(a, c, d);
    }

    /// <summary>Adds a flat quad from four corners in order around the edge, with one normal.</summary>
    public MeshBuilder AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // Each flat quad gets four vertices of its own, so neighbouring faces keep separate
        // normals and the edge between them shades hard. A box therefore has 24 vertices, not 8.
        var ia = AddVertex(a, normal, new Vector2(0, 0));
        var ib = AddVertex(b, normal, new Vector2(1, 0));
        var ic = AddVertex(c, normal, new Vector2(1, 1));
        var id = AddVertex(d, normal, new Vector2(0, 1));
        return AddQuad(ia, ib, ic, id);
    }

    /// <summary>Adds a flat triangle with one normal.</summary>
    public MeshBuilder AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var ia = AddVertex(a, normal, new Vector2(0, 0));
        var ib = AddVertex(b, normal, new Vector2(1, 0));
        var ic = AddVertex(c, normal, new Vector2(0, 1));
        return AddTriangle(ia, ib, ic);
    }

    /// <summary>Adds an axis-aligned box.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddFlatQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        AddFlatQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), -Vector3.UnitZ);
        AddFlatQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Vector3.UnitX);
        AddFlatQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        AddFlatQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), Vector3.UnitY);
        AddFlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        return this;
    }

    /// <summary>Adds a box with rounded edges and corners.</summary>
    public MeshBuilder AddRoundedBox(Vector3 center, Vector3 size, float radius, int segments = 3)
    {
        var h = size * 0.5f;
        // `Clamp` throws when its maximum is below its minimum, so no side of the size may be
        // negative.
        radius = System.Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = System.Math.Max(1, segments);
        if (radius <= 1e-5f)
        {
            // With no radius, a face point and its clamped core point would coincide, and
            // normalizing their difference would put NaN into the position as well as the normal.
            return AddBox(center, size);
        }

        // Half size of the inner core box. The rounded surface is made of the points exactly one
        // radius away from that core.
        var inner = h - new Vector3(radius);

        // Each face is a grid whose lines fall on the start and end of the rounded bands, so the flat middle stays
        // two triangles wide and the bands get `segments` steps each.
        var steps = (2 * segments) + 1;
        for (var axisFace = 0; axisFace < 6; axisFace++)
        {
            // Faces run +X, -X, +Y, -Y, +Z, -Z. The other two axes follow cyclically: for Y (1), u
            // is Z (2) and v is X (0).
            var axis = axisFace / 2;
            var sign = axisFace % 2 == 0 ? 1f : -1f;
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            var baseIndex = _positions.Count;
            for (var j = 0; j <= steps; j++)
            {
                var tv = GridCoordinate(j, segments, Component(h, v), Component(inner, v));
                for (var i = 0; i <= steps; i++)
                {
                    var tu = GridCoordinate(i, segments, Component(h, u), Component(inner, u));
                    var p = Vector3.Zero;
                    SetComponent(ref p, axis, sign * Component(h, axis));
                    SetComponent(ref p, u, tu);
                    SetComponent(ref p, v, tv);
                    // Clamping finds the nearest core point, and the direction from it is the
                    // normal. With half size 1 and radius 0.3, p = (1, 1, 0) gives q = (0.7, 0.7,
                    // 0), n = (0.707, 0.707, 0) and a vertex near (0.912, 0.912, 0). In the flat
                    // middle only the face axis differs, so n is the face direction.
                    var q = Vector3.Clamp(p, -inner, inner);
                    var n = Vector3.Normalize(p - q);
                    // Texture coordinates come from the flat grid point, before rounding, so they
                    // span 0..1 across each face.
                    var uv = new Vector2((tu / Component(size, u)) + 0.5f, (tv / Component(size, v)) + 0.5f);
                    AddVertex(center + q + (n * radius), n, uv);
                }
            }

            for (var j = 0; j < steps; j++)
            {
                for (var i = 0; i < steps; i++)
                {
                    // Rows are steps + 1 vertices long. With 3 segments a row has 8, so the first
                    // quad is 0, 1, 9, 8.
                    var a = baseIndex + (j * (steps + 1)) + i;
                    AddQuad(a, a + 1, a + steps + 2, a + steps + 1);
                }
            }
        }

        return this;
    }

    /// <summary>Adds a capped cylinder along Y.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments = 24)
    {
        segments = System.Math.Max(3, segments);
        var half = height * 0.5f;
        var side = _positions.Count;
        // The last column repeats the first position with u = 1. Sharing the first column instead
        // would run the whole texture backwards across the final strip.
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            AddVertex(center + (n * radius) + new Vector3(0, -half, 0), n, new Vector2((float)i / segments, 0));
            AddVertex(center + (n * radius) + new Vector3(0, half, 0), n, new Vector2((float)i / segments, 1));
        }

        for (var i = 0; i < segments; i++)
        {
            // Vertices come in pairs, bottom then top, so b + 2 and b + 3 are the next column's
            // bottom and top.
            var b = side + (i * 2);
            AddQuad(b, b + 2, b + 3, b + 1);
        }

        for (var cap = 0; cap < 2; cap++)
        {
            var y = cap == 0 ? half : -half;
            var n = cap == 0 ? Vector3.UnitY : -Vector3.UnitY;
            // The caps need their own vertices because their normals point along Y, while the
            // side's point outward.
            var mid = AddVertex(center + new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = _positions.Count;
            for (var i = 0; i <= segments; i++)
            {
                var a = i * MathF.Tau / segments;
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                AddVertex(center + (d * radius) + new Vector3(0, y, 0), n, new Vector2(0.5f + (d.X * 0.5f), 0.5f + (d.Z * 0.5f)));
            }

            for (var i = 0; i < segments; i++)
            {
                // Both caps use the same order, which faces -Y: (1, 0, 0) × (0, 0, 1) = (0, -1,
                // 0). `AddTriangle` turns the top one over.
                AddTriangle(mid, first + i, first + i + 1);
            }
        }

        return this;
    }

    /// <summary>Adds a UV sphere.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int rings = 12, int slices = 24)
    {
        rings = System.Math.Max(2, rings);
        slices = System.Math.Max(3, slices);
        var first = _positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            // phi runs from 0 at the +Y pole to π at the -Y pole. Each pole is a full row of
            // vertices at one point, differing only in u.
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= slices; s++)
            {
                var theta = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(center + (n * radius), n, new Vector2((float)s / slices, 1f - ((float)r / rings)));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = first + (r * (slices + 1)) + s;
                var b = a + slices + 1;
                // At the top pole a and a + 1 coincide, and at the bottom pole b and b + 1 do, so
                // the triangle using that edge is left out. The defaults give 2 × 24 × 11 = 528
                // triangles.
                if (r > 0)
                {
                    AddTriangle(a, a + 1, b);
                }

                if (r < rings - 1)
                {
                    AddTriangle(a + 1, b + 1, b);
                }
            }
        }

        return this;
    }

    /// <summary>Adds a ramp wedge (see <see cref="Mesh.Wedge"/>).</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // The slope runs along (0, size.Y, size.Z), and the dot product with this vector is zero.
        // Size (2, 1, 2) gives about (0, 0.894, -0.447), up and towards the front.
        var slopeNormal = Vector3.Normalize(new Vector3(0f, size.Z, -size.Y));
        AddFlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, 1), P(-1, 1, 1), slopeNormal);
        AddFlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        AddFlatQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        AddFlatTriangle(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), Vector3.UnitX);
        AddFlatTriangle(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), -Vector3.UnitX);
        return this;
    }

    /// <summary>Adds a torus around Y.</summary>
    public MeshBuilder AddTorus(Vector3 center, float radius, float tube, int radialSegments = 24, int tubeSegments = 12)
    {
        radialSegments = System.Math.Max(3, radialSegments);
        tubeSegments = System.Math.Max(3, tubeSegments);
        var first = _positions.Count;
        for (var i = 0; i <= radialSegments; i++)
        {
            var a = MathF.Tau * i / radialSegments;
            var ringDir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            for (var j = 0; j <= tubeSegments; j++)
            {
                var b = MathF.Tau * j / tubeSegments;
                // ringDir and Y are perpendicular unit vectors, so n has unit length. With radius
                // 2 and tube 0.5, b = 0 lands 2.5 from the axis and b = π lands 1.5 from it.
                var n = (ringDir * MathF.Cos(b)) + (Vector3.UnitY * MathF.Sin(b));
                AddVertex(center + (ringDir * radius) + (n * tube), n, new Vector2((float)i / radialSegments, (float)j / tubeSegments));
            }
        }

        for (var i = 0; i < radialSegments; i++)
        {
            for (var j = 0; j < tubeSegments; j++)
            {
                // Both directions repeat their first vertices at the seam, so a ring step is
                // tubeSegments + 1 indices and no wrap-around is needed.
                var a = first + (i * (tubeSegments + 1)) + j;
                var b = a + tubeSegments + 1;
                AddQuad(a, b, b + 1, a + 1);
            }
        }

        return this;
    }

    /// <summary>Adds a flat rectangle in the XZ plane facing +Y.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth)
    {
        var hx = width * 0.5f;
        var hz = depth * 0.5f;
        return AddFlatQuad(
            center + new Vector3(-hx, 0, -hz),
            center + new Vector3(hx, 0, -hz),
            center + new Vector3(hx, 0, hz),
            center + new Vector3(-hx, 0, hz),
            Vector3.UnitY);
    }

    /// <summary>Finishes the mesh. The builder can keep adding and build again.</summary>
    public Mesh Build() =>
        new(_name, [.. _positions], [.. _normals], [.. _uvs], _hasColors ? [.. _colors] : null, [.. _indices]);

    /// <summary>
    /// Maps a grid line to its offset along one axis. With 3 segments, half 1 and inner 0.7, index
    /// 0 gives -1, 3 gives -0.7, 4 gives 0.7 and 7 gives 1; the step from 3 to 4 is the flat
    /// middle.
    /// </summary>
    private static float GridCoordinate(int index, int segments, float half, float inner)
    {
        // 0..segments: the negative rounded band; segments+1..2*segments+1: the positive band.
        if (index <= segments)
        {
            return -half + ((half - inner) * index / segments);
        }

        var k = index - (segments + 1);
        return inner + ((half - inner) * k / segments);
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Takes the vector by reference because `Vector3` is a struct; a by-value parameter would
    /// change only a copy.
    /// </summary>
    private static void SetComponent(ref Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }
    }
}
