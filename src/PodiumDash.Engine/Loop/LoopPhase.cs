namespace PodiumDash.Engine.Loop;

/// <summary>
/// Points of the frame where engine systems (input, physics, tweens, camera brains, rendering) plug in.
/// One frame runs, in order:
/// <list type="number">
/// <item><see cref="FrameStart"/>: window events and input are polled; queued main-thread work runs.</item>
/// <item>Start for components that have not started yet.</item>
/// <item>For each physics step owed (capped): FixedUpdate, <see cref="PhysicsTweens"/>, <see cref="PhysicsSimulate"/>,
/// <see cref="PhysicsContacts"/>, then routines waiting for a physics step.</item>
/// <item>Update, then routines waiting a frame, some seconds or a condition.</item>
/// <item><see cref="FrameTweens"/> (scaled and unscaled tweens).</item>
/// <item>LateUpdate, then <see cref="PostLateUpdate"/> (camera brains).</item>
/// <item>Objects destroyed this frame are torn down.</item>
/// <item><see cref="Render"/>: 3D, then UI.</item>
/// <item>Routines waiting for the end of the frame; then <see cref="FrameEnd"/>.</item>
/// </list>
/// </summary>
public enum LoopPhase
{
    FrameStart = 0,
    PhysicsTweens = 1,
    PhysicsSimulate = 2,
    PhysicsContacts = 3,
    FrameTweens = 4,
    PostLateUpdate = 5,
    Render = 6,
    FrameEnd = 7,
}

/// <summary>The systems registered at each loop phase, called in ascending order, then registration order.</summary>
public sealed class LoopSystems
{
    private readonly List<(int Order, long Sequence, Action Action)>[] _phases;
    private long _sequence;

    internal LoopSystems()
    {
        _phases = new List<(int, long, Action)>[Enum.GetValues<LoopPhase>().Length];
        for (var i = 0; i < _phases.Length; i++)
        {
            _phases[i] = [];
        }
    }

    /// <summary>Adds a system at a phase. Keep the delegate: it is the key for <see cref="Remove"/>.</summary>
    public void Add(LoopPhase phase, Action action, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        var list = _phases[(int)phase];
        list.Add((order, _sequence++, action));
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>Removes a system added earlier; unknown delegates are ignored.</summary>
    public void Remove(LoopPhase phase, Action action)
    {
        var list = _phases[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Action == action)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    internal void Run(LoopPhase phase)
    {
        var list = _phases[(int)phase];
        if (Diagnostics.LoopProfile.Enabled)
        {
            RunProfiled(list);
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i].Action();
        }
    }

    private static void RunProfiled(List<(int Order, long Sequence, Action Action)> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var start = Diagnostics.LoopProfile.Begin();
            var action = list[i].Action;
            action();
            Diagnostics.LoopProfile.EndSystem(action, start);
        }
    }
}
