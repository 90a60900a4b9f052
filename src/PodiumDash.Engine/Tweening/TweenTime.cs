using System.Globalization;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Engine.Tweening;

internal static class TweenTime
{
    /// <summary>
    /// Durations and delays often come from content; a negative or non-finite one is logged and taken as 0 so the
    /// tween still completes instead of throwing in the middle of a screen change.
    /// </summary>
    public static double Sanitize(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0f)
        {
            return seconds;
        }

        EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"Tween {what} of {seconds} s is not a finite time of 0 or more; using 0."));
        return 0d;
    }
}
