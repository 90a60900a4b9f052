using System.Numerics;

namespace PodiumDash.Engine.Scenes;

/// <summary>
/// A template: a recipe that builds a fresh copy of a hierarchy each time it is instantiated. The recipe fills an
/// inactive root (components, children, their settings and cross-references); the copy is then placed and
/// activated, so every component wakes and enables inside the <see cref="Instantiate(Transform?)"/> call, after its
/// settings are in place.
/// </summary>
/// <typeparam name="T">What an instance hands back: usually the root's main component.</typeparam>
public sealed class SceneTemplate<T>
    where T : class
{
    private readonly Func<SceneObject, T> _build;

    /// <summary>Creates a template named <paramref name="name"/> from a recipe that fills the given root.</summary>
    public SceneTemplate(string name, Func<SceneObject, T> build, bool startsActive = true)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name ?? string.Empty;
        _build = build;
        StartsActive = startsActive;
    }

    /// <summary>The name each instance's root gets.</summary>
    public string Name { get; }

    /// <summary>Whether an instance is activated once built.</summary>
    public bool StartsActive { get; }

    /// <summary>Builds a copy under <paramref name="parent"/> (or at the root) with the template's local pose.</summary>
    public T Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(parent?.SceneObject.Scene ?? Scene.Active, Name, parent, active: false);
        var result = _build(root);
        if (StartsActive)
        {
            root.SetActive(true);
        }

        return result;
    }

    /// <summary>
    /// Builds a copy under <paramref name="parent"/> (or at the root) and leaves it inactive, whatever
    /// <see cref="StartsActive"/> says: nothing in it wakes until its root is activated. For copies made ahead of use.
    /// </summary>
    public T InstantiateInactive(Transform? parent = null)
    {
        var root = new SceneObject(parent?.SceneObject.Scene ?? Scene.Active, Name, parent, active: false);
        return _build(root);
    }

    /// <summary>Builds a copy at a world pose, optionally under <paramref name="parent"/>.</summary>
    public T Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var root = new SceneObject(parent?.SceneObject.Scene ?? Scene.Active, Name, parent, active: false);
        var result = _build(root);
        root.Transform.SetPositionAndRotation(position, rotation);
        if (StartsActive)
        {
            root.SetActive(true);
        }

        return result;
    }
}
