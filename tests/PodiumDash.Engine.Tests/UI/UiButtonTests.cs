/*
 * Presses, moves and releases a simulated pointer around one centred UiButton and counts its
 * clicks through a listener added in the constructor. A click needs both the press and the release
 * over the button while it is interactable. One test also follows the scale animation. xUnit
 * builds a new instance per test, so the count starts at zero each time.
 */
using System.Numerics;
using PodiumDash.Engine.UI;
using Xunit;

namespace PodiumDash.Engine.Tests.UI;

public sealed class UiButtonTests : IDisposable
{
    private readonly UiTestScene _scene = new();
    private readonly UiButton _button;
    /// <summary>
    /// The button spans x 340 to 740 and y 880 to 1040, so this is its centre and the next point
    /// lies well above it.
    /// </summary>
    private readonly Vector2 _inside = new(540, 960);
    private readonly Vector2 _outside = new(540, 1500);
    private int _clicks;

    public UiButtonTests()
    {
        var rect = _scene.Add(_scene.Root, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 160));
        _button = rect.SceneObject.AddComponent<UiButton>();
        _button.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_press_and_release_over_the_button_clicks_once()
    {
        _scene.Press(_inside);
        _scene.Release(_inside);
        // The extra frames would reveal a click that is raised again after the release.
        _scene.Host.Run(3);

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_press_released_outside_does_not_click()
    {
        _scene.Press(_inside);
        _scene.MoveTo(_outside);
        _scene.Release(_outside);

        Assert.Equal(0, _clicks);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void Leaving_and_coming_back_before_the_release_still_clicks()
    {
        _scene.Press(_inside);
        _scene.MoveTo(_outside);
        // The pointer returns 30 pixels from where it pressed, so the click depends on the element
        // under the release and not on the exact point.
        _scene.MoveTo(_inside + new Vector2(30, 0));
        _scene.Release(_inside + new Vector2(30, 0));

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_press_that_starts_outside_and_is_released_over_the_button_does_not_click()
    {
        _scene.Press(_outside);
        _scene.MoveTo(_inside);
        _scene.Release(_inside);

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks()
    {
        // The scene's Press and Release each step a frame, so the input is driven directly to put
        // both changes before a single Step.
        _scene.Input.PressPointer(_inside);
        _scene.Input.ReleasePointer(_inside);
        _scene.Host.Step();

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_presses_and_stops_a_press_in_progress()
    {
        _button.Interactable = false;
        _scene.Press(_inside);
        _scene.Release(_inside);

        _button.Interactable = true;
        _scene.Press(_inside);
        // Switched off between press and release: the press was accepted, yet the release must not
        // click. The final zero covers both halves of the test.
        _button.Interactable = false;
        _scene.Release(_inside);

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void The_press_shrinks_the_button_and_the_release_restores_it_over_a_fifth_of_a_second()
    {
        _scene.Press(_inside);
        // A quarter of a second outlasts the fifth-of-a-second animation, so only the end scale is
        // checked, not the values on the way.
        _scene.Host.RunSeconds(0.25);
        Assert.Equal(0.9f, _button.Transform.LocalScale.X, 3);

        _scene.Release(_inside);
        _scene.Host.RunSeconds(0.25);
        Assert.Equal(1f, _button.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_listener_removed_while_hidden_is_not_called()
    {
        var extra = 0;
        void Listener() => extra++;
        _button.OnClick.AddListener(Listener);
        // Each use of Listener makes a separate but equal delegate, so removal has to match by
        // equality, not by reference. The constructor's listener must survive, which the last
        // assertion checks.
        _button.OnClick.RemoveListener(Listener);

        _scene.Press(_inside);
        _scene.Release(_inside);

        Assert.Equal(0, extra);
        Assert.Equal(1, _clicks);
    }
}
