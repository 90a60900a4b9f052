using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Car.Models;
using PodiumDash.Game.Competitors.Opponents;

namespace PodiumDash.Game.Competitors;

/// <summary>
/// The player and opponent templates. An instance is a competitor root (<see cref="PlayerController"/> or
/// <see cref="OpponentController"/>) with a child "Car": a <see cref="CarController"/> on a 70 kg
/// <see cref="PhysicsBody"/>, an always-enabled root trigger box on the car-trigger layer, one body per tier
/// (tier 0 active) on the car layer, and the car's effects. The competitor is not initialised; the level does
/// that after spawning it.
/// </summary>
public static class CompetitorTemplates
{
    /// <summary>Most tiers a car is built with.</summary>
    public const int MaxTiers = 16;

    /// <summary>The player's template: a competitor named "Player".</summary>
    public static SceneTemplate<PlayerController> CreatePlayerTemplate(CompetitorTemplateSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new SceneTemplate<PlayerController>("Player", root =>
        {
            var player = root.AddComponent<PlayerController>();
            BuildCar(root, settings);
            if (settings.Speedometer is not null)
            {
                player.Speedometer = settings.Speedometer(root);
            }

            if (settings.NearMiss is not null)
            {
                player.NearMissBehaviour = settings.NearMiss(root);
            }

            return player;
        });
    }

    /// <summary>The opponents' template: a competitor named "Opponent" driven by a navigation agent.</summary>
    public static SceneTemplate<OpponentController> CreateOpponentTemplate(CompetitorTemplateSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new SceneTemplate<OpponentController>("Opponent", root =>
        {
            var opponent = root.AddComponent<OpponentController>();
            opponent.DriftIntensity = settings.OpponentDriftIntensity;
            opponent.SpeedMultiplier = settings.OpponentSpeedMultiplier;
            opponent.AgentFactory = settings.AgentFactory ?? NavigationOpponentAgent.Create;
            BuildCar(root, settings);
            return opponent;
        });
    }

    /// <summary>
    /// Builds a car as the child "Car" of <paramref name="parent"/>: physics body, root trigger, bodies for every
    /// tier record of the settings' resources (tier 0 first), ground layer and effects. Returns its controller.
    /// </summary>
    public static CarController BuildCar(SceneObject parent, CompetitorTemplateSettings settings)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(settings);
        var carObject = parent.CreateChild("Car");
        carObject.Layer = RaceLayers.CarTriggerLayer;
        var body = carObject.AddComponent<PhysicsBody>();
        body.Mass = settings.CarMass;
        body.Drag = settings.CarDrag;
        body.AngularDrag = settings.CarAngularDrag;
        var trigger = carObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = CarPhysics.RootTriggerSize;
        trigger.Center = new Vector3(0f, CarModelFactory.GroundOffset + (CarPhysics.RootTriggerSize.Y * 0.5f), 0f);

        var car = carObject.AddComponent<CarController>();
        car.Resources = settings.Resources;
        car.GroundLayer = LayerMask.FromLayer(RaceLayers.GroundLayer);
        for (var tier = 0; tier < MaxTiers; tier++)
        {
            var data = settings.Resources.GetCarDataByTier(tier);
            if (data is null)
            {
                break;
            }

            var bodyBehaviour = CarModelFactory.BuildBody(carObject.Transform, tier, settings.Shapes.For(data, tier));
            SetLayerRecursively(bodyBehaviour.SceneObject, RaceLayers.CarLayer);
            bodyBehaviour.Resources = settings.Resources;
            car.CarBodies[tier] = bodyBehaviour;
        }

        if (car.CarBodies.TryGetValue(0, out var first))
        {
            first.SceneObject.SetActive(true);
        }

        CarEffects.Build(car, settings.Effects);
        return car;
    }

    private static void SetLayerRecursively(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            SetLayerRecursively(transform.GetChild(i).SceneObject, layer);
        }
    }
}
