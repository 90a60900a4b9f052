using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class JumpRulesTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(49f, true)]
    [InlineData(-49f, true)]
    [InlineData(51f, false)]
    [InlineData(-51f, false)]
    [InlineData(180f, false)]
    public void A_car_enters_only_within_fifty_degrees_of_the_ramp(float headingOffDegrees, bool enters)
    {
        var rampForward = Vector3.UnitZ;
        var carForward = Vector3.Transform(Vector3.UnitZ, GameMath.AngleAxis(headingOffDegrees, Vector3.UnitY));

        Assert.Equal(enters, JumpRules.CanEnter(rampForward, carForward, entryAngleThreshold: 25f));
    }

    // Default ramp force 850, so the floor is 170.
    [Theory]
    // Player below the required tier: half force.
    [InlineData(1, 2, true, true, 0f, 1f, 1f, 425f, 0.5f)]
    // Player at the required tier: full force.
    [InlineData(2, 2, true, true, 0f, 1f, 1f, 850f, 1f)]
    // Player above it: still full force, never more.
    [InlineData(3, 1, true, true, 0f, 1f, 1f, 850f, 1f)]
    // Opponent on a matching tier with a failed roll of 0.1: held up by the floor.
    [InlineData(2, 2, false, true, 0f, 1f, 0.1f, 170f, 1f)]
    // Opponent with a failed roll of 0.9.
    [InlineData(2, 2, false, true, 0f, 1f, 0.9f, 765f, 1f)]
    // Opponent below the tier with a failed roll: 0.5 × 0.3 × 850 = 127.5, raised to the floor.
    [InlineData(0, 1, false, true, 0f, 1f, 0.3f, 170f, 0.5f)]
    // Speed mode, player at half the required speed.
    [InlineData(0, 0, true, false, 15f, 30f, 1f, 425f, 0.5f)]
    // Speed mode, player faster than required: clamped to 1.
    [InlineData(0, 0, true, false, 45f, 30f, 1f, 850f, 1f)]
    // Speed mode, opponent: the speed ratio does not apply.
    [InlineData(0, 0, false, false, 3f, 30f, 1f, 850f, 1f)]
    // Speed mode, reversing player: ratio clamped to 0, the floor applies.
    [InlineData(0, 0, true, false, -10f, 30f, 1f, 170f, 0f)]
    public void Jump_force_follows_tier_speed_and_roll(
        int upgradeLevel, int requiredLevel, bool isPlayer, bool byMaxSpeed, float speed, float requiredSpeed,
        float successRatio, float expectedForce, float expectedRatio)
    {
        const float requiredForce = 850f;
        var speedRatio = JumpRules.SpeedRatio(byMaxSpeed, upgradeLevel, requiredLevel, speed, requiredSpeed);

        var (force, ratio) = JumpRules.Force(
            requiredForce, requiredForce * JumpRules.MinimumForceShare, speedRatio, successRatio, isPlayer, byMaxSpeed);

        Assert.Equal(expectedForce, force, 3);
        Assert.Equal(expectedRatio, ratio, 5);
    }

    [Theory]
    [InlineData(1, 0, 1f)]
    [InlineData(100, 0, 1f)]
    [InlineData(6, 5, 1f)]
    [InlineData(5, 5, 0.4f)]
    [InlineData(1, 5, 0.4f)]
    public void A_roll_at_or_below_the_failure_percentage_fails(int roll, int failurePercentage, float expected)
    {
        Assert.Equal(expected, JumpRules.SuccessRatio(roll, failurePercentage, failedRatio: 0.4f));
    }
}
