using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PodiumDash.Engine.Diagnostics;

/// <summary>
/// Time and managed bytes spent in each kind of per-step call (component hooks by component type, routine steps by
/// the routine's body type), gathered while <see cref="Enabled"/> is on. A benchmark tool: off, it costs one flag test
/// per call; on, it allocates while it meets new types, and those bytes of its own are kept out of every figure.
/// Bytes are charged to the innermost measured call (a call's own bytes, without those of the calls measured inside
/// it), so the figures of nested calls add up to what the thread allocated inside measured calls.
/// </summary>
internal static class LoopProfile
{
    private const int LogCapacity = 4096;

    private static readonly Dictionary<(string Kind, Type Type), Entry> _entries = new(256);

    private static readonly Dictionary<System.Reflection.MethodInfo, string> _names = new(64);

    // The allocating calls, in order, with the frame they fell in (made once, so logging allocates nothing).
    private static readonly Allocation[] _log = new Allocation[LogCapacity];
    private static int _logged;

    // Bytes the profiler allocated for itself, and bytes charged to some call so far.
    private static long _overhead;
    private static long _charged;

    /// <summary>
    /// Charges the loop system <paramref name="system"/>, begun at <paramref name="start"/>, to its method's declaring
    /// type under "system " and the method's name (reading a delegate's method allocates the first time: bookkeeping).
    /// </summary>
    public static void EndSystem(Delegate system, Mark start)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var method = system.Method;
        if (!_names.TryGetValue(method, out var name))
        {
            name = "system " + method.Name;
            _names[method] = name;
        }

        var type = method.DeclaringType ?? typeof(object);
        _overhead += GC.GetAllocatedBytesForCurrentThread() - before;
        End(name, type, start);
    }

    /// <summary>Gathers figures while true.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Adds the bytes of calls only while true (time is always added while enabled).</summary>
    public static bool CountBytes { get; set; }

    /// <summary>The frame the calls measured now are logged under (set by the bench as each frame begins).</summary>
    public static int Frame { get; set; }

    /// <summary>Bytes the profiler has allocated for its own bookkeeping since the process began.</summary>
    public static long OverheadBytes => _overhead;

    /// <summary>Stamps the start of a measured call.</summary>
    public static Mark Begin() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread(), _overhead, _charged);

    /// <summary>Charges the call begun at <paramref name="start"/> to <paramref name="type"/> under <paramref name="kind"/>.</summary>
    public static void End(string kind, Type type, Mark start)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var ticks = Stopwatch.GetTimestamp() - start.Ticks;

        // The call's own bytes: all it allocated, less the profiler's bookkeeping and the calls measured inside it.
        var own = now - start.Bytes - (_overhead - start.Overhead) - (_charged - start.Charged);
        if (!_entries.TryGetValue((kind, type), out var entry))
        {
            entry = new Entry();
            _entries[(kind, type)] = entry;
            _overhead += GC.GetAllocatedBytesForCurrentThread() - now;
        }

        entry.Ticks += ticks;
        entry.Calls++;
        _charged += own;
        if (CountBytes && own > 0)
        {
            entry.Bytes += own;
            if (_logged < LogCapacity)
            {
                _log[_logged++] = new Allocation(Frame, kind, type, own);
            }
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

    /// <summary>The measured calls that allocated in <paramref name="frame"/>, one "kind type bytes" item each.</summary>
    public static string SourcesOf(int frame)
    {
        var text = new StringBuilder();
        for (var i = 0; i < _logged; i++)
        {
            if (_log[i].Frame == frame)
            {
                text.Append(CultureInfo.InvariantCulture, $"{(text.Length > 0 ? ", " : string.Empty)}{_log[i].Kind} {_log[i].Type.Name} {_log[i].Bytes}");
            }
        }

        return text.ToString();
    }

    /// <summary>A measured call's starting stamps.</summary>
    internal readonly record struct Mark(long Ticks, long Bytes, long Overhead, long Charged);

    private readonly record struct Allocation(int Frame, string Kind, Type Type, long Bytes);

    private sealed class Entry
    {
        public long Ticks;
        public long Bytes;
        public long Calls;
    }
}
