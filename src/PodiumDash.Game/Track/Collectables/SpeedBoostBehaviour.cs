using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Track.Collectables;

/// <summary>
/// A speed boost of one competitor's colour. A slot's copy scales in, then bobs up and down until it is taken. Only a
/// car of its own colour collects it (the competitor checks <see cref="ColorType"/>).
/// </summary>
public sealed class SpeedBoostBehaviour : CollectableBehaviour, ISpeedBoost
{
    /// <summary>Seconds the copy takes to grow from nothing.</summary>
    public const float ScaleInDuration = 0.5f;

    /// <summary>Height of the bob above the slot, units.</summary>
    public const float BobHeight = 0.2f;

    /// <summary>Seconds of one way of the bob.</summary>
    public const float BobDuration = 0.5f;

    private Action? _startBobbing;
    private Tweener<Vector3>? _scaleIn;
    private Tweener<Vector3>? _bob;
    private ParticleEffect? _burst;

    /// <summary>Forward speed, units per second, the car gains over the one-second boost.</summary>
    public float SpeedBoostAmount { get; set; } = 10f;

    /// <summary>
    /// Effect played where the boost is taken, or null for none. Each boost keeps one copy, made as the level is
    /// built and replayed at every pickup, so taking a boost mid-race builds nothing.
    /// </summary>
    public SceneTemplate<ParticleEffect>? CollectableParticlePrefab { get; set; }

    /// <summary>The renderer whose first material carries the tint.</summary>
    public MeshRenderer? BoostRenderer { get; set; }

    /// <summary>The competitor colour this boost belongs to.</summary>
    public CompetitorColorType ColorType { get; private set; }

    /// <inheritdoc/>
    public override CollectableType CollectableType => CollectableType.SpeedBoost;

    /// <inheritdoc/>
    public override MeshRenderer? Renderer => BoostRenderer;

    /// <summary>
    /// Takes the colour and the tinted material, puts itself on the slot's point at zero scale, grows to full size
    /// in 0.5 s, then bobs 0.2 units up and down for ever.
    /// </summary>
    public override void Init(CompetitorColorType colorType, Material material)
    {
        ColorType = colorType;
        if (BoostRenderer is not null)
        {
            if (BoostRenderer.Materials.Count == 0)
            {
                BoostRenderer.Materials.Add(material);
            }
            else
            {
                BoostRenderer.Materials[0] = material;
            }
        }

        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.Zero;
        var scaleIn = KeptTweens().ScaleIn;
        Tweens.Runner.Replay(scaleIn);
    }

    /// <summary>Does nothing: boosts always come from a slot.</summary>
    public override void Init()
    {
    }

    /// <summary>Stops the scale-in and the bobbing.</summary>
    public override void Dispose() => Tweens.Kill(Transform);

    /// <summary>Plays the collect effect (if any) where the boost is, then raises <see cref="CollectableBehaviour.Collected"/>.</summary>
    public override void GetCollected()
    {
        if (KeptBurst() is { } burst)
        {
            // A pickup while the last burst still shows starts it over here.
            burst.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
            burst.SceneObject.SetActive(true);
            burst.Play(withChildren: false);
        }

        OnCollected();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        KeptTweens();

        // Made as the copy first wakes, while the level is built: a prepared copy is switched off again before its
        // Start, which would otherwise make the burst at the copy's first showing, mid-race.
        KeptBurst();
    }

    /// <inheritdoc />
    protected override void Start() => KeptBurst();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The burst stands at the scene's root, so it goes with the boost (and the level).
        if (_burst is not null && !_burst.IsDestroyed)
        {
            _burst.SceneObject.Destroy();
        }

        _burst = null;
    }

    private ParticleEffect? KeptBurst()
    {
        if ((_burst is null || _burst.IsDestroyed) && CollectableParticlePrefab is { } template)
        {
            _burst = template.InstantiateInactive();
            // Put away when done rather than destroyed: the next pickup plays it again.
            _burst.StopAction = ParticleStopAction.Disable;
            _burst.ReserveParticles();
        }

        return _burst;
    }

    private void StartBobbing()
    {
        var from = Transform.LocalPosition;
        var bob = KeptTweens().Bob;
        bob.ChangeEndValue(from + new Vector3(0f, BobHeight, 0f));
        Tweens.Runner.Replay(bob);
    }

    /// <summary>
    /// The scale-in and the bob, made once (when the copy first wakes, while the level is built) and replayed for
    /// each spawn; they are made stopped.
    /// </summary>
    private (Tweener<Vector3> ScaleIn, Tweener<Vector3> Bob) KeptTweens()
    {
        if (_scaleIn is null || _bob is null)
        {
            _startBobbing ??= StartBobbing;
            _scaleIn = Transform.TweenLocalScale(1f, ScaleInDuration).OnComplete(_startBobbing);
            _scaleIn.Kill();
            _bob = Transform.TweenLocalPosition(Vector3.Zero, BobDuration)
                .SetEase(Ease.InOutFlash)
                .SetLoops(-1, LoopType.Yoyo);
            _bob.Kill();
        }

        return (_scaleIn, _bob);
    }
}
