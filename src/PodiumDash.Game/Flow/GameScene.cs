using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Storage;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Content;
using PodiumDash.Game.Race;
using PodiumDash.Game.Screens.Hud;
using PodiumDash.Game.Track;
using PodiumDash.Game.Track.Visuals;
using PodiumDash.Game.Tutorials;

namespace PodiumDash.Game.Flow;

/// <summary>
/// The game's one scene, the same in the window and headless: the race layers, the main camera and its brain, the
/// touch-input hub with its joystick, the tutorials, the cross-fade cover, the mute indicator, the panels, the
/// in-game controller with the level parts, and last the game controller, whose start-up loads the player's data and
/// begins the cycle.
/// </summary>
public sealed class GameScene
{
    private GameScene()
    {
    }

    /// <summary>The game controller (the level cycle).</summary>
    public required GameController Game { get; init; }

    /// <summary>The in-game controller (the current level).</summary>
    public required InGameController InGame { get; init; }

    /// <summary>Every level's result, in play order.</summary>
    public required LevelRecorder Recorder { get; init; }

    /// <summary>The main camera (driven by its brain from the level's cameras).</summary>
    public required Camera MainCamera { get; init; }

    /// <summary>The touch-input hub with the full-screen joystick the player steers with.</summary>
    public required InputController Input { get; init; }

    /// <summary>The cover between levels.</summary>
    public required CrossfadeBehaviour Crossfade { get; init; }

    /// <summary>The on-screen mute icon and its toast.</summary>
    public required MuteIndicator Mute { get; init; }

    /// <summary>The tutorials (the drag tutorial gates each race).</summary>
    public required TutorialController Tutorials { get; init; }

    /// <summary>The panels the cycle switches between.</summary>
    public required IGameScreens Screens { get; init; }

    /// <summary>The autopilot's hand, when the game plays itself.</summary>
    public AutoplayFlow? Autoplay { get; init; }

    /// <summary>Builds the scene into <paramref name="host"/> and starts the game.</summary>
    public static GameScene Create(EngineHost host, GameSetup setup)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(setup);
        TrackLayers.Configure(PhysicsWorld.For(host));
        RenderSettings.Reset();
        RenderSettings.ShadowDistance = 70f;

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 8f, -14f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FarClip = 900f;
        var brain = cameraObject.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlend(CameraBlendCurve.EaseInOut, 1.2f);

        var input = InputController.Build();
        var tutorials = TutorialController.Build();
        var crossfade = CrossfadeBehaviour.Build();
        var mute = MuteIndicator.Build();
        var navScreens = setup.Screens is null ? NavGameScreens.Build(setup.Content.Leaderboard) : null;
        var screens = setup.Screens?.Invoke() ?? navScreens!;

        var resources = new CarResources(setup.Content.Tiers, setup.Content.Colors);
        var templateSettings = new CompetitorTemplateSettings
        {
            Resources = resources,
            Effects = setup.Content.Effects,
            Shapes = setup.Content.Shapes,
            NearMiss = NearMissRig.Add,
            Speedometer = PodiumDash.Game.Screens.Hud.Speedometer.Add,
        };
        var build = new LevelBuildSettings
        {
            Tiers = setup.Content.Tiers,
            Colors = setup.Content.Colors,
            PlayerTemplate = CompetitorTemplates.CreatePlayerTemplate(templateSettings),
            OpponentTemplate = CompetitorTemplates.CreateOpponentTemplate(templateSettings),
            Visuals = setup.Visuals,
            Effects = new TrackEffects(setup.Content.Effects),
        };

        var flow = new SceneObject("GameFlow", parent: null, active: false);
        var inGame = flow.AddComponent<InGameController>();
        inGame.Configure(setup.Content, build, screens);
        var recorder = flow.AddComponent<LevelRecorder>();
        recorder.Initialize(inGame);
        AutoplayFlow? autoplay = null;
        if (setup.Autoplay)
        {
            autoplay = flow.AddComponent<AutoplayFlow>();
            autoplay.Initialize(inGame, screens);
        }

        if (setup.LevelReady is { } ready)
        {
            inGame.LevelReady += ready;
        }

        var game = flow.AddComponent<GameController>();
        game.Configure(setup.Store, setup.Backend, screens);
        game.StartLevel = setup.StartLevel;
        game.PlayerDataLoaded += data => navScreens?.Wallet.Bind(data);
        flow.SetActive(true);
        return new GameScene
        {
            Game = game,
            InGame = inGame,
            Recorder = recorder,
            MainCamera = camera,
            Input = input,
            Crossfade = crossfade,
            Mute = mute,
            Tutorials = tutorials,
            Screens = screens,
            Autoplay = autoplay,
        };
    }
}

/// <summary>What a <see cref="GameScene"/> is made of.</summary>
public sealed class GameSetup
{
    /// <summary>The loaded content.</summary>
    public required GameContent Content { get; init; }

    /// <summary>The preferences store the player's data lives in.</summary>
    public required PreferencesStore Store { get; init; }

    /// <summary>Where the flow reports to; by default nothing, ready at once.</summary>
    public IGameBackend Backend { get; init; } = new ImmediateBackend();

    /// <summary>Makes the panels; null builds the game's own on the navigation.</summary>
    public Func<IGameScreens>? Screens { get; init; }

    /// <summary>Whether to build meshes, labels and effects.</summary>
    public bool Visuals { get; init; } = true;

    /// <summary>Whether the autopilot plays the cycle.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A player level to start at instead of the stored one (a developer's option); null keeps the stored one.</summary>
    public int? StartLevel { get; init; }

    /// <summary>Called when each level is ready, before its race starts.</summary>
    public Action<LevelBehaviour>? LevelReady { get; init; }
}
