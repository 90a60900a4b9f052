/*
 * Checks which level a session plays next after a win or a loss, with and without replaying lost
 * levels. Each level starts its race as soon as it is ready, and the tests end it by calling its
 * finish or failure method directly, so no driving is involved. Each call to End must wait for the
 * level to go away, because the next call acts on whatever level is current then.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Game.Race;
using PodiumDash.Game.Tests.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Race;

public sealed class RaceSessionTests : IDisposable
{
    private readonly HeadlessHost _host = new(4, 0.02);

    public void Dispose() => _host.Dispose();

    private RaceSession Session(bool replayLostLevels) => RaceScene.Create(_host, new RaceSetup
    {
        Content = TrackRig.Content,
        FirstLevel = 3,
        LevelCount = 3,
        ReplayLostLevels = replayLostLevels,
        Visuals = false,
        LevelReady = level => level.StartRace(),
    }).Session;

    private void End(RaceSession session, bool won)
    {
        _host.Run(3);
        // Held in a local because the session's current level changes during teardown, and the
        // wait below compares against the old one.
        var level = session.CurrentLevel!;
        if (won)
        {
            level.OnFinishSequenceCompleted(true);
        }
        else
        {
            level.OnPlayerFailed(level.Player!);
        }

        Assert.True(_host.RunUntil(() => session.CurrentLevel != level, 200), "the level was never torn down");
    }

    [Fact]
    public void In_the_window_a_lost_level_is_played_again_and_a_won_one_moves_on()
    {
        var session = Session(replayLostLevels: true);

        End(session, won: false);
        End(session, won: true);
        End(session, won: false);

        // Losing level 3 repeats it, winning it moves on to 4, and losing 4 still ends the
        // session: the limit of three counts plays, not different levels.
        Assert.Equal([3, 3, 4], session.Results.Select(r => r.Number));
        Assert.Equal([false, true, false], session.Results.Select(r => r.Won));
        Assert.Equal(session.Results[0].Name, session.Results[1].Name);
        Assert.True(_host.RunUntil(() => session.IsFinished, 5));
    }

    [Fact]
    public void Headless_every_level_is_played_once_in_catalogue_order()
    {
        var session = Session(replayLostLevels: false);

        End(session, won: false);
        End(session, won: false);

        Assert.Equal([3, 4], session.Results.Select(r => r.Number));
        // Level numbers start at 1, so number 4 is the entry at index 3.
        Assert.Equal(TrackRig.Content.Levels[3].Name, session.Results[1].Name);
    }
}
