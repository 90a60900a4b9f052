/*
 * Hands one journal to both desktop analytics services and pairs them with a fake identity, so a
 * test can start the controller and then read back, as plain strings, what each service recorded.
 */
using PodiumDash.Analytics.Recording;
using PodiumDash.Analytics.Sdk;
using PodiumDash.Engine.Scenes;
using TarvelAnalytics;
using TarvelAnalytics.Fakes;

namespace PodiumDash.Analytics.Tests.Analytics;

/// <summary>One run's analytics wiring as the game builds it: the desktop services over a journal in the data folder.</summary>
public sealed class AnalyticsRun
{
    public AnalyticsRun(string dataFolder, long playerId = 4711, bool firstSession = false)
    {
        // Created first because both services below are given this same instance.
        Journal = new AnalyticsJournal(dataFolder);
        GameAnalytics = new DesktopGameAnalytics(Journal);
        EngineAnalytics = new DesktopEngineAnalytics(Journal);
        Identity = new FakeAnalyticsIdentitySource { PlayerId = playerId, IsFirstSession = firstSession };
    }

    public AnalyticsJournal Journal { get; }

    public DesktopGameAnalytics GameAnalytics { get; }

    public DesktopEngineAnalytics EngineAnalytics { get; }

    public FakeAnalyticsIdentitySource Identity { get; }

    /// <summary>
    /// Null until Start, then the controller made by the latest Start call.
    /// </summary>
    public QelAnalyticsController? Controller { get; private set; }

    /// <summary>Puts the controller in the running scene; it starts at once.</summary>
    public QelAnalyticsController Start()
    {
        Controller = new SceneObject("Analytics").AddComponent(new QelAnalyticsController(Identity, GameAnalytics, EngineAnalytics));
        return Controller;
    }

    /// <summary>
    /// Copies the names into a new list in SentEvents order, so a list already returned does not
    /// grow with later events.
    /// </summary>
    public List<string> EngineEventNames()
    {
        var names = new List<string>();
        foreach (var sent in EngineAnalytics.SentEvents)
        {
            names.Add(sent.EventName);
        }

        return names;
    }

    public List<string> GameAnalyticsCalls()
    {
        var calls = new List<string>();
        foreach (var call in GameAnalytics.Calls)
        {
            // Only a null argument drops the colon: call "A" with argument "b" gives "A:b",
            // without one just "A".
            calls.Add(call.Argument is null ? call.Call : call.Call + ":" + call.Argument);
        }

        return calls;
    }
}
