/*
 * Checks the curves behind Easing.Evaluate as plain functions of time, with no host or tween
 * involved. Two theories run over all values of the enum for what the curves share: fixed ends and
 * no jumps. The other tests pin chosen curves to worked numbers, overshoot ranges and flash
 * turning points.
 */
using PodiumDash.Engine.Tweening;
using Xunit;

namespace PodiumDash.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Reads the enum at run time, so a newly added ease goes through both general theories without
    /// an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_maps_0_to_0_and_1_to_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
        // An overshoot of 3 reshapes the back and flash curves but must leave both ends in place.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f, overshoot: 3f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f, overshoot: 3f), 6);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_continuous(Ease ease)
    {
        // No jumps: a small step in time never moves the value by much (catches a curve that starts off 0).
        var previous = Easing.Evaluate(ease, 0f);
        for (var i = 1; i <= 1000; i++)
        {
            // Steps of 0.001 with a limit of 0.03 permit a slope of up to 30, so steep eases pass
            // while a curve that leaves 0 with a jump of 0.05 fails at i = 1.
            var value = Easing.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(value - previous) < 0.03f, $"{ease} jumps by {value - previous} at {i / 1000f}");
            previous = value;
        }
    }

    /// <summary>
    /// Worked by hand: InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125, and OutSine at 0.5 is sin(45
    /// degrees) = 0.7071.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    public void Known_midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Expo_eases_are_steep_at_one_end()
    {
        Assert.True(Easing.Evaluate(Ease.InExpo, 0.5f) < 0.04f);
        Assert.True(Easing.Evaluate(Ease.OutExpo, 0.5f) > 0.96f);
    }

    [Fact]
    public void Back_eases_overshoot_on_the_expected_side()
    {
        var min = 0f;
        var max = 0f;
        for (var i = 0; i <= 100; i++)
        {
            // InBack swings below 0 before it rises and OutBack passes 1 before it settles, so
            // only these two extremes are tracked.
            min = MathF.Min(min, Easing.Evaluate(Ease.InBack, i / 100f));
            max = MathF.Max(max, Easing.Evaluate(Ease.OutBack, i / 100f));
        }

        // With the standard overshoot 1.70158 the back swing is about 10 %.
        Assert.InRange(min, -0.11f, -0.09f);
        Assert.InRange(max, 1.09f, 1.11f);
    }

    [Theory]
    [InlineData(Ease.Flash)]
    [InlineData(Ease.InFlash)]
    [InlineData(Ease.OutFlash)]
    [InlineData(Ease.InOutFlash)]
    public void Flash_eases_reach_the_end_once_per_flash_and_fall_back_in_between(Ease ease)
    {
        // Two flashes (the default overshoot rounds to 2): end at 1/3, start at 2/3, end at 1.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f / 3f), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 2f / 3f), 4);

        // Three flashes: five sweeps.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.2f, 3f), 4);
        // Five sweeps last 0.2 each, so the value turns at 0.2, 0.4, 0.6 and 0.8.
        Assert.Equal(0f, Easing.Evaluate(ease, 0.4f, 3f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 0.6f, 3f), 4);
        for (var i = 0; i <= 100; i++)
        {
            Assert.InRange(Easing.Evaluate(ease, i / 100f, 3f), 0f, 1f);
        }
    }

    [Fact]
    public void In_out_flash_turns_smoothly_at_the_ends_of_each_sweep()
    {
        // Slow near the turning points, fast in the middle of a sweep.
        var nearTurn = Easing.Evaluate(Ease.InOutFlash, 0.01f);
        // The first sweep spans 0 to 1/3, so 1/6 is its middle; both measurements cover the same
        // 0.01 of time.
        var midSweep = Easing.Evaluate(Ease.InOutFlash, (1f / 6f) + 0.01f) - Easing.Evaluate(Ease.InOutFlash, 1f / 6f);
        Assert.True(nearTurn < midSweep / 5f);
    }
}
