using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.UI;

/// <summary>
/// Something a UI element draws: an image or a text. It fills its element's rectangle (a <see cref="UiRect"/> is
/// added if the object has none) and, as a raycast target, catches the pointer there.
/// </summary>
public abstract class UiGraphic : Component
{
    private UiRect? _rect;

    /// <summary>Colour, RGBA 0..1 (alpha 0 draws nothing but still catches the pointer).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>True to catch the pointer over this graphic (blocking what is below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>True to be clipped by masks above it.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>The element's layout.</summary>
    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>Draws into the element's rectangle (own units, y up) through <paramref name="painter"/>.</summary>
    internal abstract void Paint(IUiPainter painter, in Matrix3x2 localToScreen, in RectF rect, float alpha);

    protected override void Awake() => _ = Rect;
}

/// <summary>Clips the drawing and the pointer of every element below it to its own rectangle (its bounding box on screen).</summary>
public sealed class UiMask : Component
{
    /// <summary>True to draw this object's own graphic; the mask clips only what is below.</summary>
    public bool ShowGraphic { get; set; } = true;
}

/// <summary>Fades and blocks a whole branch of the UI.</summary>
public sealed class UiGroup : Component
{
    /// <summary>Opacity multiplied into everything below (0..1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>False to let the pointer pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
