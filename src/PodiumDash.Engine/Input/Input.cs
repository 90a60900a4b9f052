using System.Numerics;
using System.Runtime.CompilerServices;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Loop;

namespace PodiumDash.Engine.Inputs;

/// <summary>
/// Device input of the running host, for game code. Each host has one <see cref="InputState"/>, latched at the very
/// start of every frame; the window host feeds it from the mouse and keyboard, the headless host from whatever a test
/// or the autopilot writes into it (<see cref="For"/>). Reading with no host running gives an idle state.
/// </summary>
public static class Input
{
    /// <summary>Loop order of the latch at <see cref="LoopPhase.FrameStart"/>; device polling runs before it.</summary>
    public const int LatchOrder = -1000;

    private static readonly ConditionalWeakTable<EngineHost, InputState> _states = new();
    private static readonly InputState _idle = new();

    /// <summary>The running host's input state (created and hooked into its loop on first use).</summary>
    public static InputState State => EngineHost.Current is { } host ? For(host) : _idle;

    /// <summary>Pointer position in screen pixels (bottom-left origin, y up).</summary>
    public static Vector2 PointerPosition => State.PointerPosition;

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public static Vector2 PointerDelta => State.PointerDelta;

    /// <summary>True while the pointer is held.</summary>
    public static bool IsPointerDown => State.PointerDown;

    /// <summary>True in the frame the pointer went down.</summary>
    public static bool IsPointerPressed => State.PointerPressed;

    /// <summary>True in the frame the pointer was lifted.</summary>
    public static bool IsPointerReleased => State.PointerReleased;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool IsKeyDown(Key key) => State.IsKeyDown(key);

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public static bool IsKeyPressed(Key key) => State.IsKeyPressed(key);

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public static bool IsKeyReleased(Key key) => State.IsKeyReleased(key);

    /// <summary>
    /// The input state of <paramref name="host"/>. The first call hooks its latch into the host's loop, so events
    /// written before a frame are seen during it.
    /// </summary>
    public static InputState For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_states.TryGetValue(host, out var state))
        {
            return state;
        }

        state = new InputState();
        _states.Add(host, state);
        host.Systems.Add(LoopPhase.FrameStart, state.Latch, LatchOrder);
        return state;
    }
}
