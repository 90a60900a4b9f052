using System.Numerics;
using Raylib_cs;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>Conversions at the render boundary: game space is left-handed, the GL pipeline right-handed.</summary>
internal static class GlState
{
    /// <summary>The Z mirror, in raymath layout (a scale is the same in either layout).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Game-space point or direction to GL space.</summary>
    public static Vector3 Mz(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A row-vector (System.Numerics) matrix in the layout raylib expects.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Starts a pass drawn through the mirror: the modelview gains the mirror and, because a mirror flips the
    /// winding on screen, front faces are culled instead of back faces.
    /// </summary>
    public static void BeginMirrored()
    {
        Rlgl.MultMatrixf(Mirror);
        Rlgl.SetCullFace(0);
    }

    /// <summary>Ends a mirrored pass; flushes what was batched while its state applied.</summary>
    public static void EndMirrored()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
    }

    public static Color ToColor(Vector4 c) => new(
        (byte)(System.Math.Clamp(c.X, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.Z, 0f, 1f) * 255f + 0.5f),
        (byte)(System.Math.Clamp(c.W, 0f, 1f) * 255f + 0.5f));

    public static Color ToColor(Vector3 c) => ToColor(new Vector4(c, 1f));
}
