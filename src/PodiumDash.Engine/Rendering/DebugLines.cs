using System.Numerics;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// Coloured line segments drawn over the 3D view for development (casts, trigger boxes, paths). A line added with
/// no duration shows for the frame it was added in; with a duration it stays that many seconds of unscaled time.
/// Adding does not allocate once the buffer has grown to the peak line count.
/// </summary>
public static class DebugLines
{
    private static Segment[] _lines = new Segment[256];
    private static int _count;
    private static long _frame = -1;

    /// <summary>False to drop every line (release builds may turn it off).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Lines waiting to be drawn.</summary>
    public static int Count => _count;

    /// <summary>Adds a line from <paramref name="from"/> to <paramref name="to"/> (game space).</summary>
    public static void Line(Vector3 from, Vector3 to, Vector4 color, float duration = 0f)
    {
        if (!Enabled)
        {
            return;
        }

        Prune();
        if (_count == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
        }

        _lines[_count++] = new Segment(from, to, color, GameTime.UnscaledTime + MathF.Max(0f, duration), GameTime.FrameCount);
    }

    /// <summary>Adds a ray of <paramref name="direction"/>'s length.</summary>
    public static void Ray(Vector3 origin, Vector3 direction, Vector4 color, float duration = 0f) => Line(origin, origin + direction, color, duration);

    /// <summary>Adds the twelve edges of a box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public static void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Vector4 color, float duration = 0f)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }

        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    Line(c[i], c[i | bit], color, duration);
                }
            }
        }
    }

    /// <summary>Removes every line.</summary>
    public static void Clear() => _count = 0;

    /// <summary>The lines to draw now.</summary>
    internal static ReadOnlySpan<Segment> Current
    {
        get
        {
            Prune();
            return _lines.AsSpan(0, _count);
        }
    }

    /// <summary>On the first call in a frame, drops lines added in earlier frames whose time is up.</summary>
    private static void Prune()
    {
        var frame = GameTime.FrameCount;
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        var now = GameTime.UnscaledTime;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_lines[i].Until > now || _lines[i].Frame == frame)
            {
                _lines[kept++] = _lines[i];
            }
        }

        _count = kept;
    }

    internal readonly record struct Segment(Vector3 From, Vector3 To, Vector4 Color, float Until, long Frame);
}
