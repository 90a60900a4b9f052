using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Game.Competitors.Opponents;

namespace PodiumDash.Game.Tests.Competitors;

/// <summary>
/// A navigation agent that drives its object straight at the destination at <see cref="Speed"/> each frame while
/// enabled (or stands still when <see cref="Frozen"/>), with a settable stale flag.
/// </summary>
internal sealed class FakeAgent : Component, IOpponentAgent
{
    private Vector3 _velocity;

    public Vector3 Destination { get; set; }

    public bool UpdateRotation { get; set; } = true;

    public float BaseOffset { get; set; }

    public bool AutoBraking { get; set; } = true;

    public float Radius { get; set; }

    public float Height { get; set; }

    public float Speed { get; set; }

    public float Acceleration { get; set; }

    public float AngularSpeed { get; set; }

    public bool IsPathStale { get; set; }

    public bool HighestQuality { get; private set; }

    public bool Frozen { get; set; }

    /// <summary>When set, the velocity reported whatever the agent does.</summary>
    public Vector3? ReportedVelocity { get; set; }

    public Vector3 Velocity => ReportedVelocity ?? _velocity;

    public void UseHighestQualityAvoidance() => HighestQuality = true;

    protected override void Update()
    {
        _velocity = Vector3.Zero;
        if (!Enabled || Frozen)
        {
            return;
        }

        var position = Transform.Position;
        var to = new Vector3(Destination.X - position.X, 0f, Destination.Z - position.Z);
        var step = Speed * GameTime.DeltaTime;
        if (to.Length() <= step || step <= 0f)
        {
            Transform.Position = new Vector3(Destination.X, position.Y, Destination.Z);
            return;
        }

        _velocity = Vector3.Normalize(to) * Speed;
        Transform.Position = position + (_velocity * GameTime.DeltaTime);
    }
}
