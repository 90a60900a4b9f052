using System.Collections;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Routines;

/// <summary>
/// Handle of a running routine. Stopping is cooperative and final: a stopped routine is never stepped again.
/// </summary>
public sealed class Routine
{
    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        Stack.Add(body);
        IsRunning = true;
    }

    /// <summary>The component the routine is hosted on.</summary>
    public Component Host { get; }

    /// <summary>True until the routine ends, is stopped, throws, or its host goes away.</summary>
    public bool IsRunning { get; private set; }

    internal List<IEnumerator> Stack { get; } = new(2);

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal long WaitFrame { get; set; }

    internal long WaitStep { get; set; }

    internal object? WaitTarget { get; set; }

    /// <summary>Stops the routine; it is never stepped again. Safe to call on a finished routine.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        Finish();
    }

    internal void Finish()
    {
        IsRunning = false;
        Stack.Clear();
        WaitTarget = null;
        Host.HostedRoutines?.Remove(this);
    }
}

internal enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    FixedStep,
    EndOfFrame,
    Until,
    While,
    Custom,
    Routine,
    Task,
}
