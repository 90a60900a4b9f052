/*
 * Checks how FinishPlatform fills the podium and ends the race. Tests report landings through
 * OnCarLanded; once the player or a third opponent is placed, a short delay leads to the started
 * event, the cars are seated on rising pillars, and the completed event says whether the player
 * made the podium. The constructor builds the platform, one player and four opponents on a
 * TrackRig, and both static events feed fields that the tests read.
 */
using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class FinishPlatformTests : IDisposable
{
    private static readonly Vector3 _finishTop = new(0f, 2f, 100f);

    private readonly TrackRig _rig = new();
    private readonly FinishPlatform _finish;
    private readonly RecordingCompetitor _player;
    private readonly List<RecordingCompetitor> _opponents = [];
    private readonly List<bool> _completed = [];
    private readonly Action<bool> _onCompleted;
    private int _started;
    private readonly Action _onStarted;

    public FinishPlatformTests()
    {
        var root = new SceneObject("Track");
        _finish = LevelBuilder.BuildFinish(root, Definition(), visuals: false);
        _player = _rig.Competitor(CompetitorColorType.Blue, _finishTop + new Vector3(-8f, 0f, -10f), isPlayer: true);
        // Creation order matters, because free places go to opponents in this order. By index, the
        // colours are Red, Orange, Purple and Green.
        for (var i = 1; i <= 4; i++)
        {
            _opponents.Add(_rig.Competitor((CompetitorColorType)i, _finishTop + new Vector3(-8f + (3f * i), 0f, -10f)));
        }

        _finish.Opponents = _opponents;
        _onCompleted = _completed.Add;
        _onStarted = () => _started++;
        FinishPlatform.FinishSequenceCompleted += _onCompleted;
        FinishPlatform.FinishSequenceStarted += _onStarted;
    }

    public void Dispose()
    {
        // The events are static and outlive the test, so the handlers are kept in fields and the
        // same delegates removed; otherwise later races would still reach this instance.
        FinishPlatform.FinishSequenceCompleted -= _onCompleted;
        FinishPlatform.FinishSequenceStarted -= _onStarted;
        _rig.Dispose();
    }

    private static FinishPlatformDefinition Definition()
    {
        RankingPillarDefinition Pillar(float x, float raised) => new()
        {
            LocalPosition = new Vector3(x, 0.2f, 10f),
            Width = 3.2f,
            Depth = 3.6f,
            Height = 4f,
            RaisedLocalY = raised,
            CarPoint = new CarPointDefinition { LocalPosition = Vector3.Zero, Yaw = 180f },
        };

        return new FinishPlatformDefinition
        {
            Position = _finishTop,
            Width = 24f,
            Length = 32f,
            Thickness = 2f,
            RankingPillars = [Pillar(0f, 3f), Pillar(-4.2f, 2.2f), Pillar(4.2f, 1.5f)],
        };
    }

    private CompetitorColorType[] Podium() => [.. _finish.FinishedCars.Select(c => c.ColorType)];

    /// <summary>
    /// False means that no result came within the limit, so callers assert it before looking at the
    /// podium.
    /// </summary>
    private bool RunToResult() => _rig.RunUntil(() => _completed.Count > 0, 200);

    [Fact]
    public void The_player_landing_first_takes_gold_and_the_first_opponents_in_spawn_order_fill_up()
    {
        _finish.OnCarLanded(_player);
        // The sequence does not start on landing: it is still waiting after 20 steps, and another
        // test finds it started by 26.
        _rig.Steps(20);
        Assert.Equal(0, _started);

        Assert.True(RunToResult());

        Assert.Equal(1, _started);
        Assert.Equal([CompetitorColorType.Blue, CompetitorColorType.Red, CompetitorColorType.Orange], Podium());
        Assert.Equal([true], _completed);
        // The first three competitors are the player, Red and Orange, the ones on the podium;
        // seated cars are made kinematic.
        Assert.True(_rig.Competitors.Take(3).All(c => c.Car!.Rigidbody!.IsKinematic));
    }

    [Fact]
    public void An_opponent_then_the_player_then_the_next_free_opponent()
    {
        _finish.OnCarLanded(_opponents[1]);
        _rig.Steps(5);
        _finish.OnCarLanded(_player);

        Assert.True(RunToResult());

        Assert.Equal([CompetitorColorType.Orange, CompetitorColorType.Blue, CompetitorColorType.Red], Podium());
        Assert.Equal([true], _completed);
    }

    [Fact]
    public void Three_opponents_before_the_player_end_the_race_without_it()
    {
        // The third opponent fills the last place, so the sequence starts without waiting for the
        // player. Landing afterwards changes nothing: the result is false and the player's car is
        // left non-kinematic.
        _finish.OnCarLanded(_opponents[3]);
        _finish.OnCarLanded(_opponents[0]);
        _finish.OnCarLanded(_opponents[2]);
        Assert.Equal(0, _started);
        _rig.Steps(30);
        Assert.Equal(1, _started);

        _finish.OnCarLanded(_player);
        Assert.True(RunToResult());

        Assert.Equal([CompetitorColorType.Green, CompetitorColorType.Red, CompetitorColorType.Purple], Podium());
        Assert.Equal([false], _completed);
        Assert.False(_player.Car!.Rigidbody!.IsKinematic);
    }

    [Fact]
    public void A_competitor_reported_twice_is_placed_once()
    {
        _finish.OnCarLanded(_opponents[0]);
        _finish.OnCarLanded(_opponents[0]);

        // No step has run, so a place is given inside OnCarLanded itself.
        Assert.Equal([CompetitorColorType.Red], Podium());
    }

    [Fact]
    public void Eliminated_opponents_are_left_out_and_a_place_nobody_can_fill_stays_empty()
    {
        // With three opponents out, Orange alone can fill up behind the player, and the race still
        // completes with two cars on three pillars.
        _opponents[0].Fall();
        _opponents[2].Fall();
        _opponents[3].Fall();
        Assert.True(_opponents[0].Eliminated);

        _finish.OnCarLanded(_player);
        Assert.True(RunToResult());

        Assert.Equal([CompetitorColorType.Blue, CompetitorColorType.Orange], Podium());
        Assert.Equal([true], _completed);
    }

    [Fact]
    public void Cars_are_seated_on_their_pillars_which_rise_for_a_second_before_the_result()
    {
        _finish.OnCarLanded(_player);
        _rig.Steps(26);
        Assert.Equal(1, _started);
        var pillars = _finish.RankingPillars;
        var startY = pillars[0].Transform.LocalPosition.Y;

        _rig.Steps(4);
        Assert.Same(pillars[0].CarPoint, _player.Car!.Transform.Parent);
        Assert.Equal(Vector3.Zero, _player.Car.Transform.LocalPosition);
        // Orange fills the third place behind Red, so it belongs on the last pillar.
        Assert.Same(pillars[2].CarPoint, _opponents[1].Car!.Transform.Parent);
        Assert.True(pillars[0].Transform.LocalPosition.Y > startY);
        Assert.Empty(_completed);

        // The last pillar starts rising three physics steps in; the result follows one second later.
        _rig.Steps(46);
        Assert.Empty(_completed);
        _rig.Steps(6);
        Assert.Equal([true], _completed);
        Assert.Equal(3f, pillars[0].Transform.LocalPosition.Y, 2);
        Assert.Equal(1.5f, pillars[2].Transform.LocalPosition.Y, 2);
    }
}
