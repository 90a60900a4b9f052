/*
 * Turns text into null-terminated UTF-8 in one static buffer and hands raylib a pointer to it,
 * pinned for the length of the native call. Each call overwrites the buffer, so calls must not
 * overlap across threads.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>Draws and measures text through a reused UTF-8 buffer, so per-frame text costs no managed allocation.</summary>
internal static unsafe class TextDraw
{
    private static byte[] _buffer = new byte[1024];

    /// <summary>Letter spacing as a fraction of the font size.</summary>
    public const float Spacing = 0.0f;

    public static Vector2 Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty)
        {
            // Empty text has no width but still reports one line's height.
            return new Vector2(0f, size);
        }

        fixed (byte* p = Encode(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, size * Spacing);
        }
    }

    public static void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        if (text.IsEmpty)
        {
            return;
        }

        fixed (byte* p = Encode(text))
        {
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, size * Spacing, color);
        }
    }

    private static byte[] Encode(ReadOnlySpan<char> text)
    {
        // Sized for the worst case, so GetBytes cannot run out of room; the extra byte holds the
        // terminator.
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_buffer.Length < needed)
        {
            _buffer = new byte[System.Math.Max(needed, _buffer.Length * 2)];
        }

        var written = Encoding.UTF8.GetBytes(text, _buffer);
        // Ends the string here, since bytes of a longer earlier text may follow.
        _buffer[written] = 0;
        return _buffer;
    }
}
