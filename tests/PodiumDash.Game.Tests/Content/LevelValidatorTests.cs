/*
 * Checks LevelValidator by breaking one thing at a time in a fixture level that is otherwise
 * valid. Each row of BrokenLevels pairs a description with a function that returns an altered
 * level and the field path the validator must blame. The theory applies that function to a new
 * fixture and hands the result to Validate, which collects the reported issues. Two further tests
 * fix the ends of the scale: the untouched fixture yields no issues, and a merely tight slot
 * supply yields a single warning.
 */
using System.Numerics;
using PodiumDash.Game.Content;
using Xunit;

namespace PodiumDash.Game.Tests.Content;

public sealed class LevelValidatorTests
{
    /// <summary>
    /// The validator appends to a list supplied by the caller and does not return a verdict, so an
    /// empty list means the level passed. Errors and warnings arrive mixed; callers have to look at
    /// the severity.
    /// </summary>
    private static List<ContentIssue> Validate(LevelDefinition level)
    {
        var issues = new List<ContentIssue>();
        LevelValidator.Validate("levels/Level_Fixture.json", level, LevelFixture.Tiers, issues);
        return issues;
    }

    /// <summary>
    /// The broken-layout cases depend on this one: if the fixture already had an issue, a row could
    /// pass because of that issue and not because of its own change. Warnings count here too.
    /// </summary>
    [Fact]
    public void The_fixture_level_is_clean()
    {
        Assert.Empty(Validate(LevelFixture.Create()));
    }

    /// <summary>
    /// Paths use zero-based indexes and name the later item of a clashing pair. Repeating spawn
    /// point 3 as the fifth entry blames carSpawnPoints[4], and appending a copy of the first
    /// pillar to the fixture's three blames rankingPillars[3]. Checks on a whole list, such as its
    /// count, blame the list itself. Some rows must keep other rules intact: the sideways launch
    /// direction is normalized so that its x part is the fault, while (0, 1, 2) has no x part but a
    /// length of about 2.24.
    /// </summary>
    public static TheoryData<string, Func<LevelDefinition, LevelDefinition>, string> BrokenLevels => new()
    {
        { "four spawn points on a landing platform", l => l.WithPlatform(1, p => p with { CarSpawnPoints = p.CarSpawnPoints.Take(4).ToList() }), "platforms[1].carSpawnPoints" },
        { "six spawn points on the start platform", l => l.WithPlatform(0, p => p with { CarSpawnPoints = [.. p.CarSpawnPoints, new CarPointDefinition { LocalPosition = new Vector3(0f, 0f, -8f) }] }), "platforms[0].carSpawnPoints" },
        { "fewer slots than racers", l => l.WithPlatform(0, p => p with { CollectableSlots = p.CollectableSlots.Take(4).ToList() }), "platforms[0].collectableSlots" },
        { "a tier with no record", l => l.WithPlatform(1, p => p with { RequiredUpgradeLevel = 3 }), "platforms[1].requiredUpgradeLevel" },
        { "too few slots for the tier and no respawn", l => l.WithPlatform(1, p => p with { RequiredUpgradeLevel = 2, CollectableSlots = p.CollectableSlots.Select(s => s with { RespawnEnabled = false }).ToList() }), "platforms[1].collectableSlots" },
        { "a respawning slot with no duration", l => l.WithPlatform(0, p => p with { CollectableSlots = [p.CollectableSlots[0] with { RespawnDuration = 0f }, .. p.CollectableSlots.Skip(1)] }), "platforms[0].collectableSlots[0].respawnDuration" },
        { "a slot in the deck", l => l.WithPlatform(0, p => p with { CollectableSlots = [p.CollectableSlots[0] with { LocalPosition = new Vector3(0f, -0.5f, 0f) }, .. p.CollectableSlots.Skip(1)] }), "platforms[0].collectableSlots[0].localPosition" },
        { "spawn points on top of each other", l => l.WithPlatform(0, p => p with { CarSpawnPoints = [.. p.CarSpawnPoints.Take(4), p.CarSpawnPoints[3]] }), "platforms[0].carSpawnPoints[4].localPosition" },
        { "a spawn point off the edge", l => l.WithPlatform(0, p => p with { CarSpawnPoints = [.. p.CarSpawnPoints.Take(4), new CarPointDefinition { LocalPosition = new Vector3(7.8f, 0f, -12f) }] }), "platforms[0].carSpawnPoints[4].localPosition" },
        { "no ramp", l => l.WithPlatform(1, p => p with { Ramps = [] }), "platforms[1].ramps" },
        { "opponents standing still", l => l with { OpponentSpeedMultiplier = 0f }, "opponentSpeedMultiplier" },
        { "opponents at four times top speed", l => l with { OpponentSpeedMultiplier = 4f }, "opponentSpeedMultiplier" },
        { "a ramp turned sideways", l => l.WithPlatform(0, p => p with { Ramps = [p.Ramps[0] with { JumpStartPoint = p.Ramps[0].JumpStartPoint with { Forward = Vector3.Normalize(new Vector3(0.3f, 0.4f, 0.8f)) } }] }), "platforms[0].ramps[0].jumpStartPoint.forward" },
        { "a launch direction that is not unit length", l => l.WithPlatform(0, p => p with { Ramps = [p.Ramps[0] with { JumpStartPoint = p.Ramps[0].JumpStartPoint with { Forward = new Vector3(0f, 1f, 2f) } }] }), "platforms[0].ramps[0].jumpStartPoint.forward" },
        { "a ramp past the platform's end", l => l.WithPlatform(0, p => p with { Ramps = [p.Ramps[0] with { LocalPosition = p.Ramps[0].LocalPosition + new Vector3(0f, 0f, 2f) }] }), "platforms[0].ramps[0].localPosition" },
        { "an approach point behind the ramp", l => l.WithPlatform(0, p => p with { Ramps = [p.Ramps[0] with { JumpPathPoint = new Vector3(0f, 0f, 12f) }] }), "platforms[0].ramps[0].jumpPathPoint" },
        { "two ramps in one place", l => l.WithPlatform(0, p => p with { Ramps = [p.Ramps[0], LevelFixture.Ramp(2f, 60000f)] }), "platforms[0].ramps[1]" },
        { "a flat ramp", l => l.WithPlatform(0, p => p with { Ramps = [p.Ramps[0] with { Pitch = 0f }] }), "platforms[0].ramps[0].pitch" },
        { "a ball scraping the deck", l => l.WithPlatform(1, p => p with { WreckingBalls = [LevelFixture.Ball(new Vector3(0f, 5.5f, 2f))] }), "platforms[1].wreckingBalls[0].pivotLocalPosition" },
        { "a ball swinging through the start grid", l => l.WithPlatform(0, p => p with { WreckingBalls = [LevelFixture.Ball(new Vector3(0f, 6.3f, -11f))] }), "platforms[0].wreckingBalls[0]" },
        { "a ball swinging through a ramp", l => l.WithPlatform(0, p => p with { WreckingBalls = [LevelFixture.Ball(new Vector3(0f, 6.3f, 9f))] }), "platforms[0].wreckingBalls[0]" },
        { "a ball with no period", l => l.WithPlatform(0, p => p with { WreckingBalls = [LevelFixture.Ball(new Vector3(0f, 6.3f, 2f)) with { SwingPeriod = 0f }] }), "platforms[0].wreckingBalls[0].swingPeriod" },
        { "no podium", l => l with { Finish = l.Finish with { RankingPillars = [] } }, "finish.rankingPillars" },
        { "a pillar that does not rise", l => l with { Finish = l.Finish with { RankingPillars = [l.Finish.RankingPillars[0] with { RaisedLocalY = 0f }, .. l.Finish.RankingPillars.Skip(1)] } }, "finish.rankingPillars[0].raisedLocalY" },
        { "pillars on top of each other", l => l with { Finish = l.Finish with { RankingPillars = [.. l.Finish.RankingPillars, l.Finish.RankingPillars[0]] } }, "finish.rankingPillars[3].localPosition" },
        { "platforms without a gap", l => l.WithPlatform(1, p => p with { Position = new Vector3(0f, 0f, 29f) }), "platforms[1].position" },
        { "a finish behind the last platform", l => l with { Finish = l.Finish with { Position = new Vector3(0f, 0f, 60f) } }, "finish.position" },
        { "fog that ends before it starts", l => l with { Sky = l.Sky with { FogEnd = 10f } }, "sky.fogEnd" },
        { "a colour out of range", l => l with { Sky = l.Sky with { TopColor = new PodiumDash.Game.Data.RgbaColor(1.5f, 0f, 0f) } }, "sky.topColor" },
        { "no collectable template", l => l with { Collectables = [] }, "collectables" },
        { "a name that is a path", l => l with { Name = "../Fixture" }, "name" },
    };

    /// <summary>
    /// Rows replace parts through with-expressions and new lists, so a change stays in the level
    /// being built. Several faults depend on the fixture's geometry, for example the second
    /// platform moved to z = 29 or the finish to z = 60; when fixture positions or sizes change,
    /// those numbers need checking as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void Broken_layouts_are_reported_on_the_field_at_fault(string fault, Func<LevelDefinition, LevelDefinition> breakIt, string field)
    {
        var issues = Validate(breakIt(LevelFixture.Create()));

        // Looks for the expected error among the issues instead of demanding exactly one, because
        // a single change can break several rules. Severity is part of the match, so a warning on
        // the right field does not count.
        Assert.True(issues.Any(i => i.Severity == ContentSeverity.Error && i.Field == field),
            $"{fault}: expected an error on {field}, got:{Environment.NewLine}{string.Join(Environment.NewLine, issues)}");
        // Holds for the side effects of a change too: whatever else is reported must carry the
        // file name passed to Validate.
        Assert.All(issues, i => Assert.Equal("levels/Level_Fixture.json", i.File));
    }

    /// <summary>
    /// Marks the border between warning and error. With respawn switched off, the same slots are an
    /// error when the platform requires tier 2, as a row in BrokenLevels shows, but only a warning
    /// when it requires tier 1.
    /// </summary>
    [Fact]
    public void Slots_that_cover_the_tier_but_not_an_opponents_goal_only_warn_when_they_do_not_respawn()
    {
        var level = LevelFixture.Create().WithPlatform(1, p => p with
        {
            RequiredUpgradeLevel = 1,
            CollectableSlots = p.CollectableSlots.Select(s => s with { RespawnEnabled = false }).ToList(),
        });

        // Assert.Single also rules out an error beside the warning, so this level would still be
        // accepted.
        var issue = Assert.Single(Validate(level));

        Assert.Equal(ContentSeverity.Warning, issue.Severity);
        Assert.Equal("platforms[1].collectableSlots", issue.Field);
    }
}
