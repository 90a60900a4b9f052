/*
 * Checks the sweep that flies a car-shaped box along a ballistic arc and reports the first thing
 * it meets: a deck's top, side or underside, or the kill height. Each test passes a start, a
 * velocity, a gravity, a body, a list of boxes and the kill height, then compares the outcome with
 * values worked out by hand or by the closed-form flight. Everything is pure calculation, so no
 * engine scene is needed.
 */
using System.Numerics;
using PodiumDash.Game.Track.Trajectories;
using Xunit;

namespace PodiumDash.Game.Tests.Track.Trajectory;

public sealed class BallisticSweepTests
{
    /// <summary>
    /// A body without size makes the root itself the contact point, so its flight can be compared
    /// directly with the closed formula.
    /// </summary>
    private static readonly SweepBody _point = new(Vector3.Zero, Vector3.Zero);
    private static readonly SweepBody _car = SweepBody.ForCar(1f, 0.6f, 2f, 0f);

    /// <summary>
    /// Front and back are z values; the deck is 16 wide and 2 thick, with its upper face at the
    /// given top.
    /// </summary>
    private static TrackBox Deck(float front, float back, float top = 0f) =>
        TrackBox.FromMinMax(new Vector3(-8f, top - 2f, front), new Vector3(8f, top, back), 0, "deck");

    [Theory]
    [InlineData(2.8f, 25f, 18f)]
    [InlineData(2.8f, 25f, 9f)]
    [InlineData(3.0f, 30f, 20f)]
    [InlineData(1.0f, 15f, 25f)]
    public void A_point_lands_where_the_closed_form_flight_meets_the_deck(float height, float pitch, float speed)
    {
        var (sin, cos) = MathF.SinCos(pitch * MathF.PI / 180f);
        var velocity = new Vector3(0f, sin, cos) * speed;
        var start = new Vector3(0f, height, 0f);
        var deck = Deck(-1000f, 1000f);

        var result = BallisticSweep.Fly(start, velocity, -9.81f, _point, [deck], -2f);

        // For height 2.8, pitch 25 and speed 18 the upward speed is about 7.61, which gives a
        // landing after roughly 1.86 seconds at z 30.
        var time = Ballistics.TimeToHeight(height, velocity.Y, -9.81f, 0f);
        Assert.Equal(SweepOutcome.Landed, result.Outcome);
        Assert.Equal(0, result.BoxIndex);
        Assert.Equal(time, result.Time, 4);
        Assert.True(Vector3.Distance(Ballistics.PositionAt(start, velocity, -9.81f, time), result.RootPosition) < 0.05f);
        Assert.Equal(0f, result.RootPosition.Y, 3);
    }

    [Fact]
    public void A_car_whose_root_comes_down_just_short_of_the_edge_still_lands_on_its_nose()
    {
        var deck = Deck(20.5f, 50f);
        var velocity = new Vector3(0f, 0f, 10f);
        var start = new Vector3(0f, 4.905f, 10f); // drops 4.905 in one second, reaching z 20

        // The point is level with the deck top at z 20, half a unit short, and meets the front
        // face at 1.05 seconds, about 0.5 below the top. The car's nose is 1 unit ahead, so it
        // crosses the edge at 0.95 seconds, still about 0.48 above.
        var point = BallisticSweep.Fly(start, velocity, -9.81f, _point, [deck], -2f);
        var car = BallisticSweep.Fly(start, velocity, -9.81f, _car, [deck], -2f);

        Assert.Equal(SweepOutcome.HitSide, point.Outcome);
        Assert.Equal(SweepOutcome.Landed, car.Outcome);
        Assert.Equal(1f, car.Time, 4);
        Assert.Equal(20f, car.RootPosition.Z, 3);
    }

    [Fact]
    public void Falling_into_a_gap_ends_at_the_kill_height()
    {
        // The fall to -2 takes about 1.23 seconds and carries the car some 6 units forward, far
        // short of the deck at 30. Its tail starts at z -1, clear of the deck behind. With no box
        // met, the index is -1.
        var result = BallisticSweep.Fly(new Vector3(0f, 3f, 0f), new Vector3(0f, 2f, 5f), -9.81f, _car, [Deck(-20f, -1.5f), Deck(30f, 60f)], -2f);

        Assert.Equal(SweepOutcome.FellBelow, result.Outcome);
        Assert.Equal(-1, result.BoxIndex);
        Assert.Equal(-2f, result.RootPosition.Y, 3);
    }

    [Fact]
    public void Running_into_a_deck_from_the_side_is_a_side_hit()
    {
        var result = BallisticSweep.Fly(new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0f, 20f), -9.81f, _car, [Deck(10f, 40f)], -5f);

        Assert.Equal(SweepOutcome.HitSide, result.Outcome);
        // The nose starts at z 1 and has 9 units to go at 20 per second. The kill height of -5
        // lies low enough not to end the flight first, as the root has sunk to about -1.5 by then.
        Assert.Equal(9f / 20f, result.Time, 4);
    }

    [Fact]
    public void Rising_into_an_overhang_is_a_bottom_hit()
    {
        var roof = TrackBox.FromMinMax(new Vector3(-5f, 3f, -5f), new Vector3(5f, 4f, 40f), 0, "roof");

        // The car's top is 0.6 above the root, so it touches the roof after rising 2.4, while an
        // upward speed of 8 would carry it to about 3.26.
        var result = BallisticSweep.Fly(Vector3.Zero, new Vector3(0f, 8f, 4f), -9.81f, _car, [roof], -2f);

        Assert.Equal(SweepOutcome.HitBottom, result.Outcome);
    }

    [Fact]
    public void A_box_the_car_starts_in_is_flown_out_of_and_skipped_boxes_are_ignored()
    {
        // The box ends at the car's starting height and reaches under its nose, so the flight
        // begins in contact with it, and that contact must not count as a landing.
        var ramp = TrackBox.FromMinMax(new Vector3(-2f, 0f, -6f), new Vector3(2f, 2.8f, 0.5f), 0, "ramp");
        var deck = Deck(25f, 55f);
        var start = new Vector3(0f, 2.8f, 0f);
        var velocity = new Vector3(0f, MathF.Sin(0.44f), MathF.Cos(0.44f)) * 18f;

        var result = BallisticSweep.Fly(start, velocity, -9.81f, _car, [ramp, deck], -2f);
        // The skip test receives the index in the list, so 1 removes the deck and nothing is left
        // to land on.
        var skipped = BallisticSweep.Fly(start, velocity, -9.81f, _car, [ramp, deck], -2f, skip: i => i == 1);

        Assert.Equal(SweepOutcome.Landed, result.Outcome);
        Assert.Equal(1, result.BoxIndex);
        Assert.Equal(SweepOutcome.FellBelow, skipped.Outcome);
    }

    [Fact]
    public void A_pitched_car_reaches_lower_at_the_back_and_higher_at_the_nose()
    {
        var level = SweepBody.ForCar(1f, 0.6f, 2f, 0f);
        var pitched = SweepBody.ForCar(1f, 0.6f, 2f, 25f);

        Assert.Equal(new Vector3(-0.5f, 0f, -1f), level.Min);
        Assert.Equal(new Vector3(0.5f, 0.6f, 1f), level.Max);
        var (sin, cos) = MathF.SinCos(25f * MathF.PI / 180f);
        // Pitching turns the box about the root. The lower back corner drops to -sin 25° ≈ -0.42,
        // the upper front corner rises to about 0.97, and the upper back corner reaches furthest
        // back, to about -1.16.
        Assert.Equal(-sin, pitched.Min.Y, 4);
        Assert.Equal((0.6f * cos) + sin, pitched.Max.Y, 4);
        Assert.Equal(-cos - (0.6f * sin), pitched.Min.Z, 4);
    }
}
