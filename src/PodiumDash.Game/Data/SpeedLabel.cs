using System.Globalization;

namespace PodiumDash.Game.Data;

/// <summary>The speed figures shown to the player.</summary>
public static class SpeedLabel
{
    /// <summary>Speeds below this are shown as this at a ramp, so a ramp never asks for 0 Mph.</summary>
    public const float MinimumRequiredSpeed = 1f;

    /// <summary>
    /// The speed a ramp asks for: max(1, <paramref name="requiredSpeed"/>) in units per second.
    /// </summary>
    public static float ClampRequiredSpeed(float requiredSpeed) =>
        float.IsNaN(requiredSpeed) ? MinimumRequiredSpeed : MathF.Max(MinimumRequiredSpeed, requiredSpeed);

    /// <summary>The displayed figure of a speed in units per second: × 5, truncated towards zero.</summary>
    public static int ToMph(float speed)
    {
        var mph = speed * GameConfig.SpeedometerMultiplier;
        if (!float.IsFinite(mph))
        {
            return 0;
        }

        return (int)Math.Clamp(mph, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// A ramp's label for a platform's required speed (units per second): "{0} Mph", the speed raised to at least 1
    /// first. A required speed of 30 reads "150 Mph"; 0.4 reads "5 Mph".
    /// </summary>
    public static string RampLabel(float requiredSpeed) =>
        string.Format(CultureInfo.InvariantCulture, "{0} Mph", ToMph(ClampRequiredSpeed(requiredSpeed)));
}
