using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;

namespace PodiumDash.Game.Track;

/// <summary>One pillar of the finish podium: where its car stands, and how high it rises when the podium is shown.</summary>
public sealed class RankingPillarBehaviour : Component
{
    /// <summary>Where a car stands on the pillar.</summary>
    public Transform? CarPoint { get; set; }

    /// <summary>The raised local position; only its y is used.</summary>
    public Vector3 UpPosLocal { get; set; }

    /// <summary>Rises to the raised local height over <paramref name="duration"/> seconds of game time.</summary>
    public void Raise(float duration) => Transform.TweenLocalPositionY(UpPosLocal.Y, duration);
}
