using System.Numerics;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Engine.UI;

/// <summary>
/// A filled rectangle: a colour, optionally a texture (a sprite, or a render target's picture), rounded corners,
/// a nine-slice frame, a drop shadow and an outline.
/// </summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>Picture multiplied by the colour, or null for a plain fill.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture to show, in 0..1 texture coordinates (y down); null for all of it.</summary>
    public RectF? UvRect { get; set; }

    /// <summary>Corner radius in reference units (plain fills only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Nine-slice borders in texture pixels (left, bottom, right, top); zero for a stretched picture.</summary>
    public Vector4 Slice { get; set; }

    /// <summary>Reference units per texture pixel for the nine-slice borders.</summary>
    public float SliceScale { get; set; } = 1f;

    /// <summary>Keeps the texture's aspect ratio, fitting it inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Drop-shadow colour (alpha 0 for none).</summary>
    public Vector4 ShadowColor { get; set; }

    /// <summary>Drop-shadow offset in reference units.</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -10f);

    /// <summary>Outline colour (alpha 0 for none), drawn outside the rectangle.</summary>
    public Vector4 OutlineColor { get; set; }

    /// <summary>Outline width in reference units.</summary>
    public float OutlineWidth { get; set; }

    internal override void Paint(IUiPainter painter, in Matrix3x2 localToScreen, in RectF rect, float alpha)
    {
        if (ShadowColor.W > 0f)
        {
            var shadow = new RectF(rect.Min + ShadowOffset, rect.Size);
            painter.FillRect(localToScreen, shadow, Scale(ShadowColor, alpha), CornerRadius);
        }

        if (OutlineColor.W > 0f && OutlineWidth > 0f)
        {
            var w = new Vector2(OutlineWidth);
            painter.FillRect(localToScreen, new RectF(rect.Min - w, rect.Size + (w * 2f)), Scale(OutlineColor, alpha), CornerRadius > 0f ? CornerRadius + OutlineWidth : 0f);
        }

        var color = Scale(Color, alpha);
        if (color.W <= 0f)
        {
            return;
        }

        if (Texture is { } texture)
        {
            painter.DrawTexture(localToScreen, rect, texture, UvRect, color, Slice, SliceScale, PreserveAspect);
        }
        else
        {
            painter.FillRect(localToScreen, rect, color, CornerRadius);
        }
    }

    private static Vector4 Scale(Vector4 c, float alpha) => new(c.X, c.Y, c.Z, c.W * alpha);
}
