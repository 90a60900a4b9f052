using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Loop;

namespace PodiumDash.Game.Tests.Competitors;

/// <summary>
/// Counts the bytes a host's frames allocate on this thread, split into the physics world's and navigation's own
/// work (inside <see cref="LoopPhase.PhysicsSimulate"/> and the contact dispatch of
/// <see cref="LoopPhase.PhysicsContacts"/>) and everything else: the components' physics steps, frames and late
/// frames, routines, input and UI.
/// </summary>
internal sealed class PhaseAllocations
{
    private long _mark;
    private bool _inEngine;

    public PhaseAllocations(EngineHost host)
    {
        foreach (var phase in new[] { LoopPhase.PhysicsSimulate, LoopPhase.PhysicsContacts })
        {
            host.Systems.Add(phase, EnterEngine, int.MinValue);
            host.Systems.Add(phase, LeaveEngine, int.MaxValue);
        }

        host.Systems.Add(LoopPhase.FrameEnd, Flush, int.MaxValue);
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public long Game { get; private set; }

    /// <summary>Game bytes of each frame so far.</summary>
    public List<long> GameByFrame { get; } = new(4096);

    private long _frameStartGame;

    public long Engine { get; private set; }

    /// <summary>Starts counting afresh (after a frame that lets the loop take in the counter's own systems).</summary>
    public void Reset()
    {
        Game = 0;
        Engine = 0;
        _frameStartGame = 0;
        GameByFrame.Clear();
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    private void EnterEngine() => Take(engine: false, nowInEngine: true);

    private void LeaveEngine() => Take(engine: true, nowInEngine: false);

    private void Flush()
    {
        Take(engine: _inEngine, nowInEngine: _inEngine);
        GameByFrame.Add(Game - _frameStartGame);
        _frameStartGame = Game;
    }

    private void Take(bool engine, bool nowInEngine)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (engine)
        {
            Engine += now - _mark;
        }
        else
        {
            Game += now - _mark;
        }

        _mark = now;
        _inEngine = nowInEngine;
    }
}
