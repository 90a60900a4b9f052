using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Car;

/// <summary>
/// The numbers a car drives by: its tier's throttle, braking, top speed and turn rate, and the tire grip and drag
/// every car shares. Accelerations in units per second squared, speeds in units per second, turning in degrees per
/// second, <see cref="LateralGripTime"/> in seconds, <see cref="Drag"/> per second. <see cref="TireFriction"/> is the
/// deceleration the wheels' sliding contact with the ground gives, against the motion.
/// </summary>
public readonly record struct Handling(
    float ForwardAcceleration,
    float ReverseAcceleration,
    float BrakeForce,
    float MaxSpeed,
    float TurnStrength,
    float LateralGrip = CarPhysics.LateralGrip,
    float LateralGripTime = CarPhysics.LateralGripTime,
    float Drag = CarPhysics.Drag,
    float TireFriction = CarPhysics.TireFriction)
{
    /// <summary>The handling of <paramref name="data"/>'s tier with the given grip; all zeros (a car that does nothing) without data.</summary>
    public static Handling Of(CarData? data, float lateralGrip = CarPhysics.LateralGrip, float lateralGripTime = CarPhysics.LateralGripTime) =>
        data is null
            ? new Handling(0f, 0f, 0f, 0f, 0f, lateralGrip, lateralGripTime)
            : new Handling(data.ForwardAcceleration, data.ReverseAcceleration, data.BreakForce, data.MaxSpeed, data.TurnStrength, lateralGrip, lateralGripTime);

    /// <summary>The share of the sideways slide the tires take away in a step of <paramref name="step"/> seconds (before the grip limit).</summary>
    public float GripShare(float step) => 1f - MathF.Exp(-step / MathF.Max(step, LateralGripTime));
}

/// <summary>The driver's smoothed inputs: throttle and steering in [-1, 1] and the throttle acceleration they give.</summary>
public struct DriveControls
{
    /// <summary>Smoothed throttle, negative for reverse.</summary>
    public float Throttle;

    /// <summary>Smoothed steering, positive to the right.</summary>
    public float Steering;

    /// <summary>Throttle acceleration along the car's forward axis: the picked tier acceleration × <see cref="Throttle"/>.</summary>
    public float Strength;
}

/// <summary>
/// A car on flat ground as the drive model sees it: position, velocity and unit heading on the ground plane (x, z),
/// its smoothed inputs, the forward speed it measured at its last physics step and a running speed boost.
/// </summary>
public struct DriveMotion
{
    /// <summary>Position (x, z).</summary>
    public Vector2 Position;

    /// <summary>Velocity (x, z), units per second.</summary>
    public Vector2 Velocity;

    /// <summary>Unit heading (x, z).</summary>
    public Vector2 Heading;

    /// <summary>The smoothed inputs.</summary>
    public DriveControls Controls;

    /// <summary>Forward speed measured at the last physics step (what the throttle cut-off and the braking read).</summary>
    public float MeasuredSpeed;

    /// <summary>Forward acceleration of a running speed boost.</summary>
    public float BoostAcceleration;

    /// <summary>Seconds of the speed boost still to run.</summary>
    public float BoostTimeLeft;
}

/// <summary>
/// The car's handling as one set of pure functions, used by the car itself and by anything that must predict it.
/// <see cref="CarController"/> calls <see cref="Accelerate"/>, <see cref="Turn"/> and <see cref="TurnDegrees"/> once
/// per frame and <see cref="OwnPush"/> once per physics step; <see cref="Step"/> strings the same calls together with
/// what the physics engine does to a car on flat ground, in the order the host runs them, so a planner rolling a car
/// forward with it at the physics step length goes where the car goes.
/// </summary>
public static class CarDrive
{
    /// <summary>How fast the inputs ease towards the stick: each frame they move by frame time × this share of the way.</summary>
    public const float InputResponse = 5f;

    /// <summary>Steering inputs with a smaller magnitude count as 0 (the car's default).</summary>
    public const float MinRequiredSteering = 0.2f;

    /// <summary>Throttle accelerations below this magnitude count as no throttle: a self-driven car then brakes.</summary>
    public const float IdleStrength = 0.1f;

    /// <summary>
    /// Throttle, once per frame: <paramref name="input"/> clamped to [-1, 1]; the throttle moves towards it by
    /// (<paramref name="frameTime"/> × 5) of the way, and the throttle acceleration is the tier's forward acceleration
    /// (input above 0) or reverse acceleration (otherwise) times the new throttle.
    /// </summary>
    public static void Accelerate(ref DriveControls controls, float input, in Handling handling, float frameTime)
    {
        var d = Math.Clamp(input, -1f, 1f);
        var picked = d > 0f ? handling.ForwardAcceleration : handling.ReverseAcceleration;
        controls.Throttle = GameMath.Lerp(controls.Throttle, d, frameTime * InputResponse);
        controls.Strength = picked * controls.Throttle;
    }

    /// <summary>
    /// Steering, once per frame: inputs below <paramref name="minRequired"/> in magnitude count as 0, the rest is
    /// clamped to [-1, 1]; the steering moves towards it by (<paramref name="frameTime"/> × 5) of the way.
    /// </summary>
    public static void Turn(ref DriveControls controls, float input, float minRequired, float frameTime)
    {
        var s = MathF.Abs(input) < minRequired ? 0f : Math.Clamp(input, -1f, 1f);
        controls.Steering = GameMath.Lerp(controls.Steering, s, frameTime * InputResponse);
    }

    /// <summary>
    /// Degrees a grounded self-driven car turns about the vertical in a frame of <paramref name="frameTime"/>,
    /// positive to the right: steering × throttle × turn rate, so it turns only under throttle and the other way in reverse.
    /// </summary>
    public static float TurnDegrees(in DriveControls controls, in Handling handling, float frameTime) =>
        controls.Steering * controls.Throttle * handling.TurnStrength * frameTime;

    /// <summary>
    /// What a self-driven car's own drive adds in one physics step, as accelerations in its own frame (x forward,
    /// y to the right). On the ground: the throttle acceleration while <paramref name="measuredSpeed"/> is not above
    /// the top speed and the car is not in a jump (above it nothing brakes: the throttle is only cut off); braking
    /// against the direction of travel while the throttle is idle and the car moves; and, when
    /// <paramref name="grip"/>, the tires taking <paramref name="gripShare"/> of the sideways speed
    /// <paramref name="sideways"/> away, within the grip limit. Nothing off the ground.
    /// </summary>
    public static Vector2 OwnPush(in DriveControls controls, in Handling handling, float measuredSpeed, float sideways, bool grounded, bool jumping, bool grip, float gripShare, float step)
    {
        if (!grounded)
        {
            return Vector2.Zero;
        }

        var forward = 0f;
        if (measuredSpeed <= handling.MaxSpeed && !jumping)
        {
            forward += controls.Strength;
        }

        if (MathF.Abs(controls.Strength) < IdleStrength && MathF.Abs(measuredSpeed) > CarStat.DeadZone)
        {
            forward += measuredSpeed > 0f ? -handling.BrakeForce : handling.BrakeForce;
        }

        var side = 0f;
        if (grip && !jumping && handling.LateralGrip > 0f)
        {
            side = Math.Clamp(-sideways * gripShare / step, -handling.LateralGrip, handling.LateralGrip);
        }

        return new Vector2(forward, side);
    }

    /// <summary>
    /// The steering a world stick direction (x, z; any length, zero for none) asks of a car heading along the unit
    /// <paramref name="heading"/>: the sideways part of the direction in the car's frame.
    /// </summary>
    public static float SteeringFor(Vector2 stick, Vector2 heading)
    {
        var n = stick.LengthSquared() < 1e-10f ? Vector2.Zero : Vector2.Normalize(stick);
        return Vector2.Dot(n, Right(heading));
    }

    /// <summary>
    /// One physics step and one frame of <paramref name="dt"/> seconds of a self-driven car on flat ground with the
    /// stick held at the world direction <paramref name="stick"/> (zero: let go), in the order the host runs them:
    /// the step's own push (<see cref="OwnPush"/>) and boost, the speed measured from the last step's motion, the
    /// physics engine's drag and integration; then the frame's inputs (<see cref="Accelerate"/>, <see cref="Turn"/>)
    /// and turn (<see cref="TurnDegrees"/>). <paramref name="gripShare"/> is <see cref="Handling.GripShare"/> of
    /// <paramref name="dt"/>, worked out once by a caller that steps many times.
    /// </summary>
    public static void Step(ref DriveMotion motion, Vector2 stick, in Handling handling, float dt, float gripShare)
    {
        var heading = motion.Heading;
        var right = Right(heading);
        var velocity = motion.Velocity;
        var push = OwnPush(motion.Controls, handling, motion.MeasuredSpeed, Vector2.Dot(velocity, right), grounded: true, jumping: false, grip: true, gripShare, dt);
        var forward = push.X;
        if (motion.BoostTimeLeft > 0f)
        {
            forward += motion.BoostAcceleration * MathF.Min(1f, motion.BoostTimeLeft / dt);
            motion.BoostTimeLeft -= dt;
        }

        // The car measures its speed from how far it moved over the last step, along its heading now.
        var measured = Vector2.Dot(velocity, heading);
        motion.MeasuredSpeed = MathF.Abs(measured) < CarStat.DeadZone ? 0f : measured;

        velocity += ((heading * forward) + (right * push.Y)) * dt;
        velocity *= MathF.Max(0f, 1f - (handling.Drag * dt));

        // The wheels slide on the ground: their friction takes up to its deceleration's worth of speed, never more
        // than there is.
        var speed = velocity.Length();
        if (speed > 0f)
        {
            velocity -= velocity * (MathF.Min(speed, handling.TireFriction * dt) / speed);
        }

        motion.Velocity = velocity;
        motion.Position += velocity * dt;

        Accelerate(ref motion.Controls, stick == Vector2.Zero ? 0f : 1f, handling, dt);
        Turn(ref motion.Controls, SteeringFor(stick, heading), MinRequiredSteering, dt);
        var degrees = TurnDegrees(motion.Controls, handling, dt);
        if (degrees != 0f)
        {
            motion.Heading = Rotate(heading, degrees);
        }
    }

    /// <summary><see cref="Step(ref DriveMotion, Vector2, in Handling, float, float)"/> working out the grip share itself.</summary>
    public static void Step(ref DriveMotion motion, Vector2 stick, in Handling handling, float dt) =>
        Step(ref motion, stick, handling, dt, handling.GripShare(dt));

    /// <summary>The unit vector to the right of the unit <paramref name="heading"/> on the ground plane (x, z).</summary>
    public static Vector2 Right(Vector2 heading) => new(heading.Y, -heading.X);

    /// <summary><paramref name="v"/> turned by <paramref name="degrees"/>, positive to the right (clockwise seen from above).</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        return (v * cos) + (Right(v) * sin);
    }
}
