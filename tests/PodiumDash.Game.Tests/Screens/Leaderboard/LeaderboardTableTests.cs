/*
 * Follows the leaderboard table on the game over panel as it moves the player up the ranks. Open()
 * stores a league and rank, shows the panel and steps one frame; the table then settles the
 * league, works out the gain and animates the climb, while the new rank goes to the wallet early
 * on. Ranks count down towards 1, so a gain is subtracted. Tests wait for ClimbEnd plus a little
 * slack before checking the final state, and AssertRowsInRankOrder checks the rows as they stand
 * on screen. Rows are reused during a climb, so their order in the list is not their order on
 * screen.
 */
using PodiumDash.Game.Screens.Leaderboard;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Leaderboard;

public sealed class LeaderboardTableTests
{
    /// <summary>Seconds from the open to the end of a climb of <paramref name="time"/>: drop, lift, climb, settle.</summary>
    private static double ClimbEnd(float time) => 0.35 + 0.5 + time + 0.5;

    /// <summary>
    /// Tests give each league the same minimum and maximum progress, which fixes the gain and lets
    /// the final rank be worked out by hand.
    /// </summary>
    private static LeaderboardContent Leagues(params LeagueData[] leagues) =>
        new(leagues, ["Ada", "Bo", "Cy"], ["fr", "de", "jp"]);

    /// <summary>
    /// The league and rank have to be in the wallet before the panel opens, because the update
    /// reads them then. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (ScreensRig Rig, LeaderboardTableElement Table) Open(LeaderboardContent content, int league, int position, int seed = 0)
    {
        var rig = new ScreensRig(coins: 0, level: 3, leaderboard: content, seed: seed);
        rig.Wallet.LeaderboardLeagueIndex = league;
        rig.Wallet.LeaderboardPosition = position;
        rig.Screens.ShowGameOver(true, 100, () => { });
        rig.Host.Step();
        return (rig, rig.Screens.GameOver.LeaderboardTableElement!);
    }

    [Fact]
    public void TheFirstUpdateEntersTheFirstLeagueAtItsBottomRankAndStoresTheRankWhenTheClimbStarts()
    {
        // League -1 is a player who has not entered any league; the stored rank of 1 must not
        // count as having won one.
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 30, 4, 4), new LeagueData("PRO", 60, 5, 5)), league: -1, position: 1);
        using var _ = rig;
        var completed = 0;
        table.ProgressUpdateCompleted += () => completed++;

        Assert.Equal(0, rig.Wallet.LeaderboardLeagueIndex);
        Assert.Equal("ROOKIE LEAGUE", table.LeagueTitle.Text);
        Assert.Equal([LeagueIndicatorState.Current, LeagueIndicatorState.Locked], table.LeagueIndicators.Select(c => c.State));
        var player = table.CompetitorsFrame.PlayerElement!;
        Assert.Equal("YOU", player.NameText.Text);
        Assert.Equal("#30", player.PositionText.Text);
        // The label already reads the bottom rank of 30, but the wallet still holds the value put
        // in by Open().
        Assert.Equal(1, rig.Wallet.LeaderboardPosition);

        // 0.4 s is just past the 0.35 s drop: the rank 30 - 4 = 26 is stored although the climb
        // has barely begun and has not completed.
        rig.Host.RunSeconds(0.4);
        Assert.Equal(26, rig.Wallet.LeaderboardPosition);
        Assert.Equal(0, completed);

        // The 0.4 s already run is taken off, and 0.1 s of slack is added.
        rig.Host.RunSeconds(ClimbEnd(table.GetMovementTime()) - 0.4 + 0.1);
        Assert.Equal("#26", player.PositionText.Text);
        Assert.Equal(1f, player.Transform.LocalScale.X, 3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AGainOfFiveFromRankThreeStopsAtRankOne()
    {
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 30, 5, 5), new LeagueData("PRO", 60, 5, 5)), league: 0, position: 3);
        using var _ = rig;

        // From rank 3 there are only two ranks to gain, so the gain of 5 is cut to 3 - 1 = 2.
        Assert.Equal(2, table.ProgressAmount);
        rig.Host.RunSeconds(ClimbEnd(table.GetMovementTime()) + 0.1);

        Assert.Equal(1, rig.Wallet.LeaderboardPosition);
        // Reaching rank one does not change the league yet; that waits for the next update, as the
        // next test shows.
        Assert.Equal(0, rig.Wallet.LeaderboardLeagueIndex);
        var player = table.CompetitorsFrame.PlayerElement!;
        Assert.Equal("#1", player.PositionText.Text);
        Assert.True(player.IsFirstPositionFrame);
        AssertRowsInRankOrder(table, 1);
    }

    [Fact]
    public void RankOneMovesThePlayerToTheBottomOfTheNextLeagueAtTheNextUpdate()
    {
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 30, 5, 5), new LeagueData("PRO", 60, 7, 7)), league: 0, position: 1);
        using var _ = rig;

        // The move to the next league happens as the panel opens, before the climb, which then
        // runs from 60 to 60 - 7 = 53.
        Assert.Equal(1, rig.Wallet.LeaderboardLeagueIndex);
        Assert.Equal("PRO LEAGUE", table.LeagueTitle.Text);
        Assert.Equal([LeagueIndicatorState.Passed, LeagueIndicatorState.Current], table.LeagueIndicators.Select(c => c.State));
        Assert.Equal("#60", table.CompetitorsFrame.PlayerElement!.PositionText.Text);
        rig.Host.RunSeconds(ClimbEnd(table.GetMovementTime()) + 0.1);
        Assert.Equal(53, rig.Wallet.LeaderboardPosition);
    }

    [Fact]
    public void RankOneOfTheLastLeagueNeitherChangesNorMoves()
    {
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 30, 5, 5), new LeagueData("PRO", 60, 5, 5)), league: 1, position: 1);
        using var _ = rig;
        var completed = 0;
        table.ProgressUpdateCompleted += () => completed++;
        var player = table.CompetitorsFrame.PlayerElement!;

        Assert.True(table.IsLeaderboardCompleted());
        // The scale is checked on every frame, so even a brief lift would be caught. 200 frames
        // are about 3.3 s, longer than a climb of five ranks with its lift and settling.
        for (var i = 0; i < 200; i++)
        {
            rig.Host.Step();
            Assert.Equal(1f, player.Transform.LocalScale.X);
        }

        Assert.Equal(1, rig.Wallet.LeaderboardLeagueIndex);
        Assert.Equal(1, rig.Wallet.LeaderboardPosition);
        Assert.Equal("#1", player.PositionText.Text);
        Assert.Equal(0, completed);
        Assert.All(table.CompetitorsFrame.CompetitorElements, r => Assert.False(r.IsMoving));
    }

    /// <summary>
    /// Three leagues allow indexes 0 to 2, so 99 comes down to 2 and -7 goes up to 0, while 2 is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(99, 2, "PRO")]
    [InlineData(2, 2, "PRO")]
    [InlineData(-7, 0, "ROOKIE")]
    public void AStoredLeagueOutsideTheTableIsClampedIntoIt(int stored, int expectedLeague, string expectedName)
    {
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 30, 5, 5), new LeagueData("MID", 40, 5, 5), new LeagueData("PRO", 60, 5, 5)), league: stored, position: 25);
        using var _ = rig;

        Assert.Equal(expectedLeague, rig.Wallet.LeaderboardLeagueIndex);
        Assert.Equal(expectedName + " LEAGUE", table.LeagueTitle.Text);
        rig.Host.RunSeconds(ClimbEnd(table.GetMovementTime()) + 0.1);
        // In PRO, a restart from the bottom would end at 60 - 5 = 55, so a rank under 30 shows
        // that the stored 25 was the starting point there.
        Assert.True(rig.Wallet.LeaderboardPosition < 30);
    }

    /// <summary>
    /// The time grows evenly from 0.5 s for one rank to 2 s for twenty: 0.5 + (gain - 1) * 1.5 /
    /// 19. A gain of 10 takes about 1.21 s, and 35 takes no longer than 20.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(10, 0.5f + (9f * 1.5f / 19f))]
    [InlineData(20, 2f)]
    [InlineData(35, 2f)]
    public void TheClimbTakesHalfASecondForOneRankUpToTwoSecondsForTwentyOrMore(int gain, float seconds)
    {
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 100, gain, gain)), league: 0, position: 90);
        using var _ = rig;
        // Open() has already stepped one frame, so the panel opened one frame before now.
        var openedAt = rig.Now - rig.Host.FrameTime;
        var completedAt = double.NaN;
        table.ProgressUpdateCompleted += () => completedAt = rig.Now;

        Assert.Equal(seconds, table.GetMovementTime(), 4);
        Assert.True(rig.RunUntil(() => !double.IsNaN(completedAt), 5));
        Assert.InRange(completedAt - openedAt, ClimbEnd(seconds) - 0.02, ClimbEnd(seconds) + 0.04);
    }

    /// <summary>
    /// The gains lie below, at and above the number of rows, which is five. The last two cases both
    /// end at rank 2, close enough to the top for a row to fall above rank one. The seed differs
    /// from case to case, for example 40 * 31 + 7 = 1247.
    /// </summary>
    [Theory]
    [InlineData(40, 1)]
    [InlineData(40, 2)]
    [InlineData(40, 3)]
    [InlineData(40, 5)]
    [InlineData(40, 7)]
    [InlineData(40, 12)]
    [InlineData(4, 2)]
    [InlineData(9, 7)]
    public void AfterTheClimbTheRowsStandInRankOrderAroundThePlayer(int position, int gain)
    {
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 100, gain, gain)), league: 0, position: position, seed: position * 31 + gain);
        using var _ = rig;

        rig.Host.RunSeconds(ClimbEnd(table.GetMovementTime()) + 0.1);

        Assert.Equal(position - gain, rig.Wallet.LeaderboardPosition);
        AssertRowsInRankOrder(table, position - gain);
    }

    [Fact]
    public void WithFiveRowsAGainOfSevenPassesTheTwoRowsJustAboveThePlayer()
    {
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 100, 7, 7)), league: 0, position: 40);
        using var _ = rig;
        var frame = table.CompetitorsFrame;
        // Copied to an array, because the rows change their ranks during the climb.
        var before = frame.CompetitorElements.Select(r => r.Position).ToArray();

        // Just after the lift, the rows have started sliding with their new ranks.
        rig.Host.RunSeconds(0.35 + 0.5 + 0.05);

        var rows = frame.CompetitorElements;
        var k = rows.ToList().IndexOf(frame.PlayerElement!);
        // The player stands in the middle of the five rows, with two above and two below.
        Assert.Equal(2, k);
        for (var a = 0; a < rows.Count; a++)
        {
            if (a == k)
            {
                continue;
            }

            // A margin of 1 or 2 marks the two rows just above the player. Being passed costs each
            // of them one rank, so 39 becomes 40; the other rows keep theirs.
            var margin = frame.GetCompetitorCycleMarginToPlayer(a);
            Assert.Equal(before[a] + (margin is 1 or 2 ? 1 : 0), rows[a].Position);
        }
    }

    [Fact]
    public void ClosingThePanelPutsEveryRowBackWhereItWasBuilt()
    {
        var (rig, table) = Open(Leagues(new LeagueData("ROOKIE", 100, 9, 9)), league: 0, position: 60);
        using var _ = rig;
        var start = table.CompetitorsFrame.CompetitorElements.Select(r => r.Rect.AnchoredPosition).ToArray();

        // 1.5 s falls inside the slide, which starts at 0.85 s and lasts about 1.13 s for nine
        // ranks. The check for a moving row makes sure the close really interrupts something.
        rig.Host.RunSeconds(1.5);
        Assert.Contains(table.CompetitorsFrame.CompetitorElements, r => r.IsMoving);
        rig.Screens.Close();
        rig.Host.RunSeconds(0.1);

        Assert.Equal(start, table.CompetitorsFrame.CompetitorElements.Select(r => r.Rect.AnchoredPosition));
        Assert.All(table.CompetitorsFrame.CompetitorElements, r => Assert.False(r.IsMoving));
    }

    /// <summary>Top to bottom, the shown rows read consecutive ranks, the player's at <paramref name="playerRank"/>.</summary>
    private static void AssertRowsInRankOrder(LeaderboardTableElement table, int playerRank)
    {
        // Sorted by height on screen, since a reused row can stand anywhere in the list.
        var rows = table.CompetitorsFrame.CompetitorElements.OrderByDescending(r => r.Rect.AnchoredPosition.Y).ToList();
        var slots = rows.Select(r => r.Rect.AnchoredPosition.Y).ToArray();
        for (var i = 1; i < slots.Length; i++)
        {
            // Neighbours must be exactly one row apart, which catches rows left between slots or
            // on top of each other.
            Assert.Equal(LeaderboardCompetitorsFrame.OneUnitMovementAmount, slots[i - 1] - slots[i], 2);
        }

        var playerIndex = rows.FindIndex(r => r.IsPlayer);
        for (var i = 0; i < rows.Count; i++)
        {
            // Counts outwards from the player. With the player at rank 1 in the third row, the
            // rows work out as -1, 0, 1, 2 and 3; the first two keep those numbers as their
            // position but must be hidden.
            var rank = playerRank + i - playerIndex;
            Assert.Equal(rank, rows[i].Position);
            Assert.Equal(rank >= 1, rows[i].IsShown);
            if (rank >= 1)
            {
                Assert.Equal("#" + rank, rows[i].PositionText.Text);
            }
        }
    }
}
