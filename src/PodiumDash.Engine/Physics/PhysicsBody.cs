using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// Makes its object a rigid body of the running host's physics world, moved by gravity, forces and contacts. The
/// colliders on the object and its children (down to the next body) give it its shape; the body's origin is the
/// object's pivot and is its centre of mass. After each physics step a dynamic body writes its pose into its
/// transform; a transform that game code moves between steps is carried into the body (a teleport that keeps the
/// velocity). A kinematic body follows its transform instead, with the velocity that gets it there in one step,
/// so it pushes dynamic bodies. Values set before the body is enabled are kept and applied when it enters the world.
/// Bodies never sleep unless <see cref="CanSleep"/> is set, so they keep reporting contacts.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _canSleep;
    private bool _continuous;
    private BodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Mass in kilograms; positive and finite. Contacts and impulses use it; acceleration-mode forces do not.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a finite, positive value.");
            }

            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag per second: each step the velocity is scaled by max(0, 1 − drag·Δt). 0 or more.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Drag must be a finite value of 0 or more.");
    }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/> to the angular velocity. Default 0.05.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Angular drag must be a finite value of 0 or more.");
    }

    /// <summary>Whether the world's gravity accelerates this body. Default true.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>
    /// A kinematic body is moved only by its transform (tweens, parents, game code), not by forces, gravity or
    /// contacts, and it pushes dynamic bodies out of its way.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            World?.OnBodyMotionChanged(this);
        }
    }

    /// <summary>
    /// Frozen world axes. <see cref="BodyConstraints.FreezeAll"/> (126) holds the body still against contacts and
    /// forces while its transform can still be moved by game code (each move is a teleport).
    /// </summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (((int)value & ~(int)BodyConstraints.FreezeAll) != 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Unknown constraint bits.");
            }

            if (_constraints == value)
            {
                return;
            }

            _constraints = value;
            World?.OnBodyMotionChanged(this);
        }
    }

    /// <summary>Whether the body may fall asleep when it rests (a sleeping body reports no new contacts). Default false.</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Rigid is not null)
            {
                Rigid.DeactivationTime = value ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            }
        }
    }

    /// <summary>Continuous collision detection against thin geometry at high speed (costs about three times a normal body).</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Rigid is not null)
            {
                Rigid.EnableCcd = value;
            }
        }
    }

    /// <summary>Linear velocity in world units per second. Frozen axes read and write as zero.</summary>
    public Vector3 Velocity
    {
        get => Rigid is null ? _velocity : (Vector3)Rigid.Velocity;
        set
        {
            if (!IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Velocity must be finite.");
            }

            _velocity = MaskLinear(value);
            if (Rigid is not null && Rigid.MotionType != MotionType.Static)
            {
                Rigid.Velocity = _velocity;
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second (axis times rate).</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is null ? _angularVelocity : (Vector3)Rigid.AngularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Angular velocity must be finite.");
            }

            _angularVelocity = MaskAngular(value);
            if (Rigid is not null && Rigid.MotionType != MotionType.Static)
            {
                Rigid.AngularVelocity = _angularVelocity;
            }
        }
    }

    /// <summary>World position of the body (its object's pivot). Setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => Rigid is null ? Transform.Position : (Vector3)Rigid.Position;
        set
        {
            Transform.Position = value;
            World?.SyncBodyNow(this);
        }
    }

    /// <summary>World rotation of the body. Setting it teleports body and transform.</summary>
    public Quaternion Rotation
    {
        get => Rigid is null ? Transform.Rotation : (Quaternion)Rigid.Orientation;
        set
        {
            Transform.Rotation = value;
            World?.SyncBodyNow(this);
        }
    }

    /// <summary>True while the body rests asleep (only when <see cref="CanSleep"/> is set).</summary>
    public bool IsSleeping => Rigid is not null && !Rigid.IsActive;

    /// <summary>The colliders attached to this body, in attachment order.</summary>
    public IReadOnlyList<Collider> Colliders => AttachedColliders;

    internal List<Collider> AttachedColliders { get; } = [];

    internal RigidBody? Rigid { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal int EndpointId { get; set; }

    internal bool MassDirty { get; set; } = true;

    /// <summary>Velocity change owed by acceleration- and force-mode calls, applied at the start of the next step.</summary>
    internal Vector3 PendingLinear { get; set; }

    internal Vector3 PendingAngular { get; set; }

    /// <summary>Half of this step's gravity is owed after the step (the body was in free flight before it).</summary>
    internal bool GravityOwed { get; set; }

    /// <summary>The transform pose physics wrote or read last; a difference means game code moved the object.</summary>
    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; } = Quaternion.Identity;

    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    internal Vector3 CurrentPosition { get; set; }

    internal Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    internal bool IsFrozenCompletely => (_constraints & BodyConstraints.FreezeAll) == BodyConstraints.FreezeAll;

    internal bool IsDynamicallySimulated => !_isKinematic;

    /// <summary>
    /// Adds a force. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the next physics
    /// step (the velocity changes by F/m·Δt or a·Δt in that step); <see cref="ForceMode.Impulse"/> and
    /// <see cref="ForceMode.VelocityChange"/> change the velocity at once. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force))
        {
            throw new ArgumentOutOfRangeException(nameof(force), "Force must be finite.");
        }

        if (_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingLinear += force / _mass * StepLength;
                break;
            case ForceMode.Acceleration:
                PendingLinear += force * StepLength;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    /// <summary>Adds a force at a world point: its linear part as <see cref="AddForce"/>, plus the torque about the body's origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Adds a torque (world space) in the same modes as <see cref="AddForce"/>; the angular change uses the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque))
        {
            throw new ArgumentOutOfRangeException(nameof(torque), "Torque must be finite.");
        }

        if (_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingAngular += ApplyInverseInertia(torque) * StepLength;
                break;
            case ForceMode.Acceleration:
                PendingAngular += torque * StepLength;
                break;
            case ForceMode.Impulse:
                AngularVelocity += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode));
        }
    }

    /// <summary>Moves the body to a world position: a kinematic body travels there during the next step, a dynamic one is teleported.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    /// <summary>Turns the body to a world rotation, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Rigid?.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches or moves it (only meaningful with <see cref="CanSleep"/>).</summary>
    public void Sleep() => Rigid?.SetActivationState(false);

    /// <summary>
    /// Position for drawing between physics steps: the pose of the step before last blended towards the last one by
    /// <paramref name="alpha"/> in [0, 1] (see <see cref="PhysicsWorld.InterpolationAlpha"/>).
    /// </summary>
    public Vector3 InterpolatedPosition(float alpha) => Vector3.Lerp(PreviousPosition, CurrentPosition, System.Math.Clamp(alpha, 0f, 1f));

    /// <summary>Rotation for drawing between physics steps (see <see cref="InterpolatedPosition"/>).</summary>
    public Quaternion InterpolatedRotation(float alpha) => Quaternion.Slerp(PreviousRotation, CurrentRotation, System.Math.Clamp(alpha, 0f, 1f));

    /// <summary>
    /// The matrix that moves anything drawn under this body from the last physics pose to the interpolated one:
    /// draw with <c>objectLocalToWorld × RenderCorrection(alpha)</c> (row vectors). Identity for kinematic bodies,
    /// whose transform is already where they are.
    /// </summary>
    public Matrix4x4 RenderCorrection(float alpha)
    {
        if (Rigid is null || _isKinematic)
        {
            return Matrix4x4.Identity;
        }

        var current = Matrix4x4.CreateFromQuaternion(CurrentRotation) * Matrix4x4.CreateTranslation(CurrentPosition);
        Matrix4x4.Invert(current, out var inverse);
        var shown = Matrix4x4.CreateFromQuaternion(InterpolatedRotation(alpha)) * Matrix4x4.CreateTranslation(InterpolatedPosition(alpha));
        return inverse * shown;
    }

    internal Vector3 StoredVelocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    internal Vector3 StoredAngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }

    internal MotionAxes AllowedAxes
    {
        get
        {
            var axes = MotionAxes.All;
            if ((_constraints & BodyConstraints.FreezePositionX) != 0)
            {
                axes &= ~MotionAxes.LinearX;
            }

            if ((_constraints & BodyConstraints.FreezePositionY) != 0)
            {
                axes &= ~MotionAxes.LinearY;
            }

            if ((_constraints & BodyConstraints.FreezePositionZ) != 0)
            {
                axes &= ~MotionAxes.LinearZ;
            }

            if ((_constraints & BodyConstraints.FreezeRotationX) != 0)
            {
                axes &= ~MotionAxes.AngularX;
            }

            if ((_constraints & BodyConstraints.FreezeRotationY) != 0)
            {
                axes &= ~MotionAxes.AngularY;
            }

            if ((_constraints & BodyConstraints.FreezeRotationZ) != 0)
            {
                axes &= ~MotionAxes.AngularZ;
            }

            return axes;
        }
    }

    internal Vector3 MaskLinear(Vector3 v) => new(
        (_constraints & BodyConstraints.FreezePositionX) != 0 ? 0f : v.X,
        (_constraints & BodyConstraints.FreezePositionY) != 0 ? 0f : v.Y,
        (_constraints & BodyConstraints.FreezePositionZ) != 0 ? 0f : v.Z);

    internal Vector3 MaskAngular(Vector3 v) => new(
        (_constraints & BodyConstraints.FreezeRotationX) != 0 ? 0f : v.X,
        (_constraints & BodyConstraints.FreezeRotationY) != 0 ? 0f : v.Y,
        (_constraints & BodyConstraints.FreezeRotationZ) != 0 ? 0f : v.Z);

    protected override void OnEnable() => PhysicsWorld.ForScene(SceneObject.Scene).AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private float StepLength => World?.StepLength ?? Timing.GameClock.DefaultFixedDeltaTime;

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Rigid is null || Rigid.MotionType != MotionType.Dynamic)
        {
            return torque / _mass;
        }

        ref var data = ref Rigid.Data;
        JVector t = torque;
        return JVector.Transform(t, data.InverseInertiaWorld);
    }
}
