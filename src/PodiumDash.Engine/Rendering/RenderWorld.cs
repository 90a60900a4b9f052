using System.Runtime.CompilerServices;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// What one scene has to draw: the renderers, labels, effects and cameras that are active and enabled. Components
/// add themselves on enable and leave on disable, so visibility follows activation.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Scene, RenderWorld> _worlds = new();

    /// <summary>Enabled mesh renderers, in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => MeshRendererList;

    /// <summary>Enabled world labels.</summary>
    public IReadOnlyList<WorldLabel> Labels => LabelList;

    /// <summary>Enabled cameras.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;

    internal List<MeshRenderer> MeshRendererList { get; } = [];

    internal List<WorldLabel> LabelList { get; } = [];

    internal List<Camera> CameraList { get; } = [];

    /// <summary>Enabled cameras in the order they were last enabled (the main camera is the last one marked main).</summary>
    internal List<Camera> MainCandidates { get; } = [];

    internal List<IWorldDrawable> Drawables { get; } = [];

    /// <summary>The draw lists of <paramref name="scene"/>.</summary>
    public static RenderWorld Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return _worlds.GetValue(scene, static _ => new RenderWorld());
    }

    internal static void Add<T>(List<T> list, T item)
        where T : class
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}

/// <summary>Something drawn in the 3D pass after the opaque meshes (particles, trails): blended, depth-tested, not depth-writing.</summary>
internal interface IWorldDrawable
{
    /// <summary>Layer of the owning object, for camera culling masks.</summary>
    int Layer { get; }

    /// <summary>Draws through the backend; called only by the window host.</summary>
    void Draw(IWorldBatch batch);
}

/// <summary>The drawing calls a blended world drawable may use (camera-facing quads and flat ribbons).</summary>
internal interface IWorldBatch
{
    /// <summary>Camera right axis (game space) for billboards.</summary>
    System.Numerics.Vector3 CameraRight { get; }

    /// <summary>Camera up axis (game space) for billboards.</summary>
    System.Numerics.Vector3 CameraUp { get; }

    /// <summary>Camera position (game space).</summary>
    System.Numerics.Vector3 CameraPosition { get; }

    /// <summary>Switches the blend mode and the particle shape texture of the quads that follow.</summary>
    void Begin(Effects.ParticleBlend blend, Effects.ParticleShape shape);

    /// <summary>A quad with corners centre ± a ± b.</summary>
    void Quad(System.Numerics.Vector3 center, System.Numerics.Vector3 a, System.Numerics.Vector3 b, System.Numerics.Vector4 color);

    /// <summary>One segment of a ribbon: a quad from edge (p0 − w0, p0 + w0) to (p1 − w1, p1 + w1), fading from c0 to c1.</summary>
    void RibbonSegment(System.Numerics.Vector3 p0, System.Numerics.Vector3 w0, System.Numerics.Vector4 c0, System.Numerics.Vector3 p1, System.Numerics.Vector3 w1, System.Numerics.Vector4 c1);

    /// <summary>Ends the run of quads.</summary>
    void End();
}
