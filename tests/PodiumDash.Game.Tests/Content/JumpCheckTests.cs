/*
 * Tests `JumpCheck` and `JumpTuning` on the small level from `LevelFixture`. `Tuned` gives each
 * ramp the force that lands in the middle of its target, which makes a level that passes; each
 * failing case then spoils one thing and expects exactly one issue. A change to the layout goes in
 * before tuning and a change of force after it, because tuning would otherwise undo the latter.
 */
using System.Numerics;
using PodiumDash.Game.Content;
using PodiumDash.Game.Track.Trajectories;
using Xunit;

namespace PodiumDash.Game.Tests.Content;

public sealed class JumpCheckTests
{
    /// <summary>The fixture with every ramp aimed at the middle of the deck it throws onto.</summary>
    private static LevelDefinition Tuned(Func<LevelDefinition, LevelDefinition>? layout = null)
    {
        // The layout change comes first because the forces depend on where the decks stand.
        var level = (layout ?? (l => l))(LevelFixture.Create());
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var index = i;
            // `WithPlatform` returns a copy, so `level` is reassigned each time round. `ToList`
            // makes the forces be worked out at once, against the level as it is in this pass.
            level = level.WithPlatform(i, p => p with
            {
                Ramps = p.Ramps.Select((r, k) => r with { RequiredForce = JumpTuning.ForceToLandInMiddle(level, index, k) }).ToList(),
            });
        }

        return level;
    }

    private static List<ContentIssue> Check(LevelDefinition level)
    {
        var issues = new List<ContentIssue>();
        JumpCheck.Check("levels/Level_Fixture.json", level, LevelFixture.Tiers, issues);
        return issues;
    }

    /// <summary>
    /// Applied to an already tuned level, so a scale of 1 would pass and any other moves the
    /// landing away from the middle.
    /// </summary>
    private static LevelDefinition ScaleForce(LevelDefinition level, int platform, float scale) =>
        level.WithPlatform(platform, p => p with { Ramps = p.Ramps.Select(r => r with { RequiredForce = r.RequiredForce * scale }).ToList() });

    [Fact]
    public void A_tuned_level_passes_and_lands_in_the_middle()
    {
        var level = Tuned();

        Assert.Empty(Check(level));
        var car = CarExtents.Of(LevelFixture.Tiers);
        var flight = JumpCheck.Fly(level, LevelGeometry.Build(level), 0, 0, 0f, 1f, car);
        Assert.True(flight.Result.Landed);
        Assert.Equal(new TrackPart(TrackPartKind.Platform, 1, 0), flight.Part);
        // The second platform's middle is at z 48, so the car's root may come down between 46.5
        // and 48.5.
        Assert.InRange(flight.Result.RootPosition.Z - level.Platforms[1].Position.Z, -1.5f, 0.5f);
        Assert.Equal(TrackRules.LaunchSpeedOf(level.Platforms[0].Ramps[0].RequiredForce), flight.LaunchSpeed);
    }

    /// <summary>
    /// Each platform gets one force that is too weak and one that is too strong. Platform 0 throws
    /// onto platform 1, and platform 1 onto the finish.
    /// </summary>
    [Theory]
    [InlineData(0, 0.75f)]
    [InlineData(0, 1.25f)]
    [InlineData(1, 0.7f)]
    [InlineData(1, 1.2f)]
    public void A_force_that_misses_the_safe_zone_is_reported_on_the_ramp_with_a_better_force(int platform, float scale)
    {
        var issues = Check(ScaleForce(Tuned(), platform, scale));

        var issue = Assert.Single(issues);
        // The issue names the platform whose ramp is wrong, not the deck that was missed.
        Assert.Equal($"platforms[{platform}].ramps[0].requiredForce", issue.Field);
        Assert.Contains("full-force", issue.Message, StringComparison.Ordinal);
        Assert.Contains("A force of about", issue.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// At z 37 the second deck's front edge is at 22 and the first deck ends at 15, so the gap
    /// shrinks from 18 to 7. Tuning still aims full force at the new middle, which leaves the
    /// half-force flight as the only fault.
    /// </summary>
    [Fact]
    public void A_gap_a_half_force_car_can_bridge_is_reported()
    {
        // Bring the second platform close: a slow car from the start now reaches its front edge.
        var level = Tuned(l => l.WithPlatform(1, p => p with { Position = new Vector3(0f, 0f, 37f) }));

        var issue = Assert.Single(Check(level));

        Assert.Equal("platforms[0].ramps[0].requiredForce", issue.Field);
        Assert.Contains("half-force", issue.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_ramp_whose_edge_lane_would_land_off_a_narrow_deck_is_reported()
    {
        // A deck 6 wide reaches only 3 units to each side, too narrow for spawn points at x -5 and
        // 5, so these move into one column down the centre, at z -12 to -2. The centre lane still
        // lands, which singles out the edge lanes.
        var level = Tuned(l => l.WithPlatform(1, p => p with { Width = 6f, CarSpawnPoints = p.CarSpawnPoints.Select((s, i) => s with { LocalPosition = new Vector3(0f, 0f, -12f + (i * 2.5f)) }).ToList() }));

        var issue = Assert.Single(Check(level));

        Assert.Equal("platforms[0].ramps[0].requiredForce", issue.Field);
        Assert.Contains("edge", issue.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wrecking_ball_swinging_over_the_landing_zone_is_reported()
    {
        // The pivot sits one unit before the deck's middle, within the stretch where a tuned jump
        // comes down.
        var level = Tuned(l => l.WithPlatform(1, p => p with { WreckingBalls = [LevelFixture.Ball(new Vector3(0f, 6.4f, -1f))] }));

        var issue = Assert.Single(Check(level));

        Assert.Contains("wreckingBalls[0]", issue.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lanes_cover_the_ramp_centre_and_both_edges_a_car_can_launch_from()
    {
        var platform = LevelFixture.Create().Platforms[0] with { Position = new Vector3(2f, 0f, 0f) };
        var car = CarExtents.Of(LevelFixture.Tiers);

        var lanes = JumpCheck.LanesOf(platform, platform.Ramps[0], car);

        // Lanes are world x values, hence the platform shifted to x 2. The ramp is 5 wide and the
        // car 1, so a launch can be 2.5 - 0.5 = 2 off centre, giving 0, 2 and 4. A ramp 1 wide
        // leaves no room to either side and the three lanes collapse into one.
        Assert.Equal([0f, 2f, 4f], lanes);
        Assert.Equal([2f], JumpCheck.LanesOf(platform, platform.Ramps[0] with { Width = 1f }, car));
    }

    [Fact]
    public void The_force_for_the_middle_is_the_force_the_closed_form_flight_needs()
    {
        var level = LevelFixture.Create();
        var ramp = level.Platforms[0].Ramps[0];

        var force = JumpTuning.ForceToLandInMiddle(level, 0, 0);

        var start = level.Platforms[0].Box.ToWorld(ramp.JumpStartPoint.LocalPosition);
        // The speed is written out here rather than taken from `TrackRules`, so the test checks
        // the tuning independently: a force of 60000 would give about 17.1 units per second along
        // the ramp's direction. The flight is then solved down to height 0, where z must be 48,
        // the middle of the second platform.
        var velocity = ramp.JumpStartPoint.Forward * (force * 0.02f / 70f);
        var time = Ballistics.TimeToHeight(start.Y, velocity.Y, -9.81f, 0f);
        Assert.Equal(48f, Ballistics.PositionAt(start, velocity, -9.81f, time).Z, 2);
    }
}
