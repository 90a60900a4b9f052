/*
 * Turns UI drawing calls into raylib calls on the window. BeginFrame has to run first in a frame,
 * because every matrix and scissor box uses the ratios it stores. Each draw method calls Push to
 * set up its frame, draws from the origin, and pops the matrix again, so one graphic's transform
 * doesn't leak into the next. Text is first split into ranges by BreakLines, then measured and
 * drawn from them. Clips form a separate stack in screen pixels, which the matrices don't affect.
 */
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Rendering.Backend;
using PodiumDash.Engine.Window;
using Raylib_cs;

namespace PodiumDash.Engine.UI;

/// <summary>
/// Draws UI graphics with raylib. Each graphic is drawn in a box frame (origin at the rectangle's top-left, y down,
/// in the element's own units) that the rlgl matrix stack maps to the window, so rotation and scale come free.
/// </summary>
internal sealed class UiPainter : IUiPainter
{
    /// <summary>
    /// Each entry is already cut down to the ones beneath it, so the top alone is the clip in
    /// force.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    /// <summary>
    /// Ranges into the string being drawn, refilled by each DrawText call; they mean nothing once
    /// the text changes.
    /// </summary>
    private readonly List<(int Start, int Length)> _lines = [];
    private float _unitsPerPixelX = 1f;
    private float _unitsPerPixelY = 1f;

    /// <summary>Sets the ratio of raylib screen units to framebuffer pixels for this frame.</summary>
    public void BeginFrame(float unitsPerPixelX, float unitsPerPixelY)
    {
        _unitsPerPixelX = unitsPerPixelX;
        _unitsPerPixelY = unitsPerPixelY;
        // Drops clips left from the frame before; this empties the stack only and doesn't end a
        // scissor raylib still has on.
        _clips.Clear();
    }

    public void FillRect(in Matrix3x2 localToScreen, in RectF rect, Vector4 color, float cornerRadius)
    {
        if (color.W <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        Push(localToScreen, rect);
        var c = GlState.ToColor(color);
        var box = new Rectangle(0, 0, rect.Width, rect.Height);
        if (cornerRadius > 0.5f)
        {
            // Raylib takes roundness as a fraction of half the shorter side. A 200 by 40 box with
            // radius 10 gives 2 * 10 / 40 = 0.5; radius 30 gives 1.5, clamped to 1, which makes a
            // pill.
            var roundness = System.Math.Clamp(2f * cornerRadius / MathF.Min(rect.Width, rect.Height), 0f, 1f);
            Raylib.DrawRectangleRounded(box, roundness, 10, c);
        }
        else
        {
            Raylib.DrawRectangleRec(box, c);
        }

        Rlgl.PopMatrix();
    }

    public void DrawTexture(in Matrix3x2 localToScreen, in RectF rect, Rendering.Texture texture, RectF? uv, Vector4 color, Vector4 slice, float sliceScale, bool preserveAspect)
    {
        // A texture with no entry in the GPU cache is drawn as a square-cornered fill in the tint
        // colour.
        if (!GpuCache.TryGetTexture(texture, out var gpu))
        {
            FillRect(localToScreen, rect, color, 0f);
            return;
        }

        var u = uv ?? new RectF(0f, 0f, 1f, 1f);
        var source = new Rectangle(u.Min.X * gpu.Width, u.Min.Y * gpu.Height, u.Width * gpu.Width, u.Height * gpu.Height);
        if (texture.IsRenderTarget)
        {
            // Render targets are stored bottom row first.
            source = new Rectangle(source.X, gpu.Height - source.Y, source.Width, -source.Height);
        }

        Push(localToScreen, rect);
        var tint = GlState.ToColor(color);
        var dest = new Rectangle(0, 0, rect.Width, rect.Height);
        // Fits the width first, then the height if that is too tall. A 2:1 picture in a 100 by 100
        // box becomes 100 by 50, centred 25 down; in a 100 by 20 box it becomes 40 by 20, centred
        // 30 across. The absolute value is needed because a render target's source height is
        // negative.
        if (preserveAspect && MathF.Abs(source.Height) > 0f)
        {
            var aspect = source.Width / MathF.Abs(source.Height);
            var w = rect.Width;
            var h = w / aspect;
            if (h > rect.Height)
            {
                h = rect.Height;
                w = h * aspect;
            }

            dest = new Rectangle((rect.Width - w) * 0.5f, (rect.Height - h) * 0.5f, w, h);
        }

        if (slice != Vector4.Zero && !texture.IsRenderTarget)
        {
            // Nine-slice: borders keep their size (scaled by sliceScale), the middle stretches.
            var s = MathF.Max(0.0001f, sliceScale);
            var info = new NPatchInfo
            {
                Source = source,
                Left = (int)slice.X,
                Bottom = (int)slice.Y,
                Right = (int)slice.Z,
                Top = (int)slice.W,
                Layout = NPatchLayout.NinePatch,
            };
            // Raylib draws the borders at texture-pixel size, so the matrix scales them and the
            // destination is divided by the same factor to cancel out. At 0.5, a 20-pixel border
            // covers 10 units while a 100-unit box is passed as 200 and still covers 100.
            Rlgl.Scalef(s, s, 1f);
            Raylib.DrawTextureNPatch(gpu, info, new Rectangle(dest.X / s, dest.Y / s, dest.Width / s, dest.Height / s), Vector2.Zero, 0f, tint);
        }
        else
        {
            Raylib.DrawTexturePro(gpu, source, dest, Vector2.Zero, 0f, tint);
        }

        Rlgl.PopMatrix();
    }

    public void DrawText(in Matrix3x2 localToScreen, in RectF rect, UiText text, float alpha)
    {
        var font = text.Bold ? Fonts.Bold : Fonts.Regular;
        var size = MathF.Max(1f, text.FontSize);
        var lineHeight = size * MathF.Max(0.1f, text.LineSpacing);
        var content = text.Text;
        BreakLines(font, content, size, text.WordWrap ? rect.Width : float.PositiveInfinity);
        // The last line adds only its font size, not its spacing: three lines of size 20 at
        // spacing 1.2 take 24 * 2 + 20 = 68.
        var blockHeight = (lineHeight * (_lines.Count - 1)) + size;
        var align = (int)text.Alignment;
        // The alignment's number counts along rows of three, from top-left: 5 gives column 2
        // (right) and row 1 (middle).
        var column = align % 3;
        var row = align / 3;
        var top = row switch
        {
            0 => 0f,
            1 => (rect.Height - blockHeight) * 0.5f,
            _ => rect.Height - blockHeight,
        };

        Push(localToScreen, rect);
        var color = text.Color;
        var fill = GlState.ToColor(new Vector4(color.X, color.Y, color.Z, color.W * alpha));
        var outline = text.OutlineColor;
        var shadow = text.ShadowColor;
        // Shadow, outline and fill each run over all lines before the next starts, so one line's
        // shadow or outline can't cover a neighbour's fill.
        for (var pass = 0; pass < 3; pass++)
        {
            if ((pass == 0 && shadow.W <= 0f) || (pass == 1 && (outline.W <= 0f || text.OutlineWidth <= 0f)))
            {
                continue;
            }

            var y = top;
            for (var i = 0; i < _lines.Count; i++)
            {
                var (start, length) = _lines[i];
                var line = content.AsSpan(start, length);
                var width = TextDraw.Measure(font, line, size).X;
                var x = column switch
                {
                    0 => 0f,
                    1 => (rect.Width - width) * 0.5f,
                    _ => rect.Width - width,
                };

                var at = new Vector2(x, y);
                switch (pass)
                {
                    case 0:
                        // The offset is given y up but this frame is y down, hence the negated Y.
                        TextDraw.Draw(font, line, at + new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y), size, GlState.ToColor(new Vector4(shadow.X, shadow.Y, shadow.Z, shadow.W * alpha)));
                        break;
                    case 1:
                        var o = text.OutlineWidth;
                        var edge = GlState.ToColor(new Vector4(outline.X, outline.Y, outline.Z, outline.W * alpha));
                        for (var k = 0; k < 4; k++)
                        {
                            // Four copies on the diagonals at 45, 135, 225 and 315 degrees; a
                            // width of 2 moves each by about 1.41 on both axes.
                            var (sin, cos) = MathF.SinCos((k * MathF.PI / 2f) + (MathF.PI / 4f));
                            TextDraw.Draw(font, line, at + new Vector2(cos * o, sin * o), size, edge);
                        }

                        break;
                    default:
                        TextDraw.Draw(font, line, at, size, fill);
                        break;
                }

                y += lineHeight;
            }
        }

        Rlgl.PopMatrix();
    }

    public void PushClip(in RectF screenRect)
    {
        // Intersecting with the current clip keeps a nested mask from showing anything its outer
        // mask hides.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(screenRect) : screenRect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        if (_clips.Count > 0)
        {
            // Raylib holds one scissor box rather than a stack, so the outer clip must be set
            // again.
            ApplyClip(_clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    private void ApplyClip(in RectF clip)
    {
        var x = (int)MathF.Floor(clip.Min.X * _unitsPerPixelX);
        // The scissor box starts at its top edge and counts down, while clips count up from the
        // bottom. With a screen height of 1080 and a ratio of 1, a clip from 100 to 300 starts at
        // 780.
        var y = (int)MathF.Floor((Screen.Height - clip.Max.Y) * _unitsPerPixelY);
        var w = (int)MathF.Ceiling(clip.Width * _unitsPerPixelX);
        var h = (int)MathF.Ceiling(clip.Height * _unitsPerPixelY);
        Raylib.BeginScissorMode(x, y, System.Math.Max(0, w), System.Math.Max(0, h));
    }

    /// <summary>
    /// Leaves a matrix on the rlgl stack, which the caller must pop.
    /// </summary>
    private void Push(in Matrix3x2 localToScreen, in RectF rect)
    {
        // Box frame (top-left origin, y down) -> element units -> screen pixels (y up) -> raylib units (y down).
        var box = new Matrix3x2(1f, 0f, 0f, -1f, rect.Min.X, rect.Min.Y + rect.Height);
        var toWindow = new Matrix3x2(_unitsPerPixelX, 0f, 0f, -_unitsPerPixelY, 0f, Screen.Height * _unitsPerPixelY);
        // Row-vector order: the leftmost matrix applies first. For a rectangle from (-50, -20)
        // sized 100 by 40, the box origin lands on (-50, 20), its top-left corner.
        var m = box * localToScreen * toWindow;
        var m4 = new Matrix4x4(
            m.M11, m.M12, 0f, 0f,
            m.M21, m.M22, 0f, 0f,
            0f, 0f, 1f, 0f,
            m.M31, m.M32, 0f, 1f);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(GlState.ToRaylib(m4));
    }

    private void BreakLines(Font font, string text, float size, float maxWidth)
    {
        _lines.Clear();
        var start = 0;
        // The equals sign lets empty text, or text ending in a newline, yield a last empty line,
        // so there is at least one line.
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            WrapParagraph(font, text, start, end, size, maxWidth);
            start = end + 1;
        }
    }

    private void WrapParagraph(Font font, string text, int start, int end, float size, float maxWidth)
    {
        // Infinite width means no wrapping; a paragraph that fits stays whole, with its spaces.
        if (float.IsPositiveInfinity(maxWidth) || TextDraw.Measure(font, text.AsSpan(start, end - start), size).X <= maxWidth)
        {
            _lines.Add((start, end - start));
            return;
        }

        var lineStart = start;
        var lastBreak = -1;
        for (var i = start; i <= end; i++)
        {
            if (i < end && text[i] != ' ')
            {
                continue;
            }

            var width = TextDraw.Measure(font, text.AsSpan(lineStart, i - lineStart), size).X;
            // Breaks at the previous space once the text up to this one is too wide. If "one two"
            // fits but "one two three" doesn't, the ranges are (0, 7) and (8, 5), dropping the
            // space between. A single word wider than the limit is never split and overflows.
            if (width > maxWidth && lastBreak > lineStart)
            {
                _lines.Add((lineStart, lastBreak - lineStart));
                lineStart = lastBreak + 1;
            }

            lastBreak = i;
        }

        if (lineStart <= end)
        {
            _lines.Add((lineStart, end - lineStart));
        }
    }
}
