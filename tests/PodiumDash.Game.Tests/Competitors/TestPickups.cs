/*
 * Provides boosts, wrecking balls and a speedometer that record how the race code uses them. Each
 * `Place` method builds a scene object with a sphere collider on the layer that suits it and
 * returns the attached component, whose counter goes up when `GetCollected` is called.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Tests.Competitors;

/// <summary>A coloured boost on a trigger sphere; collecting it hides it.</summary>
internal sealed class TestBoost : Component, ISpeedBoost
{
    public CompetitorColorType ColorType { get; set; }

    public float SpeedBoostAmount { get; set; } = 5f;

    public int Collected { get; private set; }

    public static TestBoost Place(Vector3 position, CompetitorColorType color, float amount = 5f)
    {
        var obj = new SceneObject("Boost") { Layer = RaceLayers.CollectableLayer };
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        sphere.IsTrigger = true;
        var boost = obj.AddComponent<TestBoost>();
        boost.ColorType = color;
        boost.SpeedBoostAmount = amount;
        return boost;
    }

    /// <summary>
    /// Deactivating the object is what a respawner can detect through `ActiveSelf`; the count
    /// survives reactivation, so it totals every pickup.
    /// </summary>
    public void GetCollected()
    {
        Collected++;
        SceneObject.SetActive(false);
    }
}

/// <summary>A wrecking ball: a trigger on "WreckingBall", or a solid sphere on "Collectable".</summary>
internal sealed class TestWreckingBall : Component, IWreckingBall
{
    public float SpeedBoostAmount { get; set; } = -4f;

    public int Hits { get; private set; }

    public static TestWreckingBall Place(Vector3 position, bool solid)
    {
        var obj = new SceneObject("Ball") { Layer = solid ? RaceLayers.CollectableLayer : RaceLayers.WreckingBallLayer };
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.6f;
        sphere.IsTrigger = !solid;
        return obj.AddComponent<TestWreckingBall>();
    }

    /// <summary>
    /// The ball stays active, so the same one can be hit again and each call counts.
    /// </summary>
    public void GetCollected() => Hits++;
}

/// <summary>A speedometer that remembers what it was told.</summary>
internal sealed class RecordingSpeedometer : ISpeedometer
{
    /// <summary>
    /// Keeps every value in call order, repeats included.
    /// </summary>
    public List<float> Shown { get; } = [];

    /// <summary>
    /// Null until the first `Toggle`, which lets a test tell "never told" from "told to hide".
    /// </summary>
    public bool? Visible { get; private set; }

    public CarController? Car { get; private set; }

    public void Initialize(CarController car) => Car = car;

    /// <summary>
    /// Clears only the car; the shown speeds and the last visibility stay readable afterwards.
    /// </summary>
    public void Dispose() => Car = null;

    public void Toggle(bool toggle) => Visible = toggle;

    public void UpdateSpeed(float speed) => Shown.Add(speed);
}
