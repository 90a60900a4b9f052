using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Flow;

/// <summary>Tells whether a component belongs to the host running on this thread.</summary>
internal static class HostScope
{
    /// <summary>
    /// True when <paramref name="component"/> is alive and in the running host's scene. Handlers of the static
    /// events check it, so a component left behind by a host that went away never acts on another host's events.
    /// </summary>
    public static bool IsInRunningHost(this Component component) =>
        !component.IsDestroyed && ReferenceEquals(component.SceneObject.Scene, EngineHost.Current?.Scene);
}
