using PodiumDash.Analytics.Recording;

namespace PodiumDash.Analytics.Sdk;

/// <summary>A custom event as the engine analytics stand-in received it.</summary>
/// <param name="EventName">The event's name.</param>
/// <param name="Parameters">A copy of the parameters in their order, or null when the event had none.</param>
public sealed record RecordedCustomEvent(string EventName, IReadOnlyList<KeyValuePair<string, object?>>? Parameters);

/// <summary>
/// The desktop stand-in for the engine's analytics service: each custom event is appended to the
/// <see cref="AnalyticsJournal"/> (service "EngineAnalytics", call "CustomEvent", with "eventName" and "parameters",
/// an object in the parameters' order or null) and kept in <see cref="SentEvents"/>. Main thread only.
/// </summary>
public sealed class DesktopEngineAnalytics : IEngineAnalyticsService
{
    /// <summary>The service name used in the journal.</summary>
    public const string ServiceName = "EngineAnalytics";

    private readonly AnalyticsJournal _journal;
    private readonly List<RecordedCustomEvent> _sent = [];

    /// <summary>Creates the stand-in over the run's journal.</summary>
    public DesktopEngineAnalytics(AnalyticsJournal journal)
    {
        ArgumentNullException.ThrowIfNull(journal);
        _journal = journal;
    }

    /// <summary>The events received, in order.</summary>
    public IReadOnlyList<RecordedCustomEvent> SentEvents => _sent;

    /// <inheritdoc/>
    /// <exception cref="ArgumentNullException"><paramref name="eventName"/> is null.</exception>
    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var copy = parameters is null ? null : new List<KeyValuePair<string, object?>>(parameters);
        _sent.Add(new RecordedCustomEvent(eventName, copy));
        _journal.Append(ServiceName, "CustomEvent", w =>
        {
            w.WriteString("eventName", eventName);
            if (copy is null)
            {
                w.WriteNull("parameters");
                return;
            }

            w.WriteStartObject("parameters");
            foreach (var pair in copy)
            {
                w.WritePropertyName(pair.Key);
                AnalyticsJournal.WriteValue(w, pair.Value);
            }

            w.WriteEndObject();
        });
    }
}
