using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Competitors;

/// <summary>
/// A platform a car can land on: a landing platform (<see cref="ILandingPlatform"/>) or the finish. The platform
/// behaviours of the track implement it; a competitor keeps the one it last landed on.
/// </summary>
public interface IRacePlatform
{
    /// <summary>The platform's transform.</summary>
    Transform Transform { get; }
}
