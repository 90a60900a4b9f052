namespace PodiumDash.Game.Competitors;

/// <summary>
/// The race-wide signals every competitor follows: the level's start and end and the start of the finish sequence.
/// The level raises <see cref="Started"/> and <see cref="Completed"/>, the finish platform
/// <see cref="FinishSequenceStarted"/>. Handlers run synchronously on the main thread, in subscription order.
/// </summary>
public static class RaceEvents
{
    /// <summary>The race has started (the player's first drag).</summary>
    public static event Action? Started;

    /// <summary>The level has ended; true when the player won.</summary>
    public static event Action<bool>? Completed;

    /// <summary>The finish sequence has started: the race is over for everyone.</summary>
    public static event Action? FinishSequenceStarted;

    /// <summary>Raises <see cref="Started"/>.</summary>
    public static void RaiseStarted() => Started?.Invoke();

    /// <summary>Raises <see cref="Completed"/> with the level's result.</summary>
    public static void RaiseCompleted(bool success) => Completed?.Invoke(success);

    /// <summary>Raises <see cref="FinishSequenceStarted"/>.</summary>
    public static void RaiseFinishSequenceStarted() => FinishSequenceStarted?.Invoke();
}
