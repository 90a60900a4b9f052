using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Content;
using PodiumDash.Game.Track;
using PodiumDash.Game.Track.Visuals;

namespace PodiumDash.Game.Race;

/// <summary>
/// The scene of the interim race loop: the race layers, the main camera with its brain, the steering joystick, the
/// competitor templates and a <see cref="RaceSession"/> that plays the catalogue. The window and the headless run
/// build the same scene.
/// </summary>
public sealed class RaceScene
{
    private RaceScene(RaceSession session, Camera camera, InputController input)
    {
        Session = session;
        MainCamera = camera;
        Input = input;
    }

    /// <summary>The level cycle.</summary>
    public RaceSession Session { get; }

    /// <summary>The main camera (driven by its brain from the level's cameras).</summary>
    public Camera MainCamera { get; }

    /// <summary>The touch-input hub with the full-screen joystick the player steers with (the mouse drags it).</summary>
    public InputController Input { get; }

    /// <summary>
    /// Builds the race scene into <paramref name="host"/> and starts the session at <paramref name="setup"/>'s first
    /// level.
    /// </summary>
    public static RaceScene Create(EngineHost host, RaceSetup setup)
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

        var resources = new CarResources(setup.Content.Tiers, setup.Content.Colors);
        var templateSettings = new CompetitorTemplateSettings
        {
            Resources = resources,
            Effects = setup.Content.Effects,
            Shapes = setup.Content.Shapes,
            NearMiss = NearMissRig.Add,
            Speedometer = Screens.Hud.Speedometer.Add,
        };
        var playerTemplate = CompetitorTemplates.CreatePlayerTemplate(templateSettings);
        var build = new LevelBuildSettings
        {
            Tiers = setup.Content.Tiers,
            Colors = setup.Content.Colors,
            PlayerTemplate = playerTemplate,
            OpponentTemplate = CompetitorTemplates.CreateOpponentTemplate(templateSettings),
            Visuals = setup.Visuals,
            Effects = new TrackEffects(setup.Content.Effects),
        };

        var sessionObject = new SceneObject("RaceSession");
        var session = sessionObject.AddComponent<RaceSession>();
        if (setup.Visuals)
        {
            var hud = RaceHud.Build();
            session.LevelReady += level => hud.ShowLevel(session.PlayerLevel, session.DefinitionFor(session.PlayerLevel).Name);
            session.LevelFinished += result => hud.ShowResult(result.Won);
        }

        if (setup.LevelReady is { } ready)
        {
            session.LevelReady += ready;
        }

        session.Begin(new RaceSessionOptions
        {
            Content = setup.Content,
            Build = build,
            FirstLevel = setup.FirstLevel,
            LevelCount = setup.LevelCount,
            ReplayLostLevels = setup.ReplayLostLevels,
            LevelTimeLimit = setup.LevelTimeLimit,
            EndDelay = setup.EndDelay,
        });
        return new RaceScene(session, camera, input);
    }
}

/// <summary>How a <see cref="RaceScene"/> plays.</summary>
public sealed class RaceSetup
{
    /// <summary>The loaded content.</summary>
    public required GameContent Content { get; init; }

    /// <summary>The player level to start at (1 plays the catalogue's first entry).</summary>
    public int FirstLevel { get; init; } = 1;

    /// <summary>How many levels to play; null plays on for ever.</summary>
    public int? LevelCount { get; init; }

    /// <summary>Whether a lost level is played again.</summary>
    public bool ReplayLostLevels { get; init; } = true;

    /// <summary>Whether to build meshes, labels and effects.</summary>
    public bool Visuals { get; init; } = true;

    /// <summary>Seconds of race time after which a level is ended as lost.</summary>
    public float LevelTimeLimit { get; init; } = 240f;

    /// <summary>Called when each level is ready, before its race starts.</summary>
    public Action<LevelBehaviour>? LevelReady { get; init; }

    /// <summary>Seconds of game time a finished level stays on screen before the next one.</summary>
    public float EndDelay { get; init; } = 1f;
}
