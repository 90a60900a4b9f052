/*
 * Checks a parsed level against the layout rules of the race and records problems as content
 * issues instead of throwing; only null arguments raise. Validate first rules out null list
 * entries, because the later checks dereference them, and then runs the checks for sky,
 * collectables, platforms, finish and track order. These all write through one Checker, which
 * holds the file name and the caller's issue list, so a level can gather many issues in a single
 * pass. CarExtents turns the tier table into the car size that the fit checks use. BallFootprint
 * supplies the swing area tested here, and LevelGeometry builds its ball boxes from it too.
 */
using System.Numerics;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Content;

/// <summary>
/// Checks a level's layout against what the race code relies on: enough spawn points and slots for five racers, tiers
/// that exist, ramps that face +Z and stand on their platform, balls that clear the deck, a podium, and gaps between
/// consecutive platforms. Each problem is reported with the file and the field's JSON path.
/// </summary>
public static class LevelValidator
{
    /// <summary>
    /// Inset in units from the platform's edges that collectable slots and a ramp's approach point
    /// must keep. Cars are checked with their own half extents instead.
    /// </summary>
    private const float PlacementMargin = 0.5f;

    /// <summary>Checks <paramref name="level"/> (read from <paramref name="file"/>) and appends what it finds to <paramref name="issues"/>.</summary>
    public static void Validate(string file, LevelDefinition level, CarDataTable tiers, List<ContentIssue> issues)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(tiers);
        ArgumentNullException.ThrowIfNull(issues);
        // The checker appends to the caller's list, so issues already found while reading the file
        // stay in front of the ones added here.
        var check = new Checker(file, issues);
        var car = CarExtents.Of(tiers);

        // JSON lists may hold nulls the record types do not allow; nothing below can look at such a level.
        if (!NoNullEntries(check, level))
        {
            // The null entries have already been reported by this point, so the level still ends
            // up with errors although the remaining checks are skipped.
            return;
        }

        if (!LevelLoader.IsValidName(level.Name))
        {
            check.Error("name", $"'{level.Name}' is not a level name (letters, digits, '_' and '-' only).");
        }

        ValidateSky(check, level.Sky);

        // A missing multiplier is accepted. The range is written as a negated "inside" test
        // because a NaN fails both comparisons and is therefore reported; "multiplier <= 0 ||
        // multiplier > 3" would let it through.
        if (level.OpponentSpeedMultiplier is { } multiplier && !(multiplier > 0f && multiplier <= 3f))
        {
            check.Error("opponentSpeedMultiplier", $"The opponents' speed share must be above 0 and at most 3, not {multiplier}.");
        }

        if (level.Collectables.Count == 0)
        {
            check.Error("collectables", "A level needs at least one collectable template.");
        }

        for (var i = 0; i < level.Collectables.Count; i++)
        {
            var amount = level.Collectables[i].SpeedBoostAmount;
            // Non-finite amounts are errors, while zero or negative ones only warn. NaN gives the
            // error alone, since NaN <= 0 is false.
            check.Finite($"collectables[{i}].speedBoostAmount", amount);
            if (amount <= 0f)
            {
                check.Warning($"collectables[{i}].speedBoostAmount", $"A boost of {amount} does not speed the car up.");
            }
        }

        if (level.Platforms.Count == 0)
        {
            check.Error("platforms", "A level needs at least a start platform.");
        }

        for (var i = 0; i < level.Platforms.Count; i++)
        {
            ValidatePlatform(check, $"platforms[{i}]", i, level.Platforms[i], tiers, car);
        }

        // Once nulls are ruled out, these checks don't depend on each other's outcome; their order
        // only decides the order of the issues.
        ValidateFinish(check, level.Finish, car);
        ValidateTrackOrder(check, level);
    }

    private static bool NoNullEntries(Checker check, LevelDefinition level)
    {
        // Uses &= rather than && so that each list is scanned even after an earlier one has
        // failed, and the report names all null entries in these lists at once.
        var clean = check.NoNulls("collectables", level.Collectables);
        clean &= check.NoNulls("platforms", level.Platforms);
        clean &= check.NoNulls("finish.rankingPillars", level.Finish.RankingPillars);
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            // A null platform was already reported by the scan of the platforms list; here it is
            // just stepped over so its own lists are not touched.
            if (level.Platforms[i] is { } platform)
            {
                clean &= check.NoNulls($"platforms[{i}].carSpawnPoints", platform.CarSpawnPoints);
                clean &= check.NoNulls($"platforms[{i}].collectableSlots", platform.CollectableSlots);
                clean &= check.NoNulls($"platforms[{i}].ramps", platform.Ramps);
                clean &= check.NoNulls($"platforms[{i}].wreckingBalls", platform.WreckingBalls);
            }
        }

        return clean;
    }

    private static void ValidateSky(Checker check, SkyDefinition sky)
    {
        check.Color("sky.topColor", sky.TopColor);
        check.Color("sky.horizonColor", sky.HorizonColor);
        check.Color("sky.bottomColor", sky.BottomColor);
        check.Color("sky.fogColor", sky.FogColor);
        if (!(float.IsFinite(sky.FogStart) && sky.FogStart >= 0f))
        {
            check.Error("sky.fogStart", $"Must be zero or more, found {sky.FogStart}.");
        }

        // The end is compared with the start as given, so a NaN start fails this test as well and
        // yields two errors. Equal values are rejected: a start of 50 needs an end above 50.
        if (!(float.IsFinite(sky.FogEnd) && sky.FogEnd > sky.FogStart))
        {
            check.Error("sky.fogEnd", $"Must be beyond fogStart ({sky.FogStart}), found {sky.FogEnd}.");
        }

        // Compares the squared length, so a direction shorter than 0.001 units counts as none. The
        // vector need not be unit length to pass.
        if (sky.SunDirection.LengthSquared() < 1e-6f)
        {
            check.Error("sky.sunDirection", "The sun needs a direction.");
        }
    }

    private static void ValidatePlatform(
        Checker check, string path, int index, PlatformDefinition platform, CarDataTable tiers, CarExtents car)
    {
        check.FiniteVector($"{path}.position", platform.Position);
        check.Positive($"{path}.width", platform.Width);
        check.Positive($"{path}.length", platform.Length);
        check.Positive($"{path}.thickness", platform.Thickness);
        // The box is taken even if a dimension has just been rejected, so one bad size can lead to
        // further "does not fit" errors below.
        var box = platform.Box;

        // A null tier is reported here and then passed on to ValidateSlots, which leaves out the
        // comparison with the tier's boost count.
        var tier = tiers.GetCarDataByTier(platform.RequiredUpgradeLevel);
        if (tier is null)
        {
            check.Error($"{path}.requiredUpgradeLevel",
                $"There is no tier record for tier {platform.RequiredUpgradeLevel} (tiers go up to {tiers.TopTier}).");
        }

        ValidateSpawnPoints(check, path, index, platform, car);
        ValidateSlots(check, path, platform, tier);

        if (platform.Ramps.Count == 0)
        {
            check.Error($"{path}.ramps", "A landing platform needs a ramp to leave it by.");
        }

        for (var r = 0; r < platform.Ramps.Count; r++)
        {
            ValidateRamp(check, $"{path}.ramps[{r}]", box, platform.Ramps[r]);
            // Compares each ramp only with the earlier ones, so an overlapping pair is reported
            // once, on the later ramp.
            for (var other = 0; other < r; other++)
            {
                if (FootprintsOverlap(platform.Ramps[r], platform.Ramps[other]))
                {
                    check.Error($"{path}.ramps[{r}]", $"Overlaps ramps[{other}].");
                }
            }
        }

        for (var b = 0; b < platform.WreckingBalls.Count; b++)
        {
            ValidateBall(check, $"{path}.wreckingBalls[{b}]", index, platform, platform.WreckingBalls[b], car);
        }
    }

    private static void ValidateSpawnPoints(Checker check, string path, int index, PlatformDefinition platform, CarExtents car)
    {
        var points = platform.CarSpawnPoints;
        // Too few points is an error on any platform. Too many is an error only on platform 0, so
        // the start platform needs exactly the competitor count while later platforms may offer
        // spares.
        if (points.Count < TrackRules.CompetitorCount)
        {
            check.Error($"{path}.carSpawnPoints",
                $"{points.Count} spawn points; every platform needs one per racer ({TrackRules.CompetitorCount}).");
        }

        if (index == 0 && points.Count > TrackRules.CompetitorCount)
        {
            check.Error($"{path}.carSpawnPoints",
                $"{points.Count} spawn points; the start platform places one racer per point and there are only " +
                $"{TrackRules.CompetitorCount} colours.");
        }

        for (var s = 0; s < points.Count; s++)
        {
            var field = $"{path}.carSpawnPoints[{s}]";
            var point = points[s];
            check.FiniteVector($"{field}.localPosition", point.LocalPosition);
            // The car's half width and half length are passed as margins, because the point is the
            // car's centre and the whole body has to fit on the top. The extents come from the
            // largest tier body, so the test covers each tier in the table.
            if (!platform.Box.ContainsLocal(point.LocalPosition, car.HalfWidth, car.HalfLength))
            {
                check.Error($"{field}.localPosition", $"The car at {point.LocalPosition} does not fit on the platform's top.");
            }

            if (point.LocalPosition.Y is < 0f or > 1f)
            {
                check.Error($"{field}.localPosition", $"A car stands on the top face (y 0 to 1), found y {point.LocalPosition.Y}.");
            }

            for (var other = 0; other < s; other++)
            {
                // Height is dropped before measuring, so two points at the same x and z but
                // different y still count as 0 units apart. Each pair is tested once and reported
                // on the later point.
                var gap = Horizontal(point.LocalPosition - points[other].LocalPosition).Length();
                if (gap < TrackRules.MinimumCarSpacing)
                {
                    check.Error($"{field}.localPosition", $"Only {gap:0.##} units from carSpawnPoints[{other}].");
                }
            }
        }
    }

    private static void ValidateSlots(Checker check, string path, PlatformDefinition platform, CarData? tier)
    {
        var slots = platform.CollectableSlots;
        // At least 1 is used as the divisor so that a platform without spawn points, already
        // reported, does not divide by zero.
        var spawnCount = Math.Max(1, platform.CarSpawnPoints.Count);
        // Integer division gives the whole slots per racer and drops the remainder: 12 slots for 5
        // spawn points is a share of 2, and 4 slots for 5 is 0, which is an error.
        var share = slots.Count / spawnCount;
        if (share < 1)
        {
            check.Error($"{path}.collectableSlots",
                $"{slots.Count} slots for {platform.CarSpawnPoints.Count} spawn points leaves a racer without a slot.");
        }

        // Starts true and is cleared by the first slot that does not respawn. With no slots it
        // stays true, but the share is then 0 and has been reported above.
        var respawnEverywhere = true;
        for (var s = 0; s < slots.Count; s++)
        {
            var field = $"{path}.collectableSlots[{s}]";
            var slot = slots[s];
            check.FiniteVector($"{field}.localPosition", slot.LocalPosition);
            if (!platform.Box.ContainsLocal(slot.LocalPosition, PlacementMargin, PlacementMargin))
            {
                check.Error($"{field}.localPosition", $"{slot.LocalPosition} is not over the platform's top.");
            }

            if (slot.LocalPosition.Y <= 0f)
            {
                check.Error($"{field}.localPosition", $"The collectable sits in the deck (y {slot.LocalPosition.Y}).");
            }

            if (slot.RespawnEnabled && !(float.IsFinite(slot.RespawnDuration) && slot.RespawnDuration > 0f))
            {
                check.Error($"{field}.respawnDuration", $"A respawning slot needs a positive duration, found {slot.RespawnDuration}.");
            }

            respawnEverywhere &= slot.RespawnEnabled;
        }

        // If all slots respawn, their number no longer limits how many boosts a racer can collect.
        // A share below 1 already has its own error, so a second message is avoided.
        if (respawnEverywhere || share < 1)
        {
            return;
        }

        // The tier's need is tested first because missing it is an error. With 10 slots, 5 points
        // and a tier needing 3 boosts, the share of 2 fails here. The warning below is reached
        // when the share covers the tier or the tier is unknown, yet falls short of the opponents'
        // maximum.
        if (tier is not null && share < tier.RequiredNosCount)
        {
            check.Error($"{path}.collectableSlots",
                $"Each racer gets {share} slots but tier {tier.Tier} needs {tier.RequiredNosCount} boosts; every slot " +
                "must respawn.");
        }
        else if (share < GameConfig.AiRequiredMaxCollectableCount)
        {
            check.Warning($"{path}.collectableSlots",
                $"Each racer gets {share} slots and some do not respawn; an opponent that wants up to " +
                $"{GameConfig.AiRequiredMaxCollectableCount} boosts can stall here.");
        }
    }

    private static void ValidateRamp(Checker check, string path, PlatformBox box, RampDefinition ramp)
    {
        check.FiniteVector($"{path}.localPosition", ramp.LocalPosition);
        // Pitch is in degrees, and the negated form also rejects NaN. LevelGeometry divides the
        // ramp's length by the cosine of this angle, so staying well under 90 keeps the slope
        // length finite.
        if (!(ramp.Pitch > 0f && ramp.Pitch < 60f))
        {
            check.Error($"{path}.pitch", $"A ramp rises at more than 0 and less than 60 degrees, found {ramp.Pitch}.");
        }

        check.Positive($"{path}.width", ramp.Width);
        check.Positive($"{path}.length", ramp.Length);
        check.Positive($"{path}.requiredForce", ramp.RequiredForce);
        if (!(ramp.EntryAngleThreshold > 0f && ramp.EntryAngleThreshold <= 90f))
        {
            check.Error($"{path}.entryAngleThreshold", $"Must lie in (0, 90], found {ramp.EntryAngleThreshold}.");
        }

        if (MathF.Abs(ramp.LocalPosition.Y) > 0.01f)
        {
            check.Error($"{path}.localPosition", $"The ramp's foot stands on the top face (y 0), found y {ramp.LocalPosition.Y}.");
        }

        var halfWidth = box.Width * 0.5f;
        // A ramp's local position is the middle of its foot: it spreads half its width to either
        // side in x and runs from there to LipZ in z. On a deck 10 wide, a ramp 4 wide fits at x 3
        // (3 + 2 = 5) but not at 3.5. The 0.001 allowance absorbs float rounding for ramps that
        // end flush with a side or the far edge.
        if (MathF.Abs(ramp.LocalPosition.X) + (ramp.Width * 0.5f) > halfWidth + 0.001f ||
            ramp.LocalPosition.Z < -box.Length * 0.5f || ramp.LipZ > (box.Length * 0.5f) + 0.001f)
        {
            check.Error($"{path}.localPosition", "The ramp does not fit on the platform's top.");
        }

        var start = ramp.JumpStartPoint;
        check.FiniteVector($"{path}.jumpStartPoint.localPosition", start.LocalPosition);
        // The tolerance allows for directions written to a few decimals: a length of 0.9995 passes
        // and 0.99 does not.
        if (MathF.Abs(start.Forward.Length() - 1f) > 1e-3f)
        {
            check.Error($"{path}.jumpStartPoint.forward", $"Must be unit length, found length {start.Forward.Length():0.####}.");
        }

        if (MathF.Abs(start.Forward.X) > 1e-4f || start.Forward.Z <= 0f)
        {
            check.Error($"{path}.jumpStartPoint.forward", $"Ramps face +Z: the launch direction {start.Forward} must have no x part and a positive z.");
        }

        if (start.Forward.Y <= 0f)
        {
            check.Error($"{path}.jumpStartPoint.forward", "The launch direction must point upwards.");
        }

        // The launch point is in platform space like the ramp itself, so it is compared with the
        // foot, the lip and the ramp's half width around its centre line.
        if (start.LocalPosition.Z < ramp.LocalPosition.Z || start.LocalPosition.Z > ramp.LipZ + 0.5f ||
            MathF.Abs(start.LocalPosition.X - ramp.LocalPosition.X) > ramp.Width * 0.5f || start.LocalPosition.Y < 0f)
        {
            check.Error($"{path}.jumpStartPoint.localPosition", "The launch point must lie on the ramp, up to half a unit past its lip.");
        }

        check.FiniteVector($"{path}.jumpPathPoint", ramp.JumpPathPoint);
        // Ramps are climbed towards +Z, so "in front of the foot" means a smaller z than the
        // foot's. Staying within half the ramp's width of its centre line keeps the approach lined
        // up with it.
        if (!box.ContainsLocal(ramp.JumpPathPoint, PlacementMargin, PlacementMargin) ||
            ramp.JumpPathPoint.Z >= ramp.LocalPosition.Z ||
            MathF.Abs(ramp.JumpPathPoint.X - ramp.LocalPosition.X) > ramp.Width * 0.5f)
        {
            check.Error($"{path}.jumpPathPoint", "The approach point must lie on the platform, in front of the ramp's foot and in line with it.");
        }
    }

    private static void ValidateBall(
        Checker check, string path, int platformIndex, PlatformDefinition platform, WreckingBallDefinition ball, CarExtents car)
    {
        check.FiniteVector($"{path}.pivotLocalPosition", ball.PivotLocalPosition);
        check.Positive($"{path}.chainLength", ball.ChainLength);
        check.Positive($"{path}.ballRadius", ball.BallRadius);
        check.Positive($"{path}.swingPeriod", ball.SwingPeriod);
        check.Positive($"{path}.rechargeDuration", ball.RechargeDuration);
        check.Finite($"{path}.speedBoostAmount", ball.SpeedBoostAmount);
        // Zero amplitude is allowed and describes a ball that hangs still. Below 90 degrees the
        // sideways reach in BallFootprint grows with the angle, so the end of the swing is the
        // widest point.
        if (!(ball.SwingAmplitude >= 0f && ball.SwingAmplitude < 90f))
        {
            check.Error($"{path}.swingAmplitude", $"Must lie in [0, 90) degrees, found {ball.SwingAmplitude}.");
        }

        if (!(ball.SwingPhase >= 0f && ball.SwingPhase < 1f))
        {
            check.Error($"{path}.swingPhase", $"Must lie in [0, 1), found {ball.SwingPhase}.");
        }

        // The lowest point is with the chain hanging straight down, whatever the amplitude. With a
        // pivot at y 5, a chain of 4 and a radius of 0.9 the ball reaches y 0.1 and passes; a
        // radius of 1 brings it to 0, under the 0.05 clearance.
        var lowest = ball.PivotLocalPosition.Y - ball.ChainLength - ball.BallRadius;
        if (lowest < 0.05f)
        {
            check.Error($"{path}.pivotLocalPosition", $"At the bottom of its swing the ball reaches y {lowest:0.##}, into the deck.");
        }

        // The footprint is a flat rectangle that ignores height and swing timing, so the overlap
        // tests below are conservative: anything under any part of the swing counts as hit.
        var sweep = BallFootprint(ball);
        var box = platform.Box;
        if (sweep.MinX < -box.Width * 0.5f || sweep.MaxX > box.Width * 0.5f ||
            sweep.MinZ < -box.Length * 0.5f || sweep.MaxZ > box.Length * 0.5f)
        {
            check.Warning($"{path}", "The ball swings out beyond the platform's edge.");
        }

        // Only the start platform's spawn points are tested against the swing. The ramp test
        // further down applies to all platforms.
        if (platformIndex == 0)
        {
            for (var s = 0; s < platform.CarSpawnPoints.Count; s++)
            {
                var p = platform.CarSpawnPoints[s].LocalPosition;
                if (sweep.Overlaps(p.X - car.HalfWidth, p.X + car.HalfWidth, p.Z - car.HalfLength, p.Z + car.HalfLength))
                {
                    check.Error($"{path}", $"The ball swings through the car on carSpawnPoints[{s}].");
                }
            }
        }

        for (var r = 0; r < platform.Ramps.Count; r++)
        {
            var ramp = platform.Ramps[r];
            if (sweep.Overlaps(ramp.LocalPosition.X - (ramp.Width * 0.5f), ramp.LocalPosition.X + (ramp.Width * 0.5f),
                    ramp.LocalPosition.Z, ramp.LipZ))
            {
                check.Error($"{path}", $"The ball swings through ramps[{r}].");
            }
        }
    }

    private static void ValidateFinish(Checker check, FinishPlatformDefinition finish, CarExtents car)
    {
        check.FiniteVector("finish.position", finish.Position);
        check.Positive("finish.width", finish.Width);
        check.Positive("finish.length", finish.Length);
        check.Positive("finish.thickness", finish.Thickness);
        var pillars = finish.RankingPillars;
        if (pillars.Count is < 1 or > TrackRules.CompetitorCount)
        {
            check.Error("finish.rankingPillars", $"A podium has 1 to {TrackRules.CompetitorCount} pillars, found {pillars.Count}.");
        }

        for (var p = 0; p < pillars.Count; p++)
        {
            var path = $"finish.rankingPillars[{p}]";
            var pillar = pillars[p];
            check.FiniteVector($"{path}.localPosition", pillar.LocalPosition);
            check.Positive($"{path}.width", pillar.Width);
            check.Positive($"{path}.depth", pillar.Depth);
            check.Positive($"{path}.height", pillar.Height);
            if (MathF.Abs(pillar.LocalPosition.X) + (pillar.Width * 0.5f) > finish.Width * 0.5f ||
                MathF.Abs(pillar.LocalPosition.Z) + (pillar.Depth * 0.5f) > finish.Length * 0.5f)
            {
                check.Error($"{path}.localPosition", "The pillar does not fit on the finish platform.");
            }

            if (!(pillar.RaisedLocalY > pillar.LocalPosition.Y))
            {
                check.Error($"{path}.raisedLocalY", $"A raised pillar stands higher than a lowered one ({pillar.LocalPosition.Y}), found {pillar.RaisedLocalY}.");
            }

            // The car point is relative to the pillar's top centre, so it is compared with half
            // the pillar's own size and must not have a negative y.
            var carPoint = pillar.CarPoint.LocalPosition;
            if (MathF.Abs(carPoint.X) > pillar.Width * 0.5f || MathF.Abs(carPoint.Z) > pillar.Depth * 0.5f || carPoint.Y < 0f)
            {
                check.Error($"{path}.carPoint.localPosition", "The car point must stand on the pillar's top.");
            }

            if (pillar.Width < car.HalfWidth * 2f || pillar.Depth < car.HalfLength * 2f)
            {
                check.Warning($"{path}", "The pillar's top is smaller than a car.");
            }

            for (var other = 0; other < p; other++)
            {
                var o = pillars[other];
                // The boxes overlap when the centres are closer than half the summed sizes on both
                // axes. The test is strict, so pillars 2 wide at x 0 and x 2 may touch.
                if (MathF.Abs(pillar.LocalPosition.X - o.LocalPosition.X) < (pillar.Width + o.Width) * 0.5f &&
                    MathF.Abs(pillar.LocalPosition.Z - o.LocalPosition.Z) < (pillar.Depth + o.Depth) * 0.5f)
                {
                    check.Error($"{path}.localPosition", $"Overlaps rankingPillars[{other}].");
                }
            }
        }
    }

    private static void ValidateTrackOrder(Checker check, LevelDefinition level)
    {
        // Runs one step past the last platform index on purpose: at i equal to the count, the last
        // platform is compared with the finish and the error goes to finish.position. With no
        // platforms the loop does nothing.
        for (var i = 1; i <= level.Platforms.Count; i++)
        {
            var previous = level.Platforms[i - 1].Box;
            var next = level.TargetOf(i - 1);
            var field = i < level.Platforms.Count ? $"platforms[{i}].position" : "finish.position";
            // Touching counts as an error too, since jumps need a real gap: if the previous
            // platform ends at z 20, the next one must start above 20.
            if (next.Front <= previous.Back)
            {
                check.Error(field, $"The track runs along +Z with a gap between platforms: this one starts at z {next.Front:0.##}, " +
                    $"before the previous one ends at z {previous.Back:0.##}.");
            }
        }
    }

    /// <summary>
    /// In x the ramps are centred on their position, so half the summed widths is compared; in z
    /// they run from foot to lip, so it is an interval test. Ramps that merely touch do not
    /// overlap.
    /// </summary>
    private static bool FootprintsOverlap(RampDefinition a, RampDefinition b) =>
        MathF.Abs(a.LocalPosition.X - b.LocalPosition.X) < (a.Width + b.Width) * 0.5f &&
        a.LocalPosition.Z < b.LipZ && b.LocalPosition.Z < a.LipZ;

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The ground area a ball's swing covers, local to the platform, rounded out to a rectangle.</summary>
    internal static Footprint BallFootprint(WreckingBallDefinition ball)
    {
        // The farthest sideways travel is the chain length times the sine of the amplitude: a
        // chain of 4 at 30 degrees reaches 2. Swinging along x with a radius of 0.5, that gives
        // 2.5 either side of the pivot in x and 0.5 in z.
        var reach = ball.ChainLength * MathF.Sin(ball.SwingAmplitude * (MathF.PI / 180f));
        var direction = ball.SwingDirection;
        var extentX = (MathF.Abs(direction.X) * reach) + ball.BallRadius;
        var extentZ = (MathF.Abs(direction.Z) * reach) + ball.BallRadius;
        var pivot = ball.PivotLocalPosition;
        return new Footprint(pivot.X - extentX, pivot.X + extentX, pivot.Z - extentZ, pivot.Z + extentZ);
    }

    internal readonly record struct Footprint(float MinX, float MaxX, float MinZ, float MaxZ)
    {
        /// <summary>
        /// Strict comparisons on both axes, so rectangles that only share an edge do not overlap.
        /// </summary>
        public bool Overlaps(float minX, float maxX, float minZ, float maxZ) =>
            MinX < maxX && minX < MaxX && MinZ < maxZ && minZ < MaxZ;
    }

    /// <summary>
    /// Ties the file name to the caller's issue list so the checks only pass a field path and a
    /// message. Its methods record and carry on; none of them stops the validation.
    /// </summary>
    private sealed class Checker(string file, List<ContentIssue> issues)
    {
        public void Error(string field, string message) => issues.Add(ContentIssue.Error(file, field, message));

        public void Warning(string field, string message) => issues.Add(ContentIssue.Warning(file, field, message));

        /// <summary>
        /// Reports each null with its index rather than stopping at the first, and returns false if
        /// there was any, which is what lets Validate give up early.
        /// </summary>
        public bool NoNulls<T>(string field, IReadOnlyList<T?> items)
            where T : class
        {
            var clean = true;
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i] is null)
                {
                    Error($"{field}[{i}]", "An entry is null.");
                    clean = false;
                }
            }

            return clean;
        }

        public void Positive(string field, float value)
        {
            // The finite test is needed besides the sign test because positive infinity is above
            // zero.
            if (!(float.IsFinite(value) && value > 0f))
            {
                Error(field, $"Must be a positive number, found {value}.");
            }
        }

        public void Finite(string field, float value)
        {
            if (!float.IsFinite(value))
            {
                Error(field, $"Must be a finite number, found {value}.");
            }
        }

        public void FiniteVector(string field, Vector3 value)
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)))
            {
                Error(field, $"Must be finite, found {value}.");
            }
        }

        public void Color(string field, RgbaColor color)
        {
            if (!color.IsNormalized)
            {
                Error(field, $"Components must lie in [0, 1], found {color}.");
            }
        }
    }
}

/// <summary>Half the size of the largest car body among the tiers, used to keep cars clear of edges.</summary>
public readonly record struct CarExtents(float HalfWidth, float Height, float HalfLength)
{
    /// <summary>Used when no tier records are at hand: a car of about 1 × 0.6 × 2 units.</summary>
    public static readonly CarExtents Default = new(0.55f, 0.65f, 1.15f);

    /// <summary>The largest body over all tiers of <paramref name="tiers"/>, or <see cref="Default"/> for an empty table.</summary>
    public static CarExtents Of(CarDataTable tiers)
    {
        ArgumentNullException.ThrowIfNull(tiers);
        if (tiers.Records.Count == 0)
        {
            return Default;
        }

        // The maximum is taken per component, so the result may match no single tier: bodies of
        // (1, 0.5, 2) and (0.8, 0.7, 2.4) give (1, 0.7, 2.4).
        var size = Vector3.Zero;
        foreach (var record in tiers.Records)
        {
            size = Vector3.Max(size, record.BodySize);
        }

        // Width and length are halved for use as margins around a centre point, but the height is
        // kept whole.
        return new CarExtents(size.X * 0.5f, size.Y, size.Z * 0.5f);
    }
}
