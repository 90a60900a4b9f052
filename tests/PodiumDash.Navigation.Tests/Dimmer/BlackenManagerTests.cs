/*
 * Tests the dim layer behind popups and overlays: which root it sits under, how dark it is, when
 * it hides and which listed elements are lifted onto it. Most tests write their scenario as a
 * short script that Play turns into manager calls, and Place reports where the layer ended up.
 * Others step frame by frame, because the layer is hidden some time after the last popup closes
 * and not together with it. The same dimmer and managers serve a whole test, so a second Play
 * carries on from the state the first one left.
 */
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using TarvelNavigation;
using Xunit;

namespace PodiumDash.Navigation.Tests.Dimmer;

public sealed class BlackenManagerTests : NavigationTestHost
{
    public BlackenManagerTests()
    {
        AddPopup("Shop");
        AddPopup("Reward");
        AddPopup("Clear");
        AddOverlay("LoadingOverlay");
        // A popup listed here still brings up the layer, but with alpha 0 instead of 0.6.
        Popups.PopupsWithTransparentBackground.Add("Clear");
    }

    private BlackenManager Dimmer => Navigation.Dimmer!;

    private Transform Layer => Dimmer.BackgroundObject!;

    /// <summary>
    /// Steps: "popup X" registers X and lets it open; "close" closes the popup at once (no time passes);
    /// "overlay" opens the loading overlay and "unoverlay" closes it (both instant); "wait" lets half a second pass.
    /// Expected: where the dim layer is ("hidden", "popups", "overlays") and its alpha.
    /// </summary>
    [Theory]
    [InlineData("popup Shop", "popups", 0.6f)]
    [InlineData("popup Shop; close", "popups", 0.6f)]
    [InlineData("popup Shop; close; wait", "hidden", 0.6f)]
    [InlineData("popup Shop; overlay", "overlays", 0.6f)]
    [InlineData("popup Shop; overlay; unoverlay", "popups", 0.6f)]
    [InlineData("popup Shop; overlay; close; wait", "overlays", 0.6f)]
    [InlineData("popup Shop; overlay; close; wait; unoverlay", "hidden", 0.6f)]
    [InlineData("overlay", "overlays", 0.6f)]
    [InlineData("overlay; unoverlay", "hidden", 0.6f)]
    [InlineData("overlay; popup Shop", "overlays", 0.6f)]
    [InlineData("overlay; popup Shop; unoverlay", "popups", 0.6f)]
    [InlineData("popup Clear", "popups", 0f)]
    [InlineData("popup Clear; overlay", "overlays", 0f)]
    [InlineData("popup Clear; close", "popups", 0.6f)]
    [InlineData("popup Clear; close; popup Shop", "popups", 0.6f)]
    public void TheDimLayerFollowsPopupsAndOverlays(string script, string expectedPlace, float expectedAlpha)
    {
        // The scripts pin down the delay: after "popup Shop; close" the layer is still under the
        // popups, and only a following "wait" hides it. While an overlay is open the layer stays
        // with it, whether a popup opens or closes meanwhile.
        Play(script);

        Assert.Equal(expectedPlace, Place());
        // Checked for a hidden layer too, which keeps 0.6. Closing the transparent popup brings
        // the alpha back from 0 to 0.6 even before the layer hides.
        Assert.Equal(expectedAlpha, Dimmer.BackgroundObjectImage!.Color.W, 4);
        if (expectedPlace != "hidden")
        {
            // The layer must be the first child of its root, ahead of the content it lies behind.
            Assert.Equal(0, Layer.GetSiblingIndex());
        }
    }

    [Fact]
    public void ASinglePopupKeepsTheLayerPastItsCloseUntilNothingIsLeft()
    {
        Popups.Register("Shop");
        // Registering only queues the popup; the layer appears with the next frame.
        Assert.Equal("hidden", Place());
        Host.Run(1);
        Assert.Equal("popups", Place());
        Host.RunSeconds(0.5);

        Popups.Close();
        // Stops at the first frame without an active popup, so the checks below measure the delay
        // from that moment.
        Host.RunUntil(() => Popups.ActiveView is null, 60);
        Assert.Equal("popups", Place());
        Host.Run(1);
        Assert.Equal("popups", Place());
        Host.RunSeconds(0.1);
        Assert.Equal("hidden", Place());
    }

    [Fact]
    public void TwoPopupsInARowNeverHideTheLayerBetweenThem()
    {
        Popups.Register("Shop", NavigationType.Queue);
        Popups.Register("Reward", NavigationType.Queue);
        Host.RunSeconds(0.5);
        Popups.Close();

        var hiddenFrames = 0;
        for (var i = 0; i < 60; i++)
        {
            // Looks at every frame and not just the end, since a layer hidden for a single frame
            // between the popups would be seen as a flicker.
            Host.Step();
            hiddenFrames += Place() == "hidden" ? 1 : 0;
        }

        // Proves that the second popup did open within the 60 frames, so the change between the
        // two was really covered.
        Assert.True(Popups.CompareActiveContentType("Reward"));
        Assert.Equal(0, hiddenFrames);
    }

    /// <summary>
    /// Two elements: the first lifted for the given content types, the second for the others. Expected: which of
    /// them is under the dim layer ("first", "second", "none").
    /// </summary>
    [Theory]
    [InlineData("Shop", "LoadingOverlay", "popup Shop; overlay", "second")]
    [InlineData("Shop", "LoadingOverlay", "popup Shop", "first")]
    [InlineData("Shop", "LoadingOverlay", "overlay", "second")]
    [InlineData("Shop,LoadingOverlay", "LoadingOverlay", "overlay", "first")]
    [InlineData("Shop", "Shop", "popup Shop", "first")]
    [InlineData("Shop", "LoadingOverlay", "popup Shop; overlay; unoverlay", "first")]
    [InlineData("Shop", "LoadingOverlay", "popup Shop; overlay; unoverlay; close", "none")]
    public void ListedElementsAreLiftedForTheirContentsFirstMatchOnly(string firstTypes, string secondTypes, string script, string expectedLifted)
    {
        var hudParent = Navigation.PanelRoot.Transform;
        // Created ahead of both elements, so it starts in front of them among the children; its
        // place at the end shows that returned elements go to the front and not to their old
        // positions.
        var filler = Navigation.PanelRoot.SceneObject.CreateChild("Filler").Transform;
        var first = Lifted(hudParent, "Coins", firstTypes);
        var second = Lifted(hudParent, "Gems", secondTypes);
        Dimmer.Initialize();

        Play(script);

        // Both elements are checked in every case, so lifting the second along with the first
        // fails as well.
        Assert.Equal(expectedLifted == "first", first.Parent == Layer);
        Assert.Equal(expectedLifted == "second", second.Parent == Layer);
        if (expectedLifted == "none")
        {
            // Each went back as the first child of its parent, the later one last.
            Assert.Same(hudParent, first.Parent);
            Assert.Same(hudParent, second.Parent);
            Assert.Equal(0, second.GetSiblingIndex());
            Assert.Equal(1, first.GetSiblingIndex());
            Assert.Equal(2, filler.GetSiblingIndex());
        }
    }

    [Fact]
    public void OfTwoMatchingElementsTheSecondKeepsItsPlace()
    {
        var hudParent = Navigation.PanelRoot.Transform;
        var first = Lifted(hudParent, "Coins", "Shop");
        var second = Lifted(hudParent, "Gems", "LoadingOverlay,Shop");
        Dimmer.Initialize();

        // The popup lifts the first element, as the first match for "Shop". The overlay then
        // matches only the second, so the first goes back to its parent.
        Play("popup Shop; overlay");
        Assert.Same(hudParent, first.Parent);
        Assert.Same(Layer, second.Parent);
        Play("unoverlay");

        Assert.Same(Layer, first.Parent);
        // With "Shop" active again the first element is the match and is lifted, but the second
        // lists "Shop" too and so is not sent back. Both end up on the layer.
        Assert.Same(Layer, second.Parent);
    }

    /// <summary>
    /// Creates an element and lists it with the dimmer. The order of calls matters, because the
    /// first listed match wins. Type names are split at commas without trimming, so a space after a
    /// comma would become part of the name.
    /// </summary>
    private Transform Lifted(Transform parent, string name, string contentTypes)
    {
        var element = parent.SceneObject.CreateChild(name);
        element.AddComponent<UiRect>();
        var info = new NonBlockedObjectInfo { Object = element.Transform };
        foreach (var type in contentTypes.Split(','))
        {
            info.ContentTypes.Add(type);
        }

        Dimmer.NonBlockedObjects.Add(info);
        return element.Transform;
    }

    /// <summary>
    /// Runs the steps in order, separated by semicolons. An unknown step throws, so a typing
    /// mistake can't silently shorten a scenario.
    /// </summary>
    private void Play(string script)
    {
        foreach (var raw in script.Split(';'))
        {
            var step = raw.Trim();
            if (step.StartsWith("popup ", StringComparison.Ordinal))
            {
                Popups.Register(step["popup ".Length..]);
                // Gives the popup time to open before the next step acts on it.
                Host.RunSeconds(0.5);
            }
            else if (step == "close")
            {
                Popups.CloseNow();
            }
            else if (step == "overlay")
            {
                // Opened without animation, so the following check or step sees its effect with no
                // time passing.
                Overlays.Open(new OverlayParams("LoadingOverlay", animationEnabled: false));
            }
            else if (step == "unoverlay")
            {
                Overlays.Close();
            }
            else if (step == "wait")
            {
                Host.RunSeconds(0.5);
            }
            else
            {
                throw new ArgumentException("Unknown step " + step);
            }
        }
    }

    /// <summary>
    /// Turns the layer's state into the words used by the test data. A hidden layer is reported as
    /// such whatever its parent is, and "elsewhere" matches no expected value, so a layer under a
    /// wrong parent fails the test.
    /// </summary>
    private string Place()
    {
        if (!Layer.SceneObject.ActiveSelf)
        {
            return "hidden";
        }

        if (Layer.Parent == Navigation.PopupRoot.Transform)
        {
            return "popups";
        }

        return Layer.Parent == Navigation.OverlayRoot.Transform ? "overlays" : "elsewhere";
    }
}
