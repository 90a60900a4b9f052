/*
 * Sets up a headless host, a virtual screen and a root canvas, and turns pointer actions into host
 * frames. Each pointer helper first records the change in Input and then steps the host once, so
 * its effects can be checked on return. Positions are screen pixels, while sizes given to Add are
 * reference units.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Engine.Window;

namespace PodiumDash.Engine.Tests.UI;

/// <summary>A headless host with a virtual screen and helpers to place elements and drive the pointer.</summary>
internal sealed class UiTestScene : IDisposable
{
    public UiTestScene(int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost();
        Screen.Configure(width, height);
        // The namespace is needed because the Input property hides the Input type inside this
        // class.
        Input = Inputs.Input.For(Host);
        Root = new SceneObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public InputState Input { get; }

    public SceneObject Root { get; }

    public Canvas Canvas { get; }

    public UiRect Add(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool image = true)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent<UiRect>().Place(anchor, position, size);
        // The image gives pointer presses something to hit; pass false for elements that supply
        // their own content or should let presses through.
        if (image)
        {
            obj.AddComponent<UiImage>();
        }

        return rect;
    }

    public void Press(Vector2 at)
    {
        Input.PressPointer(at);
        Host.Step();
    }

    public void MoveTo(Vector2 at)
    {
        Input.MovePointer(at);
        Host.Step();
    }

    public void Release(Vector2 at)
    {
        Input.ReleasePointer(at);
        Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>; the pointer stays down.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, and the last pass has a factor of 1, ending
            // exactly on the target. With zero steps only the press happens.
            MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        }
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
