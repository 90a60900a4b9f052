using System.Numerics;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// Triangle geometry in game space (left-handed, Y up): positions, normals, texture coordinates and optional vertex
/// colours, indexed. Meshes live on the CPU; the window host uploads them on first draw, so they can be made and
/// used in headless runs. At most 65,535 vertices per mesh. Triangles wind so that the cross product of their first
/// two edges points out of the surface (the builder fixes the winding from the normals).
/// </summary>
public sealed class Mesh
{
    internal Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Vector4[]? colors, ushort[] indices)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    /// <summary>Name for logs and debugging.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in the mesh's own space.</summary>
    public IReadOnlyList<Vector3> Positions { get; }

    /// <summary>Unit vertex normals.</summary>
    public IReadOnlyList<Vector3> Normals { get; }

    /// <summary>Texture coordinates (0..1, v up).</summary>
    public IReadOnlyList<Vector2> UVs { get; }

    /// <summary>Vertex colours, or null for white.</summary>
    public IReadOnlyList<Vector4>? Colors { get; }

    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<ushort> Indices { get; }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => Positions.Count;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Count / 3;

    /// <summary>Smallest corner of the local bounding box.</summary>
    public Vector3 BoundsMin { get; }

    /// <summary>Largest corner of the local bounding box.</summary>
    public Vector3 BoundsMax { get; }

    /// <summary>Centre of the local bounding box.</summary>
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Radius of the sphere around <see cref="BoundsCenter"/> that holds the box.</summary>
    public float BoundingRadius => (BoundsMax - BoundsMin).Length() * 0.5f;

    /// <summary>
    /// A cheaper stand-in drawn into the shadow map in place of this mesh, in the same space, or null to draw the
    /// mesh itself. Its outline should stay within a fraction of a shadow texel of the mesh's.
    /// </summary>
    public Mesh? ShadowCaster { get; set; }

    internal object? Gpu { get; set; }

    /// <summary>A box of <paramref name="size"/> centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => new MeshBuilder("Box").AddBox(Vector3.Zero, size).Build();

    /// <summary>A unit cube.</summary>
    public static Mesh Box() => Box(Vector3.One);

    /// <summary>
    /// A box of <paramref name="size"/> with edges and corners rounded to <paramref name="radius"/> (clamped to half
    /// the smallest side), <paramref name="segments"/> steps per rounded edge.
    /// </summary>
    /// <remarks>
    /// With more than two steps the box gets a two-step <see cref="ShadowCaster"/>: half the triangles, and an
    /// outline within a few hundredths of the radius, far less than a shadow texel.
    /// </remarks>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3)
    {
        var mesh = new MeshBuilder("RoundedBox").AddRoundedBox(Vector3.Zero, size, radius, segments).Build();
        if (segments > 2)
        {
            mesh.ShadowCaster = new MeshBuilder("RoundedBoxShadow").AddRoundedBox(Vector3.Zero, size, radius, 2).Build();
        }

        return mesh;
    }

    /// <summary>A cylinder along Y, centred on the origin, capped at both ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) =>
        new MeshBuilder("Cylinder").AddCylinder(Vector3.Zero, radius, height, segments).Build();

    /// <summary>A sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int slices = 24) =>
        new MeshBuilder("Sphere").AddSphere(Vector3.Zero, radius, rings, slices).Build();

    /// <summary>
    /// A ramp wedge filling the box <paramref name="size"/> centred on the origin: flat bottom, vertical back at +Z,
    /// and a slope rising from the bottom front edge (−Z) to the top back edge (+Z).
    /// </summary>
    public static Mesh Wedge(Vector3 size) => new MeshBuilder("Wedge").AddWedge(Vector3.Zero, size).Build();

    /// <summary>A torus around the Y axis: ring radius <paramref name="radius"/>, tube radius <paramref name="tube"/>.</summary>
    public static Mesh Torus(float radius, float tube, int radialSegments = 24, int tubeSegments = 12) =>
        new MeshBuilder("Torus").AddTorus(Vector3.Zero, radius, tube, radialSegments, tubeSegments).Build();

    /// <summary>A flat rectangle in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width, float depth) => new MeshBuilder("Plane").AddPlane(Vector3.Zero, width, depth).Build();
}
