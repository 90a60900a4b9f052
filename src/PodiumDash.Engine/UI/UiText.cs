using System.Numerics;

namespace PodiumDash.Engine.UI;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAlign
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>
/// Text in the element's rectangle, in the bundled font: a size in reference units, bold or regular, aligned in
/// the rectangle, broken into lines at "\n" and (with <see cref="WordWrap"/>) where a line would overflow the width.
/// An outline and a drop shadow make it read over busy backgrounds. Text never catches the pointer by default.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = string.Empty;

    /// <summary>Creates a text that lets the pointer through.</summary>
    public UiText() => RaycastTarget = false;

    /// <summary>The text; null reads as empty.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>True for the bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Placement of the text block in the rectangle.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.05f;

    /// <summary>True to break lines that are wider than the rectangle at spaces.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Outline colour (alpha 0 for none).</summary>
    public Vector4 OutlineColor { get; set; }

    /// <summary>Outline width in reference units.</summary>
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>Drop-shadow colour (alpha 0 for none).</summary>
    public Vector4 ShadowColor { get; set; }

    /// <summary>Drop-shadow offset in reference units.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -5f);

    internal override void Paint(IUiPainter painter, in Matrix3x2 localToScreen, in RectF rect, float alpha)
    {
        if (_text.Length == 0 || Color.W * alpha <= 0f)
        {
            return;
        }

        painter.DrawText(localToScreen, rect, this, alpha);
    }
}
