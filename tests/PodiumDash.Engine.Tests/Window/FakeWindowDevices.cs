using System.Numerics;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Window;

namespace PodiumDash.Engine.Tests.Window;

/// <summary>
/// A keyboard and mouse for window tests: <see cref="Tap"/> puts a press in the queue with the key already up again,
/// as a tap shorter than a frame reaches the window library.
/// </summary>
internal sealed class FakeWindowDevices : IWindowDevices
{
    private readonly Queue<int> _pressed = new();
    private readonly HashSet<int> _held = [];

    public bool PointerDown { get; set; }

    public Vector2 Mouse { get; set; }

    /// <summary>A key pressed and released between two frames.</summary>
    public void Tap(Key key) => _pressed.Enqueue((int)key);

    /// <summary>A key pressed and still held.</summary>
    public void Hold(Key key)
    {
        _pressed.Enqueue((int)key);
        _held.Add((int)key);
    }

    public void Release(Key key) => _held.Remove((int)key);

    public int NextKeyPressed() => _pressed.TryDequeue(out var key) ? key : 0;

    public bool IsKeyDown(int key) => _held.Contains(key);

    public bool IsPointerDown() => PointerDown;

    public Vector2 MousePosition() => Mouse;

    public float WheelMove() => 0f;
}
