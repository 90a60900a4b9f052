/*
 * Checks the closed-form flight formulas by feeding a solved launch speed back into the position
 * formula and by comparing fall times with hand-worked values, with NaN expected where no solution
 * exists.
 */
using System.Numerics;
using PodiumDash.Game.Track.Trajectories;
using Xunit;

namespace PodiumDash.Game.Tests.Track.Trajectory;

public sealed class BallisticsTests
{
    [Theory]
    [InlineData(25f, 2.8f, 30f, 0f)]
    [InlineData(25f, 2.8f, 45f, 0f)]
    [InlineData(30f, 3.0f, 28f, 2f)]
    [InlineData(20f, 2.0f, 40f, -1.5f)]
    [InlineData(35f, 0.0f, 12f, 0f)]
    public void The_speed_solved_for_a_target_flies_through_it(float pitch, float height, float distance, float targetY)
    {
        var (sin, cos) = MathF.SinCos(pitch * MathF.PI / 180f);
        var direction = new Vector3(0f, sin, cos);
        var start = new Vector3(2f, height, 5f);
        var target = new Vector3(2f, targetY, 5f + distance);

        var speed = Ballistics.LaunchSpeedToReach(start, direction, target, -9.81f);

        // Only the horizontal part of the speed, speed * cos, covers the distance, so this is the
        // moment the flight passes the target's Z.
        var time = distance / (speed * cos);
        var arrival = Ballistics.PositionAt(start, direction * speed, -9.81f, time);
        Assert.True(Vector3.Distance(target, arrival) < 1e-3f, $"{arrival} vs {target}");
    }

    [Fact]
    public void A_target_above_the_launch_line_cannot_be_reached()
    {
        var direction = Vector3.Normalize(new Vector3(0f, 1f, 1f));

        // At 45 degrees the launch line is 10 high at distance 10 and gravity bends the flight
        // below it, so no speed reaches 11.
        Assert.True(float.IsNaN(Ballistics.LaunchSpeedToReach(Vector3.Zero, direction, new Vector3(0f, 11f, 10f), -9.81f)));
        Assert.True(float.IsNaN(Ballistics.LaunchSpeedToReach(Vector3.Zero, Vector3.UnitY, new Vector3(0f, 0f, 10f), -9.81f)));
    }

    [Fact]
    public void Time_to_a_height_is_the_way_down_and_nan_when_out_of_reach()
    {
        // Height 0 is crossed at 0 s and again at 2 s (9.81 * 2 - 4.905 * 4 = 0); the later
        // crossing is the one wanted.
        Assert.Equal(2f, Ballistics.TimeToHeight(0f, 9.81f, -9.81f, 0f), 4);
        Assert.Equal(1f, Ballistics.TimeToHeight(4.905f, 0f, -9.81f, 0f), 4);
        Assert.True(float.IsNaN(Ballistics.TimeToHeight(0f, 1f, -9.81f, 10f)));
    }
}
