using System.Numerics;
using Raylib_cs;

namespace PodiumDash.Engine.Window;

/// <summary>
/// The keyboard and mouse as the window host reads them once per frame. The real devices come through raylib; tests
/// put a fake in <see cref="WindowOptions.Devices"/> to press keys for less than a frame or click without a mouse.
/// </summary>
internal interface IWindowDevices
{
    /// <summary>
    /// The next key pressed since the last frame, from the press queue (so a key pressed and released between two
    /// frames is still reported), or 0 when the queue is empty. Key codes are those of <see cref="Inputs.Key"/>.
    /// </summary>
    int NextKeyPressed();

    /// <summary>True while <paramref name="key"/> is held now.</summary>
    bool IsKeyDown(int key);

    /// <summary>True while the left mouse button is held.</summary>
    bool IsPointerDown();

    /// <summary>Mouse position in window units, top-left origin.</summary>
    Vector2 MousePosition();

    /// <summary>Wheel movement since the last frame.</summary>
    float WheelMove();
}

/// <summary>The real devices, read through raylib.</summary>
internal sealed class RaylibWindowDevices : IWindowDevices
{
    public int NextKeyPressed() => Raylib.GetKeyPressed();

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    public bool IsPointerDown() => Raylib.IsMouseButtonDown(MouseButton.Left);

    public Vector2 MousePosition() => Raylib.GetMousePosition();

    public float WheelMove() => Raylib.GetMouseWheelMove();
}
