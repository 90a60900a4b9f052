using System.Numerics;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Competitors;

/// <summary>
/// The human competitor (colour <see cref="CompetitorColorType.Blue"/>). While the race is on it steers its car
/// from the on-screen joystick every frame, and it drives the speedometer figure: the car's potential top speed,
/// which climbs in equal steps towards the next tier's top speed as boosts are collected and drops back to the
/// active tier's on every landing.
/// </summary>
public sealed class PlayerController : CompetitorController
{
    private bool _isInitialized;
    private float _tempSpeed;

    /// <summary>Always true.</summary>
    public override bool IsPlayer => true;

    /// <summary>The speed gauge above the car (optional).</summary>
    public ISpeedometer? Speedometer { get; set; }

    /// <summary>The near-miss detector that follows the car (optional).</summary>
    public INearMissDetector? NearMissBehaviour { get; set; }

    /// <summary>The joystick the car follows; taken from the input hub at <see cref="Initialize"/> when unset.</summary>
    public IJoystickAxes? Joystick { get; set; }

    /// <summary>The figure the speedometer shows, units per second.</summary>
    public float DisplayedTopSpeed => _tempSpeed;

    /// <summary>True between <see cref="Initialize"/> and <see cref="Dispose"/>.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>
    /// Base initialisation, then takes the joystick from the input hub, starts the car, the speedometer (showing the
    /// tier's top speed) and the near-miss detector.
    /// </summary>
    /// <exception cref="InvalidOperationException">The competitor has no car among its children.</exception>
    public override void Initialize(CompetitorColorType colorType)
    {
        base.Initialize(colorType);
        Joystick ??= Touch.InputController.Instance?.JoystickAxes;
        var car = Car ?? throw new InvalidOperationException($"Player '{Name}' has no car.");
        car.Initialize(this);
        Speedometer?.Initialize(car);
        ResetSpeedometer();
        NearMissBehaviour?.Initialize(car.Transform);
        _isInitialized = true;
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        base.Dispose();
        Speedometer?.Dispose();
        NearMissBehaviour?.Dispose();
        _isInitialized = false;
    }

    /// <summary>Base, then raises the speedometer figure by one step towards the next tier (before any upgrade).</summary>
    public override void OnSpeedBoostCollected(ISpeedBoost speedBoost)
    {
        base.OnSpeedBoostCollected(speedBoost);
        var car = Car;
        var current = car?.Body?.Data;
        var next = car?.NextUpgradeData;
        if (current is null || next is null)
        {
            return;
        }

        var boosts = next.RequiredNosCount - current.RequiredNosCount;

        // Tier records must need strictly more boosts tier after tier; a flat pair jumps the gauge in one step.
        _tempSpeed += boosts > 0 ? (next.MaxSpeed - current.MaxSpeed) / boosts : next.MaxSpeed - current.MaxSpeed;
        Speedometer?.UpdateSpeed(_tempSpeed);
    }

    /// <summary>Base, then <see cref="State.Jumping"/>.</summary>
    public override void OnJump()
    {
        base.OnJump();
        State = State.Jumping;
    }

    /// <summary>Base, then <see cref="State.Waiting"/> and the speedometer back to the active tier's top speed.</summary>
    public override void OnLanded(IRacePlatform platform)
    {
        base.OnLanded(platform);
        State = State.Waiting;
        ResetSpeedometer();
    }

    /// <summary>Base, then shows the speedometer.</summary>
    public override void OnRaceStarted()
    {
        base.OnRaceStarted();
        Speedometer?.Toggle(true);
    }

    /// <summary>Base, then hides the speedometer.</summary>
    public override void OnRaceCompleted()
    {
        base.OnRaceCompleted();
        Speedometer?.Toggle(false);
    }

    /// <summary>Sets the speedometer figure to the active tier's top speed and shows it.</summary>
    public void ResetSpeedometer()
    {
        _tempSpeed = Car?.Body?.Data?.MaxSpeed ?? 0f;
        Speedometer?.UpdateSpeed(_tempSpeed);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_isInitialized || !IsRaceActive)
        {
            return;
        }

        CheckFall();
        var joystick = Joystick;
        var direction = joystick is null ? Vector2.Zero : new Vector2(joystick.Horizontal, joystick.Vertical);
        Car?.MoveTo(direction);
    }
}
