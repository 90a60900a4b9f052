using PodiumDash.Game.Race;

namespace PodiumDash.App;

/// <summary>Puts the autopilot at the wheel of each level's player.</summary>
internal static class Autoplay
{
    public static void Attach(LevelBehaviour level) => level.StartRace();
}
