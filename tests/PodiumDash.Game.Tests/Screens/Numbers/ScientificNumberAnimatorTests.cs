/*
 * Checks that ScientificNumberAnimator counts a UiText from one value to another as the headless
 * host runs frames, and that it finishes on the exact target. The host is created before each test
 * body, and the animator advances as its frames run.
 */
using FloatingPoint;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Numbers;

public sealed class ScientificNumberAnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ACountEndsExactlyOnItsTargetOnTheFrameItsTimerRunsOut()
    {
        var text = new SceneObject("Figure").AddComponent<UiText>();
        using var animator = new ScientificNumberAnimator(text, 0);
        var completed = 0;

        animator.UpdateValue(new ScientificFloat(1.5f, 3), 0.5f, () => completed++);
        // The half-second count is still going after 29 frames and done by 31. Prefix and power
        // are then compared without tolerance, so an interpolated value close to the target would
        // fail.
        _host.Run(29);
        Assert.Equal(0, completed);
        _host.Run(2);

        Assert.Equal(1, completed);
        Assert.Equal(1.5f, animator.Value.Prefix);
        Assert.Equal(3, animator.Value.Power);
        Assert.Equal("1.5k", text.Text);
    }

    [Fact]
    public void ATimerOfZeroSnapsAtOnce()
    {
        var text = new SceneObject("Figure").AddComponent<UiText>();
        using var animator = new ScientificNumberAnimator(text, 10);

        animator.UpdateValue(999, 0f);

        // No frame has run yet, so the text must be set inside UpdateValue itself.
        Assert.Equal("999", text.Text);
    }
}
