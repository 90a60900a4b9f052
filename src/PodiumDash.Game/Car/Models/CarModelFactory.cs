/*
 * Turns hard-coded measurements into three car models and assembles them as scene objects. A
 * caller picks a model with KindOf, then BuildBody fetches that model's mesh set and hangs
 * renderers for shell, parts and wheels under a new inactive object. The mesh set comes from a
 * lazy table that runs the matching Build method on first use and keeps the result, so bodies of
 * one model share meshes and must not alter them. Wheel sizes and positions are stored beside the
 * meshes because BuildBody places the wheels from them, while the fenders are already baked into
 * the shell at the same spots.
 */
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Car.Models;

/// <summary>
/// Builds the car models in code. A model is a <see cref="CarBodyBehaviour"/> object holding "Model", under it a
/// painted "Body" (shell, with glass, lights and trim as its children so they tilt with it) and "Wheels" with
/// "Front" and "Rear" groups holding "FrontLeftWheel", "FrontRightWheel", "RearLeftWheel" and "RearRightWheel"
/// (tire meshes, rims as children). Model units: +Z forward, the car's pivot <see cref="GroundOffset"/> below the
/// wheels' contact with the ground. Meshes are made once per model and shared.
/// </summary>
public static class CarModelFactory
{
    /// <summary>
    /// Height of the wheels' contact patch above the car's pivot. The opponents' navigation agents carry the pivot
    /// 0.18 below the walkable surface, so with this offset their wheels sit on it.
    /// </summary>
    public const float GroundOffset = 0.18f;

    /// <summary>
    /// Indexed by the numeric value of CarModelKind, so the order here has to follow the enum. Lazy
    /// runs a builder once, on the first read of Value, even when several threads ask together; an
    /// exception from a builder is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<ModelMeshes>[] _meshes =
    [
        new(() => BuildHatchback()),
        new(() => BuildSportsCar()),
        new(() => BuildSupercar()),
    ];

    /// <summary>
    /// The model a tier drives: the one named by <see cref="CarData.Model"/>, else the tier's place in the
    /// line-up (tiers past the supercar keep the supercar).
    /// </summary>
    public static CarModelKind KindOf(CarData? data, int tier)
    {
        // TryParse also accepts numbers written as text, so "99" would parse to a value without a
        // name; IsDefined rejects that and lets the tier decide. A null, empty or unknown model
        // name fails the parse and falls through in the same way.
        if (data is not null && Enum.TryParse<CarModelKind>(data.Model, ignoreCase: true, out var named) && Enum.IsDefined(named))
        {
            return named;
        }

        // The tier is used directly as the enum value, which relies on the kinds being numbered
        // from 0 in line-up order. Tier -1 gives the kind numbered 0, and tier 10 gives the
        // supercar.
        return (CarModelKind)System.Math.Clamp(tier, 0, (int)CarModelKind.Supercar);
    }

    /// <summary>Wheel radius of a model, units (the rolling animation uses it).</summary>
    public static float WheelRadius(CarModelKind kind) => Meshes(kind).WheelRadius;

    /// <summary>
    /// Builds the body of <paramref name="kind"/> as an inactive child "Body_&lt;tier&gt;" of
    /// <paramref name="carRoot"/> and returns its <see cref="CarBodyBehaviour"/> (not yet pre-initialised).
    /// </summary>
    public static CarBodyBehaviour BuildBody(Transform carRoot, int tier, CarModelKind kind)
    {
        ArgumentNullException.ThrowIfNull(carRoot);
        // The first call for a model builds its whole mesh set here; later calls only read it.
        var meshes = Meshes(kind);
        var scene = carRoot.SceneObject.Scene;
        // Created inactive, so the half-built hierarchy is not live while parts are added; this
        // method never activates it. The invariant culture keeps the name the same whatever the
        // machine's regional settings.
        var bodyObject = new SceneObject(scene, "Body_" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture), carRoot, active: false);
        var body = bodyObject.AddComponent<CarBodyBehaviour>();
        // Taken from the same record as the tire meshes, so the rolling animation turns the wheels
        // at a rate that suits their visible size.
        body.WheelRadius = meshes.WheelRadius;

        var model = bodyObject.CreateChild("Model");
        // BodyOrigin is also the origin handed to the mesh builders of the shell and its parts.
        // The two must stay equal, or the bodywork shifts against the wheels. It is also the point
        // the body turns about when it tilts.
        var shell = model.CreateChild("Body", meshes.BodyOrigin);
        // The body starts in primer because no colour is passed in; a competitor's paint has to be
        // set on this renderer afterwards.
        shell.AddComponent<MeshRenderer>().Set(meshes.Shell, CarModelMaterials.Primer);
        AddPart(shell, "Glass", meshes.Glass, CarModelMaterials.Glass);
        AddPart(shell, "Trim", meshes.Trim, CarModelMaterials.Trim);
        AddPart(shell, "Headlights", meshes.Headlights, CarModelMaterials.Headlight);
        AddPart(shell, "Taillights", meshes.Taillights, CarModelMaterials.Taillight);
        if (meshes.Chrome is not null)
        {
            AddPart(shell, "Chrome", meshes.Chrome, CarModelMaterials.Chrome);
        }

        // Only the supercar supplies a wing; for the other models the mesh is null and no "Wing"
        // object exists.
        if (meshes.Wing is not null)
        {
            AddPart(shell, "Wing", meshes.Wing, CarModelMaterials.Carbon);
        }

        // Wheels hang under "Model" beside "Body", not inside it, so tilting the body leaves them
        // on the ground.
        var wheels = model.CreateChild("Wheels");
        var front = wheels.CreateChild("Front");
        var rear = wheels.CreateChild("Rear");
        // The wheel centre is one radius above the contact height, so the tire's lowest point
        // lands exactly on GroundOffset: for the hatchback 0.18 + 0.17 = 0.35. Left is -X, hence
        // the negated track.
        AddWheel(front, WheelType.FrontLeftWheel, new Vector3(-meshes.FrontTrack, GroundOffset + meshes.WheelRadius, meshes.FrontAxle), meshes.FrontTire, meshes.FrontRim);
        AddWheel(front, WheelType.FrontRightWheel, new Vector3(meshes.FrontTrack, GroundOffset + meshes.WheelRadius, meshes.FrontAxle), meshes.FrontTire, meshes.FrontRim);
        // RearAxle is already negative, so it is used as it stands; negating it would put the rear
        // wheels at the front.
        AddWheel(rear, WheelType.RearLeftWheel, new Vector3(-meshes.RearTrack, GroundOffset + meshes.WheelRadius, meshes.RearAxle), meshes.RearTire, meshes.RearRim);
        AddWheel(rear, WheelType.RearRightWheel, new Vector3(meshes.RearTrack, GroundOffset + meshes.WheelRadius, meshes.RearAxle), meshes.RearTire, meshes.RearRim);
        return body;
    }

    /// <summary>
    /// Clamping means an undefined kind yields the nearest model in the table instead of an index
    /// exception.
    /// </summary>
    private static ModelMeshes Meshes(CarModelKind kind) => _meshes[System.Math.Clamp((int)kind, 0, _meshes.Length - 1)].Value;

    /// <summary>
    /// The child gets no offset of its own, so the part's mesh must be built around the same origin
    /// as the shell.
    /// </summary>
    private static void AddPart(SceneObject parent, string name, Mesh mesh, Material material) =>
        parent.CreateChild(name).AddComponent<MeshRenderer>().Set(mesh, material);

    private static void AddWheel(SceneObject group, WheelType type, Vector3 position, Mesh tire, Mesh rim)
    {
        // The object's name is the enum member's name, so renaming a WheelType member also renames
        // the wheel objects.
        var wheel = group.CreateChild(type.ToString(), position);
        wheel.AddComponent<MeshRenderer>().Set(tire, CarModelMaterials.Tire);

        // Left wheels show the rim's face on their outside (-X): turn the rim around.
        var rimRotation = position.X < 0f ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        // A child of the wheel, so the rim follows the wheel's steering and rolling without being
        // animated itself.
        var rimObject = wheel.CreateChild("Rim", Vector3.Zero, rimRotation);
        rimObject.AddComponent<MeshRenderer>().Set(rim, CarModelMaterials.Rim);
    }

    /// <summary>
    /// Centred on zero with its axis along X, so the wheel object's position is the axle point and
    /// rolling is a turn about local X.
    /// </summary>
    private static Mesh Tire(float radius, float width) =>
        new ModelMeshBuilder("Tire").CylinderX(Vector3.Zero, radius, width, 18).Build();

    /// <summary>A five-spoke rim facing +X, slightly proud of the tire, with a dark hub.</summary>
    private static Mesh Rim(float radius, float width, int spokes = 5)
    {
        // Disc, hub and spokes go into one mesh and therefore share the single rim material.
        var b = new ModelMeshBuilder("Rim");
        // Outer plane of the rim disc, just beyond the tire's side: a width of 0.14 gives 0.07 +
        // 0.004 = 0.074.
        var face = (width * 0.5f) + 0.004f;
        // The disc is 0.02 thick and centred 0.01 behind the face, so its outer side lies on the
        // face plane. The hub below is centred 0.004 in front of that plane and so stands out
        // 0.014 from the disc.
        b.CylinderX(new Vector3(face - 0.01f, 0f, 0f), radius * 0.66f, 0.02f, 18);
        b.CylinderX(new Vector3(face + 0.004f, 0f, 0f), radius * 0.2f, 0.02f, 10);
        for (var i = 0; i < spokes; i++)
        {
            // Spreads the spokes evenly over a full turn; five spokes stand at 0, 72, 144, 216 and
            // 288 degrees.
            var angle = i * MathF.Tau / spokes;
            // System.Numerics applies the left matrix first: the spoke is moved out from the axle,
            // then swung around it. In the other order the spokes would turn on the spot and pile
            // up at one place on the rim.
            var spoke = Matrix4x4.CreateTranslation(new Vector3(face + 0.006f, 0f, radius * 0.36f)) * Matrix4x4.CreateRotationX(angle);
            // The spoke is 0.42 of the radius long and centred at 0.36, so it runs from 0.15 to
            // 0.57: its inner end sinks into the hub (0.2) and its outer end stays within the disc
            // (0.66).
            b.Add(Mesh.Box(new Vector3(0.012f, radius * 0.16f, radius * 0.42f)), spoke);
        }

        return b.Build();
    }

    private static ModelMeshes BuildHatchback()
    {
        // Heights below are written as g plus a height above the ground, which keeps them readable
        // and moves the whole model if GroundOffset changes.
        const float g = GroundOffset;
        var origin = new Vector3(0f, g + 0.25f, 0f);
        // The first loft is the lower body, with sections listed from nose (z 0.875) to tail (z
        // -0.875). The second is only the thin roof panel; the glass fills the space between them.
        var shell = new ModelMeshBuilder("HatchbackShell", origin)
            .Loft(
            [
                new(0.875f, g + 0.13f, g + 0.30f, 0.36f, 0.33f, 0.5f),
                new(0.84f, g + 0.10f, g + 0.35f, 0.41f, 0.38f, 0.45f),
                new(0.70f, g + 0.08f, g + 0.39f, 0.43f, 0.41f),
                new(0.30f, g + 0.08f, g + 0.42f, 0.44f, 0.42f),
                new(-0.50f, g + 0.08f, g + 0.43f, 0.44f, 0.42f),
                new(-0.80f, g + 0.09f, g + 0.43f, 0.43f, 0.40f),
                new(-0.875f, g + 0.13f, g + 0.40f, 0.39f, 0.36f, 0.45f),
            ])
            .Loft(
            [
                new(0.08f, g + 0.595f, g + 0.63f, 0.34f, 0.33f, 0.6f),
                new(-0.64f, g + 0.595f, g + 0.63f, 0.34f, 0.33f, 0.6f),
            ])
            .RoundedBox(new Vector3(0f, g + 0.41f, 0.52f), new Vector3(0.5f, 0.025f, 0.3f), 0.01f, -4f);
        // The glass overlaps its neighbours so no gap shows: its top at g + 0.605 reaches into the
        // roof, which starts at g + 0.595, and its lower edge stays slightly below the top of the
        // body.
        var glass = new ModelMeshBuilder("HatchbackGlass", origin).Loft(
        [
            new(0.43f, g + 0.40f, g + 0.42f, 0.40f, 0.39f, 0.2f),
            new(0.10f, g + 0.41f, g + 0.605f, 0.41f, 0.345f, 0.25f),
            new(-0.62f, g + 0.42f, g + 0.605f, 0.41f, 0.345f, 0.25f),
            new(-0.80f, g + 0.42f, g + 0.50f, 0.40f, 0.35f, 0.25f),
        ]);
        var trim = new ModelMeshBuilder("HatchbackTrim", origin)
            .RoundedBox(new Vector3(0f, g + 0.13f, 0.86f), new Vector3(0.76f, 0.09f, 0.07f), 0.03f)
            .RoundedBox(new Vector3(0f, g + 0.14f, -0.86f), new Vector3(0.76f, 0.09f, 0.07f), 0.03f)
            .Box(new Vector3(0f, g + 0.22f, 0.872f), new Vector3(0.34f, 0.07f, 0.02f))
            .RoundedBox(new Vector3(-0.45f, g + 0.46f, 0.33f), new Vector3(0.06f, 0.05f, 0.07f), 0.015f)
            .RoundedBox(new Vector3(0.45f, g + 0.46f, 0.33f), new Vector3(0.06f, 0.05f, 0.07f), 0.015f);
        // Has to run before shell and trim are built, since it adds geometry to both. Track, axle,
        // radius and tire width repeat the values in the record below; change them together or the
        // arches no longer fit the wheels.
        AddFenders(shell, trim, 0.37f, 0.56f, 0.17f, 0.14f);
        AddFenders(shell, trim, 0.37f, -0.56f, 0.17f, 0.14f);
        // The lamps are 0.04 deep around z 0.855, so their front reaches 0.875, level with the
        // nose.
        var headlights = new ModelMeshBuilder("HatchbackHeadlights", origin)
            .RoundedBox(new Vector3(-0.25f, g + 0.31f, 0.855f), new Vector3(0.15f, 0.075f, 0.04f), 0.02f)
            .RoundedBox(new Vector3(0.25f, g + 0.31f, 0.855f), new Vector3(0.15f, 0.075f, 0.04f), 0.02f);
        var taillights = new ModelMeshBuilder("HatchbackTaillights", origin)
            .RoundedBox(new Vector3(-0.32f, g + 0.35f, -0.872f), new Vector3(0.11f, 0.1f, 0.03f), 0.015f)
            .RoundedBox(new Vector3(0.32f, g + 0.35f, -0.872f), new Vector3(0.11f, 0.1f, 0.03f), 0.015f);
        // A single exhaust pipe, off centre. It reaches back to z -0.92, past the tail at -0.875,
        // so its end stays visible.
        var chrome = new ModelMeshBuilder("HatchbackChrome", origin)
            .CylinderZ(new Vector3(0.22f, g + 0.09f, -0.88f), 0.025f, 0.08f);
        return new ModelMeshes
        {
            BodyOrigin = origin,
            Shell = shell.Build(),
            Glass = glass.Build(),
            Trim = trim.Build(),
            Headlights = headlights.Build(),
            Taillights = taillights.Build(),
            Chrome = chrome.Build(),
            WheelRadius = 0.17f,
            FrontAxle = 0.56f,
            RearAxle = -0.56f,
            FrontTrack = 0.37f,
            RearTrack = 0.37f,
            FrontTire = Tire(0.17f, 0.14f),
            RearTire = Tire(0.17f, 0.14f),
            FrontRim = Rim(0.17f, 0.14f),
            RearRim = Rim(0.17f, 0.14f),
        };
    }

    private static ModelMeshes BuildSportsCar()
    {
        const float g = GroundOffset;
        var origin = new Vector3(0f, g + 0.24f, 0f);
        // Same layout as the hatchback, but longer (2.05 against 1.75) and lower. The side narrows
        // at z 0.20 between the wider wheel sections, and the box added last forms a lip at the
        // tail.
        var shell = new ModelMeshBuilder("SportsCarShell", origin)
            .Loft(
            [
                new(1.025f, g + 0.12f, g + 0.24f, 0.40f, 0.36f, 0.5f),
                new(0.98f, g + 0.09f, g + 0.28f, 0.45f, 0.42f, 0.45f),
                new(0.75f, g + 0.07f, g + 0.32f, 0.48f, 0.45f),
                new(0.20f, g + 0.07f, g + 0.355f, 0.47f, 0.44f),
                new(-0.40f, g + 0.07f, g + 0.38f, 0.50f, 0.46f),
                new(-0.85f, g + 0.08f, g + 0.385f, 0.49f, 0.44f),
                new(-1.025f, g + 0.12f, g + 0.36f, 0.45f, 0.40f, 0.45f),
            ])
            .Loft(
            [
                new(-0.06f, g + 0.525f, g + 0.55f, 0.33f, 0.32f, 0.6f),
                new(-0.40f, g + 0.525f, g + 0.55f, 0.33f, 0.32f, 0.6f),
            ])
            .RoundedBox(new Vector3(0f, g + 0.39f, -0.99f), new Vector3(0.82f, 0.03f, 0.09f), 0.012f, 8f);
        // The rear section drops to g + 0.40 at z -0.74, giving a long sloping back; the top again
        // enters the roof panel by 0.01.
        var glass = new ModelMeshBuilder("SportsCarGlass", origin).Loft(
        [
            new(0.24f, g + 0.35f, g + 0.365f, 0.44f, 0.43f, 0.2f),
            new(-0.08f, g + 0.355f, g + 0.535f, 0.44f, 0.335f, 0.3f),
            new(-0.38f, g + 0.365f, g + 0.535f, 0.45f, 0.335f, 0.3f),
            new(-0.74f, g + 0.375f, g + 0.40f, 0.44f, 0.40f, 0.25f),
        ]);
        var trim = new ModelMeshBuilder("SportsCarTrim", origin)
            .RoundedBox(new Vector3(0f, g + 0.11f, 1.0f), new Vector3(0.7f, 0.06f, 0.06f), 0.02f)
            .Box(new Vector3(0f, g + 0.17f, 1.02f), new Vector3(0.42f, 0.06f, 0.02f))
            .RoundedBox(new Vector3(0f, g + 0.11f, -1.0f), new Vector3(0.84f, 0.07f, 0.07f), 0.02f)
            .Box(new Vector3(-0.485f, g + 0.09f, 0.0f), new Vector3(0.03f, 0.04f, 1.0f))
            .Box(new Vector3(0.485f, g + 0.09f, 0.0f), new Vector3(0.03f, 0.04f, 1.0f))
            .RoundedBox(new Vector3(-0.47f, g + 0.40f, 0.14f), new Vector3(0.06f, 0.04f, 0.07f), 0.015f)
            .RoundedBox(new Vector3(0.47f, g + 0.40f, 0.14f), new Vector3(0.06f, 0.04f, 0.07f), 0.015f);
        AddFenders(shell, trim, 0.41f, 0.68f, 0.19f, 0.17f);
        AddFenders(shell, trim, 0.41f, -0.68f, 0.19f, 0.17f);
        var headlights = new ModelMeshBuilder("SportsCarHeadlights", origin)
            .RoundedBox(new Vector3(-0.3f, g + 0.25f, 0.99f), new Vector3(0.2f, 0.05f, 0.05f), 0.02f, 12f)
            .RoundedBox(new Vector3(0.3f, g + 0.25f, 0.99f), new Vector3(0.2f, 0.05f, 0.05f), 0.02f, 12f);
        // One bar across the tail instead of a mirrored pair.
        var taillights = new ModelMeshBuilder("SportsCarTaillights", origin)
            .RoundedBox(new Vector3(0f, g + 0.32f, -1.022f), new Vector3(0.78f, 0.045f, 0.025f), 0.012f);
        var chrome = new ModelMeshBuilder("SportsCarChrome", origin)
            .CylinderZ(new Vector3(-0.2f, g + 0.11f, -1.04f), 0.03f, 0.08f)
            .CylinderZ(new Vector3(0.2f, g + 0.11f, -1.04f), 0.03f, 0.08f);
        return new ModelMeshes
        {
            BodyOrigin = origin,
            Shell = shell.Build(),
            Glass = glass.Build(),
            Trim = trim.Build(),
            Headlights = headlights.Build(),
            Taillights = taillights.Build(),
            Chrome = chrome.Build(),
            WheelRadius = 0.19f,
            FrontAxle = 0.68f,
            RearAxle = -0.68f,
            FrontTrack = 0.41f,
            RearTrack = 0.41f,
            FrontTire = Tire(0.19f, 0.17f),
            RearTire = Tire(0.19f, 0.17f),
            FrontRim = Rim(0.19f, 0.17f),
            RearRim = Rim(0.19f, 0.17f),
        };
    }

    private static ModelMeshes BuildSupercar()
    {
        const float g = GroundOffset;
        var origin = new Vector3(0f, g + 0.22f, 0f);
        // The longest and lowest of the three: 2.3 from nose to tail, with the roof top at g +
        // 0.50 against g + 0.55 for the sports car.
        var shell = new ModelMeshBuilder("SupercarShell", origin)
            .Loft(
            [
                new(1.15f, g + 0.10f, g + 0.17f, 0.44f, 0.40f, 0.5f),
                new(1.08f, g + 0.08f, g + 0.21f, 0.50f, 0.46f, 0.4f),
                new(0.70f, g + 0.07f, g + 0.27f, 0.54f, 0.50f),
                new(0.20f, g + 0.07f, g + 0.30f, 0.51f, 0.47f),
                new(-0.50f, g + 0.07f, g + 0.36f, 0.55f, 0.50f),
                new(-0.95f, g + 0.09f, g + 0.36f, 0.54f, 0.47f),
                new(-1.15f, g + 0.13f, g + 0.33f, 0.50f, 0.44f, 0.4f),
            ])
            .Loft(
            [
                new(0.03f, g + 0.475f, g + 0.50f, 0.31f, 0.30f, 0.6f),
                new(-0.30f, g + 0.475f, g + 0.50f, 0.31f, 0.30f, 0.6f),
            ]);
        var glass = new ModelMeshBuilder("SupercarGlass", origin).Loft(
        [
            new(0.47f, g + 0.265f, g + 0.28f, 0.47f, 0.46f, 0.2f),
            new(0.05f, g + 0.29f, g + 0.485f, 0.47f, 0.31f, 0.35f),
            new(-0.30f, g + 0.32f, g + 0.485f, 0.48f, 0.31f, 0.35f),
            new(-0.78f, g + 0.355f, g + 0.375f, 0.47f, 0.42f, 0.25f),
        ]);
        var trim = new ModelMeshBuilder("SupercarTrim", origin)
            .RoundedBox(new Vector3(0f, g + 0.095f, 1.10f), new Vector3(0.86f, 0.04f, 0.12f), 0.015f)
            .Box(new Vector3(0f, g + 0.15f, 1.14f), new Vector3(0.5f, 0.04f, 0.02f))
            .Box(new Vector3(-0.535f, g + 0.21f, -0.22f), new Vector3(0.03f, 0.1f, 0.36f))
            .Box(new Vector3(0.535f, g + 0.21f, -0.22f), new Vector3(0.03f, 0.1f, 0.36f))
            .RoundedBox(new Vector3(0f, g + 0.11f, -1.12f), new Vector3(0.86f, 0.07f, 0.09f), 0.02f)
            .Box(new Vector3(-0.5f, g + 0.085f, 0.0f), new Vector3(0.04f, 0.03f, 1.2f))
            .Box(new Vector3(0.5f, g + 0.085f, 0.0f), new Vector3(0.04f, 0.03f, 1.2f));
        // Front and rear are passed separately because the rear wheels sit slightly wider and
        // carry wider tires, 0.23 against 0.19.
        AddFenders(shell, trim, 0.44f, 0.78f, 0.2f, 0.19f);
        AddFenders(shell, trim, 0.45f, -0.76f, 0.2f, 0.23f);
        var headlights = new ModelMeshBuilder("SupercarHeadlights", origin)
            .RoundedBox(new Vector3(-0.34f, g + 0.195f, 1.09f), new Vector3(0.22f, 0.035f, 0.06f), 0.012f, 10f)
            .RoundedBox(new Vector3(0.34f, g + 0.195f, 1.09f), new Vector3(0.22f, 0.035f, 0.06f), 0.012f, 10f);
        var taillights = new ModelMeshBuilder("SupercarTaillights", origin)
            .RoundedBox(new Vector3(0f, g + 0.30f, -1.15f), new Vector3(0.9f, 0.035f, 0.025f), 0.01f);
        var chrome = new ModelMeshBuilder("SupercarChrome", origin)
            .CylinderZ(new Vector3(-0.07f, g + 0.16f, -1.16f), 0.035f, 0.06f)
            .CylinderZ(new Vector3(0.07f, g + 0.16f, -1.16f), 0.035f, 0.06f);
        // Kept out of the shell so it can have its own carbon material. It consists of the plane,
        // two end plates and two struts; the struts top out at g + 0.56, just inside the plane's
        // underside, so that the parts join.
        var wing = new ModelMeshBuilder("SupercarWing", origin)
            .RoundedBox(new Vector3(0f, g + 0.57f, -1.0f), new Vector3(1.02f, 0.03f, 0.22f), 0.012f, -6f)
            .Box(new Vector3(-0.5f, g + 0.56f, -1.0f), new Vector3(0.02f, 0.09f, 0.25f))
            .Box(new Vector3(0.5f, g + 0.56f, -1.0f), new Vector3(0.02f, 0.09f, 0.25f))
            .Box(new Vector3(-0.28f, g + 0.46f, -0.98f), new Vector3(0.03f, 0.2f, 0.07f))
            .Box(new Vector3(0.28f, g + 0.46f, -0.98f), new Vector3(0.03f, 0.2f, 0.07f));
        // The one record that sets Wing, and the one with different front and rear tires. Its
        // axle, track and width values must match the fender calls above.
        return new ModelMeshes
        {
            BodyOrigin = origin,
            Shell = shell.Build(),
            Glass = glass.Build(),
            Trim = trim.Build(),
            Headlights = headlights.Build(),
            Taillights = taillights.Build(),
            Chrome = chrome.Build(),
            Wing = wing.Build(),
            WheelRadius = 0.2f,
            FrontAxle = 0.78f,
            RearAxle = -0.76f,
            FrontTrack = 0.44f,
            RearTrack = 0.45f,
            FrontTire = Tire(0.2f, 0.19f),
            RearTire = Tire(0.2f, 0.23f),
            FrontRim = Rim(0.2f, 0.19f),
            RearRim = Rim(0.2f, 0.23f),
        };
    }

    /// <summary>
    /// Painted fenders arching over one axle's wheels (on the shell) with a dark liner under them (on the trim).
    /// </summary>
    private static void AddFenders(ModelMeshBuilder shell, ModelMeshBuilder trim, float track, float axle, float wheelRadius, float tireWidth)
    {
        // The same height BuildBody gives the wheel centres, so arches and wheels are concentric.
        var y = GroundOffset + wheelRadius;
        // Two passes, -1 for the left side and 1 for the right.
        for (var side = -1; side <= 1; side += 2)
        {
            var centre = new Vector3(side * track, y, axle);
            // For a 0.17 wheel the painted arch has radius 0.21 and the liner 0.184, so the liner
            // lies between tire and paint. The arch is 0.07 wider than the tire and the liner
            // 0.05, which leaves the liner's edges 0.01 inside the paint on both sides. The angles
            // stop just short of a half circle, covering only the top of the wheel.
            shell.ArcX(centre, wheelRadius + 0.04f, 0.03f, 2f, 178f, tireWidth + 0.07f, 12);
            trim.ArcX(centre, wheelRadius + 0.014f, 0.012f, 4f, 176f, tireWidth + 0.05f, 12);
        }
    }

    /// <summary>
    /// Result of one Build method: shared meshes plus the measurements needed to place them. The
    /// required members make the compiler reject a model that leaves one out; Chrome and Wing may
    /// be omitted.
    /// </summary>
    private sealed class ModelMeshes
    {
        public required Vector3 BodyOrigin { get; init; }

        public required Mesh Shell { get; init; }

        public required Mesh Glass { get; init; }

        public required Mesh Trim { get; init; }

        public required Mesh Headlights { get; init; }

        public required Mesh Taillights { get; init; }

        /// <summary>
        /// Null when a model has no such part, and BuildBody then creates no object for it.
        /// </summary>
        public Mesh? Chrome { get; init; }

        public Mesh? Wing { get; init; }

        /// <summary>
        /// One radius for both axles; different front and rear sizes would need changes to the
        /// wheel heights and the rolling animation as well.
        /// </summary>
        public required float WheelRadius { get; init; }

        /// <summary>
        /// Signed position along Z from the car's pivot: positive for the front axle, negative for
        /// the rear.
        /// </summary>
        public required float FrontAxle { get; init; }

        public required float RearAxle { get; init; }

        /// <summary>
        /// Distance from the centre line to a wheel's middle, not between the wheels: 0.37 puts the
        /// pair 0.74 apart.
        /// </summary>
        public required float FrontTrack { get; init; }

        public required float RearTrack { get; init; }

        /// <summary>
        /// Used for both the left and the right wheel, which works because the tire is symmetrical.
        /// </summary>
        public required Mesh FrontTire { get; init; }

        public required Mesh RearTire { get; init; }

        /// <summary>
        /// Modelled facing +X for the right side; AddWheel turns it half around for the left.
        /// </summary>
        public required Mesh FrontRim { get; init; }

        public required Mesh RearRim { get; init; }
    }
}
