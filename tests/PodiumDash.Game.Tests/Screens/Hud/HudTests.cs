/*
 * Checks the parts of the race display: the coin counter, the in-game panel, the speedometer, the
 * coin burst and the praise words. A ScreensRig with 900 coins at level 3 supplies the wallet, the
 * screens and the clock, and each test changes a value and then steps frames to watch the display
 * follow. The coin counter and the speed figure animate over several frames, so the tests look at
 * values on the way as well as at the end. One test measures memory and needs the figures it uses
 * to have been shown beforehand.
 */
using System.Numerics;
using PodiumDash.Game.Screens.Hud;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Hud;

public sealed class HudTests : IDisposable
{
    private readonly ScreensRig _rig = new(coins: 900, level: 3);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheCoinCounterCountsUpToTheNewTotalWithinASecond()
    {
        _rig.Screens.ShowInGame();
        var currency = _rig.Screens.InGame.Currency!;
        var texts = new List<string>();
        Assert.Equal("900", currency.CurrencyText!.Text);

        _rig.Wallet.SetCurrency(1100);
        // 62 frames are just over a second. Index 60 is the 61st frame, by which the total must
        // already stand; the last frame shows that it stays.
        for (var i = 0; i < 62; i++)
        {
            _rig.Host.Step();
            texts.Add(currency.CurrencyText.Text);
        }

        Assert.Equal("1.100", texts[^1]);
        // A figure between the two totals proves that the counter counts and does not jump.
        Assert.Contains(texts, t => t != "900" && t != "1.100");
        Assert.Equal("1.100", texts[60]);
    }

    [Fact]
    public void ASecondChangeCountsOnFromTheFigureShownNeverBack()
    {
        _rig.Screens.ShowInGame();
        var currency = _rig.Screens.InGame.Currency!;
        _rig.Wallet.SetCurrency(2000);
        _rig.Host.RunSeconds(0.5);
        // The dot groups thousands, so it is removed before parsing: \"1.450\" becomes 1450.
        var shown = int.Parse(currency.CurrencyText!.Text.Replace(".", string.Empty, StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);

        _rig.Wallet.SetCurrency(3000);
        _rig.Host.Step();
        var next = int.Parse(currency.CurrencyText.Text.Replace(".", string.Empty, StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);

        // Restarting from the old total of 900 would drop the figure below the one shown halfway
        // through the first count.
        Assert.True(next >= shown, $"{next} < {shown}");
    }

    [Fact]
    public void TheInGamePanelShowsTheLevelAndTheNearMissPictureOnlyWhenAsked()
    {
        _rig.Screens.ShowInGame();
        var panel = _rig.Screens.InGame;

        Assert.Equal("LEVEL 3", panel.LevelText!.Text);
        Assert.False(panel.IsNearMissShown);
        panel.ToggleNearMissCamera(true);
        Assert.True(panel.IsNearMissShown);
        panel.ToggleNearMissCamera(false);
        Assert.False(panel.IsNearMissShown);
    }

    /// <summary>
    /// 19.99 times five is 99.95, which must read 99; rounding would give 100.
    /// </summary>
    [Theory]
    [InlineData(19.99f, "99 mph")]
    [InlineData(11f, "55 mph")]
    [InlineData(0f, "0 mph")]
    public void TheSpeedometerShowsFiveTimesTheSpeedTruncated(float speed, string expected)
    {
        var speedometer = Speedometer.Add(new Engine.Scenes.SceneObject("Player"));

        speedometer.UpdateSpeed(speed);

        Assert.Equal(expected, speedometer.Text);
    }

    [Fact]
    public void ABurstWithNoCoinsRaisesNothingAndOneCoinRaisesFirstThenLast()
    {
        var parent = _rig.Screens.Navigation.PanelRoot.SceneObject;
        // A burst of zero coins has no first or last coin, so neither callback may run; the total
        // of two events below covers that.
        var none = MovingCoinAnimator.Build(parent, 0);
        var one = MovingCoinAnimator.Build(parent, 1);
        var events = new List<string>();

        none.Move(() => events.Add("none.first"), () => events.Add("none.last"));
        // With one coin, the same coin is both first and last, and the order of the callbacks is
        // still fixed. The time is cut to two decimals, so the prefix 1.7 accepts 1.70 to 1.79.
        one.Move(() => events.Add("first@" + _rig.Now.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)), () => events.Add("last"));
        _rig.Host.RunSeconds(3);

        Assert.Equal(2, events.Count);
        Assert.StartsWith("first@1.7", events[0], StringComparison.Ordinal);
        Assert.Equal("last", events[1]);
    }

    [Fact]
    public void APraiseWordGrowsStaysAndGoes()
    {
        var element = SuccessWordsElement.Build(_rig.Screens.Navigation.PanelRoot.SceneObject, Vector2.Zero);
        var events = new List<string>();

        element.ShootRandomWord(() => events.Add("start"), () => events.Add("done"));
        _rig.Host.Step();
        Assert.Equal(["start"], events);
        Assert.Contains(element.Word!.Text, element.SuccessWords);
        // After a second the word stands at full size; by about 2.1 s it has called back and is
        // inactive.
        _rig.Host.RunSeconds(1.0);
        Assert.Equal(1f, element.Word.Transform.LocalScale.X, 3);
        _rig.Host.RunSeconds(1.1);

        Assert.Equal(["start", "done"], events);
        Assert.False(element.Word.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheHudAllocatesNothingPerFrameWhileRacing()
    {
        _rig.Screens.ShowInGame();
        var speedometer = Speedometer.Add(new Engine.Scenes.SceneObject("Player"));
        speedometer.Toggle(true);
        // Shows both figures used below, 55 and 60 mph, and lets their animations finish, so that
        // first-time work stays out of the measurement.
        speedometer.UpdateSpeed(11f);
        speedometer.UpdateSpeed(12f);
        _rig.Host.RunSeconds(2);

        // A steady allocation shows in every window; a one-off of the runtime's own on this thread (a method swapped for
        // its optimised code late, on a machine busy with parallel tests) in one at most: the fewest bytes of a few
        // windows must be none.
        var fewest = long.MaxValue;
        for (var window = 0; window < 4 && fewest != 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
            {
                // A boost's step up (with its pop) every half second, and back down at the landing.
                speedometer.UpdateSpeed(i % 30 < 15 ? 11f : 12f);
                _rig.Host.Step();
            }

            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }

    [Fact]
    public void EveryStepUpPopsTheSpeedFigureAndLetsItSettleBack()
    {
        _rig.Screens.ShowInGame();
        var speedometer = Speedometer.Add(new Engine.Scenes.SceneObject("Player"));
        speedometer.Toggle(true);
        var label = speedometer.SceneObject.GetComponentInChildren<Engine.Rendering.WorldLabel>()!;
        speedometer.UpdateSpeed(11f);
        for (var pop = 0; pop < 3; pop++)
        {
            // The speeds are 12, 13 and 14, each above the one before, so every pass is a step up.
            // The label must be over a tenth larger after 0.08 s and back at its normal size half
            // a second later.
            speedometer.UpdateSpeed(12f + pop);
            _rig.Host.RunSeconds(0.08);
            Assert.True(label.Size > Speedometer.TextSize * 1.1f, $"pop {pop}: size {label.Size}");
            _rig.Host.RunSeconds(0.5);
            Assert.Equal(Speedometer.TextSize, label.Size, 3);
        }
    }
}
