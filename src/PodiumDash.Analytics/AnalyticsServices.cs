using PodiumDash.Analytics.Recording;
using PodiumDash.Analytics.Sdk;
using PodiumDash.Engine.Scenes;
using TarvelAnalytics;
using TarvelFacebook;

namespace PodiumDash.Analytics;

/// <summary>
/// The desktop analytics and social services of one run, started in one call: the record file in the data folder,
/// the three service stand-ins over it, the analytics controller in the running scene, and the social SDK
/// controller. The properties let tests and the debug panel see what was recorded.
/// </summary>
public sealed class AnalyticsServices
{
    private AnalyticsServices(AnalyticsJournal journal)
    {
        Journal = journal;
        GameAnalytics = new DesktopGameAnalytics(journal);
        EngineAnalytics = new DesktopEngineAnalytics(journal);
        Facebook = new DesktopFacebookSdk(journal);
    }

    /// <summary>The run's record file ("analytics.jsonl" in the data folder).</summary>
    public AnalyticsJournal Journal { get; }

    public DesktopGameAnalytics GameAnalytics { get; }

    public DesktopEngineAnalytics EngineAnalytics { get; }

    public DesktopFacebookSdk Facebook { get; }

    /// <summary>The analytics controller placed in the scene by <see cref="Start"/>.</summary>
    public QelAnalyticsController Controller { get; private set; } = null!;

    /// <summary>
    /// Starts analytics for this run. Call once at start-up on the main thread, with an engine host running and the
    /// preferences bound, before anything reports an event. The GameAnalytics side then waits for
    /// <paramref name="identity"/> to become ready; the engine side and the social SDK start at once.
    /// </summary>
    /// <param name="dataFolder">The game's data folder; the record file goes there.</param>
    /// <param name="identity">The GM client's readiness, player id and first-session flag.</param>
    /// <param name="tracking">The GM client's tracking-authorisation state.</param>
    /// <param name="timeProvider">Clock for the record's time stamps; the system clock when null.</param>
    /// <exception cref="InvalidOperationException">No engine host is running, or no preferences store is bound.</exception>
    public static AnalyticsServices Start(
        string dataFolder,
        IAnalyticsIdentitySource identity,
        ITrackingAuthorizationSource tracking,
        TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(tracking);
        var services = new AnalyticsServices(new AnalyticsJournal(dataFolder, timeProvider));
        services.Controller = new SceneObject("Analytics")
            .AddComponent(new QelAnalyticsController(identity, services.GameAnalytics, services.EngineAnalytics));
        QelFacebookController.Initialize(services.Facebook, tracking);
        return services;
    }
}
