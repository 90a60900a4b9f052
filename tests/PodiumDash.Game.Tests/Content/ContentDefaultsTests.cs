/*
 * Parses content files from TestContent.Root into an in-memory JSON tree, removes optional members
 * and passes the edited text to ContentJson.Deserialize to see what the records supply instead.
 * Starting from a complete file keeps the other members as they were, so a surprising value points
 * at the removal. The files on disk are not changed.
 */
using System.Text.Json.Nodes;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using Xunit;

namespace PodiumDash.Game.Tests.Content;

/// <summary>A field a content file leaves out takes the default its record documents, never zero or null.</summary>
public sealed class ContentDefaultsTests
{
    private static JsonObject ShippedFile(string relativePath) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.Root, relativePath)))!.AsObject();

    [Fact]
    public void A_tier_without_a_brake_force_brakes_with_the_default()
    {
        var tier = ShippedFile(Path.Combine("cars", "CarData_0_Hatchback.json"));
        // Remove returns false when the key is absent, so this proves the file did set breakForce
        // and that the 10 below can only be the default.
        Assert.True(tier.Remove("breakForce"));

        var issues = new List<ContentIssue>();
        var data = ContentJson.Deserialize<CarData>("tier", tier.ToJsonString(), issues);

        Assert.Empty(issues);
        Assert.Equal(10f, data!.BreakForce);
    }

    [Fact]
    public void A_level_that_leaves_out_optional_fields_gets_their_defaults()
    {
        var level = ShippedFile(Path.Combine("levels", "Level_SunnyHops.json"));
        // A level without a sky passes through here unchanged, and the same sun direction is still
        // expected of it.
        level["sky"]?.AsObject().Remove("sunDirection");
        foreach (var platform in level["platforms"]!.AsArray())
        {
            platform!.AsObject().Remove("wreckingBalls");
            foreach (var ramp in platform["ramps"]?.AsArray() ?? [])
            {
                ramp!.AsObject().Remove("requiredForce");
                ramp.AsObject().Remove("entryAngleThreshold");
            }
        }

        var issues = new List<ContentIssue>();
        var definition = ContentJson.Deserialize<LevelDefinition>("level", level.ToJsonString(), issues);

        Assert.NotNull(definition);
        Assert.Equal(new System.Numerics.Vector3(-0.35f, -1f, 0.45f), definition.Sky.SunDirection);
        Assert.All(definition.Platforms, platform =>
        {
            Assert.NotNull(platform.WreckingBalls);
            // Assert.All accepts an empty list, so a platform without ramps passes; the tuple
            // checks both defaults of a ramp together.
            Assert.All(platform.Ramps, ramp => Assert.Equal((850f, 25f), (ramp.RequiredForce, ramp.EntryAngleThreshold)));
        });
    }
}
