using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// Supplies the pose an object should be drawn at this frame when it differs from its transform: physics bodies
/// interpolated between steps. Implemented by the physics layer and installed with <see cref="RenderPoses.Provider"/>.
/// </summary>
public interface IRenderPoseProvider
{
    /// <summary>
    /// True when <paramref name="transform"/> is drawn at an interpolated world pose this frame; the pose is then
    /// written to <paramref name="position"/> and <paramref name="rotation"/>. Called on the main thread during
    /// rendering and by camera rigs after late update; must not allocate.
    /// </summary>
    bool TryGetPose(Transform transform, out Vector3 position, out Quaternion rotation);
}

/// <summary>
/// Where renderers and cameras read the world pose to draw an object at. Without a provider that is the transform's
/// own pose. With one, an object whose nearest driven ancestor (or itself) has an interpolated pose is drawn at that
/// pose times its local offset below it.
/// </summary>
public static class RenderPoses
{
    /// <summary>The installed provider, or null.</summary>
    public static IRenderPoseProvider? Provider { get; set; }

    /// <summary>World matrix (row vectors) to draw <paramref name="transform"/> with.</summary>
    public static Matrix4x4 GetMatrix(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var provider = Provider;
        if (provider is null)
        {
            return transform.LocalToWorldMatrix;
        }

        // Walk up to the nearest transform with an interpolated pose and chain the local matrices below it.
        var relative = Matrix4x4.Identity;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (provider.TryGetPose(t, out var position, out var rotation))
            {
                var driven = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
                return relative * driven;
            }

            relative *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }

        return transform.LocalToWorldMatrix;
    }

    /// <summary>World position to draw <paramref name="transform"/> at.</summary>
    public static Vector3 GetPosition(Transform transform) =>
        Provider is null ? transform.Position : GetMatrix(transform).Translation;

    /// <summary>World rotation to draw <paramref name="transform"/> with.</summary>
    public static Quaternion GetRotation(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var provider = Provider;
        if (provider is null)
        {
            return transform.Rotation;
        }

        var relative = Quaternion.Identity;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (provider.TryGetPose(t, out _, out var rotation))
            {
                return Quaternion.Normalize(rotation * relative);
            }

            relative = t.LocalRotation * relative;
        }

        return transform.Rotation;
    }
}
