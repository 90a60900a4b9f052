/*
 * Loads the shipped levels and checks that each can be raced from start to finish. Load is the
 * common way in: it reads a level against the shared tier table and fails on any issue, warnings
 * included. The theories run once for each name in the catalogue and cover jumps, slots, the
 * podium and solid pieces, while the facts look at the content folder and the catalogue as a
 * whole.
 */
using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track.Trajectories;
using Xunit;

namespace PodiumDash.Game.Tests.Content;

/// <summary>Checks every level the game ships against the rules the race depends on.</summary>
public sealed class ContentCheckTests
{
    /// <summary>
    /// Read once, on first use, and shared by the tests. It throws when the tiers don't load, so
    /// the cause is named instead of showing up later as a null.
    /// </summary>
    private static readonly Lazy<CarDataTable> _tiers = new(() =>
        CarDataLoader.LoadFolder(TestContent.Path(CarDataLoader.FolderName)).Value
        ?? throw new InvalidOperationException("The shipped tiers do not load."));

    /// <summary>
    /// Gives an empty list when the catalogue can't be read, so collecting the theory data doesn't
    /// throw. The two facts that ask for at least ten levels fail in that case.
    /// </summary>
    public static IReadOnlyList<string> CatalogueNames => LevelLoader.LoadCatalogue(TestContent.Root).Value?.Levels ?? [];

    public static TheoryData<string> CatalogueLevels()
    {
        var data = new TheoryData<string>();
        foreach (var name in CatalogueNames)
        {
            data.Add(name);
        }

        return data;
    }

    private static LevelDefinition Load(string name)
    {
        // The issues are joined into the failure message, so a level that won't load explains
        // itself.
        var result = LevelLoader.LoadLevel(TestContent.Root, name, _tiers.Value);
        Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Issues));
        Assert.Empty(result.Issues);
        return result.Value!;
    }

    [Fact]
    public void The_whole_content_folder_loads_without_a_single_issue()
    {
        var result = GameContent.Load(TestContent.Root);

        Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Issues));
        Assert.Empty(result.Issues);
        Assert.True(result.Value!.Levels.Count >= 10);
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void Every_ramp_throws_a_full_force_car_onto_the_next_deck_and_lets_a_half_force_one_fall(string name)
    {
        var level = Load(name);
        var issues = new List<ContentIssue>();

        // The check adds what it finds to the list and doesn't throw, so one failure shows the
        // faults of the whole level.
        JumpCheck.Check(name, level, _tiers.Value, issues);

        Assert.True(issues.Count == 0, string.Join(Environment.NewLine, issues));
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void The_sampled_path_prediction_agrees_on_where_every_ramp_lands(string name)
    {
        // A second, independent flight: the sampled prediction a ramp draws, against the decks only.
        var level = Load(name);
        var decks = LevelGeometry.Build(level, groundLayer: 1, rampLayer: 2, ballLayer: 3);
        // The mask lets the path hit only layer 1, the ground. Ramps and wrecking balls are built
        // on layers 2 and 3 and can't stop the flight.
        var builder = new TrajectoryBuilder(new BoxTrajectoryWorld(decks), CarPhysics.Mass, TrajectoryBuilder.DefaultOffset, LayerMask.FromLayer(1));
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var platform = level.Platforms[i];
            var target = level.TargetOf(i);
            foreach (var ramp in platform.Ramps)
            {
                // The start point is stored relative to its platform, while the builder and the
                // decks work in world space.
                var start = platform.Box.ToWorld(ramp.JumpStartPoint.LocalPosition);
                var full = builder.CreateTrajectory(start, ramp.JumpStartPoint.Forward, ramp.RequiredForce);
                var half = builder.CreateTrajectory(start, ramp.JumpStartPoint.Forward, ramp.RequiredForce * 0.5f);

                Assert.True(full.Hit.isValid, $"{name} platforms[{i}]: the full-force path hits nothing");
                // The landing must match the deck's top to two decimals, lie at least 3 units
                // inside its front and back edges and fall within half a unit of its middle, which
                // leaves room for a less exact jump.
                Assert.Equal(target.Top, full.Hit.point.Y, 2);
                Assert.InRange(full.Hit.point.Z, target.Front + 3f, target.Back - 3f);
                Assert.True(MathF.Abs(full.Hit.point.Z - target.Position.Z) < 0.5f, $"{name} platforms[{i}]: lands {full.Hit.point.Z - target.Position.Z:0.00} from the middle");
                // A half-force path may hit nothing at all or end at or below the kill height;
                // only a hit above that height fails.
                Assert.False(half.Hit.isValid && half.Hit.point.Y > TrackRules.KillHeight, $"{name} platforms[{i}]: the half-force path ends on {half.Hit.collider} at {half.Hit.point}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void Every_platform_seats_five_racers_and_deals_each_enough_slots(string name)
    {
        var level = Load(name);

        // The first platform is the starting grid and needs exactly one place per competitor; the
        // platforms after it may have more.
        Assert.Equal(TrackRules.CompetitorCount, level.Platforms[0].CarSpawnPoints.Count);
        foreach (var platform in level.Platforms)
        {
            Assert.True(platform.CarSpawnPoints.Count >= TrackRules.CompetitorCount);
            // Whole division drops the remainder: 12 slots for 5 spawn points count as 2 for each
            // racer.
            var share = platform.CollectableSlots.Count / platform.CarSpawnPoints.Count;
            Assert.True(share >= 1);
            var tier = _tiers.Value.GetCarDataByTier(platform.RequiredUpgradeLevel);
            Assert.NotNull(tier);
            // A racer may need as many boosts as the tier asks for or as an opponent's highest
            // goal, whichever is larger. When its share is smaller than that, each slot must
            // respawn, or the racer could run out of boosts and be stuck on the platform.
            if (share < Math.Max(tier.RequiredNosCount, GameConfig.AiRequiredMaxCollectableCount))
            {
                Assert.All(platform.CollectableSlots, slot => Assert.True(slot.RespawnEnabled && slot.RespawnDuration > 0f));
            }

            Assert.True(platform.Ramps.Count >= 2, "one ramp per platform lets a single opponent block the way on");
        }
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void The_finish_has_a_three_place_podium_that_rises(string name)
    {
        var finish = Load(name).Finish;

        Assert.Equal(TrackRules.PodiumSize, finish.RankingPillars.Count);
        // A pillar has to end above where it starts, otherwise it would stay still or sink during
        // the ceremony.
        Assert.All(finish.RankingPillars, pillar => Assert.True(pillar.RaisedLocalY > pillar.LocalPosition.Y));
        Assert.True(finish.RankingPillars[0].RaisedLocalY > finish.RankingPillars[1].RaisedLocalY, "first place stands highest");
    }

    [Theory]
    [MemberData(nameof(CatalogueLevels))]
    public void Nothing_but_platforms_stands_in_the_level(string name)
    {
        var level = Load(name);

        // Every solid piece is a platform or part of one, so a car that lands anywhere lands on a platform.
        Assert.All(LevelGeometry.Build(level), box =>
        {
            var part = Assert.IsType<TrackPart>(box.Tag);
            if (part.Kind != TrackPartKind.WreckingBall)
            {
                Assert.True(part.IsGround);
            }
        });
    }

    [Fact]
    public void The_catalogue_gets_harder_from_first_to_last()
    {
        var levels = CatalogueNames.Select(Load).ToList();
        var top = _tiers.Value.TopTier;

        Assert.True(levels.Count >= 10);
        // The first level has to be playable without an upgrade or a wrecking ball, and the last
        // demands the top tier on every platform.
        Assert.All(levels[0].Platforms, p => Assert.Equal(0, p.RequiredUpgradeLevel));
        Assert.Empty(levels[0].Platforms.SelectMany(p => p.WreckingBalls));
        Assert.All(levels[^1].Platforms, p => Assert.Equal(top, p.RequiredUpgradeLevel));
        for (var i = 1; i < levels.Count; i++)
        {
            // Neighbouring levels are compared in catalogue order. Platform and ball counts may
            // stay equal but not fall, and the widest platform may not grow.
            var (before, after) = (levels[i - 1], levels[i]);
            Assert.True(after.Platforms.Count >= before.Platforms.Count, $"{after.Name} is shorter than {before.Name}");
            Assert.True(after.Platforms.Max(p => p.Width) <= before.Platforms.Max(p => p.Width), $"{after.Name} is wider than {before.Name}");
            Assert.True(Balls(after) >= Balls(before), $"{after.Name} has fewer balls than {before.Name}");
            // The average tier may dip by up to half a tier: after a level averaging 1.5, one
            // averaging 1.0 passes and one averaging 0.9 fails.
            Assert.True(after.Platforms.Average(p => p.RequiredUpgradeLevel) >= before.Platforms.Average(p => p.RequiredUpgradeLevel) - 0.5,
                $"{after.Name} asks for much lower tiers than {before.Name}");
        }

        Assert.True(Length(levels[^1]) > Length(levels[0]) * 2f);
    }

    private static int Balls(LevelDefinition level) => level.Platforms.Sum(p => p.WreckingBalls.Count);

    /// <summary>
    /// Measures along the track from the front edge of the first platform to the back edge of the
    /// finish, so gaps between platforms count too.
    /// </summary>
    private static float Length(LevelDefinition level) => level.Finish.Box.Back - level.Platforms[0].Box.Front;
}
