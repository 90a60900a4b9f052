/*
 * Exercises the player's saved numbers through three layers: PlayerData properties, the
 * PlayerStats they read and write, and the PreferencesStore underneath. A set clamps the value,
 * marks the stat dirty and raises Changed, but reaches the store only through a save, a credited
 * reward or the periodic routine. Opening the same path again plays the part of a restarted game.
 * Each test has its own temporary folder, so stored values do not leak between tests.
 */
using Plugins.ZibStats;
using Plugins.ZibStats.Models;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Storage;
using PodiumDash.Game.Data;
using Xunit;

namespace PodiumDash.Game.Tests.Data;

public sealed class PlayerDataTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("podium-stats-").FullName;
    /// <summary>
    /// Every opened store is kept so that Dispose can close it before deleting the folder; an open
    /// database file can make the delete fail on Windows.
    /// </summary>
    private readonly List<PreferencesStore> _stores = [];

    private string StorePath => Path.Combine(_folder, "preferences.db");

    public void Dispose()
    {
        foreach (var store in _stores)
        {
            store.Dispose();
        }

        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each call opens another connection to the same file while earlier ones stay open, so a later
    /// store sees just what was really written.
    /// </summary>
    private PreferencesStore OpenStore()
    {
        var store = PreferencesStore.Open(StorePath);
        _stores.Add(store);
        return store;
    }

    /// <summary>
    /// Initialize has to run before PlayerData is used: it takes the stat definitions and brings in
    /// stored values, or writes defaults for missing ones.
    /// </summary>
    private PlayerData Load(PreferencesStore store)
    {
        var stats = new PlayerStats(store);
        stats.Initialize(PlayerData.CreateStats());
        return new PlayerData(stats);
    }

    [Fact]
    public void A_first_launch_writes_every_default_and_leaves_nothing_dirty()
    {
        var store = OpenStore();
        var data = Load(store);

        // The -99 fallback separates a stored default from a missing key; with a fallback of 0
        // this line would pass even if nothing had been written.
        Assert.Equal(0, store.GetInt(StatKeys.CurrencyAmount, -99));
        Assert.Equal(1, store.GetInt(StatKeys.PlayerLevel, -99));
        Assert.Equal(-1, store.GetInt(StatKeys.LeaderboardLeagueTypeIndex, -99));
        Assert.Equal(1, store.GetInt(StatKeys.LeaderboardPosition, -99));
        Assert.True(store.GetBool(StatKeys.Vibration));
        Assert.True(store.HasKey(StatKeys.FirstLevelCompleted));
        Assert.All(data.PlayerStats.Stats.Values, s => Assert.False(s.IsDirty));
    }

    /// <summary>
    /// The rows show the lower bounds: 0 for currency, 1 for level and position, -1 for the league
    /// index. A value within bounds, 1234, is stored as given.
    /// </summary>
    [Theory]
    [InlineData(StatKeys.CurrencyAmount, -5, 0)]
    [InlineData(StatKeys.CurrencyAmount, 1234, 1234)]
    [InlineData(StatKeys.PlayerLevel, 0, 1)]
    [InlineData(StatKeys.PlayerLevel, -3, 1)]
    [InlineData(StatKeys.LeaderboardLeagueTypeIndex, -7, -1)]
    [InlineData(StatKeys.LeaderboardPosition, int.MinValue, 1)]
    public void Setting_a_stat_clamps_it_to_its_bounds(string key, int value, int stored)
    {
        var data = Load(OpenStore());

        data.PlayerStats.Set(key, value);

        Assert.Equal(stored, data.PlayerStats.Get<int>(key));
    }

    [Fact]
    public void Only_a_real_change_marks_a_stat_dirty_and_raises_changed()
    {
        var data = Load(OpenStore());
        var changes = 0;
        data.CurrencyStat.Changed += () => changes++;

        // -5 clamps to 0, which is already the value, so the comparison that decides on a change
        // must come after the clamp.
        data.CurrencyAmount = -5;
        Assert.Equal(0, changes);
        Assert.False(data.CurrencyStat.IsDirty);

        data.CurrencyAmount = 40;
        Assert.Equal(1, changes);
        Assert.True(data.CurrencyStat.IsDirty);
    }

    [Fact]
    public void Changes_reach_the_store_only_when_saved_and_come_back_on_the_next_launch()
    {
        var store = OpenStore();
        var data = Load(store);
        data.CurrencyAmount = 250;
        data.PlayerLevel = 4;

        // The store still holds the default 0 written at load, while the 250 exists only in
        // memory.
        Assert.Equal(0, store.GetInt(StatKeys.CurrencyAmount));
        data.PlayerStats.SaveDirtyStats();
        Assert.All(data.PlayerStats.Stats.Values, s => Assert.False(s.IsDirty));

        var again = Load(OpenStore());
        Assert.Equal(250, again.CurrencyAmount);
        Assert.Equal(4, again.PlayerLevel);
    }

    [Fact]
    public void Values_stored_below_a_bound_load_unclamped_until_the_next_set()
    {
        var store = OpenStore();
        store.SetInt(StatKeys.LeaderboardLeagueTypeIndex, -5);
        store.SetInt(StatKeys.PlayerLevel, -2);

        var data = Load(store);

        Assert.Equal(-5, data.LeaderboardLeagueIndex);
        Assert.Equal(-2, data.PlayerLevel);
        // Reading does not clamp but setting does: -2 + 1 gives -1, which is raised to the bound
        // 1.
        data.PlayerLevel += 1;
        Assert.Equal(1, data.PlayerLevel);
    }

    [Fact]
    public void A_credited_reward_is_in_the_store_at_once()
    {
        var data = Load(OpenStore());
        data.CurrencyAmount = 10;
        var credited = new List<int>();
        data.RewardCredited += credited.Add;

        // The credit saves the whole balance, 10 + 150 = 160, including the 10 that was still
        // unsaved, while the event carries only the 150 credited.
        data.CreditReward(150);

        // A second connection sees what a restarted game would read.
        var reader = OpenStore();
        Assert.Equal(160, reader.GetInt(StatKeys.CurrencyAmount));
        Assert.Equal([150], credited);
    }

    [Fact]
    public void Unknown_keys_and_wrong_types_fail_to_the_caller()
    {
        var data = Load(OpenStore());

        Assert.Throws<KeyNotFoundException>(() => data.PlayerStats.Get<int>("NoSuchStat"));
        Assert.Throws<InvalidCastException>(() => data.PlayerStats.Get<bool>(StatKeys.CurrencyAmount));
        // Asking for a bound with the wrong type raises CustomStatException, whereas reading the
        // value with the wrong type raises InvalidCastException; callers that catch one will miss
        // the other.
        Assert.Throws<CustomStatException>(() => data.PlayerStats.GetMax<string>(StatKeys.CurrencyAmount));
        Assert.Equal(int.MaxValue, data.PlayerStats.GetMax<int>(StatKeys.PlayerLevel));
        Assert.Equal(1, data.PlayerStats.GetMin<int>(StatKeys.PlayerLevel));
    }

    [Fact]
    public void The_periodic_save_runs_at_once_and_then_every_fifteen_seconds_of_real_time()
    {
        using var host = new HeadlessHost(0, 0.5);
        var store = OpenStore();
        var data = Load(store);
        var root = new Engine.Scenes.SceneObject("Saver");
        var runner = root.AddComponent<RoutineRunner>();
        data.CurrencyAmount = 5;
        runner.Run(data.PlayerStats.SavePlayerStatsCoroutine(PlayerStats.SavePeriod));
        host.Step();
        Assert.Equal(5, store.GetInt(StatKeys.CurrencyAmount));

        data.CurrencyAmount = 6;
        // Stopping game time proves the save period counts real time. After 14 seconds the fifteen
        // are not up and the store keeps 5; two more seconds pass the mark and 6 is written.
        host.Clock.TimeScale = 0f;
        host.RunSeconds(14);
        Assert.Equal(5, store.GetInt(StatKeys.CurrencyAmount));
        host.RunSeconds(2);
        Assert.Equal(6, store.GetInt(StatKeys.CurrencyAmount));
    }

    /// <summary>
    /// Gives the test a component to run the save routine on, since a component starts routines on
    /// itself.
    /// </summary>
    private sealed class RoutineRunner : Engine.Scenes.Component
    {
        public void Run(System.Collections.IEnumerator routine) => StartRoutine(routine);
    }
}
