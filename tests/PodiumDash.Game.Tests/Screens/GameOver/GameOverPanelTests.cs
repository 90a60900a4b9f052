/*
 * Plays the game over panel through a ScreensRig that starts with 500 coins at level 4, from the
 * opening animation to the completion callback. Open() shows the panel and counts completions; the
 * tests then run the rig's clock, click the buttons and check the wallet. The order matters: the
 * reward button is null until the opening animation ends, and the payout then runs through a
 * count-down, a burst of coins, the credit at the first coin and the completion a second after the
 * last one. The final tests drive the panel's number count directly.
 */
using System.Numerics;
using PodiumDash.Game.Screens.Art;
using PodiumDash.Game.Screens.GameOver;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.GameOver;

public sealed class GameOverPanelTests : IDisposable
{
    /// <summary>
    /// One frame at 60 a second, the unit for the timing tolerances below.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private readonly ScreensRig _rig = new(coins: 500, level: 4);
    private int _completions;
    /// <summary>
    /// NaN until the callback runs, so a completion that never came cannot pass a range check.
    /// </summary>
    private double _completedAt = double.NaN;

    public void Dispose() => _rig.Dispose();

    private GameOverPanel Panel => _rig.Screens.GameOver;

    /// <summary>
    /// The callback notes the rig's time as well as the count, so a test can measure the gap
    /// between credit and completion.
    /// </summary>
    private void Open(bool isSuccess, int earnedCoin = 150) =>
        _rig.Screens.ShowGameOver(isSuccess, earnedCoin, () =>
        {
            _completions++;
            _completedAt = _rig.Now;
        });

    [Fact]
    public void TheButtonsWakeOnlyOnceTheTopBarHasDroppedAndTheElementsPoppedIn()
    {
        Open(isSuccess: true);

        // No frame has run yet: the bar must be at its raised place from the moment of opening.
        // The button is still missing at 0.5 s and present at 0.6 s, which pins the end of the
        // opening animation between the two.
        Assert.Null(_rig.Screens.RewardButton);
        Assert.Equal(GameOverPanel.TopAreaRaisedY, Panel.TopArea!.AnchoredPosition.Y);
        _rig.Host.RunSeconds(0.5);
        Assert.Null(_rig.Screens.RewardButton);

        _rig.Host.RunSeconds(0.1);
        Assert.NotNull(_rig.Screens.RewardButton);
        Assert.Equal(0f, Panel.TopArea.AnchoredPosition.Y);
        Assert.All(Panel.ShrinkedElements, e => Assert.Equal(1f, e.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void TheRejectButtonGrowsInAfterTwoSeconds()
    {
        Open(isSuccess: true);
        var reject = Panel.RejectButton!.Transform;

        // The two checks, at 1.9 s and 2.3 s, sit on either side of the two-second delay and leave
        // time for the growth itself.
        _rig.Host.RunSeconds(1.9);
        Assert.Equal(0f, reject.LocalScale.X);
        _rig.Host.RunSeconds(0.4);
        Assert.Equal(1f, reject.LocalScale.X, 3);
    }

    [Fact]
    public void ClaimingCreditsTheAmountShownAtTheClickOnceAndCompletesASecondAfterTheLastCoin()
    {
        Open(isSuccess: true, earnedCoin: 120);
        _rig.Host.RunSeconds(0.8);
        var button = _rig.Screens.RewardButton!;
        // Taken before the click, because the gauge moves and the amount moves with it; the payout
        // has to match this figure.
        var shown = Panel.ResultEarnedAmount;
        var multiplier = Panel.CurrentMultiplier();
        double creditedAt = double.NaN;
        _rig.Wallet.CurrencyChanged += () => creditedAt = _rig.Now;
        var clickedAt = _rig.Now;

        button.Click();
        // The second click and the reject click must both be ignored, or the credit count below
        // would go above one.
        button.Click();
        Panel.RejectButton!.Click();

        Assert.Equal(multiplier * 120, shown);
        _rig.Host.RunSeconds(1.0);
        Assert.Equal(shown, Panel.ResultEarnedAmount);
        Assert.True(_rig.RunUntil(() => _completions > 0, 10));
        // Runs on past the completion so that a second credit or completion would have time to
        // show up.
        _rig.Host.RunSeconds(2);

        Assert.Equal(1, _rig.Wallet.CreditCount);
        Assert.Equal(500 + shown, _rig.Wallet.CurrencyAmount);
        Assert.Equal(1, _completions);

        // The count-down takes a second, the first coin lands 1.75 s into the burst, the last (12 coins) 2.3 s into
        // it, and the completion comes one second after that.
        Assert.InRange(creditedAt - clickedAt, 2.75 - (2 * Frame), 2.75 + (3 * Frame));
        // The last coin lands 2.3 - 1.75 = 0.55 s after the first, which brings the credit, and
        // the completion follows 1 s later: 1.55 s.
        Assert.InRange(_completedAt - creditedAt, 1.55 - (2 * Frame), 1.55 + (2 * Frame));
    }

    [Fact]
    public void RejectingCreditsTheBaseAmountWhateverTheGaugeShows()
    {
        Open(isSuccess: true, earnedCoin: 180);
        // The reject button only starts to grow in after two seconds, so the click waits until it
        // is there.
        _rig.Host.RunSeconds(2.5);

        Panel.RejectButton!.Click();
        Assert.True(_rig.RunUntil(() => _completions > 0, 10));

        Assert.Equal(500 + 180, _rig.Wallet.CurrencyAmount);
        Assert.Equal(1, _rig.Wallet.CreditCount);
    }

    [Fact]
    public void ALostLevelSaysTryAgainWithTheDefeatPictureAndStillPays()
    {
        // Set before Open, since the text and picture are checked straight after it without a
        // frame in between.
        Panel.IsLeaderboardActive = false;
        Open(isSuccess: false, earnedCoin: 110);

        Assert.Equal("TRY\nAGAIN", Panel.ResultText!.Text);
        Assert.Same(ScreenArt.Of(_rig.Host).Defeat, Panel.ResultPicture!.Texture);
        Assert.False(Panel.ResultPictureBackground!.SceneObject.ActiveSelf);

        _rig.Host.RunSeconds(0.8);
        _rig.Screens.RewardButton!.Click();
        Assert.True(_rig.RunUntil(() => _completions > 0, 10));
        // The exact sum depends on where the gauge stood at the click, so only a gain is checked.
        Assert.True(_rig.Wallet.CurrencyAmount > 500);
    }

    [Fact]
    public void AWonLevelNamesTheLevelJustPlayed()
    {
        Panel.IsLeaderboardActive = false;
        Open(isSuccess: true);

        Assert.Equal("LEVEL 4\nCOMPLETED!", Panel.ResultText!.Text);
        Assert.Same(ScreenArt.Of(_rig.Host).Victory, Panel.ResultPicture!.Texture);
        Assert.True(Panel.ResultPictureBackground!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Minus one asks the panel to draw the amount itself. Both limits are inclusive, so the drawn
    /// values run 1000, 1010 and so on up to 1990.
    /// </summary>
    [Fact]
    public void AnEarnedCoinOfMinusOneIsDrawnAsAMultipleOfTen()
    {
        Open(isSuccess: true, earnedCoin: -1);

        var drawn = Panel.CurrentParams!.EarnedCoin;
        Assert.InRange(drawn, 1000, 1990);
        Assert.Equal(0, drawn % 10);
    }

    [Fact]
    public void AGaugeRightOfEveryFieldGivesTheLastFieldsMultiplier()
    {
        Open(isSuccess: true);
        // The gauge is stopped first so that the position set by hand is the one CurrentMultiplier
        // reads.
        Panel.ToggleGaugeMovement(false);
        var fields = Panel.MultiplierFields;

        Panel.Gauge!.AnchoredPosition = new Vector2(10000f, Panel.Gauge.AnchoredPosition.Y);
        Assert.Equal(fields[^1].MultiplierValue, Panel.CurrentMultiplier());

        // Far to the left the first field counts, so a gauge outside the fields on either side
        // still gives a valid multiplier.
        Panel.Gauge.AnchoredPosition = new Vector2(-10000f, Panel.Gauge.AnchoredPosition.Y);
        Assert.Equal(fields[0].MultiplierValue, Panel.CurrentMultiplier());
    }

    [Fact]
    public void ReopeningStartsAgainFromTheRaisedBarAndHiddenElementsAndPaysAgain()
    {
        Open(isSuccess: true);
        _rig.Host.RunSeconds(0.8);
        _rig.Screens.RewardButton!.Click();
        Assert.True(_rig.RunUntil(() => _completions > 0, 10));
        _rig.Screens.Close();
        // Checked without a frame after Close: the reset belongs to closing and does not wait for
        // the next open.
        Assert.Equal(GameOverPanel.TopAreaRaisedY, Panel.TopArea!.AnchoredPosition.Y);
        Assert.All(Panel.ShrinkedElements, e => Assert.Equal(0f, e.Transform.LocalScale.X));

        Open(isSuccess: false);
        _rig.Host.RunSeconds(0.2);
        // A button still null 0.2 s into the second open shows that the opening animation runs
        // again and is not skipped.
        Assert.Null(_rig.Screens.RewardButton);
        _rig.Host.RunSeconds(0.6);
        _rig.Screens.RewardButton!.Click();
        // The counter keeps the first completion, so the second open is done when it passes one.
        Assert.True(_rig.RunUntil(() => _completions > 1, 10));

        Assert.Equal(2, _rig.Wallet.CreditCount);
    }

    [Fact]
    public void APanelClosedMidBurstNeverFinishesThatOpen()
    {
        Open(isSuccess: true);
        _rig.Host.RunSeconds(0.8);
        _rig.Screens.RewardButton!.Click();
        Assert.True(_rig.RunUntil(() => _rig.Wallet.CreditCount == 1, 5));

        // Every coin has landed; the completion is waiting out its second.
        _rig.Host.RunSeconds(0.7);
        // The close comes 0.7 s after the credit, between the last coin at 0.55 s and the
        // completion at 1.55 s. The 3 s that follow would be ample for a callback that had not
        // been cancelled.
        _rig.Screens.Close();
        _rig.Host.RunSeconds(3);

        Assert.Equal(0, _completions);
        Assert.Equal(1, _rig.Wallet.CreditCount);
    }

    [Fact]
    public void OtherParametersDoNotOpenThePanel()
    {
        // Carrying the panel's name is not enough: plain PanelParams must leave it inactive.
        Panel.Open(new TarvelNavigation.PanelParams("GameOverPanel"));

        Assert.False(Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ACountMakesANewTextOnlyWhenTheFigureItReadsChanges()
    {
        var text = new Engine.Scenes.SceneObject("Figure").AddComponent<Engine.UI.UiText>();
        var done = 0;
        Panel.PlayScoreAnimation(20000, 0, text, string.Empty, () => done++);
        var seen = new List<string>();
        // 90 frames are 1.5 s, longer than the one-second count, so the last text is the final
        // figure.
        for (var frame = 0; frame < 90; frame++)
        {
            _rig.Host.Step();
            seen.Add(text.Text);
        }

        Assert.Equal(1, done);
        Assert.Equal("0", seen[^1]);
        Assert.Contains(seen, t => t.EndsWith('K'));
        for (var i = 1; i < seen.Count; i++)
        {
            // Text that reads the same must be the very same string object, which shows that no
            // new string is made on frames where the figure stands still.
            Assert.True(seen[i] != seen[i - 1] || ReferenceEquals(seen[i], seen[i - 1]), $"frame {i} made \"{seen[i]}\" again");
        }
    }

    [Fact]
    public void ACountStartedWhileAnotherRunsFinishesTheFirstOnce()
    {
        var first = new Engine.Scenes.SceneObject("First").AddComponent<Engine.UI.UiText>();
        var second = new Engine.Scenes.SceneObject("Second").AddComponent<Engine.UI.UiText>();
        var firstDone = 0;
        var secondDone = 0;
        Panel.PlayScoreAnimation(300, 0, first, "+", () => firstDone++);
        _rig.Host.RunSeconds(0.3);

        // Starting the second count 0.3 s into the first makes the first jump to its end and call
        // back within this call, as the next line checks before any frame runs. The later check
        // makes sure it does not call back again.
        Panel.PlayScoreAnimation(50, 10, second, string.Empty, () => secondDone++);
        Assert.Equal(("+0", 1), (first.Text, firstDone));
        _rig.Host.RunSeconds(1.2);

        Assert.Equal(("+0", 1), (first.Text, firstDone));
        Assert.Equal(("10", 1), (second.Text, secondDone));
    }
}
