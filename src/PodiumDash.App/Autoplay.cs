using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Race;

namespace PodiumDash.App;

/// <summary>Puts the autopilot at the wheel of each level's player (it drags the same joystick the mouse does).</summary>
internal static class Autoplay
{
    public static void Attach(LevelBehaviour level)
    {
        if (level.Player is { } player)
        {
            PlayerAutopilot.Attach(player);
        }
    }
}
