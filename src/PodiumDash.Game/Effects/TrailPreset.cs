using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Effects;

/// <summary>
/// The look of a trail (a ribbon left behind a moving point, such as a tire mark), as content. Widths in units,
/// times in seconds, colours RGBA 0..1. Members have setters so that the generated JSON reader keeps the defaults
/// of members a file leaves out.
/// </summary>
public sealed record TrailPreset
{
    /// <summary>A thin grey mark (a new one each time): what a trail looks like when its preset is missing or broken.</summary>
    public static TrailPreset Fallback => new();

    /// <summary>Local position on the object the trail hangs from.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Width of the ribbon where it is laid down.</summary>
    public float Width { get; set; } = 0.2f;

    /// <summary>Width at the end of a point's life, as a share of <see cref="Width"/>.</summary>
    public float EndWidthScale { get; set; } = 1f;

    /// <summary>Seconds a point of the ribbon lasts.</summary>
    public float Lifetime { get; set; } = 2f;

    /// <summary>Least distance between two points of the ribbon.</summary>
    public float MinVertexDistance { get; set; } = 0.25f;

    /// <summary>Colour of a new point.</summary>
    public RgbaColor Color { get; set; } = new(0.1f, 0.1f, 0.1f, 0.5f);

    /// <summary>Colour a point fades to by the end of its life.</summary>
    public RgbaColor EndColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0f);

    /// <summary>How the ribbon is turned.</summary>
    public TrailAlignment Alignment { get; set; } = TrailAlignment.Flat;

    /// <summary>Every problem with the preset's values, as (field, message); none for a usable preset.</summary>
    public IEnumerable<(string Field, string Message)> Problems()
    {
        if (!(Width > 0f))
        {
            yield return ("width", $"Must be positive, found {Width}.");
        }

        if (!(EndWidthScale >= 0f))
        {
            yield return ("endWidthScale", $"Must not be negative, found {EndWidthScale}.");
        }

        if (!(Lifetime > 0f))
        {
            yield return ("lifetime", $"Must be positive, found {Lifetime}.");
        }

        if (!(MinVertexDistance > 0f))
        {
            yield return ("minVertexDistance", $"Must be positive, found {MinVertexDistance}.");
        }

        if (!Color.IsNormalized)
        {
            yield return ("color", $"Components must lie in [0, 1], found {Color}.");
        }

        if (!EndColor.IsNormalized)
        {
            yield return ("endColor", $"Components must lie in [0, 1], found {EndColor}.");
        }
    }

    /// <summary>A new child of <paramref name="parent"/> named <paramref name="name"/> at the preset's place, carrying a trail with the preset's look, not emitting.</summary>
    public TrailRenderer Create(SceneObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var trail = parent.CreateChild(name, Position).AddComponent<TrailRenderer>();
        trail.Emitting = false;
        trail.Width = Width;
        trail.EndWidthScale = EndWidthScale;
        trail.Lifetime = Lifetime;
        trail.MinVertexDistance = MinVertexDistance;
        trail.Color = Color.ToVector4();
        trail.EndColor = EndColor.ToVector4();
        trail.Alignment = Alignment;
        return trail;
    }
}
