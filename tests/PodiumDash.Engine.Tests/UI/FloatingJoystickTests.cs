/*
 * Drives a FloatingJoystick stretched over the screen with simulated pointer input and checks its
 * axes, centre and visuals. xUnit creates a new instance per test, so each test gets its own scene
 * and stick. The scene's pointer helpers step the host themselves, which lets assertions follow
 * them directly.
 */
using System.Numerics;
using PodiumDash.Engine.UI;
using Xunit;

namespace PodiumDash.Engine.Tests.UI;

public sealed class FloatingJoystickTests : IDisposable
{
    // 540x960 screen: half the reference size, so the 140-unit range is 70 pixels.
    private readonly UiTestScene _scene = new(540, 960);
    private readonly FloatingJoystick _stick;

    public FloatingJoystickTests()
    {
        var obj = _scene.Root.CreateChild("Stick");
        obj.AddComponent<UiRect>().Stretch();
        _stick = obj.AddComponent<FloatingJoystick>();
    }

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(35f, 0f, 0.5f, 0f)]
    [InlineData(0f, -70f, 0f, -1f)]
    [InlineData(140f, 0f, 1f, 0f)]
    [InlineData(70f, 70f, 0.7071f, 0.7071f)]
    public void Axes_are_the_drag_offset_over_the_range_clamped_to_the_unit_circle(float dx, float dy, float h, float v)
    {
        // The offset (70, 70) is about 99 pixels long, past the 70-pixel range, so its length is
        // cut to 1 and each axis reads 0.7071. The centre stays at the press even when the pointer
        // goes 140 pixels away.
        var start = new Vector2(200, 300);
        _scene.Drag(start, start + new Vector2(dx, dy));

        Assert.True(_stick.IsHeld);
        Assert.Equal(h, _stick.Horizontal, 3);
        Assert.Equal(v, _stick.Vertical, 3);
        Assert.Equal(start, _stick.Center);
    }

    [Fact]
    public void Releasing_or_resetting_zeroes_the_axes()
    {
        _scene.Drag(new Vector2(200, 300), new Vector2(260, 300));
        _scene.Release(new Vector2(260, 300));
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.False(_stick.IsHeld);

        _scene.Drag(new Vector2(200, 300), new Vector2(260, 300));
        // The pointer is still down here, so the axes are zeroed without a release.
        _stick.Reset();
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Fact]
    public void Snapping_rounds_an_axis_to_a_full_step_or_zero()
    {
        _stick.SnapX = true;
        _stick.SnapY = true;
        // The raw axes are 30/70 = 0.43 and 10/70 = 0.14. Rounding to the nearest whole number
        // would turn both into 0, but the horizontal one must become a full step.
        _scene.Drag(new Vector2(200, 300), new Vector2(230, 310));

        Assert.Equal(1f, _stick.Horizontal);
        Assert.Equal(0f, _stick.Vertical);
    }

    [Fact]
    public void Switched_on_during_a_drag_it_adopts_the_press_at_once()
    {
        _stick.SceneObject.SetActive(false);
        var press = new Vector2(100, 200);
        _scene.Drag(press, press + new Vector2(20, 0));

        _stick.SceneObject.SetActive(true);
        // Measured from the original press this is 35/70 = 0.5; a centre taken where the pointer
        // was at activation would give only 15/70.
        _scene.MoveTo(press + new Vector2(35, 0));

        Assert.True(_stick.IsHeld);
        Assert.Equal(press, _stick.Center);
        Assert.Equal(0.5f, _stick.Horizontal, 3);

        _scene.Release(press + new Vector2(35, 0));
        _scene.Host.Step();
        Assert.False(_stick.IsHeld);
        Assert.Equal(0f, _stick.Horizontal);
    }

    [Fact]
    public void The_visuals_appear_at_the_press_and_hide_when_idle()
    {
        Assert.False(_stick.Background!.SceneObject.ActiveSelf);
        _scene.Drag(new Vector2(200, 300), new Vector2(235, 300));

        Assert.True(_stick.Background.SceneObject.ActiveSelf);
        Assert.Equal(200f, _stick.Background.Position.X, 2);
        Assert.Equal(300f, _stick.Background.Position.Y, 2);
        // Position is in screen pixels but AnchoredPosition is in reference units, so 35 pixels at
        // scale 0.5 read as 70.
        Assert.Equal(70f, _stick.Handle!.AnchoredPosition.X, 2);
    }
}
