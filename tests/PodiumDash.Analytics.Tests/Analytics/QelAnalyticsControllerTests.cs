/*
 * Runs the analytics controller in a test engine host and checks what each of its two services
 * receives, in which order and how often. A test typically builds a run over the data folder,
 * starts its controller, makes the GM identity ready and reports through the controller's static
 * methods. Results are read from the run's recorded calls or from the journal. The point at which
 * the identity becomes ready matters most: Game Analytics work waits for it, while ordinary
 * reports go to the engine service at once. Tests that call Restart check what one launch leaves
 * behind for the next, so their runs share one data folder.
 */
using PodiumDash.Analytics.Sdk;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Storage;
using TarvelAnalytics;
using Xunit;

namespace PodiumDash.Analytics.Tests.Analytics;

public sealed class QelAnalyticsControllerTests : AnalyticsTestHost
{
    /// <summary>
    /// Insertion order matters: the first four entries end up in the design event id and the last
    /// two are cut from it. Numbers and strings are mixed so that the journal check can tell 2 from
    /// "True" by its quotes.
    /// </summary>
    private static OrderedDictionary<string, object?> OverlayParameters() => new()
    {
        ["AbTestId"] = 2,
        ["AbTestGroup"] = 1,
        ["Result"] = "Later",
        ["AtStart"] = "True",
        ["IsInitial"] = "False",
        ["Count"] = 3,
    };

    [Fact]
    public void A_first_session_sends_FirstOpen_once_after_the_sdk_has_its_custom_id_and_has_started()
    {
        var run = new AnalyticsRun(DataFolderPath, playerId: 90210, firstSession: true);
        run.Start();
        // These frames pass without an identity, and even the engine service stays empty: unlike
        // an ordinary report, FirstOpen waits for the GM client before going to either service.
        Host.Run(3);
        Assert.Empty(run.EngineAnalytics.SentEvents);
        Assert.Empty(run.GameAnalytics.Calls);

        run.Identity.MakeReady();
        // Reported with no frame in between, so FirstOpen must already have been sent or queued by
        // the time MakeReady returns; otherwise LevelStarted would come first.
        QelAnalyticsController.Report("LevelStarted");
        Host.Run(3);

        Assert.Equal(["FirstOpen", "LevelStarted"], run.EngineEventNames());
        // The custom id has to precede Initialize, and both precede the first design event. The
        // same list is compared with the recorded calls and with the journal, so the two records
        // must agree.
        string[] expected = ["SetCustomId:90210", "Initialize", "NewDesignEvent:FirstOpen", "NewDesignEvent:LevelStarted"];
        Assert.Equal(expected, run.GameAnalyticsCalls());
        Assert.Equal(expected, JournalCalls(DesktopGameAnalytics.ServiceName));
        Assert.Equal(["CustomEvent:FirstOpen", "CustomEvent:LevelStarted"], JournalCalls(DesktopEngineAnalytics.ServiceName));
    }

    [Fact]
    public void A_later_session_sends_no_FirstOpen_but_still_starts_the_sdk()
    {
        var run = new AnalyticsRun(DataFolderPath, firstSession: false);
        run.Start();
        run.Identity.MakeReady();

        Assert.Empty(run.EngineAnalytics.SentEvents);
        // No frame is run after MakeReady, so the SDK start has to happen within that call. 4711
        // is the player id a run has when the test passes none.
        Assert.Equal(["SetCustomId:4711", "Initialize"], run.GameAnalyticsCalls());
    }

    [Fact]
    public void An_offline_first_launch_sends_FirstOpen_at_the_first_later_start_that_reaches_the_server_and_never_again()
    {
        // First launch: the server is never reached.
        var offline = new AnalyticsRun(DataFolderPath, firstSession: true);
        // MakeReady is never called on this run, which is how the test plays a server that is not
        // reached.
        offline.Start();
        Host.Run(3);
        Assert.Empty(offline.EngineAnalytics.SentEvents);

        // Second launch, still offline: no longer the first session, and still nothing to send it with.
        Restart();
        // With firstSession false, a later FirstOpen can only come from what the first launch left
        // stored, not from this flag.
        var stillOffline = new AnalyticsRun(DataFolderPath, firstSession: false);
        stillOffline.Start();
        Host.Run(3);
        Assert.Empty(stillOffline.EngineAnalytics.SentEvents);

        // Third launch reaches the server: the debt is paid once, to both services.
        Restart();
        var online = new AnalyticsRun(DataFolderPath, playerId: 31337, firstSession: false);
        online.Start();
        online.Identity.MakeReady();
        Assert.Equal(["FirstOpen"], online.EngineEventNames());
        Assert.Equal(["SetCustomId:31337", "Initialize", "NewDesignEvent:FirstOpen"], online.GameAnalyticsCalls());

        Restart();
        // A fourth launch, also with a ready identity, shows that sending FirstOpen cleared the
        // debt.
        var later = new AnalyticsRun(DataFolderPath, firstSession: false);
        later.Start();
        later.Identity.MakeReady();
        Assert.Empty(later.EngineAnalytics.SentEvents);
    }

    [Fact]
    public void A_gm_client_ready_before_the_controller_starts_still_gets_FirstOpen_to_both_services()
    {
        var run = new AnalyticsRun(DataFolderPath, firstSession: true);
        // Readiness comes before Start here, so a controller that only listened for a later change
        // would miss it; it must also notice an identity that is already ready.
        run.Identity.MakeReady();
        run.Start();

        Assert.Equal(["FirstOpen"], run.EngineEventNames());
        Assert.Equal(["SetCustomId:4711", "Initialize", "NewDesignEvent:FirstOpen"], run.GameAnalyticsCalls());
    }

    [Fact]
    public void Reports_before_the_gm_client_is_ready_reach_the_engine_at_once_and_game_analytics_afterwards_in_order()
    {
        var run = new AnalyticsRun(DataFolderPath);
        run.Start();
        QelAnalyticsController.Report("A");
        QelAnalyticsController.Report("B", parameters: new() { ["Level"] = 3 });

        Assert.Equal(["A", "B"], run.EngineEventNames());
        Assert.Empty(run.GameAnalytics.Calls);

        run.Identity.MakeReady();
        QelAnalyticsController.Report("C");

        // Waiting reports follow the SDK start in the order they were made, and C comes after
        // them. A parameter is added to the id as name, underscore, value: Level = 3 turns B into
        // "B:Level_3".
        Assert.Equal(["SetCustomId:4711", "Initialize", "NewDesignEvent:A", "NewDesignEvent:B:Level_3", "NewDesignEvent:C"],
            run.GameAnalyticsCalls());
        Assert.Equal(["A", "B", "C"], run.EngineEventNames());
    }

    [Fact]
    public void Without_a_ready_gm_client_game_analytics_gets_nothing_and_the_engine_gets_everything()
    {
        var run = new AnalyticsRun(DataFolderPath, firstSession: true);
        run.Start();
        for (var i = 0; i < 5; i++)
        {
            QelAnalyticsController.Report("E" + i);
        }

        QelAnalyticsController.ReportFirstLevelCompleted();
        Host.Run(10);

        // FirstOpen is missing although this is a first session, because it needs the identity.
        // FirstLevelCompleted does not wait for it and reaches the engine at once.
        Assert.Equal(["E0", "E1", "E2", "E3", "E4", "FirstLevelCompleted"], run.EngineEventNames());
        Assert.Empty(run.GameAnalytics.Calls);
        Assert.Empty(JournalCalls(DesktopGameAnalytics.ServiceName));
    }

    [Fact]
    public void Six_parameters_give_a_four_parameter_design_event_id_and_all_six_engine_parameters_in_order()
    {
        var run = new AnalyticsRun(DataFolderPath);
        run.Start();
        run.Identity.MakeReady();

        QelAnalyticsController.Report("ATTCustomOverlay", parameters: OverlayParameters());

        const string id = "ATTCustomOverlay:AbTestId_2:AbTestGroup_1:Result_Later:AtStart_True";
        Assert.Equal([id], run.GameAnalytics.SentDesignEvents);
        // Five parts are the event name plus four parameters, the most a design event id may hold;
        // IsInitial and Count reach only the engine service.
        Assert.Equal(5, id.Split(':').Length);

        var sent = Assert.Single(run.EngineAnalytics.SentEvents);
        Assert.NotNull(sent.Parameters);
        Assert.Equal(["AbTestId", "AbTestGroup", "Result", "AtStart", "IsInitial", "Count"], sent.Parameters.Select(p => p.Key));

        // Single also proves that the report wrote just one engine line. GetRawText keeps the JSON
        // quotes, so a number turned into a string would fail the comparison.
        var line = ReadJournal().Single(l => l.GetProperty("service").GetString() == DesktopEngineAnalytics.ServiceName);
        var written = line.GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetRawText());
        Assert.Equal(["AbTestId=2", "AbTestGroup=1", "Result=\"Later\"", "AtStart=\"True\"", "IsInitial=\"False\"", "Count=3"], written);
    }

    [Fact]
    public void An_empty_parameter_table_gives_the_bare_name_to_game_analytics_and_the_empty_table_to_the_engine()
    {
        var run = new AnalyticsRun(DataFolderPath);
        run.Start();
        run.Identity.MakeReady();

        QelAnalyticsController.Report("Empty", parameters: []);
        QelAnalyticsController.Report("None");

        Assert.Equal(["Empty", "None"], run.GameAnalytics.SentDesignEvents);
        Assert.Equal(1, CountLog("You have tried to send an event with empty parameters dictionary in Empty event."));
        var empty = run.EngineAnalytics.SentEvents[0];
        Assert.NotNull(empty.Parameters);
        Assert.Empty(empty.Parameters);
        // A missing table stays null and is not turned into an empty one; the journal keeps the
        // same difference as "null" against "{}".
        Assert.Null(run.EngineAnalytics.SentEvents[1].Parameters);

        var lines = ReadJournal().Where(l => l.GetProperty("service").GetString() == DesktopEngineAnalytics.ServiceName).ToList();
        Assert.Equal("{}", lines[0].GetProperty("parameters").GetRawText());
        Assert.Equal("null", lines[1].GetProperty("parameters").GetRawText());
    }

    [Fact]
    public void Reusing_a_parameter_table_after_a_report_does_not_change_the_waiting_design_event()
    {
        var run = new AnalyticsRun(DataFolderPath);
        run.Start();
        var parameters = new OrderedDictionary<string, object?> { ["Level"] = 1 };
        QelAnalyticsController.Report("Level", parameters: parameters);
        // The same table is changed while the design event still waits for the identity. The
        // expected Level_1 means the values must be captured at the report, not when the event is
        // finally sent.
        parameters["Level"] = 2;

        run.Identity.MakeReady();

        Assert.Equal(["Level:Level_1"], run.GameAnalytics.SentDesignEvents);
    }

    [Fact]
    public void FirstLevelCompleted_is_sent_exactly_once_across_three_restarts()
    {
        for (var session = 0; session < 3; session++)
        {
            if (session > 0)
            {
                Restart();
            }

            var run = new AnalyticsRun(DataFolderPath, firstSession: session == 0);
            run.Start();
            Host.Run(2);
            run.Identity.MakeReady();
            // Two calls in each of three sessions make six reports, of which only the very first
            // may send. The repeat within a session and the repeat after a restart are both
            // covered.
            QelAnalyticsController.ReportFirstLevelCompleted();
            QelAnalyticsController.ReportFirstLevelCompleted();
            Host.Run(2);
        }

        Assert.Equal(1, Preferences.GetInt("gmFirstLevelCompleted"));
        Assert.Single(JournalCalls(DesktopEngineAnalytics.ServiceName), c => c == "CustomEvent:FirstLevelCompleted");
        Assert.Single(JournalCalls(DesktopGameAnalytics.ServiceName), c => c == "NewDesignEvent:FirstLevelCompleted");
        Assert.Single(JournalCalls(DesktopEngineAnalytics.ServiceName), c => c == "CustomEvent:FirstOpen");
        // Three Initialize entries show that the journal spans all three sessions, so the single
        // entries above hold for the whole sequence and not just for the last launch.
        Assert.Equal(3, JournalCalls(DesktopGameAnalytics.ServiceName).Count(c => c == "Initialize"));
    }

    [Fact]
    public void An_install_with_the_older_first_level_key_never_sends_FirstLevelCompleted()
    {
        // The stored value is 0 and the event is still held back, so the presence of the older key
        // counts, not its value.
        Preferences.SetInt("facebookFirstLevelCompleted", 0);
        var run = new AnalyticsRun(DataFolderPath);
        run.Start();
        run.Identity.MakeReady();

        QelAnalyticsController.ReportFirstLevelCompleted();

        Assert.Empty(run.EngineAnalytics.SentEvents);
        Assert.Empty(run.GameAnalytics.SentDesignEvents);
        Assert.Equal(1, Preferences.GetInt("gmFirstLevelCompleted"));
    }

    [Fact]
    public void FirstLevelCompleted_reported_before_the_controller_runs_is_kept_for_a_later_report()
    {
        QelAnalyticsController.ReportFirstLevelCompleted();
        // The key must stay unset when nothing was sent, because a stored 1 would suppress the
        // event in every later report.
        Assert.False(Preferences.HasKey("gmFirstLevelCompleted"));
        Assert.Equal(1, CountLog("reported before the analytics controller started"));

        var run = new AnalyticsRun(DataFolderPath);
        run.Start();
        QelAnalyticsController.ReportFirstLevelCompleted();

        Assert.Equal(["FirstLevelCompleted"], run.EngineEventNames());
    }

    [Fact]
    public void Every_event_reaches_the_engine_service_before_game_analytics()
    {
        var run = new AnalyticsRun(DataFolderPath);
        var controller = run.Start();
        run.Identity.MakeReady();
        QelAnalyticsController.Report("Order");

        Assert.Equal("Engine Analytics", controller.Connectors[SupportedAnalyticsTools.EngineAnalytics].ConnectorName);
        Assert.Equal("Game Analytics", controller.Connectors[SupportedAnalyticsTools.GameAnalytics].ConnectorName);
        var services = ReadJournal().Select(l => l.GetProperty("service").GetString()).ToList();
        // The first two entries are SetCustomId and Initialize; the last two are the one report,
        // engine first.
        Assert.Equal(
            [DesktopGameAnalytics.ServiceName, DesktopGameAnalytics.ServiceName, DesktopEngineAnalytics.ServiceName, DesktopGameAnalytics.ServiceName],
            services);
    }

    [Fact]
    public void A_second_controller_in_the_same_scene_removes_itself_and_reports_are_not_doubled()
    {
        var run = new AnalyticsRun(DataFolderPath);
        run.Start();
        // The second run records its calls separately, so an empty list there shows that the
        // duplicate forwarded nothing.
        var second = new AnalyticsRun(DataFolderPath);
        var duplicate = second.Start();
        // Destruction takes effect with the frame, so one step is needed before IsDestroyed is
        // checked.
        Host.Step();

        QelAnalyticsController.Report("Once");

        Assert.True(duplicate.SceneObject.IsDestroyed);
        Assert.Equal(["Once"], run.EngineEventNames());
        Assert.Empty(second.EngineAnalytics.SentEvents);
        Assert.Equal(1, CountLog("a second analytics controller woke"));
    }

    [Fact]
    public void A_destroyed_controller_stops_its_connectors_and_drops_their_waiting_work()
    {
        var run = new AnalyticsRun(DataFolderPath);
        var controller = run.Start();
        QelAnalyticsController.Report("Before");
        SceneObject.Destroy(controller.SceneObject);
        Host.Step();

        QelAnalyticsController.Report("After");
        // "Before" was still waiting for Game Analytics when the controller was destroyed. Making
        // the identity ready afterwards shows that neither the queued event nor the SDK start is
        // carried out.
        run.Identity.MakeReady();

        Assert.False(QelAnalyticsController.IsRunning);
        Assert.Equal(["Before"], run.EngineEventNames());
        Assert.Empty(run.GameAnalytics.Calls);
    }

    [Fact]
    public void Value_to_sum_is_ignored_by_both_services()
    {
        var run = new AnalyticsRun(DataFolderPath);
        run.Start();
        run.Identity.MakeReady();

        // The second positional argument is the value to sum, which is why other tests pass their
        // table by name. The 12.5 must appear neither in the design event id nor as an engine
        // parameter.
        QelAnalyticsController.Report("Scored", 12.5f);

        Assert.Equal(["Scored"], run.GameAnalytics.SentDesignEvents);
        Assert.Null(Assert.Single(run.EngineAnalytics.SentEvents).Parameters);
    }
}
