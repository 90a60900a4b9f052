using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Audio;
using PodiumDash.Game.Screens.Art;

namespace PodiumDash.Game.Screens.Hud;

/// <summary>
/// The coin burst: coins pop out of the middle one after another, spread, then fly into the coin counter. With n
/// coins the first lands 1.75 s after <see cref="Move"/> and the last 1.7 + 0.05 n s after it (game time).
/// </summary>
public sealed class MovingCoinAnimator : Component
{
    /// <summary>Seconds between two coins popping out.</summary>
    public const float Stagger = 0.05f;

    /// <summary>Seconds a coin takes to spread out.</summary>
    public const float SpreadDuration = 0.5f;

    /// <summary>Seconds a coin waits before flying.</summary>
    public const float FlyDelay = 0.2f;

    private readonly List<UiRect> _coins = [];

    // Cosmetic only, so it has a stream of its own and never moves a race's random numbers.
    private readonly Random _random = new(0x5EED);
    private UiRect? _targetPosition;
    private Action? _firstCoinCollected;
    private Action? _lastCoinCollected;
    private float _duration = 1f;

    /// <summary>Added to the target's position (screen pixels).</summary>
    public Vector2 TargetPositionOffset { get; set; }

    /// <summary>True when a target is set.</summary>
    public bool HasTarget => _targetPosition is not null;

    /// <summary>The coins, in flight order.</summary>
    public IReadOnlyList<UiRect> Coins => _coins;

    /// <summary>Builds <paramref name="count"/> hidden coins of <paramref name="size"/> units under <paramref name="parent"/>.</summary>
    public static MovingCoinAnimator Build(SceneObject parent, int count, float size = 52f)
    {
        var root = UiBuild.Stretched(parent, "CoinBurst");
        var animator = root.SceneObject.AddComponent<MovingCoinAnimator>();
        for (var i = 0; i < count; i++)
        {
            var coin = UiBuild.Centered(root.SceneObject, "Coin" + i, Vector2.Zero, new Vector2(size));
            UiBuild.Image(coin, Vector4.One, 0f, ScreenArt.Of(parent).Coin).PreserveAspect = true;
            animator._coins.Add(coin);
        }

        animator.HideAll();
        return animator;
    }

    /// <summary>Makes the coins fly to <paramref name="target"/>.</summary>
    public void SetTargetPosition(UiRect? target) => _targetPosition = target;

    /// <summary>Seconds of a coin's flight.</summary>
    public float GetDuration() => _duration;

    /// <summary>
    /// Plays the burst. <paramref name="onFirstCoinCollected"/> runs when the first coin lands, then
    /// <paramref name="onLastCoinCollected"/> when the last does (both, in that order, for one coin; neither for none).
    /// </summary>
    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        ResetCoins();
        _firstCoinCollected = onFirstCoinCollected;
        _lastCoinCollected = onLastCoinCollected;
        for (var i = 0; i < _coins.Count; i++)
        {
            var index = i;
            var coin = _coins[i];
            var a = _random.Next(-150, 150);
            var b = _random.Next(-150, 150);
            coin.SceneObject.SetActive(true);
            coin.Transform.LocalScale = new Vector3(0.4f);
            coin.Transform.TweenLocalScale(1f, SpreadDuration).SetDelay(Stagger * (i + 1)).SetEase(Ease.OutBack);
            Tweens.To(() => coin.AnchoredPosition, v => coin.AnchoredPosition = v, new Vector2(a, b), SpreadDuration, coin)
                .SetDelay(Stagger * (i + 1))
                .SetEase(Ease.OutQuad)
                .OnComplete(() => Fly(coin, index));
        }
    }

    /// <summary>Puts every coin back in the middle at full size and stops their tweens.</summary>
    public void ResetCoins()
    {
        for (var i = 0; i < _coins.Count; i++)
        {
            var coin = _coins[i];
            Tweens.Kill(coin);
            Tweens.Kill(coin.Transform);
            coin.AnchoredPosition = Vector2.Zero;
            coin.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Hides every coin and drops any pending callbacks (the panel closed mid-burst).</summary>
    public void HideAll()
    {
        ResetCoins();
        for (var i = 0; i < _coins.Count; i++)
        {
            _coins[i].SceneObject.SetActive(false);
        }
    }

    private void Fly(UiRect coin, int index)
    {
        _duration = 1f;
        var from = coin.Position;
        Tweens.To(() => 0f, t => coin.Position = Vector2.Lerp(from, TargetScreenPosition(), t), 1f, _duration, coin)
            .SetDelay(FlyDelay)
            .SetEase(Ease.InSine)
            .OnComplete(() => Arrive(coin, index));
        coin.Transform.TweenLocalScale(0.75f, _duration).SetDelay(FlyDelay).SetEase(Ease.InSine);
    }

    private Vector2 TargetScreenPosition() => (_targetPosition?.Position ?? Vector2.Zero) + TargetPositionOffset;

    private void Arrive(UiRect coin, int index)
    {
        coin.SceneObject.SetActive(false);
        Tweens.Kill(coin);
        Tweens.Kill(coin.Transform);

        // Each landing chimes a little higher than the one before.
        GameSounds.Play(SoundId.Coin, 0.7f, 1f + (0.035f * index));
        if (index == 0)
        {
            _firstCoinCollected?.Invoke();
        }

        if (index == _coins.Count - 1)
        {
            _lastCoinCollected?.Invoke();
        }
    }
}
