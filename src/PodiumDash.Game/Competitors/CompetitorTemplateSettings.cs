using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Car.Models;
using PodiumDash.Game.Competitors.Opponents;
using PodiumDash.Game.Effects;

namespace PodiumDash.Game.Competitors;

/// <summary>What the player and opponent templates are made from: shared data, the car's physics and the outside parts.</summary>
public sealed class CompetitorTemplateSettings
{
    /// <summary>Tier records, car materials and paints. One body is built per tier record, from tier 0 up.</summary>
    public required ICarResources Resources { get; init; }

    /// <summary>The car models' shapes (every tier the plain fallback car when none are given).</summary>
    public CarShapeTable Shapes { get; init; } = CarShapeTable.Empty;

    /// <summary>The look of the cars' effects (the fallback look when none are given).</summary>
    public EffectLibrary Effects { get; init; } = EffectLibrary.Empty;

    /// <summary>Mass of a car; the jump-path prediction assumes 70.</summary>
    public float CarMass { get; init; } = CarPhysics.Mass;

    /// <summary>Linear drag of a car on the ground, per second.</summary>
    public float CarDrag { get; init; } = CarPhysics.Drag;

    /// <summary>Angular drag of a car on the ground, per second.</summary>
    public float CarAngularDrag { get; init; } = CarPhysics.AngularDrag;

    /// <summary>Makes the player's speedometer on its object (none when null).</summary>
    public Func<SceneObject, ISpeedometer>? Speedometer { get; init; }

    /// <summary>Makes the player's near-miss detector on its object (none when null).</summary>
    public Func<SceneObject, INearMissDetector>? NearMiss { get; init; }

    /// <summary>Makes an opponent's navigation agent on its car's object; null uses the engine's navigation agent.</summary>
    public Func<SceneObject, IOpponentAgent>? AgentFactory { get; init; }

    /// <summary>Share of velocity and facing an opponent keeps each step.</summary>
    public float OpponentDriftIntensity { get; init; } = 0.98f;

    /// <summary>An opponent's cruising speed as a share of its body's top speed.</summary>
    public float OpponentSpeedMultiplier { get; init; } = 0.5f;
}
