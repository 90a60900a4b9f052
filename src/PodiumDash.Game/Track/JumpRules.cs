using System.Numerics;
using PodiumDash.Engine.Mathematics;

namespace PodiumDash.Game.Track;

/// <summary>
/// The arithmetic of a ramp: who may enter, and how hard a car is thrown. Kept apart from <see cref="RampBehaviour"/>
/// so the tables can be checked without a scene; the ramp draws the random numbers and feeds them in.
/// </summary>
public static class JumpRules
{
    /// <summary>Share of the full force below which no jump ever goes.</summary>
    public const float MinimumForceShare = 0.2f;

    /// <summary>Speed ratio of a car below the platform's required tier in the tier-based mode.</summary>
    public const float UnderTierRatio = 0.5f;

    /// <summary>Smallest success ratio of a failed roll.</summary>
    public const float MinFailedSuccessRatio = 0.1f;

    /// <summary>Largest success ratio of a failed roll.</summary>
    public const float MaxFailedSuccessRatio = 0.9f;

    /// <summary>
    /// Whether a car heading along <paramref name="carForward"/> may enter a ramp facing <paramref name="rampForward"/>:
    /// half the signed angle between them about the world up axis must be below <paramref name="entryAngleThreshold"/>
    /// (degrees). With the default 25 a car within 50° of the ramp's direction gets in.
    /// </summary>
    public static bool CanEnter(Vector3 rampForward, Vector3 carForward, float entryAngleThreshold)
    {
        var angle = GameMath.SignedAngle(rampForward, carForward, Vector3.UnitY);
        return MathF.Abs(angle * 0.5f) < entryAngleThreshold;
    }

    /// <summary>
    /// The speed ratio of a jump before clamping. With <paramref name="byMaxSpeed"/> (the mode the ramp itself uses)
    /// it is 0.5 for a car below <paramref name="requiredUpgradeLevel"/> and 1 otherwise; without, it is
    /// <paramref name="speed"/> / <paramref name="requiredSpeed"/> (units per second; the required speed is at least 1).
    /// </summary>
    public static float SpeedRatio(bool byMaxSpeed, int currentUpgradeLevel, int requiredUpgradeLevel, float speed, float requiredSpeed)
    {
        if (byMaxSpeed)
        {
            return currentUpgradeLevel < requiredUpgradeLevel ? UnderTierRatio : 1f;
        }

        return requiredSpeed > 0f ? speed / requiredSpeed : 1f;
    }

    /// <summary>
    /// The success ratio of a roll: 1 when <paramref name="roll"/> (1..100) is above
    /// <paramref name="failurePercentage"/>, else <paramref name="failedRatio"/> (drawn in [0.1, 0.9] by the caller).
    /// </summary>
    public static float SuccessRatio(int roll, int failurePercentage, float failedRatio) =>
        roll > failurePercentage ? 1f : failedRatio;

    /// <summary>
    /// The force of a jump and the force ratio it used. The speed ratio is clamped to [0, 1]; an opponent asking
    /// by speed (not by tier) gets ratio 1; the result is never below <paramref name="minimumForce"/>.
    /// </summary>
    /// <param name="requiredForce">The ramp's full force.</param>
    /// <param name="minimumForce">The ramp's floor, 0.2 × the full force.</param>
    /// <param name="speedRatio">From <see cref="SpeedRatio"/>.</param>
    /// <param name="successRatio">From <see cref="SuccessRatio"/>.</param>
    /// <param name="isPlayer">Whether the car belongs to the player.</param>
    /// <param name="byMaxSpeed">Whether the tier-based mode was asked for.</param>
    public static (float Force, float ForceRatio) Force(
        float requiredForce, float minimumForce, float speedRatio, float successRatio, bool isPlayer, bool byMaxSpeed)
    {
        var forceRatio = float.IsNaN(speedRatio) ? 0f : Math.Clamp(speedRatio, 0f, 1f);
        if (!isPlayer && !byMaxSpeed)
        {
            forceRatio = 1f;
        }

        var force = MathF.Max(minimumForce, successRatio * (requiredForce * forceRatio));
        return (force, forceRatio);
    }
}
