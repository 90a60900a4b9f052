namespace PodiumDash.Engine.Routines;

// A routine is an IEnumerator stepped by the engine. What it yields says when it is resumed:
//   null                      -> the next frame, after Update
//   WaitForSeconds            -> the first frame at which that much scaled game time has passed (stops with time scale 0)
//   WaitForSecondsRealtime    -> the first frame at which that much unscaled real time has passed
//   WaitForFixedStep.Instance -> right after the next physics step (the code then runs inside the step)
//   WaitForEndOfFrame.Instance-> at the end of the frame, after rendering
//   WaitUntil / WaitWhile     -> the first frame (checked once per frame, after Update) the condition holds
//   CustomWait                -> the first frame its KeepWaiting is false
//   another IEnumerator       -> runs it as a nested routine, then continues
//   a Routine                 -> the first frame that routine is no longer running
//   a Task                    -> the first frame the task has completed (results are then read on the main thread)
// Wait objects hold no per-routine state, so one instance can be cached and yielded again and again.

/// <summary>Resume after <see cref="Seconds"/> of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Seconds of game time to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after <see cref="Seconds"/> of unscaled real time (the time scale does not slow it).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>Seconds of real time to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedStep
{
    private WaitForFixedStep()
    {
    }

    /// <summary>The one instance.</summary>
    public static WaitForFixedStep Instance { get; } = new();
}

/// <summary>Resume at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    private WaitForEndOfFrame()
    {
    }

    /// <summary>The one instance.</summary>
    public static WaitForEndOfFrame Instance { get; } = new();
}

/// <summary>Resume on the first frame <see cref="Condition"/> returns true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition to wait for.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Resume on the first frame <see cref="Condition"/> returns false (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>The condition that keeps the routine waiting.</summary>
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>A wait with its own test, checked once per frame after Update.</summary>
public abstract class CustomWait
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool KeepWaiting { get; }
}
