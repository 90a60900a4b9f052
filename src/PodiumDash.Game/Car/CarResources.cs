using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Car;

/// <summary>
/// A ready <see cref="ICarResources"/> over a tier table and a colour table: one paint material per colour, made
/// once, and the two car physics materials.
/// </summary>
public sealed class CarResources : ICarResources
{
    private readonly CarDataTable _carData;
    private readonly Material[] _paints;
    private readonly PhysicsMaterial _wheelMaterial;
    private readonly PhysicsMaterial _bodyMaterial;

    /// <summary>
    /// Builds the lookups. Without explicit materials the wheels get <see cref="CarPhysicsMaterials.CreateWheel"/>
    /// and the bodies <see cref="CarPhysicsMaterials.CreateBody"/>.
    /// </summary>
    public CarResources(CarDataTable carData, CompetitorColorTable colors, PhysicsMaterial? wheelMaterial = null, PhysicsMaterial? bodyMaterial = null)
    {
        ArgumentNullException.ThrowIfNull(carData);
        ArgumentNullException.ThrowIfNull(colors);
        _carData = carData;
        var types = Enum.GetValues<CompetitorColorType>();
        _paints = new Material[types.Length];
        foreach (var type in types)
        {
            _paints[(int)type] = CarPaint.Create(colors.GetCompetitorPaint(type), type.ToString());
        }

        _wheelMaterial = wheelMaterial ?? CarPhysicsMaterials.CreateWheel();
        _bodyMaterial = bodyMaterial ?? CarPhysicsMaterials.CreateBody();
    }

    /// <summary>The tier table behind the lookups.</summary>
    public CarDataTable CarData => _carData;

    /// <inheritdoc />
    public CarData? GetCarDataByTier(int tier) => _carData.GetCarDataByTier(tier);

    /// <inheritdoc />
    public PhysicsMaterial GetWheelMaterial() => _wheelMaterial;

    /// <inheritdoc />
    public PhysicsMaterial GetBodyMaterial() => _bodyMaterial;

    /// <inheritdoc />
    public Material GetCompetitorMaterial(CompetitorColorType colorType)
    {
        var index = (int)colorType;
        if (index < 0 || index >= _paints.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(colorType), colorType, "Unknown competitor colour.");
        }

        return _paints[index];
    }
}
