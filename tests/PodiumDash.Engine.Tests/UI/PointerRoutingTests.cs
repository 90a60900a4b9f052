/*
 * Checks which element receives pointer events and in what order. Recorder components log the
 * callbacks they get while the tests press, move and release at pixel positions on a simulated
 * screen. The cases cover overlap, canvas sort order, elements that let presses through, and the
 * distance a pointer must travel before a drag begins. On the default 1080x1920 screen one
 * reference unit is one pixel and (540, 960) is the centre.
 */
using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using Xunit;

namespace PodiumDash.Engine.Tests.UI;

public sealed class PointerRoutingTests : IDisposable
{
    private readonly UiTestScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Implements the full set of pointer and drag handlers on one component, so a single list
    /// shows the order across different kinds of event.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Events { get; } = [];

        /// <summary>
        /// Holds the movement of the latest drag event only; each OnDrag overwrites it.
        /// </summary>
        public Vector2 LastDelta { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");

        public void OnDrag(PointerEventData eventData)
        {
            Events.Add("drag");
            LastDelta = eventData.Delta;
        }

        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
    }

    [Fact]
    public void The_press_goes_to_the_topmost_element_under_the_pointer()
    {
        // Back is created first and Front second under the same parent, so the later sibling lies
        // on top. Back spans x 240 to 840 and Front x 440 to 640.
        var back = _scene.Add(_scene.Root, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600)).SceneObject.AddComponent<Recorder>();
        var front = _scene.Add(_scene.Root, "Front", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)).SceneObject.AddComponent<Recorder>();

        _scene.Press(new Vector2(540, 960));
        _scene.Release(new Vector2(540, 960));
        // x = 790 is outside Front but still inside Back. Each list ends up with exactly one
        // press, which also shows that the first press did not reach Back through Front.
        _scene.Press(new Vector2(540 + 250, 960));
        _scene.Release(new Vector2(540 + 250, 960));

        Assert.Equal(["down", "up", "click"], front.Events);
        Assert.Equal(["down", "up", "click"], back.Events);
    }

    [Fact]
    public void A_higher_sorting_canvas_is_hit_before_a_later_sibling_of_a_lower_one()
    {
        var low = _scene.Add(_scene.Root, "Low", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<Recorder>();
        var overlay = new SceneObject("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 10;
        var high = _scene.Add(overlay, "High", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300)).SceneObject.AddComponent<Recorder>();
        // Both canvases get explicit orders, 10 against 5, so the result does not rest on the
        // default or on which canvas was created first.
        _scene.Canvas.SortOrder = 5;

        // There is no release, so "down" is the only event expected.
        _scene.Press(new Vector2(540, 960));

        Assert.Equal(["down"], high.Events);
        Assert.Empty(low.Events);
    }

    [Fact]
    public void A_text_without_raycast_lets_the_press_through_and_a_mask_hides_what_lies_outside_it()
    {
        var catcher = _scene.Add(_scene.Root, "Catcher", Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject;
        // Stretching replaces the zero size given to Add, making the catcher cover the whole
        // screen behind the later siblings.
        catcher.GetComponent<UiRect>()!.Stretch();
        var caught = catcher.AddComponent<Recorder>();
        // With no UiImage, the label has only its UiText under the pointer, and the press at the
        // centre must reach the catcher behind it.
        var label = _scene.Add(_scene.Root, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), image: false);
        label.SceneObject.AddComponent<UiText>().Text = "hi";
        var masked = _scene.Add(_scene.Root, "Mask", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(200, 200), image: false);
        masked.SceneObject.AddComponent<UiMask>();
        var spill = _scene.Add(masked.SceneObject, "Spill", new Vector2(0.5f, 1f), new Vector2(0, 150), new Vector2(200, 200)).SceneObject.AddComponent<Recorder>();

        _scene.Press(new Vector2(540, 960));
        _scene.Release(new Vector2(540, 960));
        // Over the part of Spill that sticks out above its mask.
        _scene.Press(new Vector2(540, 480));
        _scene.Release(new Vector2(540, 480));

        Assert.Equal(["down", "up", "click", "down", "up", "click"], caught.Events);
        Assert.Empty(spill.Events);
    }

    [Fact]
    public void Begin_drag_waits_for_ten_reference_units_of_movement()
    {
        var pad = _scene.Add(_scene.Root, "Pad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 800)).SceneObject.AddComponent<Recorder>();

        _scene.Press(new Vector2(540, 960));
        // Nine units from the press is still under the threshold of ten.
        _scene.MoveTo(new Vector2(549, 960));
        Assert.DoesNotContain("begin", pad.Events);

        // Now 20 units from the press: the same frame sends "begin" and then the first "drag".
        _scene.MoveTo(new Vector2(560, 960));
        _scene.MoveTo(new Vector2(580, 970));
        _scene.Release(new Vector2(580, 970));

        // A drag does not cancel the click when the release is still over the pressed element, and
        // "end" comes after both "up" and "click".
        Assert.Equal(["down", "begin", "drag", "drag", "up", "click", "end"], pad.Events);
        // The delta is the step from (560, 960) to (580, 970), not the distance from the press.
        Assert.Equal(new Vector2(20, 10), pad.LastDelta);
    }

    [Fact]
    public void The_drag_threshold_scales_with_the_canvas()
    {
        // The full-size scene is closed before another is opened, so the two never overlap. xUnit
        // disposes the test class afterwards, so the host's Dispose is called twice here and has
        // to tolerate that.
        _scene.Dispose();
        using var small = new UiTestScene(540, 960);
        var pad = small.Add(small.Root, "Pad", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 800)).SceneObject.AddComponent<Recorder>();

        small.Press(new Vector2(270, 480));
        // Six pixels at scale 0.5 are 12 reference units, enough to begin; a threshold of ten raw
        // pixels would not be reached.
        small.MoveTo(new Vector2(276, 480));

        Assert.Contains("begin", pad.Events);
    }
}
