/*
 * Tests when a press and release on a button count as a click, by playing short pointer paths
 * against a button in the middle of the screen. The constructor builds the button and attaches two
 * counters, one to its own click event and one to the UI system's. Each path step moves or presses
 * the pointer and then steps the host so the input is processed.
 */
using System.Numerics;
using Game.TarvelTemplates.UI.Common;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.UI;
using PodiumDash.Engine.Window;
using Xunit;

namespace PodiumDash.Navigation.Tests.Common;

public sealed class QelButtonTests : NavigationTestHost
{
    /// <summary>
    /// The centre of the 540 by 960 screen, where the button is anchored; the other point is 360
    /// units away from it, far beyond the button's 100 unit height.
    /// </summary>
    private static readonly Vector2 _inside = new(270f, 480f);
    private static readonly Vector2 _outside = new(270f, 120f);
    private readonly QelButton _button;
    private int _clicks;
    private int _reported;

    public QelButtonTests()
    {
        Screen.Configure(540, 960);
        var obj = Navigation.PanelRoot.SceneObject.CreateChild("Button");
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        obj.AddComponent<UiImage>();
        _button = obj.AddComponent<QelButton>();
        _button.OnClick.AddListener(() => _clicks++);
        // Adds 100 for any other button, so a report naming the wrong one can't pass as a single
        // click.
        UiSystem.For(Host).ButtonClicked += b => _reported += b == _button ? 1 : 100;
        Host.Step();
    }

    /// <summary>Pointer path: d = down at the button, o = move off it, b = move back onto it, u = up where it is.</summary>
    [Theory]
    [InlineData("du", true, 1)]
    [InlineData("dou", true, 0)]
    [InlineData("dobu", true, 0)]
    [InlineData("du", false, 0)]
    public void AClickComesOnlyFromAReleaseOverTheButtonAfterAPressThatNeverLeftIt(string path, bool interactable, int clicks)
    {
        _button.Interactable = interactable;
        var input = Input.For(Host);
        // Remembers where the pointer is, so that "u" releases there: outside in "dou", but back
        // over the button in "dobu", which still must not click.
        var at = _inside;
        foreach (var step in path)
        {
            switch (step)
            {
                case 'd':
                    input.PressPointer(at);
                    Host.Step();
                    Assert.Equal(0, _clicks);
                    // Leaves time for the press animation to reach its scale; a button that isn't
                    // interactable must stay at full size.
                    Host.RunSeconds(0.25);
                    Assert.Equal(interactable ? QelButton.PressedScale : 1f, _button.Transform.LocalScale.X, 3);
                    break;
                case 'o':
                    at = _outside;
                    input.MovePointer(at);
                    Host.Step();
                    break;
                case 'b':
                    at = _inside;
                    input.MovePointer(at);
                    Host.Step();
                    break;
                case 'u':
                    input.ReleasePointer(at);
                    Host.Step();
                    break;
            }
        }

        Host.RunSeconds(0.3);
        Assert.Equal(clicks, _clicks);
        Assert.Equal(clicks, _reported);
        Assert.False(_button.IsPressed);
        Assert.Equal(1f, _button.Transform.LocalScale.X, 3);
    }
}
