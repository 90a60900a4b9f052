/*
 * Starts the social and analytics services together through `AnalyticsServices.Start` and checks
 * the whole journal of a first session, across all three services. One event is reported before
 * the identity is ready and one after, so the expected order covers both the waiting path and the
 * direct one.
 */
using TarvelAnalytics;
using TarvelAnalytics.Fakes;
using TarvelFacebook.Fakes;
using Xunit;

namespace PodiumDash.Analytics.Tests;

public sealed class AnalyticsServicesTests : AnalyticsTestHost
{
    [Fact]
    public void A_first_run_records_the_social_start_up_at_once_and_game_analytics_once_the_gm_client_is_ready()
    {
        var identity = new FakeAnalyticsIdentitySource { PlayerId = 12, IsFirstSession = true };
        var services = AnalyticsServices.Start(DataFolderPath, identity, new FakeTrackingAuthorizationSource());
        Host.Run(2);
        QelAnalyticsController.Report("LevelStarted", parameters: new() { ["Level"] = 1 });

        identity.MakeReady();
        QelAnalyticsController.ReportFirstLevelCompleted();

        // The first engine event is LevelStarted, sent at once. Readiness then brings the custom
        // id, the start-up, FirstOpen on both services and the waiting LevelStarted; the last pair
        // is FirstLevelCompleted.
        string[] expected =
        [
            "Facebook/Init", "Facebook/SetAdvertiserTrackingEnabled", "Facebook/ActivateApp",
            "EngineAnalytics/CustomEvent", "GameAnalytics/SetCustomId", "GameAnalytics/Initialize",
            "EngineAnalytics/CustomEvent", "GameAnalytics/NewDesignEvent", "GameAnalytics/NewDesignEvent",
            "EngineAnalytics/CustomEvent", "GameAnalytics/NewDesignEvent",
        ];
        var lines = ReadJournal();
        Assert.Equal(expected, lines.Select(l => l.GetProperty("service").GetString() + "/" + l.GetProperty("call").GetString()));
        // The two services see different orders: FirstOpen overtakes LevelStarted on Game
        // Analytics, where that event was waiting, but follows it on the engine service.
        Assert.Equal(["FirstOpen", "LevelStarted:Level_1", "FirstLevelCompleted"], services.GameAnalytics.SentDesignEvents);
        Assert.Equal(["LevelStarted", "FirstOpen", "FirstLevelCompleted"], services.EngineAnalytics.SentEvents.Select(e => e.EventName));
        Assert.Same(services.Controller, services.Controller.SceneObject.GetComponent<QelAnalyticsController>());
    }
}
