using System.Collections;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Game.Track.Collectables;

/// <summary>
/// The respawn waits of a platform's slots in one routine, started when the platform is set up, so a pickup taken
/// during the race starts nothing new (a routine per pickup allocates). Each wait runs as a routine of its own
/// started at the pickup would: begun in the frame of the pickup, counted from the next frame on by the frame's game
/// time after Update, done once the sum is within 1e-4 s of the duration; waits finishing in one frame finish in
/// the order they were begun.
/// </summary>
public sealed class RespawnTimer
{
    // Sums of step lengths drift below round totals; this much short of the total counts as reaching it.
    private const float TimeTolerance = 1e-4f;

    private readonly List<Wait> _waits = new(16);
    private readonly WaitUntil _untilWaiting;
    private Routine? _routine;

    /// <summary>Creates an idle timer; <see cref="Start"/> puts it to work.</summary>
    public RespawnTimer()
    {
        _untilWaiting = new WaitUntil(() => _waits.Count > 0);
    }

    /// <summary>Waits not yet over.</summary>
    public int Pending => _waits.Count;

    /// <summary>True while its routine runs on its host.</summary>
    public bool IsRunning => _routine is { IsRunning: true };

    /// <summary>Starts the timer's routine on <paramref name="host"/> (active); nothing if it runs already.</summary>
    public void Start(Component host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IsRunning)
        {
            return;
        }

        _waits.Clear();
        _routine = host.StartRoutine(Run());
    }

    /// <summary>Stops the routine and forgets every wait.</summary>
    public void Stop()
    {
        _routine?.Stop();
        _routine = null;
        _waits.Clear();
    }

    /// <summary>
    /// Begins the wait of <paramref name="slot"/> for <paramref name="duration"/> seconds, replacing one it had; when
    /// it is over the slot shows its collectable again. A wait of no length is over at once.
    /// </summary>
    internal void Begin(CollectableSlotBehaviour slot, CollectableBehaviour collectable, float duration)
    {
        Cancel(slot);
        if (!(TimeTolerance < duration))
        {
            slot.ShowAgain(collectable);
            return;
        }

        _waits.Add(new Wait(slot, collectable, duration, GameTime.FrameCount));
    }

    /// <summary>Drops the wait of <paramref name="slot"/>, if any.</summary>
    internal void Cancel(CollectableSlotBehaviour slot)
    {
        for (var i = 0; i < _waits.Count; i++)
        {
            if (_waits[i].Slot == slot)
            {
                _waits.RemoveAt(i);
                return;
            }
        }
    }

    private IEnumerator Run()
    {
        while (true)
        {
            if (_waits.Count == 0)
            {
                yield return _untilWaiting;
            }

            Tick(GameTime.FrameCount, GameTime.DeltaTime);
            yield return null;
        }
    }

    private void Tick(long frame, float delta)
    {
        var i = 0;
        while (i < _waits.Count)
        {
            var wait = _waits[i];
            if (wait.BegunInFrame >= frame)
            {
                i++;
                continue;
            }

            wait.Elapsed += delta;
            if (wait.Elapsed + TimeTolerance < wait.Duration)
            {
                _waits[i] = wait;
                i++;
                continue;
            }

            // Removed first: showing the collectable may begin or cancel waits.
            _waits.RemoveAt(i);
            wait.Slot.ShowAgain(wait.Collectable);
        }
    }

    private record struct Wait(CollectableSlotBehaviour Slot, CollectableBehaviour Collectable, float Duration, long BegunInFrame)
    {
        public float Elapsed;
    }
}
