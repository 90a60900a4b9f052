using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Cameras;

/// <summary>Where a virtual camera's follow offset is measured.</summary>
public enum FollowSpace
{
    /// <summary>The offset is in world axes (a chase camera that keeps looking along the track).</summary>
    World = 0,

    /// <summary>The offset turns with the target's yaw (a camera that stays behind a turning car).</summary>
    TargetYaw = 1,
}

/// <summary>A camera pose: position, rotation and vertical field of view in degrees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Blends two poses (position linearly, rotation spherically, lens linearly).</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), a.FieldOfView + ((b.FieldOfView - a.FieldOfView) * t));
}

/// <summary>
/// A candidate view for a <see cref="CameraBrain"/>: while its object is active and it is enabled, a brain whose
/// channel mask includes <see cref="Channel"/> may show it (the highest <see cref="Priority"/>, then the most
/// recently activated). It follows <see cref="Follow"/> at <see cref="FollowOffset"/>, easing towards it with
/// frame-rate-independent damping, and turns to look at <see cref="LookAt"/>. Without targets it holds its pose
/// (its own transform, which content may place). The brain writes the computed pose into the transform.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long _activationCounter;
    private bool _hasState;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;

    /// <summary>Higher wins among active cameras of a channel.</summary>
    public int Priority { get; set; }

    /// <summary>Bit of the brains that may show this camera (1 is the main brain's channel).</summary>
    public int Channel { get; set; } = 1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The object to follow, or null to hold the position.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The object to look at, or null to keep the rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Offset from the follow target, in <see cref="FollowSpace"/>.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 6f, -9f);

    /// <summary>Frame the offset is measured in.</summary>
    public FollowSpace FollowSpace { get; set; } = FollowSpace.World;

    /// <summary>Time constant of the position's easing per axis, in seconds (0 snaps).</summary>
    public Vector3 PositionDamping { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>Offset from the look-at target's position, in world axes.</summary>
    public Vector3 LookAtOffset { get; set; } = new(0f, 1f, 0f);

    /// <summary>Time constant of the aim's easing, in seconds (0 snaps).</summary>
    public float AimDamping { get; set; } = 0.1f;

    /// <summary>Blend into this camera, overriding the brain's default; null uses the default.</summary>
    public CameraBlend? BlendIn { get; set; }

    /// <summary>The pose computed at the last update.</summary>
    public CameraPose State => new(_position, _rotation, FieldOfView);

    /// <summary>Increases each time the camera becomes active; the brain prefers the latest.</summary>
    public long ActivationOrder { get; private set; }

    /// <summary>Sets both targets at once (null clears both; the camera then holds its pose).</summary>
    public void SetTargets(Transform? target)
    {
        Follow = target;
        LookAt = target;
    }

    /// <summary>Jumps to the target pose at the next update, without damping.</summary>
    public void Snap() => _hasState = false;

    /// <summary>Advances the pose by <paramref name="deltaTime"/> seconds; the brain calls it once per frame.</summary>
    public void UpdateState(float deltaTime)
    {
        if (!_hasState)
        {
            _position = Transform.Position;
            _rotation = Transform.Rotation;
        }

        var follow = SceneObject.Alive(Follow?.SceneObject) ? Follow : null;
        var look = SceneObject.Alive(LookAt?.SceneObject) ? LookAt : null;
        if (follow is not null)
        {
            var target = RenderPoses.GetPosition(follow);
            var offset = FollowOffset;
            if (FollowSpace == FollowSpace.TargetYaw)
            {
                var forward = Vector3.Transform(Vector3.UnitZ, RenderPoses.GetRotation(follow));
                var yaw = MathF.Atan2(forward.X, forward.Z);
                offset = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            }

            var desired = target + offset;
            _position = _hasState ? Damp(_position, desired, PositionDamping, deltaTime) : desired;
        }

        if (look is not null)
        {
            var aim = RenderPoses.GetPosition(look) + LookAtOffset - _position;
            if (aim.LengthSquared() > 1e-8f)
            {
                var desired = GameMath.LookRotation(aim, Vector3.UnitY);
                _rotation = _hasState && AimDamping > 0f
                    ? Quaternion.Slerp(_rotation, desired, 1f - MathF.Exp(-deltaTime / AimDamping))
                    : desired;
            }
        }

        _hasState = true;
        Transform.SetPositionAndRotation(_position, _rotation);
    }

    /// <summary>Frame-rate-independent exponential easing per axis (a time constant of 0 snaps).</summary>
    public static Vector3 Damp(Vector3 current, Vector3 target, Vector3 timeConstant, float deltaTime) => new(
        Damp(current.X, target.X, timeConstant.X, deltaTime),
        Damp(current.Y, target.Y, timeConstant.Y, deltaTime),
        Damp(current.Z, target.Z, timeConstant.Z, deltaTime));

    /// <summary>Frame-rate-independent exponential easing (a time constant of 0 snaps).</summary>
    public static float Damp(float current, float target, float timeConstant, float deltaTime) =>
        timeConstant <= 0f ? target : target + ((current - target) * MathF.Exp(-deltaTime / timeConstant));

    protected override void OnEnable()
    {
        ActivationOrder = Interlocked.Increment(ref _activationCounter);
        _hasState = false;
        CameraRegistry.Of(SceneObject.Scene).Add(this);
    }

    protected override void OnDisable() => CameraRegistry.Of(SceneObject.Scene).Remove(this);
}

/// <summary>The enabled virtual cameras of a scene.</summary>
internal sealed class CameraRegistry
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, CameraRegistry> _registries = new();

    public List<VirtualCamera> Cameras { get; } = [];

    public static CameraRegistry Of(Scene scene) => _registries.GetValue(scene, static _ => new CameraRegistry());

    public void Add(VirtualCamera camera)
    {
        if (!Cameras.Contains(camera))
        {
            Cameras.Add(camera);
        }
    }

    public void Remove(VirtualCamera camera) => Cameras.Remove(camera);
}
