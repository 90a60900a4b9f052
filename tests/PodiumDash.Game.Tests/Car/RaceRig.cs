using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Tests.Car;

/// <summary>
/// A headless race scene for car and competitor tests: one physics step per frame unless told otherwise, the race
/// layers, a large flat ground on the "Ground" layer, and templates over a small tier table.
/// </summary>
internal sealed class RaceRig : IDisposable
{
    /// <summary>Three tiers: top speeds 12, 16, 20; boosts needed 0, 3, 6.</summary>
    public static readonly CarData[] DefaultTiers =
    [
        Tier(0, "Hatchback", 10f, 12f, 0),
        Tier(1, "SportsCar", 13f, 16f, 3),
        Tier(2, "Supercar", 16f, 20f, 6),
    ];

    public RaceRig(int seed = 1, double frameTime = 0.02, IReadOnlyList<CarData>? tiers = null, bool withGround = true)
    {
        Host = new HeadlessHost(seed, frameTime);
        RaceLayers.Define();
        EngineLog.AddThreadSink(Log);
        World = PhysicsWorld.For(Host);
        var colors = CompetitorColorLoader.LoadFile(TestContent.Root).Value ?? throw new InvalidOperationException("No competitor colours.");
        Resources = new CarResources(new CarDataTable(tiers ?? DefaultTiers), colors);
        Settings = new CompetitorTemplateSettings { Resources = Resources, Shapes = TestContent.Shapes };
        Ground = withGround ? AddGround(Vector3.Zero, new Vector3(200f, 1f, 200f)) : null;
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    public MemoryLogSink Log { get; } = new();

    public CarResources Resources { get; }

    public CompetitorTemplateSettings Settings { get; set; }

    public BoxCollider? Ground { get; }

    /// <summary>Everyone spawned through the rig; disposed with it so no race event reaches a finished test.</summary>
    public List<CompetitorController> Competitors { get; } = [];

    public static CarData Tier(int tier, string model, float acceleration, float maxSpeed, int requiredNos, float turnStrength = 150f) => new()
    {
        Tier = tier,
        Model = model,
        ForwardAcceleration = acceleration,
        ReverseAcceleration = acceleration * 0.6f,
        BreakForce = 10f,
        MaxSpeed = maxSpeed,
        TurnStrength = turnStrength,
        RequiredNosCount = requiredNos,
        BodySize = new Vector3(1f, 0.6f, 2f),
    };

    /// <summary>A static box on the ground layer whose top face is at <paramref name="top"/>.y.</summary>
    public BoxCollider AddGround(Vector3 top, Vector3 size, int layer = RaceLayers.GroundLayer)
    {
        var obj = new SceneObject("Ground") { Layer = layer };
        obj.Transform.Position = top - new Vector3(0f, size.Y * 0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A spawned, initialised player at <paramref name="position"/> facing <paramref name="yawDegrees"/>.</summary>
    public PlayerController SpawnPlayer(Vector3 position, float yawDegrees = 0f, IJoystickAxes? joystick = null)
    {
        var player = CompetitorTemplates.CreatePlayerTemplate(Settings).Instantiate(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        player.Joystick = joystick;
        player.Initialize(CompetitorColorType.Blue);
        Competitors.Add(player);
        return player;
    }

    /// <summary>A player held still in the air at <paramref name="position"/>: no gravity, no drag, nothing below it.</summary>
    public PlayerController SpawnFloatingPlayer(Vector3 position, IJoystickAxes? joystick = null)
    {
        var player = SpawnPlayer(position, 0f, joystick);
        var body = player.Car!.Rigidbody!;
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        return player;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>Number of error lines in the log that contain <paramref name="text"/>.</summary>
    public int CountErrors(string text)
    {
        var n = 0;
        foreach (var line in Log.Lines)
        {
            if (line.Channel == LogChannel.Error && line.Message.Contains(text, StringComparison.Ordinal))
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
        World.Dispose();
        Host.Dispose();
    }
}
