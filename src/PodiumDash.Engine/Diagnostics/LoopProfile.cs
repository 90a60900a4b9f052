using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PodiumDash.Engine.Diagnostics;

/// <summary>
/// Time and managed bytes spent in each kind of per-step call (component hooks by component type, routine steps by
/// the routine's body type), gathered while <see cref="Enabled"/> is on. A benchmark tool: off, it costs one flag test
/// per call; on, it allocates while it meets new types.
/// </summary>
internal static class LoopProfile
{
    private static readonly Dictionary<(string Kind, Type Type), Entry> _entries = [];

    private static readonly Dictionary<System.Reflection.MethodInfo, string> _names = [];

    /// <summary>"system " and the method's name, made once per method.</summary>
    public static string NameOf(System.Reflection.MethodInfo method)
    {
        if (!_names.TryGetValue(method, out var name))
        {
            name = "system " + method.Name;
            _names[method] = name;
        }

        return name;
    }

    /// <summary>Gathers figures while true.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Adds the bytes of calls only while true (time is always added while enabled).</summary>
    public static bool CountBytes { get; set; }

    /// <summary>Stamps the start of a measured call.</summary>
    public static (long Ticks, long Bytes) Begin() => (Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Charges the call begun at <paramref name="start"/> to <paramref name="type"/> under <paramref name="kind"/>.</summary>
    public static void End(string kind, Type type, (long Ticks, long Bytes) start)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        var ticks = Stopwatch.GetTimestamp() - start.Ticks;
        if (!_entries.TryGetValue((kind, type), out var entry))
        {
            entry = new Entry();
            _entries[(kind, type)] = entry;
            bytes = 0;
        }

        entry.Ticks += ticks;
        entry.Calls++;
        if (CountBytes)
        {
            entry.Bytes += bytes;
        }
    }

    /// <summary>One line per kind and type, the costliest first, per <paramref name="steps"/>.</summary>
    public static string Report(long steps)
    {
        var per = Math.Max(1, steps);
        var text = new StringBuilder();
        var rows = new List<KeyValuePair<(string Kind, Type Type), Entry>>(_entries);
        rows.Sort(static (a, b) => b.Value.Ticks.CompareTo(a.Value.Ticks));
        foreach (var (key, entry) in rows)
        {
            text.AppendLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  {key.Kind,-12} {key.Type.Name,-32} {entry.Ticks * 1000.0 / Stopwatch.Frequency / per,8:0.0000} ms/step {entry.Calls / (double)per,6:0.00} calls/step {entry.Bytes / (double)per,8:0.00} B/step"));
        }

        return text.ToString();
    }

    private sealed class Entry
    {
        public long Ticks;
        public long Bytes;
        public long Calls;
    }
}
