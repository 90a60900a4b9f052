using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Window;
using Xunit;

namespace PodiumDash.Engine.Tests.Window;

/// <summary>
/// Materials with and without a picture go through different shader builds, and vertex colours multiply the
/// material's; each must show its colour.
/// </summary>
[Collection("Display")]
public sealed class MaterialDrawTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public MaterialDrawTests(DisplayFixture display) => _display = display;

    [Fact]
    public void Textured_plain_and_vertex_coloured_meshes_draw_their_own_colours_side_by_side()
    {
        if (!_display.Available)
        {
            // In CI a missing display fails here; elsewhere the assertion holds and the test
            // returns without having drawn anything.
            Assert.False(DisplayFixture.InCi, $"No display for the window test: {_display.Reason}. Install xvfb.");
            return;
        }

        var options = new WindowOptions { Width = 200, Height = 200, TargetFps = 0, VSync = false, Audio = false, Frames = 4, FixedFrameTime = 1.0 / 60.0 };
        using var host = new WindowHost(options);
        RenderSettings.Reset();
        RenderSettings.FogEnabled = false;
        RenderSettings.ShadowsEnabled = false;

        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(0f, 0f, -5f);

        // The picture is green and its material white; the plain material is red; the coloured mesh is blue under a
        // white material. All unlit, so colours come out exact.
        var green = new byte[2 * 2 * 4];
        // Four pixels of four bytes each: i = 2 sets bytes 9 and 11, the green and alpha of the
        // third pixel, while red and blue stay zero.
        for (var i = 0; i < 4; i++)
        {
            green[(i * 4) + 1] = 255;
            green[(i * 4) + 3] = 255;
        }

        var picture = Texture.FromPixels(2, 2, green, "Green");
        picture.Filter = TextureFilter.Point;
        var textured = new Material(Vector4.One, "Pictured") { Texture = picture, Unlit = true };
        var plain = new Material(new Vector4(1f, 0f, 0f, 1f), "Plain") { Unlit = true };
        var world = new SceneObject("World");
        world.CreateChild("Left", new Vector3(-1.2f, 0f, 0f)).AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(1.6f, 1.6f, 0.2f)), textured);
        world.CreateChild("Right", new Vector3(1.2f, 0f, 0f)).AddComponent<MeshRenderer>().Set(Mesh.Box(new Vector3(1.6f, 1.6f, 0.2f)), plain);
        var coloured = new MeshBuilder("Blue").WithColor(new Vector4(0f, 0f, 1f, 1f)).AddBox(Vector3.Zero, new Vector3(1.6f, 1f, 0.2f)).Build();
        world.CreateChild("Below", new Vector3(0f, -1.9f, 0f)).AddComponent<MeshRenderer>().Set(coloured, new Material(Vector4.One, "White") { Unlit = true });

        host.FrameCompleted += _ =>
        {
            // Frame 2 lies inside the four-frame run, so the capture exists before Run returns.
            if (host.Clock.FrameCount == 2)
            {
                host.Capture();
            }
        };
        host.Run();

        var frame = host.LastCapture;
        Assert.NotNull(frame);
        // The camera looks at the centre of the 200 by 200 picture, pixel (100, 100). The boxes at
        // x -1.2 and 1.2 are sampled 45 pixels to either side, and the one at y -1.9 is sampled 65
        // rows further down, as rows count from the top.
        Assert.Equal(0x00FF00, frame.PixelRgb(55, 100));
        Assert.Equal(0xFF0000, frame.PixelRgb(145, 100));
        Assert.Equal(0x0000FF, frame.PixelRgb(100, 165));
    }
}
