using PodiumDash.Analytics.Recording;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Analytics.Sdk;

/// <summary>
/// The desktop stand-in for the GameAnalytics SDK, which has no desktop build. Calls that the service would act on
/// are appended to the <see cref="AnalyticsJournal"/> (service "GameAnalytics") and kept in <see cref="Calls"/>.
/// <para>
/// Nothing is sent before the SDK knows who the user is: <see cref="Initialize"/> needs a custom id first, and design
/// events that arrive before the SDK has started are held (up to <see cref="MaxHeldEvents"/>, the oldest dropped
/// first) and sent, in arrival order, right after the initialisation is recorded. A custom id set after start-up is
/// ignored, as is a second start. Refused calls give a warning in the engine log and are not recorded.
/// </para>
/// Main thread only.
/// </summary>
public sealed class DesktopGameAnalytics : IGameAnalyticsSdk
{
    /// <summary>The service name used in the journal.</summary>
    public const string ServiceName = "GameAnalytics";

    /// <summary>How many design events wait for the start-up at most.</summary>
    public const int MaxHeldEvents = 500;

    private readonly AnalyticsJournal _journal;
    private readonly Queue<string> _held = new();
    private readonly List<RecordedCall> _calls = [];
    private readonly List<string> _sentDesignEvents = [];

    /// <summary>Creates the stand-in over the run's journal.</summary>
    public DesktopGameAnalytics(AnalyticsJournal journal)
    {
        ArgumentNullException.ThrowIfNull(journal);
        _journal = journal;
    }

    /// <summary>The custom id accepted before start-up, or null.</summary>
    public string? CustomId { get; private set; }

    /// <summary>True once <see cref="Initialize"/> has been accepted.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Design events waiting for the start-up.</summary>
    public int HeldEventCount => _held.Count;

    /// <summary>The recorded calls, in the order they reached the service.</summary>
    public IReadOnlyList<RecordedCall> Calls => _calls;

    /// <summary>The ids of the design events sent, in order.</summary>
    public IReadOnlyList<string> SentDesignEvents => _sentDesignEvents;

    /// <inheritdoc/>
    /// <remarks>Null, empty, or after start-up: refused with a warning.</remarks>
    public void SetCustomId(string customId)
    {
        if (string.IsNullOrEmpty(customId))
        {
            EngineLog.Warning("GameAnalytics: an empty custom id was refused.");
            return;
        }

        if (IsInitialized)
        {
            EngineLog.Warning("GameAnalytics: the custom id can only be set before the SDK starts; the new one was ignored.");
            return;
        }

        CustomId = customId;
        _calls.Add(new RecordedCall("SetCustomId", customId));
        _journal.Append(ServiceName, "SetCustomId", w => w.WriteString("customId", customId));
    }

    /// <inheritdoc/>
    /// <remarks>Without a custom id, or a second time: refused with a warning. On success the held events follow.</remarks>
    public void Initialize()
    {
        if (IsInitialized)
        {
            EngineLog.Warning("GameAnalytics: the SDK has already started.");
            return;
        }

        if (CustomId is null)
        {
            EngineLog.Warning("GameAnalytics: the SDK cannot start before it has a custom id; design events stay held.");
            return;
        }

        IsInitialized = true;
        _calls.Add(new RecordedCall("Initialize", null));
        _journal.Append(ServiceName, "Initialize");
        while (_held.Count > 0)
        {
            Send(_held.Dequeue());
        }
    }

    /// <inheritdoc/>
    /// <remarks>Null or empty ids are refused with a warning; before start-up the event is held.</remarks>
    public void NewDesignEvent(string eventId)
    {
        if (string.IsNullOrEmpty(eventId))
        {
            EngineLog.Warning("GameAnalytics: a design event without an id was refused.");
            return;
        }

        if (!IsInitialized)
        {
            if (_held.Count >= MaxHeldEvents)
            {
                EngineLog.Warning("GameAnalytics: too many design events wait for the SDK to start; the oldest was dropped.");
                _held.Dequeue();
            }

            _held.Enqueue(eventId);
            return;
        }

        Send(eventId);
    }

    private void Send(string eventId)
    {
        _sentDesignEvents.Add(eventId);
        _calls.Add(new RecordedCall("NewDesignEvent", eventId));
        _journal.Append(ServiceName, "NewDesignEvent", w => w.WriteString("eventId", eventId));
    }
}
