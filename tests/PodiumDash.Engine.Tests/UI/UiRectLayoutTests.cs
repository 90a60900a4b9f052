/*
 * Checks how anchors, pivots, offsets, parent transforms and the canvas scale combine into screen
 * rectangles. Each test builds its own scene at a chosen window size, places elements in reference
 * units and reads back pixels measured from the bottom-left corner. The reference canvas is
 * 1080x1920, so a 540x960 window halves every length. Later tests change the canvas scaling mode,
 * and the last one checks a whole portrait layout on windows of other shapes.
 */
using System.Numerics;
using PodiumDash.Engine.UI;
using Xunit;

namespace PodiumDash.Engine.Tests.UI;

public sealed class UiRectLayoutTests
{
    // Screen rectangles in pixels (bottom-left origin) for a 200x100 element on a 1080x1920 reference canvas.
    [Theory]
    // Centred anchor and pivot, at the reference size and at half size (scale 0.5).
    [InlineData(1080, 1920, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 440f, 910f, 200f, 100f)]
    [InlineData(540, 960, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 220f, 455f, 100f, 50f)]
    // Top-left anchor with a top-left pivot, pushed in by (20, -30).
    [InlineData(1080, 1920, 0f, 1f, 0f, 1f, 20f, -30f, 20f, 1790f, 200f, 100f)]
    [InlineData(540, 960, 0f, 1f, 0f, 1f, 20f, -30f, 10f, 895f, 100f, 50f)]
    // Bottom-right anchor, centred pivot: the pivot lands on the corner.
    [InlineData(1080, 1920, 1f, 0f, 0.5f, 0.5f, 0f, 0f, 980f, -50f, 200f, 100f)]
    [InlineData(540, 960, 1f, 0f, 0.5f, 0.5f, 0f, 0f, 490f, -25f, 100f, 50f)]
    // Bottom-centre anchor, bottom pivot, raised by 110.
    [InlineData(1080, 1920, 0.5f, 0f, 0.5f, 0f, 0f, 110f, 440f, 110f, 200f, 100f)]
    public void An_element_lands_where_its_anchor_pivot_and_offset_put_it(int screenW, int screenH, float ax, float ay, float px, float py, float x, float y, float ex, float ey, float ew, float eh)
    {
        using var scene = new UiTestScene(screenW, screenH);
        // Take the top-left case: the anchor is (0, 1920) and the offset (20, -30) puts the pivot
        // at (20, 1890). A top-left pivot leaves the element hanging below that point, so its
        // lower edge is 1890 - 100 = 1790. At half size the same sum is 945 - 50 = 895.
        var rect = scene.Add(scene.Root, "E", new Vector2(ax, ay), new Vector2(x, y), new Vector2(200, 100));
        // The pivot is set after placement and before the first read of ScreenRect, so the
        // rectangle must reflect it without placing the element again.
        rect.Pivot = new Vector2(px, py);

        var r = rect.ScreenRect;

        Assert.Equal(ex, r.Min.X, 2);
        Assert.Equal(ey, r.Min.Y, 2);
        Assert.Equal(ew, r.Width, 2);
        Assert.Equal(eh, r.Height, 2);
    }

    [Theory]
    [InlineData(1080, 1920, 20f, 20f, 1040f, 1880f)]
    [InlineData(540, 960, 10f, 10f, 520f, 940f)]
    // A square window fits the portrait reference by its height: 0.5625 pixels per unit.
    [InlineData(1080, 1080, 11.25f, 11.25f, 1057.5f, 1057.5f)]
    public void Stretched_anchors_follow_the_screen_with_an_inset(int screenW, int screenH, float ex, float ey, float ew, float eh)
    {
        using var scene = new UiTestScene(screenW, screenH);
        // The inset is in reference units and is taken from all four sides. In the square window
        // 20 units become 11.25 pixels, leaving 1080 - 22.5 = 1057.5 in each direction.
        var rect = scene.Root.CreateChild("Panel").AddComponent<UiRect>().Stretch(inset: 20f);

        var r = rect.ScreenRect;

        Assert.Equal(ex, r.Min.X, 2);
        Assert.Equal(ey, r.Min.Y, 2);
        Assert.Equal(ew, r.Width, 2);
        Assert.Equal(eh, r.Height, 2);
    }

    [Fact]
    public void A_child_lays_out_inside_its_scaled_and_rotated_parent()
    {
        using var scene = new UiTestScene();
        var parent = scene.Add(scene.Root, "Parent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        parent.Rotation = 90f;
        parent.Scale = new Vector2(2f, 2f);
        var child = scene.Add(parent.SceneObject, "Child", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        // A centred pivot puts the child's centre exactly on the anchor point, so its own size
        // does not enter the expected position.
        child.Pivot = new Vector2(0.5f, 0.5f);

        // The parent's right-middle edge point (200, 0) turns a quarter counter-clockwise to (0, 200), doubled to 400 px.
        var centre = child.ScreenRect.Center;

        Assert.Equal(540f, centre.X, 1);
        Assert.Equal(960f + 400f, centre.Y, 1);
        // The hit test has to agree with the transformed layout. The second point is where the
        // child would be if the parent were doubled but not turned.
        Assert.True(child.ContainsScreenPoint(new Vector2(540f, 1360f)));
        Assert.False(child.ContainsScreenPoint(new Vector2(540f + 400f, 960f)));
    }

    [Fact]
    public void A_turn_or_scale_changed_after_a_layout_shows_in_the_next_one()
    {
        using var scene = new UiTestScene();
        var parent = scene.Add(scene.Root, "Parent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = scene.Add(parent.SceneObject, "Child", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        child.Pivot = new Vector2(0.5f, 0.5f);
        // This read forces a layout before anything changes. Without it, a stale cached result
        // could not show up in the assertions below.
        Assert.Equal(540f + 200f, child.ScreenRect.Center.X, 1);

        parent.Rotation = 90f;
        Assert.Equal(540f, child.ScreenRect.Center.X, 1);
        Assert.Equal(960f + 200f, child.ScreenRect.Center.Y, 1);

        // Only the scale changes here; the turn stays, so the 200-pixel distance above the centre
        // doubles to 400.
        parent.Scale = new Vector2(2f, 2f);
        Assert.Equal(960f + 400f, child.ScreenRect.Center.Y, 1);

        // Going back to no turn and unit scale must restore the first result, so nothing may build
        // up from one layout to the next.
        parent.Rotation = 0f;
        parent.Scale = Vector2.One;
        Assert.Equal(540f + 200f, child.ScreenRect.Center.X, 1);
        Assert.Equal(960f, child.ScreenRect.Center.Y, 1);
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_anchored_position()
    {
        using var scene = new UiTestScene(540, 960);
        var rect = scene.Add(scene.Root, "E", new Vector2(0f, 0f), Vector2.Zero, new Vector2(100, 100));

        rect.Position = new Vector2(270f, 480f);

        // The anchor is the bottom-left corner, so the offset is just the pixel position divided
        // by the scale: 270 / 0.5 = 540 and 480 / 0.5 = 960.
        Assert.Equal(new Vector2(540f, 960f), rect.AnchoredPosition);
        Assert.Equal(270f, rect.Position.X, 2);
        Assert.Equal(480f, rect.Position.Y, 2);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    public void The_canvas_scale_matches_width_or_height(int w, int h, float match, float expected)
    {
        using var scene = new UiTestScene(w, h);
        // The mode is set explicitly because the default canvas fits the whole reference area
        // instead, as the square window in the stretch test shows.
        scene.Canvas.ScreenMatch = CanvasScreenMatch.MatchWidthOrHeight;
        // At 1080x960 the width ratio is 1 and the height ratio 960/1920 = 0.5. A match of 0 takes
        // the first and 1 the second; values between them are not covered.
        scene.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, scene.Canvas.ScaleFactor, 4);
    }

    [Theory]
    [InlineData(540, 960, CanvasScreenMatch.Expand, 0.5f)]
    [InlineData(1280, 1024, CanvasScreenMatch.Expand, 0.5333f)]
    [InlineData(1920, 1080, CanvasScreenMatch.Expand, 0.5625f)]
    [InlineData(1080, 2400, CanvasScreenMatch.Expand, 1f)]
    [InlineData(1280, 1024, CanvasScreenMatch.Shrink, 1.1852f)]
    public void The_canvas_scale_expands_or_shrinks_to_the_screen(int w, int h, CanvasScreenMatch mode, float expected)
    {
        using var scene = new UiTestScene(w, h);
        // Expand takes the smaller of the two ratios and Shrink the larger. For 1280x1024 these
        // are 1024/1920 = 0.5333 and 1280/1080 = 1.1852.
        scene.Canvas.ScreenMatch = mode;
        Assert.Equal(expected, scene.Canvas.ScaleFactor, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2400)]
    public void A_portrait_layout_stays_whole_and_centred_on_any_screen(int w, int h)
    {
        // A top banner and a bottom prompt as a portrait screen places them, on the default canvas.
        using var scene = new UiTestScene(w, h);
        // The 1920x1080 window is the hard case. Scaling by width would give 1.78 and leave only
        // about 607 units of height, too little to keep banner and prompt apart; fitting by height
        // gives 0.5625 and keeps all 1920 units.
        var banner = scene.Add(scene.Root, "Banner", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(760f, 150f));
        var prompt = scene.Add(scene.Root, "Prompt", new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(980f, 120f));

        foreach (var rect in new[] { banner.ScreenRect, prompt.ScreenRect })
        {
            // Both elements are anchored to the horizontal middle, so extra width must be split
            // evenly on either side.
            Assert.Equal(w / 2f, rect.Center.X, 1);
            Assert.InRange(rect.Min.X, 0f, w);
            Assert.InRange(rect.Max.X, 0f, w);
            Assert.InRange(rect.Min.Y, 0f, h);
            Assert.InRange(rect.Max.Y, 0f, h);
        }

        Assert.True(prompt.ScreenRect.Max.Y < banner.ScreenRect.Min.Y, "the prompt runs into the banner");
    }
}
