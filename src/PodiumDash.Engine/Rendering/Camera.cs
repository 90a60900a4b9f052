using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Window;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// Renders the scene from its object's pose: into the window (scaled by <see cref="RenderSettings.RenderScale"/>)
/// or into a <see cref="TargetTexture"/>. Looks along its local +Z with local +Y up (game space). A camera rig
/// (<see cref="Cameras.CameraBrain"/>) usually drives the pose and the field of view.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;

    /// <summary>
    /// The main camera of the running host's scene: the most recently enabled camera marked <see cref="IsMain"/>,
    /// else null. The pointer's world direction and the speed label read its pose.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var scene = Hosting.EngineHost.Current?.Scene;
            if (scene is null)
            {
                return null;
            }

            var candidates = RenderWorld.Of(scene).MainCandidates;
            for (var i = candidates.Count - 1; i >= 0; i--)
            {
                var c = candidates[i];
                if (c.IsMain && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Marks the main camera.</summary>
    public bool IsMain { get; set; }

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? System.Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Nearest drawn distance in world units.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Farthest drawn distance in world units.</summary>
    public float FarClip { get; set; } = 600f;

    /// <summary>Layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.All;

    /// <summary>Off-screen output, or null to draw into the window.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Order among cameras drawing into the same output: lower first.</summary>
    public int Depth { get; set; }

    /// <summary>
    /// True while a camera rig drives this camera but has no view to show; an off-screen camera is then not drawn
    /// (its texture keeps the last picture).
    /// </summary>
    public bool IsIdle { get; internal set; }

    /// <summary>True to draw particles and trails.</summary>
    public bool DrawEffects { get; set; } = true;

    /// <summary>Width over height of the output.</summary>
    public float Aspect => TargetTexture is { } t ? (float)t.Width / t.Height : (float)Screen.Width / Screen.Height;

    /// <summary>
    /// World point to screen point: x and y in pixels of the output (bottom-left origin), z the distance in front
    /// of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - RenderPoses.GetPosition(Transform), Quaternion.Inverse(RenderPoses.GetRotation(Transform)));
        var (width, height) = OutputSize();
        var tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var z = local.Z;
        var depth = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        var ndcX = local.X / (depth * tan * ((float)width / height));
        var ndcY = local.Y / (depth * tan);
        return new Vector3((ndcX + 1f) * 0.5f * width, (ndcY + 1f) * 0.5f * height, z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var (width, height) = OutputSize();
        var tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var ndc = new Vector2((screen.X / width * 2f) - 1f, (screen.Y / height * 2f) - 1f);
        var local = Vector3.Normalize(new Vector3(ndc.X * tan * ((float)width / height), ndc.Y * tan, 1f));
        var rotation = RenderPoses.GetRotation(Transform);
        return (RenderPoses.GetPosition(Transform), Vector3.Transform(local, rotation));
    }

    protected override void OnEnable()
    {
        var world = RenderWorld.Of(SceneObject.Scene);
        RenderWorld.Add(world.CameraList, this);
        world.MainCandidates.Remove(this);
        world.MainCandidates.Add(this);
    }

    protected override void OnDisable()
    {
        var world = RenderWorld.Of(SceneObject.Scene);
        world.CameraList.Remove(this);
        world.MainCandidates.Remove(this);
    }

    private (int Width, int Height) OutputSize() => TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);
}
