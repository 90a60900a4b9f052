using System.Numerics;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Race;

namespace PodiumDash.App;

/// <summary>
/// Puts the autopilot at the wheel of each level's player. It drags the same joystick the mouse does; its hand is
/// not on the screen, so the stick's ring and knob are not drawn.
/// </summary>
internal static class Autoplay
{
    public static void Attach(LevelBehaviour level)
    {
        if (level.Player is not { } player)
        {
            return;
        }

        PlayerAutopilot.Attach(player);
        if (InputController.Instance?.Joystick is { } stick)
        {
            HideVisuals(stick);
        }
    }

    private static void HideVisuals(FloatingJoystick stick)
    {
        if (stick.Background is null || stick.Handle is null)
        {
            // Give the stick rects of its own that draw nothing, so it never makes its visible ones.
            var holder = stick.SceneObject.CreateChild("HiddenStickVisuals");
            stick.Background ??= holder.AddComponent<UiRect>();
            stick.Handle ??= holder.CreateChild("Knob").AddComponent<UiRect>();
            return;
        }

        foreach (var rect in new[] { stick.Background, stick.Handle })
        {
            foreach (var image in rect.SceneObject.GetComponentsInChildrenList<UiImage>())
            {
                image.Color = Vector4.Zero;
            }
        }
    }

    private static List<T> GetComponentsInChildrenList<T>(this PodiumDash.Engine.Scenes.SceneObject obj)
        where T : class
    {
        var list = new List<T>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
