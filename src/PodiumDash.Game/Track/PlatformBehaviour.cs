using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track.Collectables;

namespace PodiumDash.Game.Track;

/// <summary>
/// A landing platform: where cars drive between jumps. It holds the cars' start places, shares its collectable slots
/// out among the competitors that land on it (each colour its own share, dealt on its first landing), owns the ramps
/// among its children and names the tier a car needs to leave them at full force.
/// <para>
/// Built with its settings filled in (<see cref="RequiredUpgradeLevel"/>, <see cref="CollectableSlotContainer"/>,
/// <see cref="CarSpawnPoints"/>, <see cref="Tiers"/>), then <see cref="Initialize"/>d by the level and
/// <see cref="Dispose"/>d at tear-down.
/// </para>
/// </summary>
public sealed class PlatformBehaviour : BasePlatformBehaviour, ILandingPlatform
{
    private readonly List<CollectableSlotBehaviour> _slotScratch = [];
    private readonly List<RampBehaviour> _rampScratch = [];
    private readonly List<CompetitorController> _landedCompetitors = new(8);
    private CollectableSlotBehaviour[] _collectableSpawnPoints = [];
    private RampBehaviour[] _ramps = [];
    private IReadOnlyList<SceneTemplate<CollectableBehaviour>> _collectablesToSpawn = [];
    private SlotDealer<CollectableSlotBehaviour>? _dealer;
    private readonly RespawnTimer _respawnTimer = new();

    /// <summary>Tier a car needs to jump on from this platform at full force.</summary>
    public int RequiredUpgradeLevel { get; set; }

    /// <summary>Parent of the platform's collectable slots.</summary>
    public Transform? CollectableSlotContainer { get; set; }

    /// <summary>
    /// Start places of the cars (the start platform puts them there); their number also sets the share of slots each
    /// competitor gets. Every platform needs at least as many as there are competitors.
    /// </summary>
    public IReadOnlyList<Transform> CarSpawnPoints { get; set; } = [];

    /// <summary>The tier records, for the required speed. Set before <see cref="Initialize"/>.</summary>
    public CarDataTable? Tiers { get; set; }

    /// <summary>
    /// Top speed of the required tier, units per second; what the ramps show. Set by <see cref="Initialize"/>; 0 when
    /// the tier has no record (logged).
    /// </summary>
    public float RequiredSpeedToJump { get; private set; }

    /// <summary>Every slot under the container, in hierarchy order. Filled by <see cref="Initialize"/>.</summary>
    public IReadOnlyList<CollectableSlotBehaviour> CollectableSpawnPoints => _collectableSpawnPoints;

    /// <summary>The platform's ramps in child order. Filled by <see cref="Initialize"/>.</summary>
    public IReadOnlyList<RampBehaviour> Ramps => _ramps;

    /// <summary>The slots dealt to <paramref name="colorType"/>, in dealing order; null before its first landing.</summary>
    public IReadOnlyList<CollectableSlotBehaviour>? CollectableSlotsOf(CompetitorColorType colorType) => _dealer?.SlotsOf(colorType);

    /// <summary>Competitors that landed here at least once, in landing order.</summary>
    public IReadOnlyList<CompetitorController> LandedCompetitors => _landedCompetitors;

    /// <summary>
    /// Finds the ramps and slots, takes the collectable templates the slots spawn from, works out the required speed and
    /// initialises every ramp (which reads that speed).
    /// </summary>
    /// <param name="collectablesToSpawn">The level's collectable templates; each dealt slot spawns one of them at random.</param>
    public void Initialize(IReadOnlyList<SceneTemplate<CollectableBehaviour>> collectablesToSpawn)
    {
        ArgumentNullException.ThrowIfNull(collectablesToSpawn);
        _rampScratch.Clear();
        GetComponentsInChildren(_rampScratch);
        _ramps = [.. _rampScratch];
        _collectablesToSpawn = collectablesToSpawn;

        var data = Tiers?.GetCarDataByTier(RequiredUpgradeLevel);
        if (data is null)
        {
            Engine.Logging.EngineLog.Error($"Platform '{Name}' requires tier {RequiredUpgradeLevel}, which has no car data.");
        }

        RequiredSpeedToJump = data?.MaxSpeed ?? 0f;

        _slotScratch.Clear();
        CollectableSlotContainer?.SceneObject.GetComponentsInChildren(_slotScratch);
        _collectableSpawnPoints = [.. _slotScratch];
        _dealer = new SlotDealer<CollectableSlotBehaviour>(_collectableSpawnPoints, Math.Max(1, CarSpawnPoints.Count), Host.Random.Race);
        if (SceneObject.ActiveInHierarchy)
        {
            _respawnTimer.Start(this);
        }

        foreach (var slot in _collectableSpawnPoints)
        {
            slot.Prepare(collectablesToSpawn);
            slot.RespawnTimer = _respawnTimer;
        }

        _landedCompetitors.Clear();

        foreach (var ramp in _ramps)
        {
            ramp.Initialize(this);
        }
    }

    /// <summary>Switches the slots' prepared collectables on or off together (see <see cref="CollectableSlotBehaviour.ShowPrepared"/>).</summary>
    internal void ShowPreparedCollectables(bool show)
    {
        foreach (var slot in _collectableSpawnPoints)
        {
            slot.ShowPrepared(show);
        }
    }

    /// <summary>Disposes every slot, then every ramp.</summary>
    public void Dispose()
    {
        foreach (var slot in _collectableSpawnPoints)
        {
            slot.Dispose();
        }

        _respawnTimer.Stop();

        foreach (var ramp in _ramps)
        {
            ramp.Dispose();
        }
    }

    /// <summary>
    /// On a competitor's first landing here it is dealt its slots, each spawning a random collectable in its colour;
    /// on every landing the competitor is told where it is.
    /// </summary>
    public override void OnCarLanded(CompetitorController competitor)
    {
        ArgumentNullException.ThrowIfNull(competitor);
        if (!_landedCompetitors.Contains(competitor))
        {
            _landedCompetitors.Add(competitor);
            var slots = SetCollectablesRandomly(competitor.ColorType);
            if (slots is not null && _collectablesToSpawn.Count > 0)
            {
                for (var i = 0; i < slots.Count; i++)
                {
                    var template = _collectablesToSpawn[Host.Random.Race.Range(0, _collectablesToSpawn.Count)];
                    slots[i].Initialize(competitor.ColorType, template);
                }
            }
        }

        competitor.OnLanded(this);
    }

    /// <summary>
    /// Deals <paramref name="type"/> its share of the free slots (slots ÷ spawn points, drawn at random). A colour that
    /// has slots already is refused with an error line and gets null.
    /// </summary>
    public IReadOnlyList<CollectableSlotBehaviour>? SetCollectablesRandomly(CompetitorColorType type) =>
        _dealer?.Deal(type);

    /// <summary>
    /// Fills <paramref name="results"/> with the slots dealt to <paramref name="colorType"/> whose collectable is there,
    /// in dealing order. Nothing for a colour that has not landed here.
    /// </summary>
    public void GetActiveCollectableSlots(CompetitorColorType colorType, List<CollectableSlotBehaviour> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var slots = _dealer?.SlotsOf(colorType);
        if (slots is null)
        {
            return;
        }

        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].IsActive)
            {
                results.Add(slots[i]);
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the transforms of the slots dealt to <paramref name="colorType"/> whose
    /// collectable is there, in dealing order.
    /// </summary>
    public void GetActiveCollectableSlots(CompetitorColorType colorType, List<Transform> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var slots = _dealer?.SlotsOf(colorType);
        if (slots is null)
        {
            return;
        }

        // Indexed: the opponents ask every frame, and a foreach over the interface would box its enumerator.
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].IsActive)
            {
                results.Add(slots[i].Transform);
            }
        }
    }

    /// <summary>Number of collectable slots on the platform, dealt or not.</summary>
    public int CollectableSlotCount => _collectableSpawnPoints.Length;

    /// <summary>World position of slot <paramref name="index"/> in the platform's slot order.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such slot.</exception>
    public Vector3 GetCollectableSlotPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _collectableSpawnPoints.Length);
        return _collectableSpawnPoints[index].Transform.Position;
    }

    /// <summary>The slots of <paramref name="colorType"/> whose collectable is there (a new list; see the filling overload).</summary>
    public List<CollectableSlotBehaviour> GetActiveCollectableSlots(CompetitorColorType colorType)
    {
        var results = new List<CollectableSlotBehaviour>();
        GetActiveCollectableSlots(colorType, results);
        return results;
    }

    /// <summary>Fills <paramref name="results"/> with the ramps nobody uses or has reserved, in child order.</summary>
    public void GetAvailableRamps(List<RampBehaviour> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var ramp in _ramps)
        {
            if (!ramp.InUse)
            {
                results.Add(ramp);
            }
        }
    }

    /// <summary>Fills <paramref name="results"/> with the ramps nobody uses or has reserved, in child order.</summary>
    public void GetAvailableRamps(List<IRamp> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var ramp in _ramps)
        {
            if (!ramp.InUse)
            {
                results.Add(ramp);
            }
        }
    }

    /// <summary>The free ramps (a new list; see the filling overload).</summary>
    public List<RampBehaviour> GetAvailableRamps()
    {
        var results = new List<RampBehaviour>();
        GetAvailableRamps(results);
        return results;
    }
}
