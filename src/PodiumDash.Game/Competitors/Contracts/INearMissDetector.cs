using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Competitors;

/// <summary>The near-miss detector that follows the player's car and switches on the side cameras.</summary>
public interface INearMissDetector
{
    /// <summary>Starts detecting behind <paramref name="objectToFollow"/>.</summary>
    void Initialize(Transform objectToFollow);

    /// <summary>Stops detecting and closes any open side view.</summary>
    void Dispose();
}
