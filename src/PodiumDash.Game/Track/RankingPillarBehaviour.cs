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

    private Tweener<float>? _rise;

    /// <summary>Rises to the raised local height over <paramref name="duration"/> seconds of game time.</summary>
    public void Raise(float duration)
    {
        // The rise is made once per duration and replayed: a podium is shown in the middle of a running race scene.
        if (_rise is null || _rise.Duration != duration || !Tweens.Runner.Owns(_rise))
        {
            _rise = Transform.TweenLocalPositionY(UpPosLocal.Y, duration);
            return;
        }

        _rise.ChangeEndValue(UpPosLocal.Y);
        Tweens.Runner.Replay(_rise);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // Made ahead, stopped, for the finish's usual one-second rise.
        if (Engine.Hosting.EngineHost.Current is not null)
        {
            _rise = Transform.TweenLocalPositionY(UpPosLocal.Y, FinishPlatform.RaiseDuration);
            _rise.Kill();
        }
    }
}
