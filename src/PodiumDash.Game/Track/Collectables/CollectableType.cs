namespace PodiumDash.Game.Track.Collectables;

/// <summary>The kinds of things a platform's slots and the track carry.</summary>
public enum CollectableType
{
    SpeedBoost = 0,
    WreckingBall = 1,
}
