namespace PodiumDash.Analytics.Sdk;

/// <summary>The engine's own analytics service: named custom events with a parameter table. Main thread only.</summary>
public interface IEngineAnalyticsService
{
    /// <summary>Sends a custom event at once.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="parameters">The parameters in their enumeration order, an empty table, or null for none.</param>
    void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters);
}
