using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Timing;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Track.Collectables;

/// <summary>
/// A wrecking ball on the track. Every car that runs into it gets a forward speed change of
/// <see cref="SpeedBoostAmount"/> (the competitor applies it, charged or not); a hit discharges a charged ball, which
/// shows its inactive look until it has charged again after <see cref="RechargeDuration"/> seconds of physics time.
/// It never leaves its place and never raises <see cref="CollectableBehaviour.Collected"/>.
/// </summary>
public sealed class WreckingBallBehaviour : CollectableBehaviour, IWreckingBall
{
    // Sums of step lengths drift below round totals; this much short of the total counts as reaching it.
    private const float TimeTolerance = 1e-4f;

    private Routine? _rechargeRoutine;

    /// <summary>The look while charged.</summary>
    public Material? ActiveMaterial { get; set; }

    /// <summary>The look while discharged.</summary>
    public Material? InactiveMaterial { get; set; }

    /// <summary>Forward speed change, units per second over one second, given to a car that hits the ball.</summary>
    public float SpeedBoostAmount { get; set; }

    /// <summary>Seconds of physics time to charge again after a hit. Default 5.</summary>
    public float RechargeDuration { get; set; } = 5f;

    /// <summary>The ball's renderer, whose material shows the charge.</summary>
    public MeshRenderer? BallRenderer { get; set; }

    /// <summary>True while charged.</summary>
    public bool IsCharged { get; private set; }

    /// <inheritdoc/>
    public override CollectableType CollectableType => CollectableType.WreckingBall;

    /// <inheritdoc/>
    public override MeshRenderer? Renderer => BallRenderer;

    /// <summary>Balls are not tinted: nothing happens.</summary>
    public override void Init(CompetitorColorType colorType, Material material)
    {
    }

    /// <summary>Charges the ball.</summary>
    public override void Init() => ToggleChargeStatus(true);

    /// <summary>Stops a running recharge.</summary>
    public override void Dispose()
    {
        if (_rechargeRoutine is not null)
        {
            StopRoutine(_rechargeRoutine);
            _rechargeRoutine = null;
        }
    }

    /// <summary>
    /// A car hit the ball: a charged ball discharges and starts recharging; a discharged one changes nothing (no second
    /// recharge).
    /// </summary>
    public override void GetCollected()
    {
        if (!IsCharged)
        {
            return;
        }

        ToggleChargeStatus(false);
        _rechargeRoutine = StartRoutine(Recharge());
    }

    /// <summary>Sets the charge and shows the matching material.</summary>
    public void ToggleChargeStatus(bool charged)
    {
        IsCharged = charged;
        var material = charged ? ActiveMaterial : InactiveMaterial;
        if (BallRenderer is not null && material is not null)
        {
            BallRenderer.Material = material;
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => Init();

    /// <inheritdoc/>
    protected override void OnDestroy() => Dispose();

    private System.Collections.IEnumerator Recharge()
    {
        var elapsed = 0f;
        while (elapsed + TimeTolerance < RechargeDuration)
        {
            yield return WaitForFixedStep.Instance;
            elapsed += GameTime.FixedDeltaTime;
        }

        _rechargeRoutine = null;
        ToggleChargeStatus(true);
    }
}
