using System.Numerics;

namespace PodiumDash.Engine.Inputs;

/// <summary>
/// The device state one host reads each frame: a single pointer (the mouse stands in for the one touch) and the
/// keyboard. Events are written between frames, by the window host from the real devices or by tests and the
/// autopilot through the same methods, and latched at the start of the next frame: a press and a release written
/// before the same frame are both seen in it (pressed and released this frame).
/// Positions are screen pixels with the origin at the bottom-left corner and y up.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;
    private readonly bool[] _keyDown = new bool[KeySlots];
    private readonly bool[] _keyPressed = new bool[KeySlots];
    private readonly bool[] _keyReleased = new bool[KeySlots];
    private readonly bool[] _pendingDown = new bool[KeySlots];
    private readonly bool[] _pendingPressed = new bool[KeySlots];
    private readonly bool[] _pendingReleased = new bool[KeySlots];
    private Vector2 _pendingPosition;
    private bool _pendingPointerDown;
    private bool _pendingPointerPressed;
    private bool _pendingPointerReleased;
    private Vector2 _pendingPressPosition;
    private float _pendingScroll;
    private Vector2 _lastPosition;
    private bool _hasPosition;

    /// <summary>Pointer position this frame, in screen pixels (bottom-left origin, y up).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>True while the pointer (left mouse button, touch) is held.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>True in the frame the pointer went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True in the frame the pointer was lifted.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Where the pointer went down, for the press of this frame or the one still held.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Frames latched so far.</summary>
    public long Frame { get; private set; }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsKeyDown(Key key) => Slot(key) is var i && i >= 0 && _keyDown[i];

    /// <summary>True in the frame <paramref name="key"/> went down.</summary>
    public bool IsKeyPressed(Key key) => Slot(key) is var i && i >= 0 && _keyPressed[i];

    /// <summary>True in the frame <paramref name="key"/> was released.</summary>
    public bool IsKeyReleased(Key key) => Slot(key) is var i && i >= 0 && _keyReleased[i];

    /// <summary>Moves the pointer (pixels, bottom-left origin).</summary>
    public void MovePointer(Vector2 position) => _pendingPosition = position;

    /// <summary>Puts the pointer down at <paramref name="position"/>. Ignored while it is already down.</summary>
    public void PressPointer(Vector2 position)
    {
        _pendingPosition = position;
        if (_pendingPointerDown)
        {
            return;
        }

        _pendingPointerDown = true;
        _pendingPointerPressed = true;
        _pendingPressPosition = position;
    }

    /// <summary>Lifts the pointer at <paramref name="position"/>. Ignored while it is up.</summary>
    public void ReleasePointer(Vector2 position)
    {
        _pendingPosition = position;
        if (!_pendingPointerDown)
        {
            return;
        }

        _pendingPointerDown = false;
        _pendingPointerReleased = true;
    }

    /// <summary>Lifts the pointer where it is (focus lost, pause).</summary>
    public void ReleasePointer() => ReleasePointer(_pendingPosition);

    /// <summary>Adds wheel movement for the next frame.</summary>
    public void Scroll(float amount) => _pendingScroll += amount;

    /// <summary>Presses <paramref name="key"/>; ignored while it is held.</summary>
    public void PressKey(Key key)
    {
        var i = Slot(key);
        if (i < 0 || _pendingDown[i])
        {
            return;
        }

        _pendingDown[i] = true;
        _pendingPressed[i] = true;
    }

    /// <summary>Releases <paramref name="key"/>; ignored while it is up.</summary>
    public void ReleaseKey(Key key)
    {
        var i = Slot(key);
        if (i < 0 || !_pendingDown[i])
        {
            return;
        }

        _pendingDown[i] = false;
        _pendingReleased[i] = true;
    }

    /// <summary>Presses and releases <paramref name="key"/> so the next frame sees both.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>Releases every key and the pointer (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < KeySlots; i++)
        {
            if (_pendingDown[i])
            {
                _pendingDown[i] = false;
                _pendingReleased[i] = true;
            }
        }

        ReleasePointer();
    }

    /// <summary>Makes what was written since the last frame this frame's state. The host calls it once per frame.</summary>
    public void Latch()
    {
        Frame++;
        // Block copies: the host latches every frame, and most frames no key changed at all.
        _pendingPressed.AsSpan().CopyTo(_keyPressed);
        _pendingReleased.AsSpan().CopyTo(_keyReleased);
        _pendingDown.AsSpan().CopyTo(_keyDown);
        Array.Clear(_pendingPressed);
        Array.Clear(_pendingReleased);

        PointerPressed = _pendingPointerPressed;
        PointerReleased = _pendingPointerReleased;
        PointerDown = _pendingPointerDown;
        if (_pendingPointerPressed)
        {
            PressPosition = _pendingPressPosition;
        }

        _pendingPointerPressed = false;
        _pendingPointerReleased = false;
        PointerPosition = _pendingPosition;
        PointerDelta = _hasPosition ? _pendingPosition - _lastPosition : Vector2.Zero;
        _lastPosition = _pendingPosition;
        _hasPosition = true;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0f;
    }

    private static int Slot(Key key) => (int)key is >= 0 and < KeySlots ? (int)key : -1;
}
