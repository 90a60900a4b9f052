/*
 * Turns a LevelPlan into a LevelDefinition in two stages. The constructor makes all random draws
 * from the plan's seed and stores them in arrays, so later work is repeatable. Build then loops:
 * Compose places decks and their contents from those arrays, Tune sets the ramp forces, and each
 * ramp is flown at reduced force. A gap that can still be crossed grows in the shared gap array,
 * and the whole level is composed again, because a wider gap moves every later deck and changes
 * the force needed. Only the gaps change between rounds.
 */
using System.Numerics;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track.Trajectories;

namespace PodiumDash.LevelGen;

/// <summary>
/// Lays a plan out as a level: platforms along +Z with the planned gaps, heights and sideways shifts; ramps at each
/// platform's far end aimed so a full-force jump lands in the middle of the next deck; gaps widened until a
/// half-force jump (with a tenth to spare) falls clear.
/// </summary>
internal sealed class LevelLayout
{
    /// <summary>
    /// Measured along the ground, not along the slope: the lip lies this far ahead of the foot, and
    /// the height follows from the pitch.
    /// </summary>
    private const float RampLength = 6f;
    /// <summary>
    /// Distance between a ramp's lip and the far edge of its deck.
    /// </summary>
    private const float LipInset = 0.5f;
    private const float SlotHeight = 0.7f;
    private const float FinishWidth = 24f;
    private const float FinishLength = 32f;
    private const float Thickness = 2f;
    /// <summary>
    /// Half force plus a tenth of it: 0.5 × 1.1 = 0.55. A jump at this share of the required force
    /// must still fall short.
    /// </summary>
    private const float HalfForceSpare = 0.55f;

    private readonly LevelPlan _plan;
    private readonly CarDataTable _tiers;
    private readonly CarExtents _car;
    private readonly float[] _lengths;
    /// <summary>
    /// Entry i is the gap after platform i, so the last entry is the gap to the finish.
    /// </summary>
    private readonly float[] _gaps;
    private readonly float[] _xs;
    private readonly float[] _ys;
    private readonly float[] _pitches;
    private readonly float[] _ballPhases;
    private readonly float[] _ballPeriods;
    private readonly float[] _ballChains;
    /// <summary>
    /// Fraction from 0 to 1 along whichever stretch of deck Ball picks, since that stretch depends
    /// on deck length and car size.
    /// </summary>
    private readonly float[] _ballPlacement;
    private readonly Vector2[] _slotJitter;

    /// <summary>
    /// Draws come from one seeded sequence, so their order is part of the level. Adding, removing
    /// or moving a draw changes every value drawn after it, and with it the levels made from
    /// existing seeds.
    /// </summary>
    public LevelLayout(LevelPlan plan, CarDataTable tiers)
    {
        _plan = plan;
        _tiers = tiers;
        _car = CarExtents.Of(tiers);
        var random = new Random(plan.Seed);
        var count = plan.Tiers.Length;
        _lengths = new float[count];
        _gaps = new float[count];
        _xs = new float[count];
        _ys = new float[count];
        _pitches = new float[count];
        for (var i = 0; i < count; i++)
        {
            // Snapped values keep the data tidy: a draw of 0.4 in the range 36 to 38 gives 36.8,
            // stored as 37.
            _lengths[i] = Snap(Lerp(plan.Length.Min, plan.Length.Max, random.NextSingle()), 1f);
            _gaps[i] = Snap(Lerp(plan.Gap.Min, plan.Gap.Max, random.NextSingle()), 0.5f);
            _pitches[i] = plan.Pitches[random.Next(plan.Pitches.Length)];
            // The first platform makes no shift or height draw and stays at x = 0, y = 0; later
            // ones step from their predecessor.
            if (i > 0)
            {
                var shift = Snap(Lerp(-plan.SideShift, plan.SideShift, random.NextSingle()), 0.5f);
                // Limited before it is added, because Ramps throws when neighbouring decks overlap
                // too little. The clamp to ±5 on the next line can only shorten the step, so it
                // keeps this limit intact.
                shift = Math.Clamp(shift, -MaxSideShift(plan), MaxSideShift(plan));
                _xs[i] = Math.Clamp(_xs[i - 1] + shift, -5f, 5f);
                var step = Snap(Lerp(-plan.HeightStep, plan.HeightStep, random.NextSingle()), 0.5f);
                _ys[i] = Math.Clamp(_ys[i - 1] + step, 0f, 4f);
            }
        }

        _ballPhases = new float[plan.Balls];
        _ballPeriods = new float[plan.Balls];
        _ballChains = new float[plan.Balls];
        _ballPlacement = new float[plan.Balls];
        for (var b = 0; b < plan.Balls; b++)
        {
            // Scaling by 0.95 before snapping keeps the phase between 0 and 0.95, so it never
            // rounds up to a full cycle of 1.
            _ballPhases[b] = Snap(random.NextSingle() * 0.95f, 0.05f);
            _ballPeriods[b] = Snap(Lerp(2.8f, 3.6f, random.NextSingle()), 0.1f);
            _ballChains[b] = Snap(Lerp(5f, 6f, random.NextSingle()), 0.25f);
            _ballPlacement[b] = random.NextSingle();
        }

        // Each platform owns a block of 64 offsets, which Slots indexes by row and column. Rows
        // times columns must not exceed 64, or a platform reads its neighbour's block and the last
        // one runs off the array.
        _slotJitter = new Vector2[count * 64];
        for (var j = 0; j < _slotJitter.Length; j++)
        {
            _slotJitter[j] = new Vector2(Lerp(-0.4f, 0.4f, random.NextSingle()), Lerp(-0.4f, 0.4f, random.NextSingle()));
        }
    }

    /// <summary>
    /// The largest sideways step between neighbouring decks that still leaves room for two ramps whose every lane
    /// lands clear of the next deck's edges.
    /// </summary>
    private static float MaxSideShift(LevelPlan plan)
    {
        // These two reaches mirror the ones in Ramps and must change with them. There, a sideways
        // step shortens the usable span one for one, and two ramps need a span of the ramp width
        // plus 0.8; what is left over is the largest step allowed.
        var landingReach = (plan.Width * 0.5f) - (plan.RampWidth * 0.5f) - JumpCheck.LandingMargin - 0.25f;
        var deckReach = (plan.Width * 0.5f) - (plan.RampWidth * 0.5f) - 0.25f;
        var room = landingReach + deckReach - (plan.RampWidth + 0.8f);
        // Rounds down to a half unit, matching the 0.5 snapping of the shift, and gives 0 when
        // there is no room at all.
        return MathF.Floor(MathF.Max(0f, room) * 2f) / 2f;
    }

    /// <summary>Gaps as finally laid out, after widening.</summary>
    public IReadOnlyList<float> Gaps => _gaps;

    /// <summary>Builds the level, widening gaps until every half-force jump falls clear.</summary>
    public LevelDefinition Build()
    {
        // Forty rounds of 0.5 bound the widening of a gap to 20 units. Widened gaps stay in the
        // array, so Gaps reports final values only after this method has returned.
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var level = Compose();
            var geometry = LevelGeometry.Build(level);
            var widened = false;
            for (var i = 0; i < level.Platforms.Count; i++)
            {
                // All platforms are checked before composing again, so several gaps can widen in
                // one round.
                if (!HalfForceFallsClear(level, geometry, i))
                {
                    _gaps[i] += 0.5f;
                    widened = true;
                }
            }

            if (!widened)
            {
                return level;
            }
        }

        throw new InvalidOperationException($"{_plan.Name}: no gaps found that make half-force jumps fall short.");
    }

    /// <summary>
    /// One lane that ends in anything but a fall is enough to fail the platform. Lanes are tried as
    /// well as ramps because a car may leave the ramp off centre.
    /// </summary>
    private bool HalfForceFallsClear(LevelDefinition level, IReadOnlyList<TrackBox> geometry, int platformIndex)
    {
        var platform = level.Platforms[platformIndex];
        for (var r = 0; r < platform.Ramps.Count; r++)
        {
            foreach (var lane in JumpCheck.LanesOf(platform, platform.Ramps[r], _car))
            {
                if (JumpCheck.Fly(level, geometry, platformIndex, r, lane, HalfForceSpare, _car).Result.Outcome != SweepOutcome.FellBelow)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private LevelDefinition Compose()
    {
        var count = _plan.Tiers.Length;
        var centres = new Vector3[count];
        var z = 0f;
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                // Positions are deck centres, hence half of each length on either side of the gap.
                // The first centre is at z = 0.
                z += (_lengths[i - 1] * 0.5f) + _gaps[i - 1] + (_lengths[i] * 0.5f);
            }

            centres[i] = new Vector3(_xs[i], _ys[i], z);
        }

        // The finish takes x and height from the last platform, so the final jump has no sideways
        // or height step. A plan needs at least one tier, or the last-element lookups here throw.
        var finishZ = z + (_lengths[^1] * 0.5f) + _gaps[^1] + (FinishLength * 0.5f);
        var finish = new FinishPlatformDefinition
        {
            Position = new Vector3(_xs[^1], _ys[^1], finishZ),
            Width = FinishWidth,
            Length = FinishLength,
            Thickness = Thickness,
            RankingPillars =
            [
                Pillar(0f, 3f),
                Pillar(-4.2f, 2.2f),
                Pillar(4.2f, 1.5f),
            ],
        };

        var ballsPerPlatform = new int[count];
        for (var b = 0; b < _plan.Balls; b++)
        {
            // Balls are dealt in turn to every platform but the first, where the race starts. With
            // 4 platforms, balls 0, 1, 2 go to platforms 1, 2, 3 and ball 3 returns to platform 1.
            // A single platform takes them all.
            ballsPerPlatform[count > 1 ? 1 + (b % (count - 1)) : 0]++;
        }

        // Decks first (ramps need the next deck to aim at), then everything on them.
        var decks = new PlatformBox[count + 1];
        for (var i = 0; i < count; i++)
        {
            decks[i] = new PlatformBox(centres[i], _plan.Width, _lengths[i], Thickness);
        }

        // The extra entry lets the last platform aim its ramps at decks[i + 1] like any other.
        decks[count] = finish.Box;
        var platforms = new List<PlatformDefinition>(count);
        var ballIndex = 0;
        for (var i = 0; i < count; i++)
        {
            var balls = new List<WreckingBallDefinition>();
            for (var k = 0; k < ballsPerPlatform[i]; k++)
            {
                balls.Add(Ball(decks[i], k, ballIndex++));
            }

            platforms.Add(new PlatformDefinition
            {
                Position = centres[i],
                Width = _plan.Width,
                Length = _lengths[i],
                Thickness = Thickness,
                RequiredUpgradeLevel = _plan.Tiers[i],
                CarSpawnPoints = SpawnPoints(decks[i]),
                CollectableSlots = Slots(i, decks[i], _plan.Tiers[i]),
                Ramps = Ramps(decks[i], decks[i + 1], _pitches[i]),
                WreckingBalls = balls,
            });
        }

        // Forces can be worked out only once the whole level exists, so the draft goes through
        // Tune before it is returned.
        var draft = new LevelDefinition
        {
            Name = _plan.Name,
            Sky = new SkyDefinition
            {
                TopColor = _plan.Sky.Top,
                HorizonColor = _plan.Sky.Horizon,
                BottomColor = _plan.Sky.Bottom,
                FogColor = _plan.Sky.Fog,
                FogStart = _plan.Sky.FogStart,
                FogEnd = _plan.Sky.FogEnd,
            },
            Collectables = [new SpeedBoostDefinition { SpeedBoostAmount = _plan.BoostAmount }],
            Platforms = platforms,
            Finish = finish,
            OpponentSpeedMultiplier = _plan.OpponentSpeed,
        };

        return Tune(draft);
    }

    /// <summary>
    /// Works out each ramp's force from the draft and builds copies, leaving the draft as it was.
    /// Forces are rounded to tens, 853 to 850 for example, so landings are close to the middle
    /// rather than exact; the half-force check sees the rounded values.
    /// </summary>
    private static LevelDefinition Tune(LevelDefinition level)
    {
        var platforms = new List<PlatformDefinition>(level.Platforms.Count);
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var platform = level.Platforms[i];
            var ramps = new List<RampDefinition>(platform.Ramps.Count);
            for (var r = 0; r < platform.Ramps.Count; r++)
            {
                var force = JumpTuning.ForceToLandInMiddle(level, i, r);
                ramps.Add(platform.Ramps[r] with { RequiredForce = MathF.Round(force / 10f) * 10f });
            }

            platforms.Add(platform with { Ramps = ramps });
        }

        return level with { Platforms = platforms };
    }

    private List<CarPointDefinition> SpawnPoints(PlatformBox deck)
    {
        // Cars stand 2.5 apart where the deck allows, and closer on a narrow deck so that the
        // outer ones stay 1.5 from the edges.
        var spacing = MathF.Min(2.5f, (deck.Width - 3f) / (TrackRules.CompetitorCount - 1));
        var row = (-deck.Length * 0.5f) + 3f;
        var points = new List<CarPointDefinition>(TrackRules.CompetitorCount);
        for (var s = 0; s < TrackRules.CompetitorCount; s++)
        {
            // Player in the middle, opponents alternating outwards: 0, -1, +1, -2, +2 places.
            var place = s == 0 ? 0 : (s % 2 == 1 ? -((s + 1) / 2) : s / 2);
            points.Add(new CarPointDefinition { LocalPosition = new Vector3(place * spacing, 0f, row), Yaw = 0f });
        }

        return points;
    }

    private List<CollectableSlotDefinition> Slots(int platformIndex, PlatformBox deck, int tier)
    {
        // Each racer gets one more slot per tier the platform asks for; slots come back so anyone can collect more.
        var share = 3 + tier;
        var columns = TrackRules.CompetitorCount;
        // Boosts keep clear of the edges and of the ramps' lanes, so collecting one never means driving at the rim
        // or into a ramp before the car is ready.
        var halfSpan = (deck.Width * 0.5f) - 2.5f;
        var front = (-deck.Length * 0.5f) + 6f;
        // Ends 6.5 before the ramp foot, behind the approach point that Ramps sets 5 before it. On
        // a deck of length 36 rows run from -12 to 5, so three rows sit at -12, -3.5 and 5 before
        // jitter.
        var back = (deck.Length * 0.5f) - LipInset - RampLength - 6.5f;
        var slots = new List<CollectableSlotDefinition>(share * columns);
        for (var row = 0; row < share; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                var jitter = _slotJitter[(platformIndex * 64) + (row * columns) + column];
                var x = Lerp(-halfSpan, halfSpan, column / (float)(columns - 1)) + jitter.X;
                var z = Lerp(front, back, share == 1 ? 0.5f : row / (float)(share - 1)) + jitter.Y;

                // Stagger alternate rows so slots form a zigzag rather than lanes.
                if (row % 2 == 1)
                {
                    x += column < columns - 1 ? halfSpan / (columns - 1) : -halfSpan / (columns - 1);
                }

                slots.Add(new CollectableSlotDefinition
                {
                    LocalPosition = new Vector3(Snap(Math.Clamp(x, -halfSpan, halfSpan), 0.05f), SlotHeight, Snap(z, 0.05f)),
                    RespawnEnabled = true,
                    RespawnDuration = _plan.RespawnDuration,
                });
            }
        }

        return slots;
    }

    /// <summary>
    /// Spreads ramps evenly over the x range that suits both decks. Jumps go straight along +Z with
    /// no sideways part, so a ramp's x is also where the car comes down.
    /// </summary>
    private List<RampDefinition> Ramps(PlatformBox deck, PlatformBox target, float pitch)
    {
        var width = _plan.RampWidth;

        // Every lane of every ramp must come down with room to spare across the next deck.
        var landingReach = (target.Width * 0.5f) - (width * 0.5f) - JumpCheck.LandingMargin - 0.25f;
        var deckReach = (deck.Width * 0.5f) - (width * 0.5f) - 0.25f;
        // The range is the overlap of what the target and this deck permit, converted to this
        // deck's local x. An empty overlap leaves lo above hi.
        var lo = MathF.Max(target.Position.X - landingReach, deck.Position.X - deckReach) - deck.Position.X;
        var hi = MathF.Min(target.Position.X + landingReach, deck.Position.X + deckReach) - deck.Position.X;
        if (lo > hi)
        {
            throw new InvalidOperationException($"{_plan.Name}: neighbouring platforms do not overlap enough for a ramp.");
        }

        var count = _plan.RampsPerPlatform;
        // Drops ramps until neighbours have 0.8 between them. With width 4.2 centres must be 5
        // apart, so a span of 9.3 holds two ramps but not three.
        while (count > 2 && (hi - lo) / (count - 1) < width + 0.8f)
        {
            count--;
        }

        // Two ramps at least, so an opponent holding one never blocks everyone else.
        if ((hi - lo) < width + 0.8f - 0.01f)
        {
            throw new InvalidOperationException($"{_plan.Name}: no room for two ramps that land safely.");
        }

        // Sine and cosine give a unit take-off direction tilted up by the pitch; the tangent gives
        // the lip height, about 2.8 at 25 degrees.
        var (sin, cos) = MathF.SinCos(pitch * MathF.PI / 180f);
        var lip = (deck.Length * 0.5f) - LipInset;
        var foot = lip - RampLength;
        var height = RampLength * MathF.Tan(pitch * MathF.PI / 180f);
        var ramps = new List<RampDefinition>(count);
        for (var r = 0; r < count; r++)
        {
            var x = Snap(count == 1 ? (lo + hi) * 0.5f : Lerp(lo, hi, r / (float)(count - 1)), 0.05f);
            ramps.Add(new RampDefinition
            {
                LocalPosition = new Vector3(x, 0f, foot),
                Pitch = pitch,
                Width = width,
                Length = RampLength,
                RequiredForce = 850f,
                EntryAngleThreshold = 25f,
                JumpStartPoint = new JumpStartPointDefinition
                {
                    LocalPosition = new Vector3(x, MathF.Round(height, 4), lip),
                    Forward = new Vector3(0f, MathF.Round(sin, 6), MathF.Round(cos, 6)),
                },
                JumpPathPoint = new Vector3(x, 0f, foot - 5f),
            });
        }

        return ramps;
    }

    /// <summary>
    /// Positions are local to the deck, whose middle at z = 0 is the landing point. The distance
    /// landingClear on either side is kept free of balls.
    /// </summary>
    private WreckingBallDefinition Ball(PlatformBox deck, int slotOnPlatform, int ballIndex)
    {
        const float radius = 1.1f;
        var chain = _ballChains[ballIndex];
        var lip = (deck.Length * 0.5f) - LipInset;
        var foot = lip - RampLength;
        var landingClear = _car.HalfLength + JumpCheck.BallClearance + radius + 0.5f;

        // The first ball on a deck swings between the landing zone and the ramps, a second one before the landing zone.
        float z;
        // On a deck too short to fit a ball between the landing zone and the ramps, the first ball
        // also goes to the near side.
        if (slotOnPlatform == 0 && foot - radius - 1f > landingClear)
        {
            z = Lerp(landingClear, foot - radius - 1f, _ballPlacement[ballIndex]);
        }
        else
        {
            // Starts beyond the spawn row, which is 3 from the near edge, plus half a car and the
            // ball's radius, so a ball does not swing through waiting cars.
            var front = (-deck.Length * 0.5f) + 3f + _car.HalfLength + radius + 0.6f;
            z = Lerp(front, -landingClear, _ballPlacement[ballIndex]);
        }

        var reach = (deck.Width * 0.5f) - radius - 0.4f;
        // Limits the swing so the ball stays over the deck: reach 3.5 on a chain of 7 allows 30
        // degrees. The inner minimum keeps the arcsine argument at 1 or less, as a larger one
        // gives NaN; the cap is 45 degrees.
        var amplitude = MathF.Min(45f, MathF.Asin(MathF.Min(1f, reach / chain)) * 180f / MathF.PI);
        // The pivot height leaves 0.35 between deck and ball at the lowest point, and rounding the
        // amplitude down never exceeds the reach.
        return new WreckingBallDefinition
        {
            PivotLocalPosition = new Vector3(0f, chain + radius + 0.35f, Snap(z, 0.05f)),
            ChainLength = chain,
            BallRadius = radius,
            SwingAmplitude = MathF.Floor(amplitude),
            SwingPeriod = _ballPeriods[ballIndex],
            SwingPhase = _ballPhases[ballIndex],
            SwingYaw = 0f,
            SpeedBoostAmount = _plan.BallBoost,
            RechargeDuration = 5f,
        };
    }

    /// <summary>
    /// The car point is turned 180 degrees, so a ranked car faces back down the track, opposite to
    /// the spawn points.
    /// </summary>
    private static RankingPillarDefinition Pillar(float x, float raised) => new()
    {
        LocalPosition = new Vector3(x, 0.2f, (FinishLength * 0.5f) - 6f),
        Width = 3.2f,
        Depth = 3.6f,
        Height = 4f,
        RaisedLocalY = raised,
        CarPoint = new CarPointDefinition { LocalPosition = Vector3.Zero, Yaw = 180f },
    };

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Exact midpoints go to the even multiple, as MathF.Round does by default: 36.5 with step 1
    /// gives 36. The step must not be zero.
    /// </summary>
    private static float Snap(float value, float step) => MathF.Round(value / step) * step;
}
