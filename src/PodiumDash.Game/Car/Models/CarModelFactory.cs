using System.Numerics;
using System.Runtime.CompilerServices;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Car.Models;

/// <summary>
/// Builds car models from their shapes (<see cref="CarShape"/>, content). A model is a <see cref="CarBodyBehaviour"/> object holding "Model", under it a
/// painted "Body" (shell, with glass, lights and trim as its children so they tilt with it) and "Wheels" with
/// "Front" and "Rear" groups holding "FrontLeftWheel", "FrontRightWheel", "RearLeftWheel" and "RearRightWheel"
/// (tire meshes, rims as children). Model units: +Z forward, the car's pivot <see cref="GroundOffset"/> below the
/// wheels' contact with the ground. Meshes are made once per shape and shared.
/// </summary>
public static class CarModelFactory
{
    /// <summary>
    /// Height of the wheels' contact patch above the car's pivot. The opponents' navigation agents carry the pivot
    /// 0.18 below the walkable surface, so with this offset their wheels sit on it.
    /// </summary>
    public const float GroundOffset = 0.18f;

    // Each shape's meshes, made the first time a body of it is built and shared by every body of it.
    private static readonly ConditionalWeakTable<CarShape, ModelMeshes> _meshes = new();

    /// <summary>Wheel radius of a shape, units (the rolling animation uses it): the front wheels'.</summary>
    public static float WheelRadius(CarShape shape) => Meshes(shape).WheelRadius;

    /// <summary>
    /// Builds the body of <paramref name="shape"/> as an inactive child "Body_&lt;tier&gt;" of
    /// <paramref name="carRoot"/> and returns its <see cref="CarBodyBehaviour"/> (not yet pre-initialised).
    /// </summary>
    public static CarBodyBehaviour BuildBody(Transform carRoot, int tier, CarShape shape)
    {
        ArgumentNullException.ThrowIfNull(carRoot);
        ArgumentNullException.ThrowIfNull(shape);
        var meshes = Meshes(shape);
        var scene = carRoot.SceneObject.Scene;
        var bodyObject = new SceneObject(scene, "Body_" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture), carRoot, active: false);
        var body = bodyObject.AddComponent<CarBodyBehaviour>();
        body.WheelRadius = meshes.WheelRadius;

        var model = bodyObject.CreateChild("Model");
        var shell = model.CreateChild("Body", meshes.BodyOrigin);
        shell.AddComponent<MeshRenderer>().Set(meshes.Shell, CarModelMaterials.Primer);
        AddPart(shell, "Glass", meshes.Glass, CarModelMaterials.Glass);
        AddPart(shell, "Trim", meshes.Trim, CarModelMaterials.Trim);
        AddPart(shell, "Headlights", meshes.Headlights, CarModelMaterials.Headlight);
        AddPart(shell, "Taillights", meshes.Taillights, CarModelMaterials.Taillight);
        if (meshes.Chrome is not null)
        {
            AddPart(shell, "Chrome", meshes.Chrome, CarModelMaterials.Chrome);
        }

        if (meshes.Wing is not null)
        {
            AddPart(shell, "Wing", meshes.Wing, CarModelMaterials.Carbon);
        }

        var wheels = model.CreateChild("Wheels");
        AddAxle(wheels.CreateChild("Front"), shape.Front, meshes.FrontTire, meshes.FrontRim, WheelType.FrontLeftWheel, WheelType.FrontRightWheel);
        AddAxle(wheels.CreateChild("Rear"), shape.Rear, meshes.RearTire, meshes.RearRim, WheelType.RearLeftWheel, WheelType.RearRightWheel);
        return body;
    }

    private static ModelMeshes Meshes(CarShape shape) => _meshes.GetValue(shape, Build);

    /// <summary>
    /// The child gets no offset of its own, so the part's mesh must be built around the same origin
    /// as the shell.
    /// </summary>
    private static void AddPart(SceneObject parent, string name, Mesh mesh, Material material) =>
        parent.CreateChild(name).AddComponent<MeshRenderer>().Set(mesh, material);

    private static void AddAxle(SceneObject group, AxleShape axle, Mesh tire, Mesh rim, WheelType left, WheelType right)
    {
        var y = GroundOffset + axle.Radius;
        AddWheel(group, left, new Vector3(-axle.Track, y, axle.Axle), tire, rim);
        AddWheel(group, right, new Vector3(axle.Track, y, axle.Axle), tire, rim);
    }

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

    /// <summary>Makes a shape's meshes: each part from its pieces, the fenders from the axles, the wheels.</summary>
    private static ModelMeshes Build(CarShape shape)
    {
        var origin = new Vector3(0f, GroundOffset + shape.BodyHeight, 0f);
        var shellBuilder = Part(shape.Model + "Shell", origin, shape.Shell);
        var trimBuilder = Part(shape.Model + "Trim", origin, shape.Trim);
        AddFenders(shellBuilder, trimBuilder, shape.Front);
        AddFenders(shellBuilder, trimBuilder, shape.Rear);
        return new ModelMeshes
        {
            BodyOrigin = origin,
            Shell = shellBuilder.Build(),
            Glass = Part(shape.Model + "Glass", origin, shape.Glass).Build(),
            Trim = trimBuilder.Build(),
            Headlights = Part(shape.Model + "Headlights", origin, shape.Headlights).Build(),
            Taillights = Part(shape.Model + "Taillights", origin, shape.Taillights).Build(),
            Chrome = shape.Chrome.Count == 0 ? null : Part(shape.Model + "Chrome", origin, shape.Chrome).Build(),
            Wing = shape.Wing.Count == 0 ? null : Part(shape.Model + "Wing", origin, shape.Wing).Build(),
            WheelRadius = shape.Front.Radius,
            FrontTire = Tire(shape.Front.Radius, shape.Front.Width),
            RearTire = Tire(shape.Rear.Radius, shape.Rear.Width),
            FrontRim = Rim(shape.Front.Radius, shape.Front.Width),
            RearRim = Rim(shape.Rear.Radius, shape.Rear.Width),
        };
    }

    /// <summary>A part's mesh builder with its pieces added in order (a mirrored piece at −x, then at +x).</summary>
    private static ModelMeshBuilder Part(string name, Vector3 origin, IReadOnlyList<ShapePiece> pieces)
    {
        var builder = new ModelMeshBuilder(name, origin);
        foreach (var piece in pieces)
        {
            if (piece.Mirror)
            {
                AddPiece(builder, piece, -1f);
            }

            AddPiece(builder, piece, 1f);
        }

        return builder;
    }

    private static void AddPiece(ModelMeshBuilder builder, ShapePiece piece, float side)
    {
        var centre = new Vector3(piece.Centre.X * side, GroundOffset + piece.Centre.Y, piece.Centre.Z);
        switch (piece.Kind)
        {
            case ShapePieceKind.Loft:
                var sections = new ShellSection[piece.Sections.Count];
                for (var i = 0; i < sections.Length; i++)
                {
                    var s = piece.Sections[i];
                    sections[i] = s.Count > 5
                        ? new ShellSection(s[0], GroundOffset + s[1], GroundOffset + s[2], s[3], s[4], s[5])
                        : new ShellSection(s[0], GroundOffset + s[1], GroundOffset + s[2], s[3], s[4]);
                }

                builder.Loft(sections);
                break;
            case ShapePieceKind.Box:
                builder.Box(centre, piece.Size, piece.Pitch);
                break;
            case ShapePieceKind.RoundedBox:
                builder.RoundedBox(centre, piece.Size, piece.Radius, piece.Pitch);
                break;
            case ShapePieceKind.CylinderZ:
                builder.CylinderZ(centre, piece.Radius, piece.Length);
                break;
        }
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

    /// <summary>
    /// Painted fenders arching over one axle's wheels (on the shell) with a dark liner under them (on the trim).
    /// </summary>
    private static void AddFenders(ModelMeshBuilder shell, ModelMeshBuilder trim, AxleShape axle)
    {
        var y = GroundOffset + axle.Radius;
        for (var side = -1; side <= 1; side += 2)
        {
            var centre = new Vector3(side * axle.Track, y, axle.Axle);
            shell.ArcX(centre, axle.Radius + 0.04f, 0.03f, 2f, 178f, axle.Width + 0.07f, 12);
            trim.ArcX(centre, axle.Radius + 0.014f, 0.012f, 4f, 176f, axle.Width + 0.05f, 12);
        }
    }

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
