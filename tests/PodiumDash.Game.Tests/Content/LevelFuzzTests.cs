/*
 * Checks that bad level JSON comes back from LevelLoader.ParseLevel as a result, not as an
 * exception. The mutation test serializes the fixture level, lets Collect list a slash-separated
 * path for each node below the root, and has Replace put one bad value at one path per attempt. A
 * second test covers text that is unusable as a whole, such as an empty string or a bare array.
 */
using System.Text.Json.Nodes;
using PodiumDash.Game.Content;
using Xunit;

namespace PodiumDash.Game.Tests.Content;

public sealed class LevelFuzzTests
{
    /// <summary>
    /// 1e40 is valid JSON but lies beyond the float range, which ends near 3.4e38.
    /// </summary>
    private static readonly string[] _replacements = ["null", "-1", "0", "1e40", "\"x\"", "[]", "{}", "true"];

    [Fact]
    public void No_single_bad_value_anywhere_in_a_level_escapes_as_an_exception()
    {
        var original = JsonNode.Parse(ContentJson.Serialize(LevelFixture.Create()))!;
        var paths = new List<string>();
        Collect(original, string.Empty, paths);
        Assert.True(paths.Count > 100);

        var failures = 0;
        foreach (var path in paths)
        {
            foreach (var replacement in _replacements)
            {
                // Replace edits in place, so a fresh clone keeps each text one change away from
                // the fixture. The replacement is parsed anew too, because a JsonNode can have
                // only one parent.
                var mutated = original.DeepClone();
                Replace(mutated, path, JsonNode.Parse(replacement));
                var text = mutated.ToJsonString();

                var result = LevelLoader.ParseLevel("levels/Level_Fixture.json", text, LevelFixture.Tiers);

                if (!result.Succeeded)
                {
                    failures++;
                    Assert.All(result.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e.Message)));
                }
            }
        }

        // Eight values are tried per path, so this asks for more than one refusal in eight
        // attempts; some swaps still give a valid level.
        Assert.True(failures > paths.Count, "most mutations should be refused");
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("{\"name\": \"A\", \"name\": \"B\"}")]
    public void Text_that_is_no_level_at_all_is_refused(string json)
    {
        var result = LevelLoader.ParseLevel("levels/Level_X.json", json, LevelFixture.Tiers);

        Assert.False(result.Succeeded);
        Assert.Equal("levels/Level_X.json", result.Errors.First().File);
    }

    private static void Collect(JsonNode node, string path, List<string> paths)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, child) in obj)
                {
                    paths.Add($"{path}/{key}");
                    if (child is not null)
                    {
                        Collect(child, $"{path}/{key}", paths);
                    }
                }

                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++)
                {
                    paths.Add($"{path}/{i}");
                    if (array[i] is { } child)
                    {
                        Collect(child, $"{path}/{i}", paths);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Walks to the parent of the last segment and assigns there. Collect writes array positions as
    /// plain numbers, so the parent's kind decides whether a segment is an index or a key. A key
    /// containing a slash would be split wrongly.
    /// </summary>
    private static void Replace(JsonNode root, string path, JsonNode? value)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var parent = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            parent = parent is JsonArray a ? a[int.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture)]! : parent[parts[i]]!;
        }

        if (parent is JsonArray array)
        {
            array[int.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture)] = value;
        }
        else
        {
            parent[parts[^1]] = value;
        }
    }
}
