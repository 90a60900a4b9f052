using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Window;
using Color = Raylib_cs.Color;
using Raylib = Raylib_cs.Raylib;
using Xunit;

namespace PodiumDash.Engine.Tests.Window;

[Collection("Display")]
public sealed class NativeWarmingTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public NativeWarmingTests(DisplayFixture display) => _display = display;

    [Fact]
    public void A_window_library_call_made_for_the_first_time_after_binding_allocates_nothing()
    {
        Assert.True(NativeBinding.BindAll() > 500);

        // A call no other code makes: unbound, its first call would allocate the binding's bookkeeping.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var tinted = Raylib.ColorTint(new Color(200, 100, 50, 255), new Color(128, 128, 128, 255));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal((byte)100, tinted.R);
    }

    [Fact]
    public void A_renderer_switched_on_while_a_window_is_open_is_on_the_gpu_before_its_first_draw()
    {
        if (!_display.Available)
        {
            Assert.False(DisplayFixture.InCi, $"No display for the window test: {_display.Reason}. Install xvfb.");
            return;
        }

        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Audio = false, Frames = 1 });

        // Built switched off and switched on once, as a car's other tiers are: never drawn.
        var obj = new SceneObject("Tier");
        obj.SetActive(false);
        var mesh = Mesh.Box(new Vector3(1f, 2f, 3f));
        obj.AddComponent<MeshRenderer>().Set(mesh, new Material(Vector4.One));
        obj.SetActive(true);
        obj.SetActive(false);

        Assert.NotNull(mesh.Gpu);
    }
}
