/*
 * Works out by reflection which loop and application hooks a component type overrides and caches
 * the answer as flags, which decide the call lists that ComponentLifecycle puts a component on.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace PodiumDash.Engine.Scenes;

/// <summary>Which per-step hooks a component type overrides, so the loop only calls those that do work.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    ApplicationEvents = 8,
}

internal static class ComponentHookCache
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> _cache = new();

    public static ComponentHooks Of(Type type) => _cache.GetOrAdd(type, Compute);

    private static ComponentHooks Compute(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "FixedUpdate"))
        {
            hooks |= ComponentHooks.FixedUpdate;
        }

        if (Overrides(type, "Update"))
        {
            hooks |= ComponentHooks.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            hooks |= ComponentHooks.LateUpdate;
        }

        // One flag covers all three, so a type that overrides just OnApplicationQuit is also sent
        // the pause and focus broadcasts.
        if (Overrides(type, "OnApplicationPause", typeof(bool)) || Overrides(type, "OnApplicationFocus", typeof(bool)) || Overrides(type, "OnApplicationQuit"))
        {
            hooks |= ComponentHooks.ApplicationEvents;
        }

        return hooks;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, parameters, null);
        // The method must trace back to a declaration on Component and be overridden below it. An
        // Update hidden with "new" is its own base definition, so it does not count.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}

