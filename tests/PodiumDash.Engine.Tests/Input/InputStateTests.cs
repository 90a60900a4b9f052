/*
 * Checks how input events written between frames turn into the state that game code reads. Tests
 * write to the host's own input object, step once, and read the result either through the static
 * Input members or from that object.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using Xunit;

namespace PodiumDash.Engine.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Events_written_before_a_frame_are_seen_in_it_and_edges_last_one_frame()
    {
        // The Inputs prefix is required, because a plain Input would mean this test namespace
        // instead of the class.
        var input = Inputs.Input.For(_host);
        input.PressPointer(new Vector2(10, 20));
        input.PressKey(Key.K);
        _host.Step();

        Assert.True(Inputs.Input.IsPointerPressed);
        Assert.True(Inputs.Input.IsPointerDown);
        Assert.True(Inputs.Input.IsKeyPressed(Key.K));
        Assert.Equal(new Vector2(10, 20), Inputs.Input.PointerPosition);

        input.MovePointer(new Vector2(15, 28));
        _host.Step();
        Assert.False(Inputs.Input.IsPointerPressed);
        Assert.False(Inputs.Input.IsKeyPressed(Key.K));
        Assert.True(Inputs.Input.IsKeyDown(Key.K));
        // The delta is measured from the previous frame's position: 15 - 10 = 5 and 28 - 20 = 8.
        Assert.Equal(new Vector2(5, 8), Inputs.Input.PointerDelta);
    }

    /// <summary>
    /// Press and release both arrive before the step. Keeping just the latest state would lose the
    /// tap, so both edges must be remembered while the pointer ends up not down.
    /// </summary>
    [Fact]
    public void A_tap_shorter_than_a_frame_is_both_pressed_and_released_in_one_frame()
    {
        var input = Inputs.Input.For(_host);
        input.PressPointer(Vector2.Zero);
        input.ReleasePointer(Vector2.Zero);
        input.TapKey(Key.Space);
        _host.Step();

        Assert.True(input.PointerPressed);
        Assert.True(input.PointerReleased);
        Assert.False(input.PointerDown);
        Assert.True(input.IsKeyPressed(Key.Space));
        Assert.True(input.IsKeyReleased(Key.Space));
    }
}
