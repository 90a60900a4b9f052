/*
 * Runs whole races without a window and checks what they report: level order, result lines, camera
 * state at a level change, repeatability per seed and wrapping of level numbers. A race is built
 * from options, its level-ready hook attaches an autopilot to the player, and the test then either
 * runs it to the end or steps its host by hand. Results pile up on the race object, which is
 * disposed when its test or helper ends.
 */
using PodiumDash.Engine.Cameras;
using PodiumDash.Game.Cameras;
using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Race;
using PodiumDash.Game.Tests.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Race;

public sealed class HeadlessRaceTests
{
    private static HeadlessRace Race(int seed, int firstLevel, int levels) => new(new HeadlessRaceOptions
    {
        Content = TrackRig.Content,
        Seed = seed,
        FirstLevel = firstLevel,
        Levels = levels,
        LevelTimeLimit = 150f,
        LevelReady = level => PlayerAutopilot.Attach(level.Player!),
    });

    [Fact]
    public void The_autopilot_plays_levels_in_catalogue_order_and_each_ends_with_a_line()
    {
        using var race = Race(seed: 1, firstLevel: 1, levels: 2);
        var progress = new List<int>();
        // The platforms are counted inside the event because the finished level is still the
        // session's current one at that moment.
        race.Scene.Session.LevelFinished += result =>
        {
            var level = race.Scene.Session.CurrentLevel!;
            progress.Add(level.PlatformList.Count(p => p.LandedCompetitors.Contains(level.Player!)));
        };

        Assert.True(race.RunToEnd());

        Assert.Equal(2, race.Results.Count);
        Assert.Equal([1, 2], race.Results.Select(r => r.Number));
        Assert.Equal([TrackRig.Content.Levels[0].Name, TrackRig.Content.Levels[1].Name], race.Results.Select(r => r.Name));
        // A matching line is "level 1 Foo won 42.5 podium=Blue,Red". The part after "podium=" may
        // be empty.
        Assert.All(race.Results, r => Assert.Matches(@"^level \d+ [A-Za-z0-9_-]+ (won|lost) \d+\.\d podium=([A-Za-z]+(,[A-Za-z]+)*)?$", r.ToLine()));
        Assert.All(progress, landed => Assert.True(landed >= 1));
        Assert.True(race.Results[0].Won || race.Results[0].LandedOnFinish.Count > 0, race.Results[0].ToDetailLine());
        Assert.All(race.Results, r => Assert.False(r.TimedOut, r.ToDetailLine()));
        Assert.Matches(@"^summary levels=2 won=\d lost=\d game_seconds=\d+\.\d wall_seconds=1\.50 speed=\d+\.\dx$", race.SummaryLine(1.5));
    }

    [Fact]
    public void The_next_level_opens_on_its_start_camera_without_a_blend_from_the_last_one()
    {
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = TrackRig.Content,
            Seed = 1,
            Levels = 2,
            LevelTimeLimit = 2f,
            LevelReady = level => PlayerAutopilot.Attach(level.Player!),
        });
        var brain = race.Scene.MainCamera.GetComponent<CameraBrain>()!;
        // The two-second limit above brings the first result quickly, whether or not the player
        // gets anywhere.
        while (race.Results.Count == 0)
        {
            race.Host.Step();
        }

        // This may be the finished level or already null. The loop handles both, since it goes on
        // until a level exists that is not this one.
        var first = race.Scene.Session.CurrentLevel;
        while (ReferenceEquals(race.Scene.Session.CurrentLevel, first) || race.Scene.Session.CurrentLevel is null)
        {
            race.Host.Step();
        }

        race.Host.Step();

        var start = race.Scene.Session.CurrentLevel!.CameraController!.VirtualCameras[CameraType.StartCamera];
        Assert.Same(start, brain.ActiveCamera);
        Assert.False(brain.IsBlending);
        // Exact equality works as a check here because a blend would put the output somewhere
        // between two cameras.
        Assert.Equal(start.State.Position, brain.Output.Position);
    }

    [Fact]
    public void The_same_seed_plays_the_same_race()
    {
        static string[] Lines(int seed)
        {
            using var race = Race(seed, firstLevel: 2, levels: 1);
            race.RunToEnd();
            return [.. race.Results.Select(r => r.ToLine() + " " + r.ToDetailLine())];
        }

        var first = Lines(5);
        var second = Lines(5);

        // Without this, two empty arrays would compare equal and prove nothing.
        Assert.Single(first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Starting_at_a_later_level_plays_that_catalogue_entry_and_wraps_past_the_end()
    {
        // Level numbers start at 1, so with 10 entries number 12 gives (12 - 1) % 10 = 1, the
        // second entry.
        var count = TrackRig.Content.Levels.Count;
        using var race = Race(seed: 3, firstLevel: count + 2, levels: 1);

        Assert.Equal(TrackRig.Content.Levels[1].Name, race.Scene.Session.DefinitionFor(count + 2).Name);
        // The level's name has six characters in front of the catalogue name. No frame is stepped
        // first, so the session must have its level once the race is constructed.
        Assert.Equal(TrackRig.Content.Levels[1].Name, race.Scene.Session.CurrentLevel!.Name[6..]);
    }
}
