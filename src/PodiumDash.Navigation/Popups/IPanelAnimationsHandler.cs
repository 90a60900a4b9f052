namespace TarvelNavigation;

/// <summary>
/// A panel with entrance animations of its own: popups wait until they have finished (or were skipped).
/// </summary>
public interface IPanelAnimationsHandler
{
    /// <summary>Raised when the panel's entrance animations have all finished; true when they were skipped.</summary>
    event Action<bool>? AllAnimationsFinished;

    /// <summary>Whether the entrance animations have finished.</summary>
    bool IsAnimationsFinished();
}
