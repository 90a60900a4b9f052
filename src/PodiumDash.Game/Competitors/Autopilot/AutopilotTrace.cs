using System.Globalization;
using System.Numerics;
using System.Text;

namespace PodiumDash.Game.Competitors.Autopilot;

/// <summary>
/// A developer's look at how the autopilot lost its car: with the environment switch PODIUMDASH_AUTOPILOT_TRACE set,
/// it keeps the last few seconds of frames and prints them when the car falls. Off, it records nothing.
/// </summary>
internal sealed class AutopilotTrace
{
    /// <summary>Whether tracing is on for this process.</summary>
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("PODIUMDASH_AUTOPILOT_TRACE") is { Length: > 0 };

    private const int Frames = 200;

    private readonly string[] _lines = new string[Frames];
    private readonly Vector2[] _points = new Vector2[Frames];
    private int _next;
    private int _count;
    private bool _dumped;

    public void Record(string line, Vector2 point)
    {
        _lines[_next] = line;
        _points[_next] = point;
        _next = (_next + 1) % Frames;
        _count = Math.Min(Frames, _count + 1);
        _dumped = false;
    }

    public void Dump(string header, GroundMap ground, Func<Vector2, char> mark)
    {
        if (_dumped)
        {
            return;
        }

        _dumped = true;
        var builder = new StringBuilder();
        builder.Append("TRACE ").Append(header).Append('\n');
        var stride = 5;
        for (var i = 0; i < _count; i += 1)
        {
            var at = (_next - _count + i + Frames) % Frames;
            if (i % stride == 0 || i >= _count - 10)
            {
                builder.Append("  ").Append(_lines[at]).Append('\n');
            }
        }

        // The ground round the last few seconds, a character a half unit: # ground, . none, digits the car's path
        // (0 oldest), letters whatever the caller marks.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < _count; i++)
        {
            min = Vector2.Min(min, _points[i]);
            max = Vector2.Max(max, _points[i]);
        }

        min -= new Vector2(8f);
        max += new Vector2(8f);
        var path = new Dictionary<(int, int), char>();
        for (var i = 0; i < _count; i++)
        {
            var at = (_next - _count + i + Frames) % Frames;
            var c = (char)('0' + (i * 10 / Math.Max(1, _count)));
            path[((int)MathF.Floor(_points[at].X / GroundMap.CellSize), (int)MathF.Floor(_points[at].Y / GroundMap.CellSize))] = c;
        }

        builder.Append("  map x ").Append(F(min.X)).Append("..").Append(F(max.X)).Append(" rows z from ").Append(F(max.Y)).Append(" down\n");
        for (var z = (int)MathF.Floor(max.Y / GroundMap.CellSize); z >= (int)MathF.Floor(min.Y / GroundMap.CellSize); z--)
        {
            builder.Append("  ");
            for (var x = (int)MathF.Floor(min.X / GroundMap.CellSize); x <= (int)MathF.Floor(max.X / GroundMap.CellSize); x++)
            {
                var point = new Vector2((x + 0.5f) * GroundMap.CellSize, (z + 0.5f) * GroundMap.CellSize);
                var m = mark(point);
                builder.Append(path.TryGetValue((x, z), out var c) ? c : m != ' ' ? m : ground.HasGround(point) ? '#' : '.');
            }

            builder.Append('\n');
        }

        Console.Error.Write(builder.ToString());
        _count = 0;
    }

    public static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    public static string V(Vector2 v) => "(" + F(v.X) + "," + F(v.Y) + ")";
}
