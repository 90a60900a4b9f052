using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// Draws a <see cref="Mesh"/> at its object's pose (or the interpolated pose, see <see cref="RenderPoses"/>) with
/// the first of its materials. Drawn only while active and enabled.
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly List<Material> _materials = [];

    /// <summary>The mesh to draw; nothing is drawn while null.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The materials in order. The first one draws the mesh; the others are kept for whoever reads them.</summary>
    public IList<Material> Materials => _materials;

    /// <summary>The first material (null when there is none). Setting it replaces the first and keeps the rest.</summary>
    public Material? Material
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
            {
                if (_materials.Count > 0)
                {
                    _materials.RemoveAt(0);
                }

                return;
            }

            if (_materials.Count == 0)
            {
                _materials.Add(value);
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    /// <summary>True to cast sun shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>True to be darkened by other objects' shadows.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Sets mesh and material in one call and returns this renderer.</summary>
    public MeshRenderer Set(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
        return this;
    }

    /// <summary>Replaces every material.</summary>
    public void SetMaterials(IEnumerable<Material> materials)
    {
        ArgumentNullException.ThrowIfNull(materials);
        _materials.Clear();
        _materials.AddRange(materials);
    }

    protected override void OnEnable()
    {
        RenderWorld.Add(RenderWorld.Of(SceneObject.Scene).MeshRendererList, this);

        // On the GPU from the first time it is switched on (a car's other tiers are, once, as the car is made), not
        // from its first draw, which may fall in the middle of a race.
        Backend.GpuCache.Prepare(this);
    }

    protected override void OnDisable() => RenderWorld.Of(SceneObject.Scene).MeshRendererList.Remove(this);
}
