/*
 * Builds a level in two passes over the same definition: scene objects with colliders and
 * components, and a navigation mesh computed from the definition's numbers alone. Build drives
 * both; it creates the root, hands it to the private builders, which parent their objects to it,
 * and stores what they return on the LevelBehaviour. Platforms, ramps and the finish sit
 * unrotated, so offsets convert between level, platform and ramp space by adding or subtracting
 * positions. Because the two passes never meet, a change to ramp or platform geometry has to be
 * made in both. The class keeps no state per level, only three shared materials.
 */
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Pathfinding;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Content;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Track;
using PodiumDash.Game.Track.Collectables;
using PodiumDash.Game.Track.Visuals;

namespace PodiumDash.Game.Race;

/// <summary>
/// Turns a <see cref="LevelDefinition"/> into a level in the running host's scene: the platforms with their slots,
/// ramps and wrecking balls, the finish with its podium, the walkable surface for the opponents, the cameras and
/// the <see cref="LevelBehaviour"/> on the root, ready to be initialised. Everything is built under an inactive
/// root that is switched on at the end, so no component wakes half set up.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Height of the ramp's mouth trigger above the ramp's foot, units.</summary>
    public const float MouthHeight = 2.2f;

    /// <summary>Depth of the ramp's mouth trigger along the ramp, units.</summary>
    public const float MouthDepth = 1.6f;

    /// <summary>
    /// Shared by the slabs, ramps, pillars and other track meshes, whose colours are passed to the
    /// mesh factories and not set on the material.
    /// </summary>
    private static readonly Material _white = TrackMaterials.VertexColored;
    private static readonly Material _sea = new(Vector4.One, "Sea") { Specular = 0.55f, Shininess = 48f };
    private static readonly Material _cloud = new(Vector4.One, "Cloud") { Specular = 0f, Emission = new Vector3(0.22f, 0.23f, 0.26f) };

    /// <summary>Builds <paramref name="definition"/> and returns the level on its (active) root.</summary>
    public static LevelBehaviour Build(LevelDefinition definition, LevelBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(definition);
        ArgumentNullException.ThrowIfNull(settings);
        // The root has no parent, so whoever calls Build owns it and has to destroy it.
        var root = new SceneObject("Level_" + definition.Name, parent: null, active: false);
        var level = root.AddComponent<LevelBehaviour>();
        // Has to be on the same object as the level: Initialize looks it up with GetComponent and,
        // if it is missing, skips the camera changes without an error.
        root.AddComponent<Cameras.CameraController>();
        level.PlayerPrefab = settings.PlayerTemplate;
        level.OpponentPrefab = settings.OpponentTemplate;
        level.OpponentSpeedMultiplier = definition.OpponentSpeedMultiplier;
        // Sky and environment come from the same definition entry, so the fog and sun match the
        // sky.
        level.Skybox = LevelEnvironment.SkyOf(definition.Sky);
        level.Environment = LevelEnvironment.From(definition.Sky);
        level.CollectablePrefabs = BuildCollectableTemplates(definition, settings);

        var platforms = new List<PlatformBehaviour>(definition.Platforms.Count);
        // The order is kept because Initialize takes entry 0 as the start platform and spawns the
        // competitors there.
        for (var i = 0; i < definition.Platforms.Count; i++)
        {
            platforms.Add(BuildPlatform(root, i, definition.Platforms[i], settings));
        }

        level.PlatformList = platforms;
        level.Finish = BuildFinish(root, definition.Finish, settings);
        // Only stored here. Initialize makes it the current mesh, so building a level leaves the
        // mesh in use untouched.
        level.NavigationMesh = BuildNavigation(definition);
        if (settings.Visuals)
        {
            BuildScenery(root, definition);
            BuildConfetti(root, definition, settings.Effects);
        }

        LevelCameras.Build(level, definition);
        // Comes after the last part is attached. The level still needs Initialize; until then
        // StartRace returns without doing anything.
        root.SetActive(true);
        return level;
    }

    /// <summary>
    /// The level's confetti over its podium: two cannons either side of the pillars, then a shower from above the
    /// middle a moment later. Played by <see cref="ConfettiBehaviour.Launch"/> when the level is won.
    /// </summary>
    private static void BuildConfetti(SceneObject root, LevelDefinition definition, TrackEffects effects)
    {
        var centre = LevelCameras.PodiumCentre(definition.Finish);
        // The cannon positions below are offsets from this holder, so the whole display moves with
        // the podium centre.
        var holder = root.CreateChild("Confetti", centre, Quaternion.Identity);
        var confetti = holder.AddComponent<ConfettiBehaviour>();
        // Left and right mirror each other: x and roll change sign, height and pitch stay. Adjust
        // both together to keep the display even.
        var left = Cannon(effects, holder, new Vector3(-4.5f, 0.5f, 0f), GameMath.FromEuler(-60f, 0f, 25f));
        var right = Cannon(effects, holder, new Vector3(4.5f, 0.5f, 0f), GameMath.FromEuler(-60f, 0f, -25f));
        var shower = Cannon(effects, holder, new Vector3(0f, 1f, 0f), GameMath.FromEuler(-90f, 0f, 0f));
        confetti.Batches.Add(new ConfettiBatch([left, right], 0f));
        confetti.Batches.Add(new ConfettiBatch([shower], 0.35f));
        confetti.DelayAfterSequence = 2f;

        static ParticleEffect Cannon(TrackEffects effects, SceneObject parent, Vector3 localPosition, Quaternion rotation)
        {
            var effect = effects.Confetti.Instantiate(parent.Transform);
            effect.Transform.LocalPosition = localPosition;
            effect.Transform.LocalRotation = rotation;
            // The batches hold on to these effects, so nothing is to happen to an effect when it
            // stops.
            effect.StopAction = ParticleStopAction.None;
            return effect;
        }
    }

    /// <summary>
    /// Makes one template per collectable entry, in definition order. They differ only in their
    /// boost amount, and no entries give an empty array.
    /// </summary>
    private static SceneTemplate<CollectableBehaviour>[] BuildCollectableTemplates(LevelDefinition definition, LevelBuildSettings settings)
    {
        var templates = new SceneTemplate<CollectableBehaviour>[definition.Collectables.Count];
        for (var i = 0; i < templates.Length; i++)
        {
            templates[i] = SpeedBoostTemplate(definition.Collectables[i].SpeedBoostAmount, settings.Visuals, settings.Effects);
        }

        return templates;
    }

    /// <summary>
    /// A speed-boost template: a trigger on the collectable layer that gives <paramref name="speedBoostAmount"/>
    /// units per second, with its ring mesh (white until a slot tints it) and, with <paramref name="visuals"/>, the
    /// collect burst of <paramref name="effects"/> (the fallback look when null).
    /// </summary>
    public static SceneTemplate<CollectableBehaviour> SpeedBoostTemplate(float speedBoostAmount, bool visuals = true, TrackEffects? effects = null) =>
        new("SpeedBoost", obj =>
        {
            obj.Layer = RaceLayers.CollectableLayer;
            var trigger = obj.AddComponent<SphereCollider>();
            trigger.Radius = 0.6f;
            // As a trigger it reports a car's touch without blocking it.
            trigger.IsTrigger = true;
            var boost = obj.AddComponent<SpeedBoostBehaviour>();
            boost.SpeedBoostAmount = speedBoostAmount;
            var renderer = obj.AddComponent<MeshRenderer>();
            // The material is requested inside the build function and not kept in a static field
            // like the track's, because slots tint the ring.
            renderer.Set(TrackMeshes.SpeedBoost(), TrackMaterials.NewBoost());
            // The renderer is added even without visuals and merely switched off, so BoostRenderer
            // is set in both modes.
            renderer.Enabled = visuals;
            boost.BoostRenderer = renderer;
            if (visuals)
            {
                boost.CollectableParticlePrefab = (effects ?? TrackEffects.Fallback).CollectBurst;
            }

            return boost;
        });

    /// <summary>
    /// Builds one platform with its origin on the middle of the deck's top face, so a child at
    /// local height 0 stands on the deck. Colliders, slots, ramps and balls are added in both
    /// modes; the visuals flag only decides on meshes and labels.
    /// </summary>
    private static PlatformBehaviour BuildPlatform(SceneObject root, int index, PlatformDefinition def, LevelBuildSettings settings)
    {
        var obj = new SceneObject($"Platform_{index}", root.Transform) { Layer = RaceLayers.GroundLayer };
        // AddPlatformSurface uses the same definition position for the navigation mesh. Moving the
        // object here alone would part the opponents' surface from the deck.
        obj.Transform.Position = def.Position;
        AddSlab(obj, def.Width, def.Length, def.Thickness, TrackPalette.PlatformSide, settings.Visuals);

        var platform = obj.AddComponent<PlatformBehaviour>();
        platform.RequiredUpgradeLevel = def.RequiredUpgradeLevel;
        platform.Tiers = settings.Tiers;

        // On platform 0 the order decides who starts where: point 0 is the player's, the later
        // ones go to opponents in colour order, and points beyond the number of colours stay
        // empty. Without a point there, Initialize throws.
        var spawns = new Transform[def.CarSpawnPoints.Count];
        for (var k = 0; k < spawns.Length; k++)
        {
            var point = def.CarSpawnPoints[k];
            spawns[k] = obj.CreateChild($"CarSpawnPoint_{k}", point.LocalPosition, GameMath.FromEuler(0f, point.Yaw, 0f)).Transform;
        }

        platform.CarSpawnPoints = spawns;

        // The container has no offset or rotation, so slot positions can be given relative to the
        // platform. The platform receives only this container, so slots must be its children.
        var container = obj.CreateChild("CollectableSlots", Vector3.Zero, Quaternion.Identity);
        platform.CollectableSlotContainer = container.Transform;
        for (var k = 0; k < def.CollectableSlots.Count; k++)
        {
            var slotDef = def.CollectableSlots[k];
            var slot = container.CreateChild($"Slot_{k}", slotDef.LocalPosition, Quaternion.Identity).AddComponent<CollectableSlotBehaviour>();
            slot.RespawnEnabled = slotDef.RespawnEnabled;
            slot.RespawnDuration = slotDef.RespawnDuration;
            slot.Colors = settings.Colors;
        }

        for (var k = 0; k < def.Ramps.Count; k++)
        {
            // The returned ramp need not be kept, since BuildRamp has already parented it to the
            // platform object.
            BuildRamp(obj, k, def.Ramps[k], settings.Visuals);
        }

        for (var k = 0; k < def.WreckingBalls.Count; k++)
        {
            BuildWreckingBall(obj, k, def.WreckingBalls[k], def, settings.Visuals);
        }

        if (index == 0 && settings.Visuals && def.CarSpawnPoints.Count > 0)
        {
            // The line is placed from spawn point 0 alone, 2.4 units ahead of it: a spawn Z of -10
            // puts it at -7.6. Points further forward would stand on or past it.
            var lineZ = def.CarSpawnPoints[0].LocalPosition.Z + 2.4f;
            var line = obj.CreateChild("StartLine", new Vector3(0f, 0f, lineZ), Quaternion.Identity);
            line.AddComponent<MeshRenderer>().Set(TrackMeshes.Checker(def.Width - 1.2f, 1.2f, 2), _white);
        }

        return platform;
    }

    private static void AddSlab(SceneObject obj, float width, float length, float thickness, Vector4 side, bool visuals)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, thickness, length);
        // Lowering the centre by half the thickness puts the top face at height 0: a slab 2 thick
        // reaches from -2 to 0.
        box.Center = new Vector3(0f, -thickness * 0.5f, 0f);
        if (visuals)
        {
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Set(TrackMeshes.PlatformSlab(width, length, thickness, side), _white);
        }
    }

    /// <summary>
    /// Builds ramp <paramref name="index"/> of a platform as a child of <paramref name="platform"/>: the wedge on the
    /// ramp layer, the launch and approach points, the mouth trigger and (with <paramref name="visuals"/>) the mesh and
    /// the speed label. The platform initialises it.
    /// </summary>
    public static RampBehaviour BuildRamp(SceneObject platform, int index, RampDefinition def, bool visuals)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(def);
        var obj = new SceneObject($"Ramp_{index}", platform.Transform) { Layer = RaceLayers.RampLayer };
        obj.Transform.LocalPosition = def.LocalPosition;
        // The wedge rises by Height, while the mesh, label and navigation strip slope by Pitch.
        // They agree only if Height equals Length times the tangent of Pitch.
        var height = def.Height;
        var hw = def.Width * 0.5f;
        var wedge = obj.AddComponent<ConvexMeshCollider>();
        // Four corners lie on the deck and two at the lip, with no height at the foot, so a car
        // meets no step. Width 4, length 10 and height 3 give a slope from (±2, 0, 0) to (±2, 3,
        // 10).
        wedge.SetPoints(
        [
            new Vector3(-hw, 0f, 0f), new Vector3(hw, 0f, 0f),
            new Vector3(-hw, 0f, def.Length), new Vector3(hw, 0f, def.Length),
            new Vector3(-hw, height, def.Length), new Vector3(hw, height, def.Length),
        ]);

        var ramp = obj.AddComponent<RampBehaviour>();
        ramp.RequiredForce = def.RequiredForce;
        ramp.EntryAngleThreshold = def.EntryAngleThreshold;
        // Normalising a zero vector would give NaN, so a forward shorter than 0.0001 falls back to
        // +Z, the direction up the ramp.
        var forward = def.JumpStartPoint.Forward.LengthSquared() > 1e-8f ? Vector3.Normalize(def.JumpStartPoint.Forward) : Vector3.UnitZ;
        // The definition gives jump points in platform space, and the children need ramp space.
        // With the ramp at Z 12, a jump start at Z 20 becomes 8. Subtracting is enough because the
        // ramp is not rotated.
        ramp.JumpStartPoint = obj.CreateChild("JumpStartPoint", def.JumpStartPoint.LocalPosition - def.LocalPosition, GameMath.LookRotation(forward)).Transform;
        ramp.JumpPathPoint = obj.CreateChild("JumpPathPoint", def.JumpPathPoint - def.LocalPosition, Quaternion.Identity).Transform;

        // A child of its own, because the trigger needs a different layer from the solid wedge.
        var mouth = obj.CreateChild("JumpDetector", Vector3.Zero, Quaternion.Identity);
        mouth.Layer = TrackLayers.TrackSensorLayer;
        var mouthBox = mouth.AddComponent<BoxCollider>();
        mouthBox.Size = new Vector3(def.Width, MouthHeight, MouthDepth);
        // The half-size offsets rest the box on the deck with its near face at the foot: height 0
        // to 2.2, depth 0 to 1.6, over the full ramp width.
        mouthBox.Center = new Vector3(0f, MouthHeight * 0.5f, MouthDepth * 0.5f);
        mouthBox.IsTrigger = true;
        ramp.JumpCollisionDetector = mouth.AddComponent<CollisionDetector>();

        if (visuals)
        {
            obj.AddComponent<MeshRenderer>().Set(TrackMeshes.Ramp(def.Width, def.Length, def.Pitch), _white);
            // The speed painted on the running surface, between the chevrons, read from the cars coming up.
            var pitch = def.Pitch * (MathF.PI / 180f);
            // Points up the slope, with the normal below at right angles to it. At 20 degrees they
            // are about (0, 0.34, 0.94) and (0, 0.94, -0.34).
            var up = new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch));
            var normal = new Vector3(0f, MathF.Cos(pitch), -MathF.Sin(pitch));
            var along = def.Length * 0.47f;
            // The distance along is measured horizontally, so its tangent gives the height of the
            // surface there. The 0.04 along the normal keeps the text from flickering into the
            // ramp. A label is read looking along its forward axis, hence the negated normal.
            var paint = obj.CreateChild("SpeedLabel", new Vector3(0f, along * MathF.Tan(pitch), along) + (normal * 0.04f), GameMath.LookRotation(-normal, up));
            var label = paint.AddComponent<WorldLabel>();
            // Narrow ramps get smaller text: width 4 gives 0.8, and from width 4.75 the size stays
            // at 0.95.
            label.Size = MathF.Min(0.95f, def.Width * 0.2f);
            label.Color = TrackPalette.RampChevron;
            label.OutlineColor = Vector4.Zero;
            ramp.RequiredSpeedText = label;
        }

        return ramp;
    }

    private static void BuildWreckingBall(SceneObject platform, int index, WreckingBallDefinition def, PlatformDefinition platformDef, bool visuals)
    {
        var pivotLocal = def.PivotLocalPosition;
        if (visuals)
        {
            // A beam across the platform at the pivot's height, its posts just outside the deck.
            var span = platformDef.Width + 0.9f;
            // The gantry stands at the slab's underside and is tall enough to reach the pivot:
            // pivot height 6 and thickness 1 give a height of 7. It is centred on the platform,
            // whatever the pivot's X.
            var gantry = platform.CreateChild($"Gantry_{index}", new Vector3(0f, -platformDef.Thickness, pivotLocal.Z), Quaternion.Identity);
            gantry.AddComponent<MeshRenderer>().Set(TrackMeshes.Gantry(span, pivotLocal.Y + platformDef.Thickness), _white);
        }

        var pivot = platform.CreateChild($"WreckingBall_{index}", pivotLocal, Quaternion.Identity);
        // The swing sits on the pivot object, so the chain and whatever else hangs from it follow.
        var swing = pivot.AddComponent<PendulumSwing>();
        swing.SwingDirection = def.SwingDirection;
        swing.Amplitude = def.SwingAmplitude;
        swing.Period = def.SwingPeriod;
        swing.Phase = def.SwingPhase;

        if (visuals)
        {
            // The ball's radius is taken off so the chain ends at its surface: length 5 and radius
            // 1 give 4. The minimum of 0.2 keeps the mesh from getting a zero or negative length.
            pivot.CreateChild("Chain", Vector3.Zero, Quaternion.Identity)
                .AddComponent<MeshRenderer>().Set(TrackMeshes.Chain(MathF.Max(0.2f, def.ChainLength - def.BallRadius)), _white);
        }

        // Called in both modes, since the ball is part of the race and not only decoration.
        WreckingBallRig.Add(pivot, def.ChainLength, def.BallRadius, def.SpeedBoostAmount, def.RechargeDuration, visuals);
    }

    /// <summary>
    /// Passes on the one setting the finish needs, so the public overload works without a
    /// LevelBuildSettings.
    /// </summary>
    private static FinishPlatform BuildFinish(SceneObject root, FinishPlatformDefinition def, LevelBuildSettings settings) =>
        BuildFinish(root, def, settings.Visuals);

    /// <summary>
    /// Builds the finish platform as a child of <paramref name="parent"/>: its slab on the ground layer, the podium's
    /// pillars in rank order with their car points and (with <paramref name="visuals"/>) the meshes, rank numbers,
    /// finish line and arch.
    /// </summary>
    public static FinishPlatform BuildFinish(SceneObject parent, FinishPlatformDefinition def, bool visuals)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(def);
        var obj = new SceneObject("Finish", parent.Transform) { Layer = RaceLayers.GroundLayer };
        obj.Transform.Position = def.Position;
        AddSlab(obj, def.Width, def.Length, def.Thickness, TrackPalette.FinishSide, visuals);
        var finish = obj.AddComponent<FinishPlatform>();

        var pillars = new RankingPillarBehaviour[def.RankingPillars.Count];
        for (var k = 0; k < pillars.Length; k++)
        {
            var pillarDef = def.RankingPillars[k];
            var pillarObject = obj.CreateChild($"RankingPillar_{k}", pillarDef.LocalPosition, Quaternion.Identity);
            var pillar = pillarObject.AddComponent<RankingPillarBehaviour>();
            // A child of the pillar, so the car's place rises with it.
            pillar.CarPoint = pillarObject.CreateChild("CarPoint", pillarDef.CarPoint.LocalPosition, GameMath.FromEuler(0f, pillarDef.CarPoint.Yaw, 0f)).Transform;
            // Only the height differs from the position the pillar is created at, so it rises
            // straight up.
            pillar.UpPosLocal = new Vector3(pillarDef.LocalPosition.X, pillarDef.RaisedLocalY, pillarDef.LocalPosition.Z);
            if (visuals)
            {
                pillarObject.AddComponent<MeshRenderer>().Set(TrackMeshes.Pillar(pillarDef.Width, pillarDef.Depth, pillarDef.Height, TrackPalette.PillarColor(k)), _white);
                // Stands 0.03 in front of the pillar's near face so the number does not sink into
                // it: depth 3 gives Z -1.53.
                var number = pillarObject.CreateChild("Rank", new Vector3(0f, -0.9f, -(pillarDef.Depth * 0.5f) - 0.03f), Quaternion.Identity).AddComponent<WorldLabel>();
                number.Text = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                number.Size = 1.3f;
                number.Color = Vector4.One;
                number.OutlineColor = Vector4.Zero;
            }

            pillars[k] = pillar;
        }

        finish.RankingPillars = pillars;
        if (visuals)
        {
            // Line and arch share this place, 2.5 units inside the near edge: length 30 gives
            // -12.5.
            var front = (-def.Length * 0.5f) + 2.5f;
            obj.CreateChild("FinishLine", new Vector3(0f, 0f, front), Quaternion.Identity)
                .AddComponent<MeshRenderer>().Set(TrackMeshes.Checker(def.Width - 1.2f, 1.8f, 3), _white);
            var arch = obj.CreateChild("FinishArch", new Vector3(0f, 0f, front), Quaternion.Identity);
            arch.AddComponent<MeshRenderer>().Set(TrackMeshes.Arch(def.Width - 0.6f, 6.5f), _white);
            // The height repeats the 6.5 given to the arch mesh, so change both together.
            var banner = arch.CreateChild("Banner", new Vector3(0f, 6.5f, (-TrackMeshes.ArchBoardDepth * 0.5f) - 0.03f), Quaternion.Identity).AddComponent<WorldLabel>();
            banner.Text = "FINISH";
            banner.Size = 1.35f;
            banner.OutlineColor = Vector4.Zero;
        }

        return finish;
    }

    /// <summary>
    /// The world round the track: a sea far below (a fall is a long one) and a scatter of clouds beside and below the
    /// platforms. Placed from the level's own layout with a fixed scatter, so a level always looks the same.
    /// </summary>
    private static void BuildScenery(SceneObject root, LevelDefinition definition)
    {
        // The finish is not in the platform list, so the bounds start from it and the loop widens
        // them. They also hold for an empty list.
        var minY = definition.Finish.Position.Y;
        var minZ = definition.Finish.Box.Front;
        var maxZ = definition.Finish.Box.Back;
        foreach (var platform in definition.Platforms)
        {
            minY = MathF.Min(minY, platform.Position.Y - platform.Thickness);
            minZ = MathF.Min(minZ, platform.Box.Front);
            maxZ = MathF.Max(maxZ, platform.Box.Back);
        }

        var scenery = root.CreateChild("Scenery", Vector3.Zero, Quaternion.Identity);
        var sky = definition.Sky;
        // Derived from the sky's lower colour so the sea suits it. Red is cut most and blue least:
        // pure white gives (0.55, 0.7, 0.95).
        var deep = new Vector4(sky.BottomColor.R * 0.55f, sky.BottomColor.G * 0.7f, sky.BottomColor.B * 0.95f, 1f);
        var shallow = Vector4.Lerp(deep, new Vector4(0.6f, 0.95f, 1f, 1f), 0.45f);
        var middle = (minZ + maxZ) * 0.5f;
        // Centred on the track's length, 34 units below the lowest point found, and sized 900
        // units longer than the track so it runs on past both ends.
        var sea = scenery.CreateChild("Sea", new Vector3(0f, minY - 34f, middle), Quaternion.Identity);
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.Set(TrackMeshes.Sea((maxZ - minZ) + 900f, deep, shallow), _sea);
        seaRenderer.CastShadows = false;

        // A scatter that depends only on the level's name.
        var seed = 17;
        foreach (var c in definition.Name)
        {
            // The hash is worked out by hand because .NET's string hash codes change from one
            // process to the next. A name of just "A" gives 17 * 31 + 65 = 592.
            seed = (seed * 31) + c;
        }

        var random = new Random(seed);
        // Ten clouds plus one for each full 40 units of track: 200 units give 15.
        var count = 10 + (int)((maxZ - minZ) / 40f);
        for (var i = 0; i < count; i++)
        {
            // Sides alternate, and each cloud stays 26 to 96 units from the centre line, which
            // keeps it off the middle of the track. The random draws run in a fixed order, so
            // adding or moving one changes the clouds after it.
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * (26f + (70f * (float)random.NextDouble()));
            var z = minZ - 20f + ((maxZ - minZ + 60f) * (float)random.NextDouble());
            var y = minY - 22f + (30f * (float)random.NextDouble());
            var size = 8f + (14f * (float)random.NextDouble());
            var cloud = scenery.CreateChild($"Cloud_{i}", new Vector3(x, y, z), GameMath.FromEuler(0f, 360f * (float)random.NextDouble(), 0f));
            var renderer = cloud.AddComponent<MeshRenderer>();
            renderer.Set(TrackMeshes.Cloud(size, i % 6), _cloud);
            renderer.CastShadows = false;
        }
    }

    /// <summary>
    /// The opponents' walkable surface: each platform's top, split where its ramps stand, plus a sloped strip up each
    /// ramp from its foot to its lip. Platforms are islands of their own; the agents are put back onto the surface
    /// when they land.
    /// </summary>
    public static NavigationMesh BuildNavigation(LevelDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var mesh = new NavigationMesh();
        foreach (var platform in definition.Platforms)
        {
            AddPlatformSurface(mesh, platform.Position, platform.Width, platform.Length, platform.Ramps);
        }

        var finish = definition.Finish;
        // No ramps stand on the finish, so it becomes a single rectangle.
        AddPlatformSurface(mesh, finish.Position, finish.Width, finish.Length, []);
        // Called once, after the last polygon has been added.
        mesh.Build();
        return mesh;
    }

    /// <summary>
    /// Covers a deck in three steps: a full-width rectangle up to the nearest ramp foot, rectangles
    /// in the gaps beside the ramps, then a sloped strip for each ramp. The top argument is the
    /// deck's centre in level space.
    /// </summary>
    private static void AddPlatformSurface(NavigationMesh mesh, Vector3 top, float width, float length, IReadOnlyList<RampDefinition> ramps)
    {
        var hw = width * 0.5f;
        var front = -length * 0.5f;
        var back = length * 0.5f;
        if (ramps.Count == 0)
        {
            AddRect(mesh, top, -hw, hw, front, back);
            return;
        }

        var split = float.MaxValue;
        foreach (var ramp in ramps)
        {
            split = MathF.Min(split, ramp.LocalPosition.Z);
        }

        // Leaves at least 0.5 units of deck on either side of the split. A deck with ramps must be
        // at least 1 unit long, or Clamp throws because its limits cross.
        split = Math.Clamp(split, front + 0.5f, back - 0.5f);
        AddRect(mesh, top, -hw, hw, front, split);

        // The band beside and between the ramps, cut into rectangles at every ramp edge.
        var edges = new List<(float Min, float Max)>();
        foreach (var ramp in ramps)
        {
            edges.Add((ramp.LocalPosition.X - (ramp.Width * 0.5f), ramp.LocalPosition.X + (ramp.Width * 0.5f)));
        }

        // The sweep below runs from left to right and needs the ramps ordered by their left edge.
        edges.Sort((a, b) => a.Min.CompareTo(b.Min));
        // Marks how far the width is already covered. On a deck 10 wide with ramps at -3 to -1 and
        // 1 to 3, the gaps found are -5 to -3, -1 to 1 and 3 to 5.
        var x = -hw;
        foreach (var (min, max) in edges)
        {
            if (min - x > 0.05f)
            {
                AddRect(mesh, top, x, MathF.Min(min, hw), split, back);
            }

            // The maximum keeps the mark from moving back when a ramp ends inside an earlier,
            // wider one.
            x = MathF.Max(x, max);
        }

        if (hw - x > 0.05f)
        {
            AddRect(mesh, top, x, hw, split, back);
        }

        foreach (var ramp in ramps)
        {
            var rx0 = ramp.LocalPosition.X - (ramp.Width * 0.5f);
            var rx1 = ramp.LocalPosition.X + (ramp.Width * 0.5f);
            var foot = ramp.LocalPosition.Z;
            // A ramp standing further back than the nearest one needs flat ground before its foot:
            // split 5 and foot 8 give a piece 3 deep.
            if (foot - split > 0.05f)
            {
                AddRect(mesh, top, rx0, rx1, split, foot);
            }

            // A lip beyond the deck's end is cut back to it, and the rise is worked out from the
            // shortened run. At 20 degrees a run of 10 rises about 3.64.
            var lip = MathF.Min(ramp.LipZ, back);
            var rise = (lip - foot) * MathF.Tan(ramp.Pitch * (MathF.PI / 180f));
            ReadOnlySpan<Vector3> strip =
            [
                top + new Vector3(rx0, 0f, foot),
                top + new Vector3(rx1, 0f, foot),
                top + new Vector3(rx1, rise, lip),
                top + new Vector3(rx0, rise, lip),
            ];
            mesh.AddPolygon(strip);
        }
    }

    private static void AddRect(NavigationMesh mesh, Vector3 top, float x0, float x1, float z0, float z1)
    {
        // Drops slivers thinner than 0.05 and rectangles whose edges have crossed, so callers may
        // pass bounds without checking them.
        if (x1 - x0 < 0.05f || z1 - z0 < 0.05f)
        {
            return;
        }

        // The corners go round in the same order as those of the ramp strips, so flat and sloped
        // polygons share one winding.
        ReadOnlySpan<Vector3> rect =
        [
            top + new Vector3(x0, 0f, z0),
            top + new Vector3(x1, 0f, z0),
            top + new Vector3(x1, 0f, z1),
            top + new Vector3(x0, 0f, z1),
        ];
        mesh.AddPolygon(rect);
    }
}
