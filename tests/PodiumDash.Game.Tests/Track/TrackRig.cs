using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track;
using TarvelLog;

namespace PodiumDash.Game.Tests.Track;

/// <summary>
/// A headless race scene for track tests: one physics step per frame, the race layers and collision matrix, the
/// shipped tiers and colours, and helpers for platforms, ramps and competitors whose calls are recorded.
/// </summary>
internal sealed class TrackRig : IDisposable
{
    private static readonly Lazy<GameContent> _content = new(() =>
        GameContent.Load(TestContent.Root).Value ?? throw new InvalidOperationException("The shipped content does not load."));

    public TrackRig(int seed = 1, double frameTime = 0.02, CarDataTable? tiers = null)
    {
        Host = new HeadlessHost(seed, frameTime);
        EngineLog.AddThreadSink(Log);

        // Developer traces (the ramps' launch lines) are written with the debug switch on only.
        QelLog.DebugModeOnThisThread = true;
        World = PhysicsWorld.For(Host);
        TrackLayers.Configure(World);
        Tiers = tiers ?? Content.Tiers;
        Resources = new CarResources(Tiers, Content.Colors);
        Settings = new CompetitorTemplateSettings { Resources = Resources, Shapes = TestContent.Shapes };
    }

    public static GameContent Content => _content.Value;

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    public MemoryLogSink Log { get; } = new();

    public CarDataTable Tiers { get; }

    public CarResources Resources { get; }

    public CompetitorTemplateSettings Settings { get; }

    public List<CompetitorController> Competitors { get; } = [];

    public void Steps(int steps) => Host.Run(steps);

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>A static ground slab on the ground layer whose top face is centred at <paramref name="top"/>.</summary>
    public BoxCollider Ground(string name, Vector3 top, Vector3 size, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent) { Layer = RaceLayers.GroundLayer };
        obj.Transform.Position = top;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, -size.Y * 0.5f, 0f);
        return box;
    }

    /// <summary>A dynamic box body.</summary>
    public PhysicsBody Box(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = RaceLayers.CarLayer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = mass;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = new PhysicsMaterial("test", friction: 0f);
        return body;
    }

    /// <summary>
    /// A landing platform at <paramref name="top"/> (top-face centre) with a ground slab, <paramref name="spawnPoints"/>
    /// car points, <paramref name="slots"/> collectable slots in a row, requiring <paramref name="requiredTier"/>.
    /// </summary>
    public PlatformBehaviour Platform(Vector3 top, int requiredTier = 0, int spawnPoints = 5, int slots = 10, float width = 20f, float length = 30f, bool respawn = true, float respawnDuration = 3f)
    {
        var obj = new SceneObject("Platform", parent: null, active: false) { Layer = RaceLayers.GroundLayer };
        obj.Transform.Position = top;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 2f, length);
        box.Center = new Vector3(0f, -1f, 0f);
        var platform = obj.AddComponent<PlatformBehaviour>();
        platform.RequiredUpgradeLevel = requiredTier;
        platform.Tiers = Tiers;
        var spawns = new Transform[spawnPoints];
        for (var i = 0; i < spawnPoints; i++)
        {
            spawns[i] = obj.CreateChild($"Spawn_{i}", new Vector3(-5f + (2.5f * i), 0f, -12f), Quaternion.Identity).Transform;
        }

        platform.CarSpawnPoints = spawns;
        var container = obj.CreateChild("Slots", Vector3.Zero, Quaternion.Identity);
        platform.CollectableSlotContainer = container.Transform;
        for (var i = 0; i < slots; i++)
        {
            var slot = container.CreateChild($"Slot_{i}", new Vector3(-8f + (1.6f * (i % 11)), 0.7f, -6f + (3f * (i / 11))), Quaternion.Identity)
                .AddComponent<Game.Track.Collectables.CollectableSlotBehaviour>();
            slot.Colors = Content.Colors;
            slot.RespawnEnabled = respawn;
            slot.RespawnDuration = respawnDuration;
        }

        obj.SetActive(true);
        return platform;
    }

    /// <summary>
    /// A recording competitor of <paramref name="color"/> with a real car (tier bodies, root trigger), standing at
    /// <paramref name="position"/> facing <paramref name="yawDegrees"/> (0 faces +Z).
    /// </summary>
    public RecordingCompetitor Competitor(CompetitorColorType color, Vector3 position, float yawDegrees = 0f, bool isPlayer = false)
    {
        var root = new SceneObject($"Competitor_{color}", parent: null, active: false);
        root.Transform.Position = position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var competitor = root.AddComponent<RecordingCompetitor>();
        competitor.Player = isPlayer;
        CompetitorTemplates.BuildCar(root, Settings);
        root.SetActive(true);
        competitor.Initialize(color);
        Competitors.Add(competitor);
        return competitor;
    }

    public int CountLines(string text)
    {
        var n = 0;
        foreach (var line in Log.Lines)
        {
            if (line.Message.Contains(text, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    public void Dispose()
    {
        foreach (var competitor in Competitors)
        {
            competitor.Dispose();
        }

        EngineLog.RemoveThreadSink(Log);
        QelLog.DebugModeOnThisThread = null;
        World.Dispose();
        Host.Dispose();
    }
}

/// <summary>A competitor that drives nothing itself and records what the track tells it.</summary>
internal sealed class RecordingCompetitor : CompetitorController
{
    public bool Player { get; set; }

    public override bool IsPlayer => Player;

    public int Jumps { get; private set; }

    public int JumpFailures { get; private set; }

    public List<IRacePlatform> Landings { get; } = [];

    public override void Initialize(CompetitorColorType colorType)
    {
        base.Initialize(colorType);
        Car!.Initialize(this);
    }

    public override void OnJump()
    {
        base.OnJump();
        Jumps++;
        State = State.Jumping;
    }

    public override void OnJumpFailed()
    {
        base.OnJumpFailed();
        JumpFailures++;
    }

    /// <summary>Drops the car below the track and runs the fall test: the competitor is eliminated.</summary>
    public void Fall()
    {
        Car!.Transform.Position = new System.Numerics.Vector3(0f, MinYPos - 5f, 0f);
        CheckFall();
    }

    public override void OnLanded(IRacePlatform platform)
    {
        base.OnLanded(platform);
        Landings.Add(platform);
        State = State.Waiting;
    }
}
