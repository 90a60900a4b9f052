/*
 * Tests a ramp from the moment a car enters its mouth to its launch. A car is placed just inside
 * the mouth and the rig runs frames; the ramp either refuses it for its angle or accepts it,
 * slides it onto the launch line and raises CarJumped. The recording competitor counts jumps and
 * refusals, and the rig's log holds the launch lines. Definition also supplies ramps to other
 * track tests, so changing its sizes affects them too.
 */
using System.Numerics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class RampBehaviourTests : IDisposable
{
    private const float Pitch = 25f;
    private const float RampLength = 6f;
    private static readonly Vector3 _foot = new(0f, 0f, 8.5f);

    private readonly TrackRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A ramp definition standing at <see cref="_foot"/> on a platform, launching at 17 units per second.</summary>
    internal static RampDefinition Definition(float launchSpeed = 17f)
    {
        // Length is measured along the ground, so the lip is 6 × tan 25° high, about 2.8 units.
        // The launch point therefore lies at height 2.8 and z 8.5 + 6 = 14.5.
        var height = RampLength * MathF.Tan(Pitch * MathF.PI / 180f);
        var forward = Vector3.Normalize(new Vector3(0f, MathF.Sin(Pitch * MathF.PI / 180f), MathF.Cos(Pitch * MathF.PI / 180f)));
        return new RampDefinition
        {
            LocalPosition = _foot,
            Pitch = Pitch,
            Width = 4.5f,
            Length = RampLength,
            RequiredForce = TrackRules.ForceFor(launchSpeed),
            JumpStartPoint = new JumpStartPointDefinition { LocalPosition = _foot + new Vector3(0f, height, RampLength), Forward = forward },
            JumpPathPoint = _foot - new Vector3(0f, 0f, 5f),
        };
    }

    private (PlatformBehaviour Platform, RampBehaviour Ramp) PlatformWithRamp(int requiredTier = 0, float launchSpeed = 17f)
    {
        var platform = _rig.Platform(Vector3.Zero, requiredTier, slots: 0);
        var ramp = LevelBuilder.BuildRamp(platform.SceneObject, 0, Definition(launchSpeed), visuals: true);
        // Initialize runs after the ramp is attached, so that the platform can find it and pass on
        // the required tier and speed.
        platform.Initialize([]);
        return (platform, ramp);
    }

    /// <summary>
    /// Stands the car 0.9 units past the foot of the ramp, so it is in the mouth from the first
    /// frame. A yaw of 0 faces straight up the ramp.
    /// </summary>
    private RecordingCompetitor CarInMouth(float yawDegrees, bool isPlayer = true, CompetitorColorType color = CompetitorColorType.Blue) =>
        _rig.Competitor(color, _foot + new Vector3(0f, 0f, 0.9f), yawDegrees, isPlayer);

    /// <summary>
    /// 49 degrees on either side lies just inside the limit of fifty, and the refusal test uses 51
    /// just outside it.
    /// </summary>
    [Theory]
    [InlineData(49f)]
    [InlineData(-49f)]
    [InlineData(0f)]
    public void A_car_within_fifty_degrees_of_the_ramp_is_launched(float yaw)
    {
        var (_, ramp) = PlatformWithRamp();
        var jumped = new List<CarController>();
        ramp.CarJumped += (_, car) => jumped.Add(car);

        var competitor = CarInMouth(yaw);
        _rig.Steps(3);

        // The competitor is told of the jump on entry, before the car leaves the ramp; CarJumped
        // follows only when the slide is over.
        Assert.Equal(1, competitor.Jumps);
        Assert.Equal(0, competitor.JumpFailures);
        // After three frames the car may be in either stage, so the test accepts both.
        Assert.True(ramp.InUse || ramp.IsLaunching);
        Assert.True(_rig.RunUntil(() => jumped.Count > 0, 60), "the slide onto the launch line never ended in a launch");
        Assert.Same(competitor.Car, Assert.Single(jumped));
        // 17 units per second at 25 degrees gives about 15.4 forward, so 10 leaves room for losses
        // while still ruling out a car that merely rolls.
        Assert.True(competitor.Car!.Rigidbody!.Velocity.Z > 10f, $"velocity after launch {competitor.Car.Rigidbody.Velocity}");
    }

    [Theory]
    [InlineData(51f)]
    [InlineData(-51f)]
    [InlineData(120f)]
    public void A_car_more_than_fifty_degrees_off_is_refused_and_told(float yaw)
    {
        var (_, ramp) = PlatformWithRamp();

        var competitor = CarInMouth(yaw);
        _rig.Steps(3);

        Assert.Equal(0, competitor.Jumps);
        Assert.Equal(1, competitor.JumpFailures);
        Assert.False(ramp.InUse);
        // A refused car must not stay recorded as entered, and no launch line may be logged for
        // it.
        Assert.False(ramp.HasEntered(competitor.Car!));
        Assert.Equal(0, _rig.CountLines("JUMP Car:"));
    }

    [Fact]
    public void A_refused_opponent_clears_the_reservation_of_the_ramp()
    {
        var (_, ramp) = PlatformWithRamp();
        // Reserves the ramp as an approaching opponent would. If the refusal left this in place,
        // the platform would go on withholding the ramp from everyone.
        ramp.RequestRampUsage();

        CarInMouth(70f, isPlayer: false, CompetitorColorType.Red);
        _rig.Steps(3);

        Assert.False(ramp.InUse);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_car_staying_in_the_mouth_is_launched_once_and_logged_only_with_the_debug_switch(bool debug, int lines)
    {
        // The rig's constructor has already switched debug mode on for this thread, so this has to
        // come after it to take effect. The rig's Dispose resets the switch.
        TarvelLog.QelLog.DebugModeOnThisThread = debug;
        var (_, ramp) = PlatformWithRamp();
        var launches = 0;
        ramp.CarJumped += (_, _) => launches++;

        CarInMouth(0f);
        // 60 frames give the car time to finish the slide and launch; a second entry by the same
        // car would show up as a second launch.
        _rig.Steps(60);

        Assert.Equal(1, launches);
        Assert.Equal(lines, _rig.CountLines("JUMP Car: Blue, Force: "));
        // The shorter text matches a launch line for any car, so equal counts mean that no other
        // car was logged.
        Assert.Equal(lines, _rig.CountLines("JUMP Car:"));
    }

    [Fact]
    public void A_car_below_the_required_tier_is_thrown_with_half_force()
    {
        var (_, ramp) = PlatformWithRamp(requiredTier: 1);
        var competitor = CarInMouth(0f);

        _rig.Steps(2);

        // Confirms the premise: the car is at tier 0 while the ramp asks for tier 1, which gives a
        // player a force ratio of 0.5.
        Assert.Equal(0, competitor.Car!.CurrentUpgradeLevel);
        var line = Assert.Single(_rig.Log.Lines, l => l.Message.StartsWith("JUMP Car: Blue", StringComparison.Ordinal));
        Assert.Contains("forceRatio: 0.5", line.Message, StringComparison.Ordinal);
        Assert.Equal(ramp.RequiredForce * 0.5f, ramp.GetJumpForce(competitor.Car, true), 1);
    }

    [Fact]
    public void The_launch_keeps_the_cars_sideways_offset_and_lifts_it_onto_the_launch_line()
    {
        var (_, ramp) = PlatformWithRamp();
        var competitor = _rig.Competitor(CompetitorColorType.Blue, _foot + new Vector3(1.2f, 0f, 0.9f), 0f, isPlayer: true);
        Vector3? released = null;
        ramp.CarJumped += (_, car) => released = car.Transform.Position;

        Assert.True(_rig.RunUntil(() => released is not null, 60));

        var start = ramp.JumpStartPoint!.Position;
        // The slide changes height and forward position only: a car entering 1.2 units off centre
        // leaves 1.2 off centre, not pulled to the middle.
        Assert.Equal(1.2f, released!.Value.X, 2);
        Assert.Equal(start.Y, released.Value.Y, 1);
        Assert.Equal(start.Z, released.Value.Z, 1);
        Assert.Equal(1, competitor.Jumps);
    }

    /// <summary>
    /// The label shows five times the speed: 30 becomes 150. A top speed of 0.4 is first raised to
    /// the minimum of 1 and so shows 5.
    /// </summary>
    [Theory]
    [InlineData(30f, "150 Mph")]
    [InlineData(0.4f, "5 Mph")]
    public void The_label_shows_the_required_tiers_top_speed_in_mph(float maxSpeed, string expected)
    {
        // Needs a rig of its own because the tier table is fixed when a rig is built, and the
        // shared one uses the shipped tiers.
        using var rig = new TrackRig(tiers: new CarDataTable([Tier(0, maxSpeed)]));
        var platform = rig.Platform(Vector3.Zero, requiredTier: 0, slots: 0);
        var ramp = LevelBuilder.BuildRamp(platform.SceneObject, 0, Definition(), visuals: true);

        platform.Initialize([]);

        Assert.Equal(expected, ramp.RequiredSpeedText!.Text);
        Assert.Equal(MathF.Max(1f, maxSpeed), ramp.RequiredSpeed);
        // The least force a jump can have is a fifth of the required force, whatever the tier's
        // speed.
        Assert.Equal(ramp.RequiredForce * 0.2f, ramp.MinimumJumpForce, 3);
    }

    /// <summary>
    /// Only the tier and the top speed matter to the label test; the other values just fill out a
    /// complete entry.
    /// </summary>
    private static CarData Tier(int tier, float maxSpeed) => new()
    {
        Tier = tier,
        Model = "Hatchback",
        ForwardAcceleration = 10f,
        ReverseAcceleration = 6f,
        MaxSpeed = maxSpeed,
        TurnStrength = 150f,
        RequiredNosCount = tier * 3,
        BodySize = new Vector3(1.1f, 0.65f, 2.3f),
    };
}
