/*
 * Covers the loading of the leaderboard content and the flags drawn for its competitors. The
 * loader returns a value together with a list of issues: a bad entry is dropped and reported while
 * the rest is kept, and built-in content steps in where nothing usable remains. The flag tests
 * then check how codes are looked up and how the pictures are painted.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Game.Content;
using PodiumDash.Game.Screens.Leaderboard;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Leaderboard;

public sealed class LeaderboardContentTests
{
    [Fact]
    public void TheShippedLeaderboardLoadsWithoutIssues()
    {
        var result = LeaderboardContentLoader.LoadFile(TestContent.Root);

        Assert.Empty(result.Issues);
        Assert.NotEmpty(result.Value!.Leagues);
        Assert.Equal(20, result.Value.Names.Length);
        // A code without a painted flag would fall back to the default flag in the game, so the
        // shipped list may hold known codes only.
        Assert.All(result.Value.FlagCodes, code => Assert.True(FlagArt.IsKnown(code)));
    }

    [Fact]
    public void ABrokenLeagueIsLeftOutWithOneLineAndTheRestKept()
    {
        // League A has a minimum of 9 above its maximum of 3, which is an error and drops it. The
        // unknown flag code xx is dropped too, but only with a warning.
        var result = LeaderboardContentLoader.Load("""
            {
              "leagues": [
                { "leagueName": "A", "playerCount": 30, "minProgressAmount": 9, "maxProgressAmount": 3 },
                { "leagueName": "B", "playerCount": 40, "minProgressAmount": 2, "maxProgressAmount": 4 }
              ],
              "names": ["Zed"],
              "flagCodes": ["fr", "xx"]
            }
            """);

        Assert.Equal(["B"], result.Value!.Leagues.Select(l => l.LeagueName));
        Assert.Equal(["fr"], result.Value.FlagCodes);
        var broken = Assert.Single(result.Issues, i => i.Severity == ContentSeverity.Error);
        // The issue has to name both the entry and the field, so that whoever edits the JSON can
        // find it.
        Assert.Contains("leagues[0]", broken.ToString(), StringComparison.Ordinal);
        Assert.Contains("maxProgressAmount", broken.ToString(), StringComparison.Ordinal);
        Assert.Single(result.Issues, i => i.Severity == ContentSeverity.Warning && i.Message.Contains("'xx'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to end up without a league: an empty list, a list whose only entry is unusable,
    /// and text that is not JSON. The second also has empty names and flag codes, and those must
    /// come back filled too.
    /// </summary>
    [Theory]
    [InlineData("""{ "leagues": [], "names": ["Zed"], "flagCodes": ["fr"] }""")]
    [InlineData("""{ "leagues": [ { "leagueName": "", "playerCount": 1, "minProgressAmount": 0, "maxProgressAmount": 0 } ], "names": [], "flagCodes": [] }""")]
    [InlineData("not json")]
    public void WithNoUsableLeagueTheBuiltInLeaguesAreUsed(string json)
    {
        var result = LeaderboardContentLoader.Load(json);

        Assert.Equal(LeaderboardContent.Default.Leagues, result.Value!.Leagues);
        Assert.NotEmpty(result.Value.Names);
        Assert.NotEmpty(result.Value.FlagCodes);
        Assert.NotEmpty(result.Issues);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("zz")]
    public void AMissingOrUnknownCodeGivesTheDefaultFlag(string? code)
    {
        using var host = new HeadlessHost();
        var art = FlagArt.Of(host);
        // The codes are given in mixed case on purpose: \"DE\" has to be found as \"De\" and
        // handed out as \"de\".
        var flags = new CountryFlagsContainer(["fr", "DE"], new Engine.Mathematics.RandomStream(1), art);

        Assert.Same(flags.DefaultFlag, flags.GetFlag(code));
        Assert.Same(art.Get("de"), flags.GetFlag("De"));
        // This code is not in the container's list and still gives the player's flag.
        Assert.Same(art.Get(FlagArt.PlayerCode), flags.GetFlag("row"));
        Assert.Contains(flags.GetRandomCountryCode(), new[] { "fr", "de" });
    }

    [Fact]
    public void EveryFlagIsPaintedEdgeToEdgeWithRoundedCorners()
    {
        foreach (var code in FlagArt.Codes)
        {
            var rgba = FlagArt.PaintCode(code)!.ToRgba();
            // Four bytes a pixel, row by row, with alpha as the fourth: pixel (1, 0) has its alpha
            // at 1 * 4 + 3 = 7.
            int Alpha(int x, int y) => rgba[(((y * FlagArt.Width) + x) * 4) + 3];
            Assert.True(Alpha(FlagArt.Width / 2, FlagArt.Height / 2) == 255, code);
            // Nearly clear is enough, which leaves room for a softened edge at the rounded corner.
            Assert.True(Alpha(0, 0) < 40, code);
        }
    }
}
