/*
 * Assembles a playable demo from code alone: Build lays out the track, the cars, the particle
 * emitters and the cameras, asks DemoUi for the canvas, and hands the pieces to a DemoDirector
 * that animates them afterwards. The private helpers create one kind of object apiece and return
 * the part that Build goes on to configure or store. Order matters in Build, because the cars must
 * exist before the smoke, the tyre marks and the virtual cameras can attach to them, and the
 * side-view texture before the UI that displays it. Meshes and materials common to the cars sit in
 * static fields, while the layout numbers are literals that depend on one another.
 */
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Window.Demo;

/// <summary>
/// A small scene that shows every part of the window layer at once: platforms, a ramp with its speed label, cars,
/// particles, a camera and the UI. Runs under any host.
/// </summary>
public static class DemoScene
{
    /// <summary>What <see cref="Build"/> made, for tests and the benchmark.</summary>
    public sealed class Handles
    {
        /// <summary>
        /// Stores the references and lists as given, without copying. The near-miss pair is not
        /// passed here: Build fills it through an object initializer, which is why those two
        /// properties are nullable and have internal setters.
        /// </summary>
        internal Handles(Camera camera, IReadOnlyList<SceneObject> cars, IReadOnlyList<ParticleEffect> effects, UI.Canvas canvas, UI.FloatingJoystick joystick, UI.UiButton button)
        {
            Camera = camera;
            Cars = cars;
            Effects = effects;
            Canvas = canvas;
            Joystick = joystick;
            Button = button;
        }

        /// <summary>The UI canvas.</summary>
        public UI.Canvas Canvas { get; }

        /// <summary>The steering stick.</summary>
        public UI.FloatingJoystick Joystick { get; }

        /// <summary>The boost button.</summary>
        public UI.UiButton Button { get; }

        /// <summary>The side camera of the near-miss picture (active while the picture shows).</summary>
        public Cameras.VirtualCamera? NearMissCamera { get; internal set; }

        /// <summary>The UI panel holding the near-miss picture.</summary>
        public SceneObject? NearMissPanel { get; internal set; }

        /// <summary>The main camera.</summary>
        public Camera Camera { get; }

        /// <summary>The car roots.</summary>
        public IReadOnlyList<SceneObject> Cars { get; }

        /// <summary>The particle effects.</summary>
        public IReadOnlyList<ParticleEffect> Effects { get; }
    }

    /// <summary>Builds the demo into <paramref name="host"/>'s scene with <paramref name="carCount"/> cars.</summary>
    public static Handles Build(EngineHost host, int carCount = 5)
    {
        // At least one car is required: the smoke is attached to cars[0] and the player index
        // comes from cars.Count - 1, so a carCount of 0 throws further down.
        ArgumentNullException.ThrowIfNull(host);
        // These settings are static and outlive a scene, so they are reset before the demo applies
        // its own shadow distance; the other order would lose that distance.
        RenderSettings.Reset();
        RenderSettings.ShadowDistance = 45f;
        var ground = new Material(Rgba.FromHex("#5BC0EB"), "Platform");
        var track = new Material(Rgba.FromHex("#F4F1E8"), "Track");
        var stripe = new Material(Rgba.FromHex("#FF5E5B"), "Stripe");
        var ramp = new Material(Rgba.FromHex("#FFC53D"), "Ramp");

        var world = new SceneObject("World");
        // Flat pieces cast no shadow worth drawing; leaving them out of the shadow pass saves draw calls.
        AddBox(world, "Platform", new Vector3(0, -1.0f, 8), new Vector3(14, 2, 30), ground, rounded: 0.4f).CastShadows = false;
        // The platform's top lies at y = -1 + 2/2 = 0 and the track's at 0.02 + 0.08/2 = 0.06.
        // That 0.06 is also the height given to the car roots below, so change them together.
        AddBox(world, "Track", new Vector3(0, 0.02f, 8), new Vector3(8, 0.08f, 30), track, rounded: 0f).CastShadows = false;
        // Twelve stripes go into one mesh, so a single renderer covers them all. They run from z =
        // -5 to 20 in steps of 5, and at x = ±4.2 with a width of 0.4 their inner edges meet the
        // track's edges at ±4.
        var stripes = new MeshBuilder("Stripes");
        for (var i = 0; i < 6; i++)
        {
            stripes.AddBox(new Vector3(-4.2f, 0.05f, -5 + (i * 5)), new Vector3(0.4f, 0.12f, 2.4f));
            stripes.AddBox(new Vector3(4.2f, 0.05f, -5 + (i * 5)), new Vector3(0.4f, 0.12f, 2.4f));
        }

        world.CreateChild("Stripes").AddComponent<MeshRenderer>().Set(stripes.Build(), stripe).CastShadows = false;

        // The ramp is 6 long and centred on z = 21, so it starts at z = 18, the same value at
        // which DemoDirector stops the player.
        var rampObject = world.CreateChild("Ramp", new Vector3(0, 1.0f, 21));
        rampObject.AddComponent<MeshRenderer>().Set(Mesh.Wedge(new Vector3(6, 2, 6)), ramp);
        var label = rampObject.CreateChild("SpeedLabel", new Vector3(0, 3.4f, 0)).AddComponent<WorldLabel>();
        label.Text = "120 Mph";
        label.Size = 1.1f;
        label.FaceCamera = true;
        label.Color = Rgba.FromHex("#FFFFFF");

        // The first platform ends at z = 8 + 15 = 23 and this one starts at 45 - 10 = 35, leaving
        // a gap of 12 in which the sparkles hang at z = 33.
        AddBox(world, "FarPlatform", new Vector3(0, -1.0f, 45), new Vector3(14, 2, 20), new Material(Rgba.FromHex("#9B5DE5")), 0.4f).CastShadows = false;

        var cars = new List<SceneObject>();
        Vector4[] paints = [Rgba.FromHex("#FF3B30"), Rgba.FromHex("#34C759"), Rgba.FromHex("#007AFF"), Rgba.FromHex("#FF9500"), Rgba.FromHex("#AF52DE")];
        for (var i = 0; i < carCount; i++)
        {
            // Five cars share a row, 1.5 apart from x = -3 to 3, and odd indices stand 1.2 further
            // forward. Car 2 lands at (0, 1) in x and z; car 5 opens the next row at x = -3, z = 1
            // + 3 + 1.2 = 5.2.
            var x = -3f + ((i % 5) * 1.5f);
            var z = 1f + ((i / 5) * 3f) + ((i % 2) * 1.2f);
            cars.Add(BuildCar($"Car{i}", new Vector3(x, 0.06f, z), paints[i % paints.Length]));
        }

        // The order is relied on below: effects[2], the confetti, becomes the director's Burst.
        // Append new effects after it, or change that index too.
        var effects = new List<ParticleEffect>();
        effects.Add(AddSmoke(cars[0].Transform));
        effects.Add(AddSparkles(world.Transform, new Vector3(0, 1.4f, 33)));
        effects.Add(AddConfetti(world.Transform, new Vector3(0, 6, 45)));

        // Picks the third car, which stands in the middle of the first row, or the last one when
        // there are fewer than three.
        var player = cars[System.Math.Min(2, cars.Count - 1)].Transform;
        // The x and z offsets equal those of the rear wheels in BuildCar, so the marks start under
        // the tyres; move both together.
        foreach (var wheelX in new[] { -0.55f, 0.55f })
        {
            var mark = player.SceneObject.CreateChild("TireMark", new Vector3(wheelX, 0.03f, -0.65f)).AddComponent<TrailRenderer>();
            mark.Width = 0.22f;
            mark.Lifetime = 2.5f;
            mark.Color = new Vector4(0.15f, 0.15f, 0.18f, 0.55f);
            // Keeps the start colour and drops just the alpha to 0, so the mark fades out without
            // changing hue.
            mark.EndColor = new Vector4(0.15f, 0.15f, 0.18f, 0f);
        }

        var cameraObject = new SceneObject("Main Camera");
        // Close to where the follow camera will want to be: with the default cars the player is at
        // (0, 0.06, 1), and adding the follow offset gives (0, 7.56, -9.5).
        cameraObject.Transform.Position = new Vector3(0, 7.5f, -9f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        var brain = cameraObject.AddComponent<Cameras.CameraBrain>();
        brain.DefaultBlend = new Cameras.CameraBlend(Cameras.CameraBlendCurve.EaseInOut, 1.2f);

        var follow = new SceneObject("FollowCamera").AddComponent<Cameras.VirtualCamera>();
        follow.FieldOfView = 55f;
        follow.SetTargets(player);
        follow.FollowOffset = new Vector3(0f, 7.5f, -10.5f);
        // Aims 9 units along Z beyond the player instead of at the car, which brings the road
        // ahead into view.
        follow.LookAtOffset = new Vector3(0f, 0f, 9f);
        follow.PositionDamping = new Vector3(0.25f, 0.3f, 0.25f);

        // Starts inactive so that the follow camera has the main view first; DemoDirector swaps
        // the active flags of the two on every boost.
        var showcase = new SceneObject("ShowcaseCamera", active: false).AddComponent<Cameras.VirtualCamera>();
        showcase.FieldOfView = 45f;
        showcase.SetTargets(player);
        showcase.FollowOffset = new Vector3(-4.5f, 2.2f, 4.5f);
        showcase.LookAtOffset = new Vector3(0f, 0.6f, 0f);

        // The near-miss picture: a second brain on its own channel renders a side view into a texture.
        var sideView = new RenderTarget(320, 200);
        var side = new SceneObject("NearMissCamera", active: false).AddComponent<Cameras.VirtualCamera>();
        // Has to agree with the ChannelMask of the brain on NearMissView below, otherwise that
        // brain would not pick up this camera.
        side.Channel = 2;
        side.FieldOfView = 50f;
        side.SetTargets(player);
        side.FollowOffset = new Vector3(3.2f, 1.1f, 0.6f);
        side.LookAtOffset = new Vector3(0f, 0.5f, 0f);
        var pipObject = new SceneObject("NearMissView");
        var pipCamera = pipObject.AddComponent<Camera>();
        // Rendering goes into the texture that DemoUi.Build receives below, which is how the side
        // view reaches the panel.
        pipCamera.TargetTexture = sideView;
        pipCamera.DrawEffects = false;
        pipCamera.FarClip = 60f;
        pipObject.AddComponent<Cameras.CameraBrain>().ChannelMask = 2;

        var ui = DemoUi.Build(sideView.Texture);
        // The properties must be filled before the director's Start runs, since Start attaches the
        // click listener to Button and skips it when Button is still null.
        var director = new SceneObject("DemoDirector").AddComponent<DemoDirector>();
        director.Joystick = ui.Joystick;
        director.Button = ui.Button;
        director.Status = ui.Status;
        director.Coins = ui.Coins;
        director.Player = player;
        director.Follow = follow;
        director.Showcase = showcase;
        director.NearMissCamera = side;
        director.NearMissPanel = ui.NearMiss;
        director.Burst = effects[2];
        _ = host;
        return new Handles(camera, cars, effects, ui.Canvas, ui.Joystick, ui.Button) { NearMissCamera = side, NearMissPanel = ui.NearMiss };
    }

    /// <summary>
    /// A radius of 0 selects the plain box mesh, anything above it a rounded one with three steps
    /// per edge. The renderer is returned so that callers can switch off its shadow in the same
    /// statement.
    /// </summary>
    private static MeshRenderer AddBox(SceneObject parent, string name, Vector3 position, Vector3 size, Material material, float rounded)
    {
        var obj = parent.CreateChild(name, position);
        var mesh = rounded > 0f ? Mesh.RoundedBox(size, rounded, 3) : Mesh.Box(size);
        return obj.AddComponent<MeshRenderer>().Set(mesh, material);
    }

    // Two steps per rounded edge: at the cars' size on screen they look the same as three, with half the triangles.
    private static readonly Mesh CarBody = Mesh.RoundedBox(new Vector3(1.1f, 0.45f, 2.1f), 0.18f, 2);
    /// <summary>
    /// The car meshes, Tyre and Glass are shared by all cars, so a change to one of these objects
    /// at run time shows on every car. Only the paint material is created per car.
    /// </summary>
    private static readonly Mesh CarCabin = Mesh.RoundedBox(new Vector3(0.9f, 0.4f, 1.0f), 0.16f, 2);
    private static readonly Mesh CarWheel = Mesh.Cylinder(0.26f, 0.22f, 18);
    private static readonly Mesh CarSpoiler = Mesh.Box(new Vector3(1.0f, 0.06f, 0.25f));
    private static readonly Material Tyre = new(Rgba.FromHex("#222428"), "Tyre") { Specular = 0.05f };
    private static readonly Material Glass = new(Rgba.FromHex("#BFE9FF"), "Glass") { Specular = 0.8f, Shininess = 64f };

    /// <summary>
    /// Builds a car as a root holding a body, with cabin, spoiler and wheels under the body. The
    /// returned root is what gets moved, while the smoke and tyre marks are attached to it beside
    /// the body.
    /// </summary>
    private static SceneObject BuildCar(string name, Vector3 position, Vector4 paint)
    {
        var car = new SceneObject(name);
        car.Transform.Position = position;
        var bodyMaterial = new Material(paint, "Paint") { Specular = 0.5f, Shininess = 48f };
        var body = car.CreateChild("Body", new Vector3(0, 0.42f, 0));
        body.AddComponent<MeshRenderer>().Set(CarBody, bodyMaterial);
        // The cabin's underside is at 0.36 - 0.2 = 0.16, below the body's top at 0.225, so the two
        // overlap and leave no gap.
        body.CreateChild("Cabin", new Vector3(0, 0.36f, -0.15f)).AddComponent<MeshRenderer>().Set(CarCabin, Glass);
        body.CreateChild("Spoiler", new Vector3(0, 0.34f, -0.95f)).AddComponent<MeshRenderer>().Set(CarSpoiler, bodyMaterial).CastShadows = false;
        // A quarter turn about Z carries the Y axis onto X, laying the cylinder across the car.
        // Wheel centres end up 0.42 - 0.16 = 0.26 above the root, matching the 0.26 given to
        // Mesh.Cylinder.
        var wheelTurn = GameMath.AngleAxis(90f, Vector3.UnitZ);
        (string Name, Vector3 Offset)[] wheels =
        [
            ("FrontLeftWheel", new Vector3(-0.55f, -0.16f, 0.65f)),
            ("FrontRightWheel", new Vector3(0.55f, -0.16f, 0.65f)),
            ("RearLeftWheel", new Vector3(-0.55f, -0.16f, -0.65f)),
            ("RearRightWheel", new Vector3(0.55f, -0.16f, -0.65f)),
        ];
        foreach (var (wheelName, offset) in wheels)
        {
            // Wheels sit under the body's shadow; drawing them into the shadow map would add nothing visible.
            body.CreateChild(wheelName, offset, wheelTurn).AddComponent<MeshRenderer>().Set(CarWheel, Tyre).CastShadows = false;
        }

        return car;
    }

    private static ParticleEffect AddSmoke(Transform car)
    {
        // The half turn about Y points the emitter along the car's -Z, away from its nose, and
        // being a child of the car it follows it.
        var obj = car.SceneObject.CreateChild("DriftSmoke", new Vector3(0, 0.2f, -1.1f), GameMath.AngleAxis(180f, Vector3.UnitY));
        var smoke = obj.AddComponent<ParticleEffect>();
        smoke.EmissionRate = 40f;
        smoke.Lifetime = new FloatRange(0.8f, 1.4f);
        smoke.StartSpeed = new FloatRange(0.5f, 1.5f);
        smoke.StartSize = new FloatRange(0.4f, 0.8f);
        smoke.SizeOverLife = FloatCurve.Linear(0.6f, 2.2f);
        smoke.ColorOverLife = new ColorGradient((0f, new Vector4(1, 1, 1, 0.7f)), (1f, new Vector4(1, 1, 1, 0f)));
        smoke.GravityScale = -0.05f;
        smoke.ConeAngle = 30f;
        // Steady emission needs at most 40 × 1.4 = 56 live particles, so the cap leaves room;
        // raise it if the rate or lifetime grows past it.
        smoke.MaxParticles = 120;
        return smoke;
    }

    private static ParticleEffect AddSparkles(Transform parent, Vector3 position)
    {
        var obj = parent.SceneObject.CreateChild("Sparkles", position, GameMath.LookRotation(Vector3.UnitY));
        var sparkles = obj.AddComponent<ParticleEffect>();
        sparkles.Shape = EmitterShape.Sphere;
        sparkles.ShapeRadius = 0.6f;
        sparkles.EmissionRate = 60f;
        sparkles.Lifetime = new FloatRange(0.5f, 1.0f);
        sparkles.StartSpeed = new FloatRange(0.2f, 1.2f);
        sparkles.StartSize = new FloatRange(0.2f, 0.45f);
        sparkles.StartColor = Rgba.FromHex("#FFE066");
        sparkles.ColorOverLife = ColorGradient.FadeOut(0.5f);
        sparkles.Blend = ParticleBlend.Additive;
        sparkles.RenderShape = ParticleShape.Spark;
        // The longest-lived case is 60 × 1.0 = 60 particles, below this cap.
        sparkles.MaxParticles = 100;
        return sparkles;
    }

    /// <summary>
    /// The position is relative to the parent; Build passes the world root, which it leaves
    /// unmoved, so the values read as world coordinates.
    /// </summary>
    private static ParticleEffect AddConfetti(Transform parent, Vector3 position)
    {
        var obj = parent.SceneObject.CreateChild("Confetti", position, GameMath.LookRotation(Vector3.UnitY));
        var confetti = obj.AddComponent<ParticleEffect>();
        confetti.Shape = EmitterShape.Cone;
        confetti.ConeAngle = 40f;
        confetti.ShapeRadius = 2f;
        confetti.EmissionRate = 180f;
        confetti.Lifetime = new FloatRange(1.5f, 2.0f);
        confetti.StartSpeed = new FloatRange(4f, 8f);
        confetti.StartSize = new FloatRange(0.15f, 0.3f);
        confetti.StartRotation = new FloatRange(0f, 360f);
        confetti.AngularVelocity = new FloatRange(-360f, 360f);
        confetti.GravityScale = 0.6f;
        confetti.Drag = 0.8f;
        confetti.RenderShape = ParticleShape.Square;
        confetti.StartColors = [Rgba.FromHex("#FF3B30"), Rgba.FromHex("#FFCC00"), Rgba.FromHex("#34C759"), Rgba.FromHex("#007AFF"), Rgba.FromHex("#FF2D55"), Rgba.FromHex("#FFFFFF")];
        confetti.ColorOverLife = ColorGradient.FadeOut(0.8f);
        // 180 per second for up to 2 seconds makes 360 live pieces, so the cap sits just above
        // steady demand.
        confetti.MaxParticles = 400;
        return confetti;
    }
}
