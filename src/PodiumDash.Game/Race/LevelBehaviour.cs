using System.Numerics;
using PodiumDash.Engine.Pathfinding;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Cameras;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Competitors.Opponents;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track;
using PodiumDash.Game.Track.Collectables;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Tutorials;
using TarvelCoroutine;

namespace PodiumDash.Game.Race;

/// <summary>
/// The root of a level: it sets the level up (sky, platforms, the player and the opponents on the start platform,
/// the start camera), starts the race on the player's first drag, and decides the end: the player fell off the
/// track (lost) or the finish sequence ended (won when the player is on the podium).
/// <para>
/// Built with its parts filled in (by <see cref="LevelBuilder"/>), then <see cref="Initialize"/>d once, and
/// <see cref="Dispose"/>d before its object is destroyed. Its <see cref="CameraController"/> sits on the same object.
/// </para>
/// </summary>
public sealed class LevelBehaviour : Component
{
    /// <summary>The drag tutorial's text, shown until the player's first drag.</summary>
    public const string DragTutorialText = "Drag To Drift";

    private readonly List<OpponentController> _opponents = [];
    private Action<bool>? _onFinishSequenceCompleted;
    private Action<CompetitorController>? _onPlayerFailed;
    private CameraController? _cameraController;
    private Action? _startRace;
    private PlayerController? _player;
    private bool _isInitialized;
    private bool _isStarted;
    private bool _isCompleted;

    /// <summary>Raised when the race starts (the player's first drag).</summary>
    public static event Action? Started
    {
        add => RaceEventSource.Current.Started.Add(value);
        remove => RaceEventSource.CurrentOrNull?.Started.Remove(value);
    }

    /// <summary>Raised once when the level is over; true when the player won.</summary>
    public static event Action<bool>? Completed
    {
        add => RaceEventSource.Current.Completed.Add(value);
        remove => RaceEventSource.CurrentOrNull?.Completed.Remove(value);
    }

    /// <summary>The sky the level installs.</summary>
    public SkyMaterial? Skybox { get; set; }

    /// <summary>The fog and sun that go with the sky, or null to keep the scene's.</summary>
    public LevelEnvironment? Environment { get; set; }

    /// <summary>The opponents' walkable surface; installed as the navigation's mesh while the level runs.</summary>
    public NavigationMesh? NavigationMesh { get; set; }

    /// <summary>Whether a won level throws confetti over the podium.</summary>
    public bool Celebrate { get; set; } = true;

    /// <summary>The landing platforms in track order; entry 0 is the start platform. The finish is not in it.</summary>
    public IReadOnlyList<PlatformBehaviour> PlatformList { get; set; } = [];

    /// <summary>The finish platform.</summary>
    public FinishPlatform? Finish { get; set; }

    /// <summary>Template of the player's competitor.</summary>
    public SceneTemplate<PlayerController>? PlayerPrefab { get; set; }

    /// <summary>Template of an opponent.</summary>
    public SceneTemplate<OpponentController>? OpponentPrefab { get; set; }

    /// <summary>The level's own cruising-speed share for its opponents, over the template's; null keeps the template's.</summary>
    public float? OpponentSpeedMultiplier { get; set; }

    /// <summary>The collectable templates handed to every platform.</summary>
    public IReadOnlyList<SceneTemplate<CollectableBehaviour>> CollectablePrefabs { get; set; } = [];

    /// <summary>The spawned player, once initialised.</summary>
    public PlayerController? Player => _player;

    /// <summary>The spawned opponents in spawn-point order.</summary>
    public IReadOnlyList<OpponentController> OpponentControllers => _opponents;

    /// <summary>The level's camera switcher (on the same object).</summary>
    public CameraController? CameraController => _cameraController;

    /// <summary>True once the race has started.</summary>
    public bool IsStarted => _isStarted;

    /// <summary>True once the level has ended.</summary>
    public bool IsCompleted => _isCompleted;

    /// <summary>The result once <see cref="IsCompleted"/>: true when the player won.</summary>
    public bool IsSuccess { get; private set; }

    /// <summary>
    /// Sets the level up: plays the drag tutorial (whose end, the player's first drag, starts the race), turns the joystick off, installs the sky, calls
    /// <paramref name="onInitialized"/>, initialises the platforms, spawns the player on spawn point 0 and one opponent
    /// per further spawn point of the start platform (Red, Orange, Purple, Green), lands them all on it and points the
    /// start camera at the player's car.
    /// </summary>
    /// <exception cref="InvalidOperationException">No platform, no start spawn point or no templates.</exception>
    public void Initialize(Action? onInitialized)
    {
        if (_isInitialized)
        {
            return;
        }

        if (PlatformList.Count == 0 || PlatformList[0].CarSpawnPoints.Count == 0 || PlayerPrefab is null || OpponentPrefab is null)
        {
            throw new InvalidOperationException($"Level '{Name}' needs a start platform with spawn points and both competitor templates.");
        }

        _isInitialized = true;
        _startRace ??= StartRace;
        TutorialController.Instance?.Play(TutorialType.Drag, _startRace, DragTutorialText, 1f);
        InputController.Instance?.Joystick?.Reset();
        ToggleJoystick(false);
        _cameraController = GetComponent<CameraController>();
        if (Skybox is not null)
        {
            RenderSettings.Sky = Skybox;
        }

        Environment?.Apply();
        if (NavigationMesh is not null)
        {
            NavigationSystem.Current.Mesh = NavigationMesh;
        }

        onInitialized?.Invoke();

        foreach (var platform in PlatformList)
        {
            platform.Initialize(CollectablePrefabs);
        }

        // Every collectable of the level in the world at once, then none: what they join is sized for all of them.
        foreach (var platform in PlatformList)
        {
            platform.ShowPreparedCollectables(true);
        }

        foreach (var platform in PlatformList)
        {
            platform.ShowPreparedCollectables(false);
        }

        var start = PlatformList[0];
        var spawnPoints = start.CarSpawnPoints;
        _player = PlayerPrefab.Instantiate(spawnPoints[0].Position, spawnPoints[0].Rotation, Transform);
        _player.Initialize(CompetitorColorType.Blue);
        start.OnCarLanded(_player);

        _opponents.Clear();
        var colors = Enum.GetValues<CompetitorColorType>().Length;
        for (var i = 1; i < spawnPoints.Count && i < colors; i++)
        {
            var opponent = OpponentPrefab.Instantiate(spawnPoints[i].Position, spawnPoints[i].Rotation, Transform);
            if (OpponentSpeedMultiplier is { } multiplier)
            {
                opponent.SpeedMultiplier = multiplier;
            }

            opponent.Initialize((CompetitorColorType)i);
            start.OnCarLanded(opponent);
            _opponents.Add(opponent);
        }

        _onFinishSequenceCompleted ??= OnFinishSequenceCompleted;
        _onPlayerFailed ??= OnPlayerFailed;
        FinishPlatform.FinishSequenceCompleted += _onFinishSequenceCompleted;
        _player.Failed += _onPlayerFailed;
        _cameraController?.ChangeCamera(CameraType.StartCamera, _player.Car?.Transform);
    }

    /// <summary>
    /// The race starts (the player's first drag): <see cref="Started"/> is raised, the joystick comes on and the follow
    /// camera chases the player's car. Only the first call counts.
    /// </summary>
    public void StartRace()
    {
        if (!_isInitialized || _isStarted || _isCompleted)
        {
            return;
        }

        _isStarted = true;
        RaceEventSource.Of(Host).Started.Raise();
        ToggleJoystick(true);
        _cameraController?.ChangeCamera(CameraType.FollowCamera, _player?.Car?.Transform);
    }

    /// <summary>Tears the race down: competitors, then platforms, then the level's subscriptions.</summary>
    public void Dispose()
    {
        if (!_isInitialized)
        {
            return;
        }

        _isInitialized = false;
        _player?.Dispose();
        foreach (var opponent in _opponents)
        {
            opponent.Dispose();
        }

        foreach (var platform in PlatformList)
        {
            platform.Dispose();
        }

        Finish?.Dispose();
        if (NavigationMesh is not null && NavigationSystem.Current.Mesh == NavigationMesh)
        {
            NavigationSystem.Current.Mesh = null;
        }

        if (_onFinishSequenceCompleted is not null)
        {
            FinishPlatform.FinishSequenceCompleted -= _onFinishSequenceCompleted;
        }

        if (_player is not null && _onPlayerFailed is not null)
        {
            _player.Failed -= _onPlayerFailed;
        }
    }

    /// <summary>
    /// Ends the level once: joystick off, then <see cref="Completed"/> raised by a delayed call after
    /// <paramref name="delayTime"/> seconds of real time (so never inside this call). Later calls do nothing.
    /// </summary>
    public void Complete(bool isSuccess, float delayTime)
    {
        if (_isCompleted)
        {
            return;
        }

        _isCompleted = true;
        IsSuccess = isSuccess;
        ToggleJoystick(false);
        if (isSuccess && Celebrate)
        {
            ConfettiBehaviour.Launch();
        }

        var events = RaceEventSource.Of(Host);
        CoroutineController.DoAfterGivenTime(delayTime, () => events.Completed.Raise(isSuccess), key: null, overrideIfExists: false, ignoreTimeScale: true);
    }

    /// <summary>The player fell: the level is lost and the follow camera stops chasing the falling car.</summary>
    public void OnPlayerFailed(CompetitorController competitor)
    {
        Complete(false, 0f);
        _cameraController?.SetTarget(CameraType.FollowCamera, null);
    }

    /// <summary>The finish sequence ended: the level ends with its result and the finish camera takes over.</summary>
    public void OnFinishSequenceCompleted(bool success)
    {
        Complete(success, 0f);
        _cameraController?.ChangeCamera(CameraType.FinishCamera, target: null);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Dispose();

    private static void ToggleJoystick(bool on) => InputController.Instance?.ToggleJoyStick(on);
}
