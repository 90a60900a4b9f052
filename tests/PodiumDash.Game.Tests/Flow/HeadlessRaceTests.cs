/*
 * Plays whole races without a window, with an autopilot in charge, and checks what is left behind:
 * results, stored stats, backend calls and the active camera. HeadlessRace owns the host and the
 * scene; RunToEnd plays the requested number of levels, while PlayForced steps one level at a time
 * and decides its outcome. Tests about restarting or killing the game open the same preferences
 * file again to see what a new game would read. Temporary stores are closed before their folder is
 * deleted.
 */
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Storage;
using PodiumDash.Game.Cameras;
using PodiumDash.Game.Data;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Tests.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Flow;

[Collection("Engine")]
public sealed class HeadlessRaceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("podium-flow-").FullName;
    private readonly List<PreferencesStore> _stores = [];

    public void Dispose()
    {
        foreach (var store in _stores)
        {
            store.Dispose();
        }

        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The path is the same each time, so a second store within a test continues from the first
    /// one's data.
    /// </summary>
    private PreferencesStore Store()
    {
        var store = PreferencesStore.Open(Path.Combine(_folder, "preferences.db"));
        _stores.Add(store);
        return store;
    }

    /// <summary>
    /// Arguments left null leave the choice of store, backend and first level to the race.
    /// </summary>
    private static HeadlessRace Race(int seed, int levels, PreferencesStore? store = null, ImmediateBackend? backend = null, int? firstLevel = null) => new(new HeadlessRaceOptions
    {
        Content = TrackRig.Content,
        Seed = seed,
        Levels = levels,
        Store = store,
        Backend = backend,
        FirstLevel = firstLevel,
    });

    /// <summary>Plays one level to the end of its panel, ending its race as <paramref name="win"/> once it has started.</summary>
    private static void PlayForced(HeadlessRace race, bool win)
    {
        // Noted before the race ends, because the count goes up only once the panel is left;
        // waiting for a higher count covers the whole panel sequence.
        var done = race.Scene.Game.LevelsCompleted;
        Assert.True(race.Host.RunUntil(() => race.Scene.InGame.CurrentLevel is { IsStarted: true }, 3000), "the autopilot never started the race");
        var level = race.Scene.InGame.CurrentLevel!;
        if (win)
        {
            // Ends the race through the level's own entry points, so rewards, progress and the
            // panel follow as they would after a driven race.
            level.OnFinishSequenceCompleted(true);
        }
        else
        {
            level.OnPlayerFailed(level.Player!);
        }

        Assert.True(race.Host.RunUntil(() => race.Scene.Game.LevelsCompleted > done, 1000), "the game-over panel was never left");
    }

    [Fact]
    public void The_autopilot_plays_levels_through_the_cycle_and_takes_each_reward_with_the_button()
    {
        var backend = new ImmediateBackend();
        using var race = Race(seed: 1, levels: 2, backend: backend);
        var data = race.Scene.Game.PlayerData!;

        Assert.True(race.RunToEnd());

        Assert.Equal(2, race.Results.Count);
        Assert.Equal(TrackRig.Content.Levels[0].Name, race.Results[0].Name);
        // The podium list may be empty, so the pattern accepts a line that ends right after the
        // equals sign.
        Assert.All(race.Results, r => Assert.Matches(@"^level \d+ [A-Za-z0-9_-]+ (won|lost) \d+\.\d podium=([A-Za-z]+(,[A-Za-z]+)*)?$", r.ToLine()));
        Assert.All(race.Results, r => Assert.False(r.TimedOut, r.ToDetailLine()));
        Assert.Equal(2, race.Scene.Autoplay!.RewardPresses);
        // Each reward is 100 to 199 coins, raised by the panel's multiplier (x2 to x5) when the claim button is taken.
        Assert.InRange(data.CurrencyAmount, 2 * 200, 2 * 5 * 199);
        // The level starts at 1 and rises by one for each win, whatever the autopilot achieves, so
        // the test does not depend on its skill.
        Assert.Equal(1 + race.Results.Count(r => r.Won), data.PlayerLevel);
        // A won first level makes the second race number 2; a lost one is replayed as number 1.
        Assert.Equal(race.Results[0].Won ? 2 : 1, race.Results[1].Number);
        Assert.Equal("start", backend.Calls[0]);
        Assert.Equal(1, backend.Calls.Count(c => c == "first"));
        Assert.Matches(@"^summary levels=2 won=\d lost=\d game_seconds=\d+\.\d wall_seconds=1\.50 speed=\d+\.\dx$", race.SummaryLine(1.5));
    }

    [Fact]
    public void A_won_level_advances_a_lost_one_is_played_again_and_progress_closes_with_the_result()
    {
        var backend = new ImmediateBackend();
        using var race = Race(seed: 3, levels: 3, backend: backend);
        var names = new List<string>();
        // Attached before the host is run, so names[0] belongs to the first level played.
        race.Scene.InGame.LevelReady += _ => names.Add(race.Scene.InGame.CurrentDefinition!.Name);

        PlayForced(race, win: false);
        PlayForced(race, win: true);
        PlayForced(race, win: false);

        // The forced order is loss, win, loss: level 1 is played twice and level 2 once, leaving
        // the player on level 2.
        Assert.Equal([1, 1, 2], race.Results.Select(r => r.Number));
        Assert.Equal([false, true, false], race.Results.Select(r => r.Won));
        Assert.Equal(names[0], names[1]);
        Assert.NotEqual(names[1], names[2]);
        Assert.Equal(2, race.Scene.Game.PlayerData!.PlayerLevel);
        // The first completion is reported even though that race was lost, and before its progress
        // is stopped. The stop status is 0 for a loss and 1 for a win. Take(7) ignores any calls
        // beyond the three races.
        Assert.Equal(["start", "first", "stop:0", "start", "stop:1", "start", "stop:0"], backend.Calls.Take(7));
    }

    [Fact]
    public void A_second_run_on_the_same_data_continues_from_the_stored_level_and_coins()
    {
        int level;
        int coins;
        // The block disposes the first race before the second is built, so level and coins are
        // copied out while its scene still exists.
        using (var first = Race(seed: 2, levels: 1, store: Store()))
        {
            PlayForced(first, win: true);
            level = first.Scene.Game.PlayerData!.PlayerLevel;
            coins = first.Scene.Game.PlayerData.CurrencyAmount;
        }

        var backend = new ImmediateBackend();
        using var second = Race(seed: 2, levels: 1, store: Store(), backend: backend);
        Assert.True(second.Host.RunUntil(() => second.Scene.InGame.CurrentLevel is not null, 200));

        Assert.Equal(2, level);
        // One reward of 100 to 199 coins, multiplied by 2 to 5, lies between 200 and 995.
        Assert.InRange(coins, 2 * 100, 5 * 199);
        Assert.Equal(level, second.Scene.Game.PlayerData!.PlayerLevel);
        Assert.Equal(coins, second.Scene.Game.PlayerData.CurrencyAmount);
        Assert.Equal(TrackRig.Content.Levels[1].Name, second.Scene.InGame.CurrentDefinition!.Name);

        PlayForced(second, win: false);
        // The first run already completed a level and stored that fact, so the second must not
        // report it again, even though its backend is new.
        Assert.DoesNotContain("first", backend.Calls);
    }

    [Fact]
    public void Killing_the_game_right_after_the_reward_is_credited_keeps_the_coins_and_the_level()
    {
        using var race = Race(seed: 4, levels: 1, store: Store());
        var data = race.Scene.Game.PlayerData!;
        Assert.True(race.Host.RunUntil(() => race.Scene.InGame.CurrentLevel is { IsStarted: true }, 3000));
        race.Scene.InGame.CurrentLevel!.OnFinishSequenceCompleted(true);

        // The balance starts at 0 in a new store, so the first positive value marks the moment of
        // the credit.
        Assert.True(race.Host.RunUntil(() => data.CurrencyAmount > 0, 1000), "no reward was credited");

        // What a game started now would read; the running one never quit.
        using var reader = PreferencesStore.Open(Path.Combine(_folder, "preferences.db"));
        Assert.Equal(data.CurrencyAmount, reader.GetInt(StatKeys.CurrencyAmount));
        Assert.Equal(2, reader.GetInt(StatKeys.PlayerLevel));
        // Still 0 here, which shows the store was read before the panel was left and that saving
        // did not wait for the level to be wrapped up.
        Assert.Equal(0, race.Scene.Game.LevelsCompleted);
    }

    [Fact]
    public void A_stored_level_below_one_plays_the_first_level()
    {
        var store = Store();
        // Written straight to the store, past the clamp a stat applies when set, so the game
        // really does load -4; it then treats it as level 1.
        store.SetInt(StatKeys.PlayerLevel, -4);
        using var race = Race(seed: 1, levels: 1, store: store);

        Assert.True(race.Host.RunUntil(() => race.Scene.InGame.CurrentLevel is not null, 200));

        Assert.Equal(TrackRig.Content.Levels[0].Name, race.Scene.InGame.CurrentDefinition!.Name);
        Assert.Equal(1, race.Scene.InGame.CurrentPlayerLevel);
    }

    [Fact]
    public void The_watchdog_stops_a_level_as_a_timeout_never_as_a_loss()
    {
        // Three seconds is too short to finish a level. The run ends at the first timeout, so a
        // second level is requested but only one result is expected.
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = TrackRig.Content,
            Seed = 1,
            Levels = 2,
            WatchdogSeconds = 3f,
        });

        Assert.False(race.RunToEnd());

        Assert.True(race.TimedOut);
        var result = Assert.Single(race.Results);
        Assert.True(result.TimedOut);
        Assert.False(result.Won);
        Assert.StartsWith("level 1 " + TrackRig.Content.Levels[0].Name + " timeout ", result.ToLine(), StringComparison.Ordinal);
        // A timeout has its own count and adds to neither wins nor losses; the player level stays
        // at 1 as well.
        Assert.Contains(" won=0 lost=0 timeouts=1 ", race.SummaryLine(1), StringComparison.Ordinal);
        Assert.Equal(1, race.Scene.Game.PlayerData!.PlayerLevel);
    }

    [Fact]
    public void The_next_level_opens_on_its_start_camera_without_a_blend_from_the_last_one()
    {
        using var race = Race(seed: 1, levels: 2);
        var brain = race.Scene.MainCamera.GetComponent<CameraBrain>()!;
        PlayForced(race, win: true);
        Assert.True(race.Host.RunUntil(() => race.Scene.InGame.CurrentLevel is not null, 200));
        // One step gives the camera brain a chance to pick up the new level's start camera before
        // it is inspected.
        race.Host.Step();

        var start = race.Scene.InGame.CurrentLevel!.CameraController!.VirtualCameras[CameraType.StartCamera];
        Assert.Same(start, brain.ActiveCamera);
        Assert.False(brain.IsBlending);
        // Comparing the output with the camera's own position catches a blend that is still on its
        // way, even if the active camera is already right.
        Assert.Equal(start.State.Position, brain.Output.Position);
    }

    [Fact]
    public void The_same_seed_plays_the_same_race()
    {
        // Each call builds and disposes its own race, and the lines are collected before disposal.
        // The result of RunToEnd is ignored, since a loss or timeout must repeat just as exactly
        // as a win.
        static string[] Lines(int seed)
        {
            using var race = Race(seed, levels: 1, firstLevel: 2);
            race.RunToEnd();
            return [.. race.Results.Select(r => r.ToLine() + " " + r.ToDetailLine())];
        }

        var first = Lines(5);
        var second = Lines(5);

        // Guards the comparison below, which two empty arrays would also satisfy.
        Assert.Single(first);
        Assert.Equal(first, second);
    }
}
