using System.Globalization;
using System.Numerics;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track.Trajectories;

namespace PodiumDash.Game.Content;

/// <summary>The flight of one checked jump: where it started, how fast, and where it ended.</summary>
public readonly record struct JumpFlight(Vector3 Start, float LaunchSpeed, SweepResult Result, TrackPart? Part);

/// <summary>
/// Flies every ramp's jumps over a level's geometry and reports the ramps that do not do their job: a full-force
/// jump must come down on the next platform's top (the finish after the last), clear of its edges and its wrecking
/// balls, and a half-force jump (a car below the platform's tier) must touch nothing before dropping below the kill
/// height. Each ramp is flown along its centre line and along both edge lanes, since a car keeps its own sideways
/// position when it is launched.
/// </summary>
public static class JumpCheck
{
    /// <summary>Room kept between a landing car and the landing deck's edges, beyond the car's own half size.</summary>
    public const float LandingMargin = 1f;

    /// <summary>Room kept between a landing car and a wrecking ball's swing.</summary>
    public const float BallClearance = 0.5f;

    /// <summary>Checks every ramp of <paramref name="level"/> and appends the problems to <paramref name="issues"/>.</summary>
    public static void Check(string file, LevelDefinition level, CarDataTable tiers, List<ContentIssue> issues)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(tiers);
        ArgumentNullException.ThrowIfNull(issues);
        var car = CarExtents.Of(tiers);
        var geometry = LevelGeometry.Build(level);
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var platform = level.Platforms[i];
            for (var r = 0; r < platform.Ramps.Count; r++)
            {
                var field = $"platforms[{i}].ramps[{r}].requiredForce";
                foreach (var lane in LanesOf(platform, platform.Ramps[r], car))
                {
                    var full = Fly(level, geometry, i, r, lane, 1f, car);
                    var problem = FullForceProblem(level, i, full, car);
                    if (problem is not null)
                    {
                        issues.Add(ContentIssue.Error(file, field, $"{Describe(full, "full")}: {problem}{Suggestion(level, i, r, lane)}"));
                        break;
                    }

                    var half = Fly(level, geometry, i, r, lane, 0.5f, car);
                    if (half.Result.Outcome != SweepOutcome.FellBelow)
                    {
                        issues.Add(ContentIssue.Error(file, field,
                            $"{Describe(half, "half")}: a car below tier {platform.RequiredUpgradeLevel} must fall short into the gap, " +
                            $"but it comes down on {half.Part} above the kill height {TrackRules.KillHeight}."));
                        break;
                    }
                }
            }
        }
    }

    /// <summary>The sideways positions a car can be launched from: the ramp's centre line and both edge lanes.</summary>
    public static IReadOnlyList<float> LanesOf(PlatformDefinition platform, RampDefinition ramp, CarExtents car)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(ramp);
        var centre = platform.Position.X + ramp.JumpStartPoint.LocalPosition.X;
        var reach = (ramp.Width * 0.5f) - car.HalfWidth;
        return reach > 0.01f ? [centre - reach, centre, centre + reach] : [centre];
    }

    /// <summary>
    /// Flies a jump from ramp <paramref name="rampIndex"/> of platform <paramref name="platformIndex"/> with
    /// <paramref name="forceScale"/> of the ramp's force, the car's root launched from the launch point at sideways
    /// position <paramref name="laneX"/>.
    /// </summary>
    public static JumpFlight Fly(
        LevelDefinition level, IReadOnlyList<TrackBox> geometry, int platformIndex, int rampIndex, float laneX, float forceScale, CarExtents car)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(geometry);
        var platform = level.Platforms[platformIndex];
        var ramp = platform.Ramps[rampIndex];
        var start = platform.Box.ToWorld(ramp.JumpStartPoint.LocalPosition) with { X = laneX };
        var speed = TrackRules.LaunchSpeedOf(ramp.RequiredForce * forceScale);
        var body = SweepBody.ForCar(car.HalfWidth * 2f, car.Height, car.HalfLength * 2f, ramp.JumpStartPoint.PitchDegrees);
        var result = BallisticSweep.Fly(
            start, ramp.JumpStartPoint.Forward * speed, TrackRules.Gravity, body, geometry, TrackRules.KillHeight);
        TrackPart? part = result.BoxIndex >= 0 && geometry[result.BoxIndex].Tag is TrackPart tag ? tag : null;
        return new JumpFlight(start, speed, result, part);
    }

    private static string? FullForceProblem(LevelDefinition level, int platformIndex, JumpFlight flight, CarExtents car)
    {
        var targetPart = platformIndex + 1 < level.Platforms.Count
            ? new TrackPart(TrackPartKind.Platform, platformIndex + 1, 0)
            : new TrackPart(TrackPartKind.Finish, -1, 0);
        if (flight.Result.Outcome == SweepOutcome.FellBelow)
        {
            return $"it touches nothing and falls below the kill height; it should land on {targetPart}.";
        }

        if (flight.Part != targetPart || !flight.Result.Landed)
        {
            var how = flight.Result.Landed ? "comes down on" : "runs into the side of";
            return $"it {how} {flight.Part}; it should land on {targetPart}.";
        }

        var target = level.TargetOf(platformIndex);
        var local = flight.Result.RootPosition - target.Position;
        if (!target.ContainsLocal(local, car.HalfWidth + LandingMargin, car.HalfLength + LandingMargin))
        {
            return $"it lands on {targetPart} at {Format(flight.Result.RootPosition)}, too close to the edge " +
                $"(the safe zone is z {Format(target.Front + car.HalfLength + LandingMargin)} to " +
                $"{Format(target.Back - car.HalfLength - LandingMargin)}).";
        }

        var balls = platformIndex + 1 < level.Platforms.Count ? level.Platforms[platformIndex + 1].WreckingBalls : [];
        for (var b = 0; b < balls.Count; b++)
        {
            var sweep = LevelValidator.BallFootprint(balls[b]);
            var reachX = car.HalfWidth + BallClearance;
            var reachZ = car.HalfLength + BallClearance;
            if (sweep.Overlaps(local.X - reachX, local.X + reachX, local.Z - reachZ, local.Z + reachZ))
            {
                return $"it lands at {Format(flight.Result.RootPosition)}, inside the swing of {targetPart}.wreckingBalls[{b}].";
            }
        }

        return null;
    }

    private static string Suggestion(LevelDefinition level, int platformIndex, int rampIndex, float laneX)
    {
        var force = JumpTuning.ForceToLandInMiddle(level, platformIndex, rampIndex, laneX);
        return float.IsFinite(force)
            ? string.Create(CultureInfo.InvariantCulture, $" A force of about {force:0} lands it in the middle.")
            : string.Empty;
    }

    private static string Describe(JumpFlight flight, string strength) =>
        string.Create(CultureInfo.InvariantCulture,
            $"A {strength}-force jump ({flight.LaunchSpeed:0.0} units/s) launched at x {flight.Start.X:0.##}");

    private static string Format(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Format(Vector3 value) =>
        string.Create(CultureInfo.InvariantCulture, $"({value.X:0.##}, {value.Y:0.##}, {value.Z:0.##})");
}

/// <summary>Picks ramp forces for a layout.</summary>
public static class JumpTuning
{
    /// <summary>
    /// The force that carries a car's root from the launch point of ramp <paramref name="rampIndex"/> (at sideways
    /// position <paramref name="laneX"/>, the ramp's centre line when null) to the middle of the top of the platform it
    /// throws onto, for a car of mass 70 launched with one impulse over a 0.02 s step. NaN when the middle cannot be
    /// reached along the launch direction.
    /// </summary>
    public static float ForceToLandInMiddle(LevelDefinition level, int platformIndex, int rampIndex, float? laneX = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var platform = level.Platforms[platformIndex];
        var ramp = platform.Ramps[rampIndex];
        var start = platform.Box.ToWorld(ramp.JumpStartPoint.LocalPosition);
        if (laneX is { } x)
        {
            start.X = x;
        }

        var target = level.TargetOf(platformIndex).Position with { X = start.X };
        var speed = Ballistics.LaunchSpeedToReach(start, ramp.JumpStartPoint.Forward, target, TrackRules.Gravity);
        return float.IsNaN(speed) ? float.NaN : TrackRules.ForceFor(speed);
    }
}
