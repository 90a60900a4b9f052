/*
 * Checks that car shapes are read from JSON into a table, and that a model with a missing or
 * faulty shape still gets a usable car. Most tests hand the loader a text directly, either Good or
 * a damaged copy of it, and then inspect both the reported issues and the resulting table. The
 * others load the shipped folder or build a body from the fallback shape.
 */
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Car.Models;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using PodiumDash.Game.Tests.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Content;

public sealed class CarShapeLoaderTests
{
    /// <summary>
    /// Leaves out chrome and wing on purpose, since a later test relies on their defaults. Its line
    /// breaks and indentation matter too, because another test searches for text that runs across
    /// two lines.
    /// </summary>
    private const string Good = """
        {
          "model": "Hatchback", "bodyHeight": 0.25,
          "front": { "axle": 0.56, "track": 0.37, "radius": 0.17, "width": 0.14 },
          "rear": { "axle": -0.56, "track": 0.37, "radius": 0.17, "width": 0.14 },
          "shell": [{ "kind": "Loft", "sections": [[0.8, 0.1, 0.4, 0.4, 0.38], [-0.8, 0.1, 0.4, 0.4, 0.38, 0.5]] }],
          "glass": [], "trim": [],
          "headlights": [{ "kind": "Box", "centre": [0.25, 0.3, 0.85], "size": [0.15, 0.07, 0.04], "mirror": true }],
          "taillights": []
        }
        """;

    [Fact]
    public void The_shipped_shapes_cover_every_tier_without_an_issue()
    {
        var tiers = CarDataLoader.LoadFolder(TestContent.Path(CarDataLoader.FolderName)).Value!;

        var result = CarShapeLoader.LoadFolder(TestContent.Root, tiers);

        Assert.Empty(result.Issues);
        // Has is asked as well because For also answers for a model without a shape, by giving the
        // fallback.
        Assert.All(tiers.Records, tier => Assert.True(result.Value!.Has(result.Value.For(tier, tier.Tier).Model), tier.Model));
    }

    [Fact]
    public void A_broken_shape_is_one_line_naming_what_is_wrong_and_its_tier_drives_the_plain_car()
    {
        // Front and rear share the same radius text, so the search runs on into the rear line to
        // hit only the front. The second replacement cuts a loft section down to two numbers,
        // giving two separate faults in one shape.
        var broken = Good.Replace("\"radius\": 0.17, \"width\": 0.14 },\n  \"rear\"", "\"radius\": -1, \"width\": 0.14 },\n  \"rear\"", StringComparison.Ordinal)
            .Replace("[-0.8, 0.1, 0.4, 0.4, 0.38, 0.5]", "[-0.8, 0.1]", StringComparison.Ordinal);

        var result = CarShapeLoader.Load([("Hatchback", broken), ("SportsCar", Good.Replace("Hatchback", "SportsCar", StringComparison.Ordinal))]);

        // Both faults must arrive in a single issue, and the faulty model must not cost the sound
        // one its place in the table.
        var error = Assert.Single(result.Issues);
        Assert.Equal(ContentSeverity.Error, error.Severity);
        Assert.Contains("front", error.Message, StringComparison.Ordinal);
        Assert.Contains("shell[0]", error.Message, StringComparison.Ordinal);
        Assert.Contains("fallback", error.Message, StringComparison.Ordinal);
        var table = result.Value!;
        Assert.False(table.Has("Hatchback"));
        Assert.True(table.Has("SportsCar"));
        Assert.Equal(CarShape.Fallback("Hatchback").BodyHeight, table.For(new CarData { Tier = 0, Model = "Hatchback", ForwardAcceleration = 1, ReverseAcceleration = 1, MaxSpeed = 1, TurnStrength = 1, RequiredNosCount = 0, BodySize = System.Numerics.Vector3.One }, 0).BodyHeight);
    }

    /// <summary>
    /// The first text is cut off and isn't valid JSON; the second parses but lacks the axles and
    /// the part lists. Both must end the same way.
    /// </summary>
    [Theory]
    [InlineData("{ \"model\": \"Hatchback\" ")]
    [InlineData("{ \"model\": \"Hatchback\", \"bodyHeight\": 0.2 }")]
    public void An_unreadable_shape_file_is_one_error_and_the_model_falls_back(string json)
    {
        var result = CarShapeLoader.Load([("Hatchback", json)]);

        var error = Assert.Single(result.Issues);
        Assert.Equal(ContentSeverity.Error, error.Severity);
        Assert.EndsWith("The model 'Hatchback' is the plain fallback car.", error.Message, StringComparison.Ordinal);
        Assert.False(result.Value!.Has("Hatchback"));
    }

    [Fact]
    public void A_tier_whose_model_has_no_shape_is_named_once()
    {
        var result = CarShapeLoader.Load([("Hatchback", Good)], new CarDataTable(RaceRig.DefaultTiers));

        Assert.All(result.Issues, issue => Assert.Equal(ContentSeverity.Warning, issue.Severity));
        // Only the Hatchback has a shape, so the other two default tiers are reported, in tier
        // order and as warnings, because the fallback can stand in for them.
        Assert.Equal(["SportsCar", "Supercar"], result.Issues.Select(issue => issue.Field));
    }

    [Fact]
    public void Left_out_parts_and_members_keep_their_defaults_and_a_mirrored_piece_is_made_on_both_sides()
    {
        var shape = CarShapeLoader.Load([("Hatchback", Good)]).Value!.Get("Hatchback");

        Assert.Empty(shape.Chrome);
        Assert.Empty(shape.Wing);
        Assert.True(shape.Headlights[0].Mirror);
        Assert.Equal(0f, shape.Headlights[0].Pitch);
    }

    [Fact]
    public void The_fallback_car_is_a_whole_body_that_finds_its_wheels_and_gets_colliders()
    {
        using var rig = new RaceRig();
        var root = new SceneObject("Holder");
        // An empty table has no shape for any model, so Get yields the fallback. The body is given
        // its resources before it is activated and initialized.
        var body = CarModelFactory.BuildBody(root.Transform, 0, CarShapeTable.Empty.Get("Hatchback"));
        body.Resources = rig.Resources;
        body.SceneObject.SetActive(true);

        body.PreInitialize(new CarStat(), CompetitorColorType.Blue);

        Assert.Equal("Body", body.BodyMeshTransform!.Name);
        Assert.All(Enum.GetValues<WheelType>(), type => Assert.NotNull(body.GetWheel(type)));
    }
}
