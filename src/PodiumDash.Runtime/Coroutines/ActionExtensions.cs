namespace TarvelCoroutine;

/// <summary>Delayed calls written on the action itself; each forwards to <see cref="CoroutineController"/>.</summary>
public static class ActionExtensions
{
    /// <summary>Same as <see cref="CoroutineController.DoAfterFixedUpdate"/> in real time.</summary>
    public static void DoAfterFixedUpdate(this Action action, string? key = null)
        => CoroutineController.DoAfterFixedUpdate(action, key, ignoreTimeScale: true);

    /// <summary>Same as <see cref="CoroutineController.DoAfterCondition"/>.</summary>
    public static void DoAfterCondition(this Action action, Func<bool> predicate, string? key = null)
        => CoroutineController.DoAfterCondition(predicate, action, key);

    /// <summary>Same as <see cref="CoroutineController.DoAfterGivenTime"/> in real time, without override.</summary>
    public static void DoAfterGivenTime(this Action action, float time, string? key = null)
        => CoroutineController.DoAfterGivenTime(time, action, key, overrideIfExists: false, ignoreTimeScale: true);
}
