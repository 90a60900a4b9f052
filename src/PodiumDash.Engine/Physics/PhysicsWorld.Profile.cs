/*
 * Gathers running totals about the physics step and formats them as invariant-culture text. Small
 * hooks add to counters or lap times as a step runs, and the report methods later divide those
 * totals by the step count the caller passes, without clearing them. Lap timing depends on call
 * order, because each call charges the stretch since the previous one. The census and the stage
 * timings keep no totals here: they read the solver's present state and its last step.
 */
using System.Globalization;
using System.Text;
using Jitter2;
using Jitter2.Dynamics;

namespace PodiumDash.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Names of the solver's own stages, in the order <see cref="AddStageTimings"/> writes them.</summary>
    internal static readonly string[] StageNames = Enum.GetNames<World.Timings>()[..(int)World.Timings.Last];

    /// <summary>
    /// Matched by index to _lapTicks and _lapBytes, so another lap needs a name here and a larger
    /// size for both arrays; LapReport loops over the length of _lapTicks.
    /// </summary>
    private static readonly string[] _lapNames = ["sync bodies", "sync colliders", "forces", "solver", "write back", "trigger tests", "gather contacts", "diff+deliver"];
    /// <summary>
    /// A square table stored flat, with the lower layer as row and the higher as column.
    /// </summary>
    private readonly long[] _pairChecks = new long[Scenes.Layers.Count * Scenes.Layers.Count];
    private readonly long[] _teleportsByLayer = new long[Scenes.Layers.Count];
    private readonly long[] _staticMovesByLayer = new long[Scenes.Layers.Count];
    private readonly long[] _lapTicks = new long[8];
    private readonly long[] _lapBytes = new long[8];
    private long _lapMark;
    private long _lapBytesMark;
    private long _solidPairs;
    private long _arbiterSteps;

    /// <summary>Whether pair checks, teleports and moves of static colliders are counted (the bench's breakdown).</summary>
    internal bool Profiling { get; set; }

    /// <summary>Broad-phase pair checks counted so far, by layer pair (low layer first) and kind, most first.</summary>
    internal string PairCheckReport(long steps)
    {
        var text = new StringBuilder();
        var order = new List<(long Count, int Index)>();
        for (var i = 0; i < _pairChecks.Length; i++)
        {
            if (_pairChecks[i] > 0)
            {
                order.Add((_pairChecks[i], i));
            }
        }

        // Comparing y with x puts the largest count first; pairs with equal counts come in no set
        // order.
        order.Sort((x, y) => y.Count.CompareTo(x.Count));
        foreach (var (count, index) in order)
        {
            // Undoes the row and column packing of NotePairCheck: if there were 32 layers, index
            // 69 would give layers 2 and 5.
            var a = index / Scenes.Layers.Count;
            var b = index % Scenes.Layers.Count;
            // The cast keeps the fraction, so 5 checks in 2 steps print as 2.5, and the floor of 1
            // avoids dividing by zero steps.
            text.Append(CultureInfo.InvariantCulture, $"  {Scenes.Layers.LayerToName(a),-16} x {Scenes.Layers.LayerToName(b),-16} {count / (double)Math.Max(1, steps),8:0.0} /step{(LayersCollide(a, b) ? string.Empty : "  (layers ignore each other)")}\n");
        }

        return text.ToString();
    }

    /// <summary>Teleported bodies and moved static colliders counted so far, by layer, per step.</summary>
    internal string MoveReport(long steps)
    {
        var text = new StringBuilder();
        for (var i = 0; i < Scenes.Layers.Count; i++)
        {
            if (_teleportsByLayer[i] > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"  teleported bodies  {Scenes.Layers.LayerToName(i),-16} {_teleportsByLayer[i] / (double)Math.Max(1, steps),8:0.00} /step\n");
            }

            if (_staticMovesByLayer[i] > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"  moved statics      {Scenes.Layers.LayerToName(i),-16} {_staticMovesByLayer[i] / (double)Math.Max(1, steps),8:0.00} /step\n");
            }
        }

        return text.ToString();
    }

    /// <summary>Time in each part of the step and the contact pass, ms per step.</summary>
    internal string LapReport(long steps)
    {
        var text = new StringBuilder();
        for (var i = 0; i < _lapTicks.Length; i++)
        {
            // Stopwatch ticks become milliseconds through Frequency: at 10,000,000 ticks a second,
            // 50,000 ticks over 10 steps print as 0.5000.
            text.Append(CultureInfo.InvariantCulture, $"  {_lapNames[i],-18} {_lapTicks[i] * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, steps),7:0.0000}  {_lapBytes[i] / (double)Math.Max(1, steps),6:0.00} B (whole run)\n");
        }

        return text.ToString();
    }

    /// <summary>
    /// Charges the time and the bytes allocated since the previous call to the given lap; a
    /// negative index only sets the marks. Start a run of laps with a negative index, or the first
    /// one also takes in whatever passed since the old mark. Allocation is counted for the calling
    /// thread alone, so the calls of a run belong on one thread.
    /// </summary>
    private void Lap(int index)
    {
        if (!Profiling)
        {
            return;
        }

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (index >= 0)
        {
            _lapTicks[index] += now - _lapMark;
            _lapBytes[index] += bytes - _lapBytesMark;
        }

        // Reusing the readings taken above leaves no gap between laps; the bookkeeping itself
        // falls into the next one.
        _lapMark = now;
        _lapBytesMark = bytes;
    }

    /// <summary>Solid pairs handed to the exact test, and arbiters alive after the step, per step.</summary>
    internal string ContactReport(long steps) => string.Create(CultureInfo.InvariantCulture, $"  solid pairs tested {_solidPairs / (double)Math.Max(1, steps):0.0} /step, arbiters after the step {_arbiterSteps / (double)Math.Max(1, steps):0.0}\n");

    /// <summary>Counts the arbiters the last step left (profiling).</summary>
    internal void NoteStepDone() => _arbiterSteps += _world.RawData.Contacts.Length;

    /// <summary>
    /// Counts without looking at Profiling, so any gating is up to the caller.
    /// </summary>
    private void NoteSolidPair() => _solidPairs++;

    private void NoteTeleport(PhysicsBody body)
    {
        if (Profiling)
        {
            _teleportsByLayer[body.SceneObject.Layer]++;
        }
    }

    private void NoteStaticMove(Collider collider)
    {
        if (Profiling)
        {
            _staticMovesByLayer[collider.SceneObject.Layer]++;
        }
    }

    private void NotePairCheck(Collider a, Collider b)
    {
        var la = a.SceneObject.Layer;
        var lb = b.SceneObject.Layer;
        // Ordering the layers makes (5, 2) and (2, 5) share one cell.
        if (la > lb)
        {
            (la, lb) = (lb, la);
        }

        _pairChecks[(la * Scenes.Layers.Count) + lb]++;
    }

    /// <summary>Adds the milliseconds each solver stage took in the last step to <paramref name="into"/>.</summary>
    internal void AddStageTimings(double[] into)
    {
        var timings = _world.DebugTimings;
        // Stops at the shorter of the two, and adds rather than overwrites, so the caller clears
        // the array to start a new total.
        for (var i = 0; i < into.Length && i < timings.Length; i++)
        {
            into[i] += timings[i];
        }
    }

    /// <summary>A description of what the world holds right now: bodies by kind, colliders by layer, contacts.</summary>
    internal string Census()
    {
        var text = new StringBuilder();
        var active = 0;
        var statics = 0;
        var kinematic = 0;
        var dynamic = 0;
        foreach (var rigid in _world.RigidBodies)
        {
            // Activity is counted apart from kind: an active body is also in one of the three kind
            // counts.
            if (rigid.IsActive)
            {
                active++;
            }

            switch (rigid.MotionType)
            {
                case MotionType.Static: statics++; break;
                case MotionType.Kinematic: kinematic++; break;
                default: dynamic++; break;
            }
        }

        text.Append(CultureInfo.InvariantCulture, $"bodies {_world.RigidBodies.Count} (static {statics}, kinematic {kinematic}, dynamic {dynamic}, active {active}); tree proxies {_world.DynamicTree.Proxies.Count}; arbiters {_world.RawData.Contacts.Length} (active {_world.RawData.ActiveContacts.Length})\n");
        // The tuple key sorts by layer and then by kind, which keeps a layer's rows together in
        // the output.
        var perLayer = new SortedDictionary<(int Layer, string Kind), int>();
        foreach (var collider in _colliders)
        {
            var kind = (collider.IsTrigger ? "trigger " : "solid ")
                + (collider.Body is null ? "static" : collider.Body.IsKinematic ? "kinematic" : "dynamic")
                + (collider.InWorld ? string.Empty : " (out)");
            var key = (collider.SceneObject.Layer, kind);
            perLayer[key] = perLayer.GetValueOrDefault(key) + 1;
        }

        foreach (var ((layer, kind), count) in perLayer)
        {
            text.Append(CultureInfo.InvariantCulture, $"  layer {layer,2} {Scenes.Layers.LayerToName(layer),-16} {kind,-26} {count}\n");
        }

        return text.ToString();
    }
}
