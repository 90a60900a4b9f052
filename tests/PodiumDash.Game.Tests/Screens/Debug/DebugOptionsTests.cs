/*
 * Tests the logic behind the debug options against a player record kept in an in-memory
 * preferences store. xUnit builds a new instance of the class for each test case, so the store,
 * the player data and the wipe counter start fresh every time. Tests get their DebugOptions from
 * Options(), call its setters or actions, and then look at what reached the player data, the
 * store, the counter or the analytics event. The league text also depends on an open game over
 * panel, so those two tests build a ScreensRig as well.
 */
using Plugins.ZibStats;
using PodiumDash.Engine.Storage;
using PodiumDash.Game.Data;
using PodiumDash.Game.Screens.Debug;
using PodiumDash.Game.Screens.Leaderboard;
using TarvelAnalytics;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Debug;

public sealed class DebugOptionsTests : IDisposable
{
    /// <summary>
    /// Two leagues make 0 and 1 the valid indexes, which the clamping cases below rely on.
    /// </summary>
    private static readonly LeaderboardContent _leagues = new(
        [new LeagueData("ROOKIE", 30, 2, 4), new LeagueData("PRO", 60, 5, 9)], ["Ada"], ["fr"]);

    private readonly PreferencesStore _store = PreferencesStore.OpenInMemory();
    private readonly PlayerData _data;
    private int _wipes;

    public DebugOptionsTests()
    {
        var stats = new PlayerStats(_store);
        stats.Initialize(PlayerData.CreateStats());
        _data = new PlayerData(stats);
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Each call builds a new DebugOptions over the same player data and counter, so two calls in
    /// one test share state only through those fields.
    /// </summary>
    private DebugOptions Options() => new(new DebugOptionsServices
    {
        WipeAndQuit = () => _wipes++,
        PlayerData = () => _data,
        Gm = () => null,
        Leaderboard = _leagues,
    });

    [Fact]
    public void WithoutAGmPlayerIdTheIdReadsNotInitializedYet()
    {
        Assert.Equal("Not Initialized yet.", Options().PlayerId);
        Assert.Equal("GM : ", Options().ConnectedServer);
    }

    [Fact]
    public void WithNoGameOverPanelTheLeagueDataIsEmpty()
    {
        using var rig = new ScreensRig();
        Assert.Equal(string.Empty, Options().LeagueData);
    }

    [Fact]
    public void WithTheGameOverPanelOpenTheLeagueDataListsItsLeagues()
    {
        using var rig = new ScreensRig(leaderboard: _leagues);
        rig.Screens.ShowGameOver(true, 100, () => { });
        rig.Host.Step();

        Assert.Equal(
            "\nLeague Name: ROOKIE\nTotal Competitors: 30\nMin Progress: 2\nMax Progress: 4\n" +
            "\nLeague Name: PRO\nTotal Competitors: 60\nMin Progress: 5\nMax Progress: 9\n",
            Options().LeagueData);
    }

    /// <summary>
    /// With two leagues the highest index is 1, so 99 is stored as 1. The lower limit is -1 and not
    /// 0, so -40 becomes -1, a player who has not entered a league yet.
    /// </summary>
    [Theory]
    [InlineData(99, 1)]
    [InlineData(1, 1)]
    [InlineData(-40, -1)]
    public void TheLeagueEditorKeepsTheLeagueInTheTable(int typed, int stored)
    {
        var options = Options();
        options.League = typed;

        Assert.Equal(stored, _data.LeaderboardLeagueIndex);
        Assert.Equal(stored, options.League);
    }

    [Fact]
    public void TheLevelAndRankEditorsStoreAtOnceAndStayAtOneOrMore()
    {
        var options = Options();
        options.Level = 7;
        options.PositionInTheLeague = 12;
        Assert.Equal(7, _data.PlayerLevel);
        Assert.Equal(12, _data.LeaderboardPosition);
        // Reading the store straight after the setter, with no save call between, proves the value
        // is written at once.
        Assert.Equal(7, _store.GetInt(StatKeys.PlayerLevel));

        options.Level = -3;
        options.PositionInTheLeague = 0;
        Assert.Equal(1, _data.PlayerLevel);
        Assert.Equal(1, _data.LeaderboardPosition);
    }

    [Fact]
    public void AnAbTestUpdateThatCannotBeSentKeepsTheDataAndTheGameRunning()
    {
        var options = Options();
        // A marker value: it would be gone if either A/B test action cleared the store.
        _store.SetInt("Keep", 5);

        options.UpdateAbTest();
        options.ClearAbTest();

        Assert.Equal(0, _wipes);
        Assert.Equal(5, _store.GetInt("Keep"));
        Assert.Contains("nothing was sent", options.AbTestStatus, StringComparison.Ordinal);
    }

    [Fact]
    public void ClearPrefsWipesAndQuits()
    {
        Options().ClearPrefs();
        Assert.Equal(1, _wipes);
    }

    [Fact]
    public void TheAnalyticsTestEventsCarryTheirParameters()
    {
        var seen = new List<(string Name, float? Value, string Parameters)>();
        void OnReport(string name, float? value, OrderedDictionary<string, object?>? parameters)
        {
            // The event is static and may carry other reports, so only the test events are kept.
            // For the same reason the handler is removed in the finally block, or it would outlive
            // this test.
            if (name.StartsWith("Test Event", StringComparison.Ordinal))
            {
                // The type name is part of the text, so 33 sent as a string would read 33(String)
                // and fail.
                seen.Add((name, value, string.Join(",", parameters!.Select(p => $"{p.Key}={p.Value}({p.Value?.GetType().Name})"))));
            }
        }

        QelAnalyticsController.ReportSent += OnReport;
        try
        {
            Options().SendStringAndIntParameter();
            Options().SendOnlyStringParameter();
        }
        finally
        {
            QelAnalyticsController.ReportSent -= OnReport;
        }

        Assert.Equal(
            [
                ("Test Event 1", (float?)null, "TestKey1=TestValue1(String),TestKey2=33(Int32)"),
                ("Test Event 2", (float?)null, "TestKey1=TestValue1(String),TestKey2=TestValue2(String)"),
            ],
            seen);
    }
}
