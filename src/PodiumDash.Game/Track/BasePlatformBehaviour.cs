using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;

namespace PodiumDash.Game.Track;

/// <summary>
/// Ground that a launched car can land on: a landing platform or the finish. A ramp's landing watch finds it on the
/// touched collider's object or an ancestor and reports the landing here.
/// </summary>
public abstract class BasePlatformBehaviour : Component, IRacePlatform
{
    /// <summary>A competitor's car has touched down on this platform after a jump (or was placed on the start).</summary>
    public abstract void OnCarLanded(CompetitorController competitor);
}
