using System.Numerics;

namespace PodiumDash.Game.Car.Models;

/// <summary>What a piece of a car model is.</summary>
public enum ShapePieceKind
{
    /// <summary>A smooth closed surface lofted through cross-sections (<see cref="ShapePiece.Sections"/>).</summary>
    Loft = 0,

    /// <summary>A box (<see cref="ShapePiece.Centre"/>, <see cref="ShapePiece.Size"/>, <see cref="ShapePiece.Pitch"/>).</summary>
    Box = 1,

    /// <summary>A box with rounded edges (as <see cref="Box"/>, plus <see cref="ShapePiece.Radius"/>).</summary>
    RoundedBox = 2,

    /// <summary>A cylinder along the car (<see cref="ShapePiece.Centre"/>, <see cref="ShapePiece.Radius"/>, <see cref="ShapePiece.Length"/>).</summary>
    CylinderZ = 3,
}

/// <summary>
/// One piece of a car model part. Heights (y, a section's bottom and top) are measured from the wheels' contact with
/// the ground; x across the car, z forward. A <see cref="Mirror"/> piece is made twice, at −x first, then at +x.
/// </summary>
public sealed record ShapePiece
{
    /// <summary>What the piece is.</summary>
    public required ShapePieceKind Kind { get; init; }

    /// <summary>
    /// A loft's cross-sections, front to back or back to front, each <c>[z, bottom, top, bottom half-width, top
    /// half-width]</c> with an optional sixth number, the corner rounding (0 sharp, 1 fully round; 0.35 if left out).
    /// </summary>
    public IReadOnlyList<IReadOnlyList<float>> Sections { get; set; } = [];

    /// <summary>Centre of a box or cylinder (of the +x copy of a mirrored piece).</summary>
    public Vector3 Centre { get; set; }

    /// <summary>Outer size of a box.</summary>
    public Vector3 Size { get; set; }

    /// <summary>Edge radius of a rounded box, or a cylinder's radius.</summary>
    public float Radius { get; set; }

    /// <summary>Length of a cylinder.</summary>
    public float Length { get; set; }

    /// <summary>Tilt of a box about the car's cross axis, degrees (positive raises its front).</summary>
    public float Pitch { get; set; }

    /// <summary>True to make the piece on both sides of the car.</summary>
    public bool Mirror { get; set; }
}

/// <summary>One axle's wheels: where they sit and how big they are, units.</summary>
public sealed record AxleShape
{
    /// <summary>Position of the axle along the car (+z forward).</summary>
    public required float Axle { get; init; }

    /// <summary>Distance of each wheel's centre from the car's middle line.</summary>
    public required float Track { get; init; }

    /// <summary>Wheel radius.</summary>
    public required float Radius { get; init; }

    /// <summary>Tire width.</summary>
    public required float Width { get; init; }
}

/// <summary>
/// The shape of one car model, as content: its painted shell, glass, dark trim, lights, optional chrome and wing,
/// and its two axles. Every part is a list of <see cref="ShapePiece"/>s; the fenders over each axle's wheels are made
/// from the axle. The body pivots at <see cref="BodyHeight"/> above the wheels' contact with the ground.
/// </summary>
public sealed record CarShape
{
    /// <summary>The model's name, the one tier records give as their model.</summary>
    public required string Model { get; init; }

    /// <summary>Height of the body's pivot (where it tilts) above the wheels' contact with the ground.</summary>
    public required float BodyHeight { get; init; }

    /// <summary>The front wheels.</summary>
    public required AxleShape Front { get; init; }

    /// <summary>The rear wheels.</summary>
    public required AxleShape Rear { get; init; }

    /// <summary>The painted shell.</summary>
    public required IReadOnlyList<ShapePiece> Shell { get; init; }

    /// <summary>The windows.</summary>
    public required IReadOnlyList<ShapePiece> Glass { get; init; }

    /// <summary>Bumpers, grilles, mirrors and other dark trim.</summary>
    public required IReadOnlyList<ShapePiece> Trim { get; init; }

    /// <summary>The headlights.</summary>
    public required IReadOnlyList<ShapePiece> Headlights { get; init; }

    /// <summary>The taillights.</summary>
    public required IReadOnlyList<ShapePiece> Taillights { get; init; }

    /// <summary>Chrome details (exhausts); none when empty.</summary>
    public IReadOnlyList<ShapePiece> Chrome { get; set; } = [];

    /// <summary>A carbon rear wing; none when empty.</summary>
    public IReadOnlyList<ShapePiece> Wing { get; set; } = [];

    /// <summary>
    /// A plain box car: what a tier drives when its model's record is missing or broken. It has every part a body
    /// needs, so the car still drives and collides as usual.
    /// </summary>
    public static CarShape Fallback(string model) => new()
    {
        Model = model,
        BodyHeight = 0.25f,
        Front = new AxleShape { Axle = 0.6f, Track = 0.4f, Radius = 0.18f, Width = 0.16f },
        Rear = new AxleShape { Axle = -0.6f, Track = 0.4f, Radius = 0.18f, Width = 0.16f },
        Shell = [new ShapePiece { Kind = ShapePieceKind.RoundedBox, Centre = new Vector3(0f, 0.3f, 0f), Size = new Vector3(0.9f, 0.36f, 1.8f), Radius = 0.06f }],
        Glass = [new ShapePiece { Kind = ShapePieceKind.RoundedBox, Centre = new Vector3(0f, 0.58f, -0.1f), Size = new Vector3(0.76f, 0.22f, 0.9f), Radius = 0.04f }],
        Trim = [new ShapePiece { Kind = ShapePieceKind.Box, Centre = new Vector3(0f, 0.16f, 0.9f), Size = new Vector3(0.8f, 0.08f, 0.06f) }],
        Headlights = [new ShapePiece { Kind = ShapePieceKind.Box, Centre = new Vector3(0.28f, 0.32f, 0.9f), Size = new Vector3(0.16f, 0.07f, 0.03f), Mirror = true }],
        Taillights = [new ShapePiece { Kind = ShapePieceKind.Box, Centre = new Vector3(0.3f, 0.34f, -0.9f), Size = new Vector3(0.14f, 0.08f, 0.03f), Mirror = true }],
    };

    /// <summary>Every problem with the shape's values, as (field, message); none for a usable shape.</summary>
    public IEnumerable<(string Field, string Message)> Problems()
    {
        if (string.IsNullOrWhiteSpace(Model))
        {
            yield return ("model", "The model name is empty.");
        }

        if (!(BodyHeight >= 0f && float.IsFinite(BodyHeight)))
        {
            yield return ("bodyHeight", $"Must be a height of 0 or more, found {BodyHeight}.");
        }

        foreach (var problem in AxleProblems("front", Front))
        {
            yield return problem;
        }

        foreach (var problem in AxleProblems("rear", Rear))
        {
            yield return problem;
        }

        if (Shell.Count == 0)
        {
            yield return ("shell", "A car needs a shell.");
        }

        foreach (var (name, part) in new[] { ("shell", Shell), ("glass", Glass), ("trim", Trim), ("headlights", Headlights), ("taillights", Taillights), ("chrome", Chrome), ("wing", Wing) })
        {
            for (var i = 0; i < part.Count; i++)
            {
                if (part[i] is not { } piece)
                {
                    yield return ($"{name}[{i}]", "The piece is null.");
                    continue;
                }

                if (PieceProblem(piece) is { } message)
                {
                    yield return ($"{name}[{i}]", message);
                }
            }
        }
    }

    private static IEnumerable<(string Field, string Message)> AxleProblems(string name, AxleShape? axle)
    {
        if (axle is null)
        {
            yield return (name, "The axle is missing.");
            yield break;
        }

        if (!(axle.Radius > 0f && axle.Width > 0f && axle.Track > 0f && float.IsFinite(axle.Axle)))
        {
            yield return (name, $"Radius, width and track must be positive, found radius {axle.Radius}, width {axle.Width}, track {axle.Track}.");
        }
    }

    private static string? PieceProblem(ShapePiece piece)
    {
        switch (piece.Kind)
        {
            case ShapePieceKind.Loft:
                if (piece.Sections.Count < 2)
                {
                    return $"A loft needs at least 2 sections, found {piece.Sections.Count}.";
                }

                for (var s = 0; s < piece.Sections.Count; s++)
                {
                    var section = piece.Sections[s];
                    if (section is null || section.Count is < 5 or > 6)
                    {
                        return $"Section {s} must be [z, bottom, top, bottom half-width, top half-width(, rounding)].";
                    }

                    if (!(section[2] >= section[1] && section[3] >= 0f && section[4] >= 0f))
                    {
                        return $"Section {s} must have its top above its bottom and widths of 0 or more.";
                    }
                }

                return null;
            case ShapePieceKind.Box:
            case ShapePieceKind.RoundedBox:
                if (!(piece.Size.X > 0f && piece.Size.Y > 0f && piece.Size.Z > 0f))
                {
                    return $"A box needs a positive size, found {piece.Size}.";
                }

                return piece.Kind == ShapePieceKind.RoundedBox && !(piece.Radius >= 0f) ? $"The edge radius must not be negative, found {piece.Radius}." : null;
            case ShapePieceKind.CylinderZ:
                return piece.Radius > 0f && piece.Length > 0f ? null : $"A cylinder needs a positive radius and length, found {piece.Radius} and {piece.Length}.";
            default:
                return $"Unknown piece kind {piece.Kind}.";
        }
    }
}
