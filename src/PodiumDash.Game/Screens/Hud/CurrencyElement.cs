using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;
using PodiumDash.Game.Screens.Numbers;

namespace PodiumDash.Game.Screens.Hud;

/// <summary>Which resting place the coin bar is at.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}

/// <summary>
/// The coin total: a pill with a coin and the amount in short form. Whenever the amount changes the figure counts
/// to the new total over a second (a later change counts on from the figure shown, never back), and the coin
/// bumps. <see cref="ShakeElement"/> wobbles it when the player cannot afford something.
/// </summary>
public sealed class CurrencyElement : Component
{
    /// <summary>Seconds a count takes.</summary>
    public const float CountDuration = 1f;

    private readonly Func<int> _getShown;
    private readonly Action<int> _setShown;
    private readonly Action _onCoinChanged;
    private readonly Func<float> _getAngle;
    private readonly Action<float> _setAngle;
    private readonly Action _resetAngle;
    private IPlayerWallet? _wallet;
    private UiText? _currencyText;
    private UiRect? _coinContainer;
    private UiRect? _coinIcon;
    private UiRect? _tweenLeftParent;
    private UiRect? _tweenRightParent;
    private CoinBarPos _coinBarPos;
    private int _currentCoin;
    private int _shownCoin;
    private bool _figureShown;
    private float _angle;
    private Tweener<int>? _count;

    /// <summary>Creates the element; <see cref="Build"/> lays it out.</summary>
    public CurrencyElement()
    {
        _getShown = () => _shownCoin;
        _setShown = ShowCoin;
        _onCoinChanged = OnCoinChanged;
        _getAngle = () => _angle;
        _setAngle = SetAngle;
        _resetAngle = () => SetAngle(0f);
    }

    /// <summary>The total shown now.</summary>
    public int CurrentCoin => _currentCoin;

    /// <summary>The text of the figure.</summary>
    public UiText? CurrencyText => _currencyText;

    /// <summary>The coin the burst flies to.</summary>
    public UiRect? CoinIcon => _coinIcon;

    /// <summary>Where the bar rests now.</summary>
    public CoinBarPos CoinBarPosition => _coinBarPos;

    /// <summary>Builds the pill as a child of <paramref name="parent"/>, pinned at <paramref name="anchor"/>.</summary>
    public static CurrencyElement Build(SceneObject parent, Vector2 anchor, Vector2 position)
    {
        var root = UiBuild.Element(parent, "Currency", anchor, position, new Vector2(160f, 54f));
        var element = root.SceneObject.AddComponent<CurrencyElement>();
        var container = UiBuild.Stretched(root.SceneObject, "Container");
        var plate = UiBuild.Image(container, new Vector4(0.07f, 0.1f, 0.3f, 0.78f), 28f);
        plate.OutlineColor = new Vector4(1f, 1f, 1f, 0.9f);
        plate.OutlineWidth = 3f;
        element._coinIcon = UiBuild.Element(container.SceneObject, "Coin", new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(62f, 62f));
        element._coinIcon.Pivot = new Vector2(0.5f, 0.5f);
        UiBuild.Image(element._coinIcon, Vector4.One, 0f, ScreenArt.Of(parent).Coin).PreserveAspect = true;
        var textRect = UiBuild.Stretched(container.SceneObject, "Amount");
        textRect.AnchoredPosition = new Vector2(14f, 0f);
        element._currencyText = UiBuild.Text(textRect, "0", 32f, Vector4.One);
        element._coinContainer = container;
        element._tweenLeftParent = UiBuild.Element(root.SceneObject, "LeftRest", new Vector2(0.5f, 0.5f), new Vector2(-300f, 0f), Vector2.Zero);
        element._tweenRightParent = UiBuild.Element(root.SceneObject, "RightRest", new Vector2(0.5f, 0.5f), new Vector2(300f, 0f), Vector2.Zero);
        return element;
    }

    /// <summary>Shows the wallet's total and follows its changes.</summary>
    public void Initialize(IPlayerWallet wallet)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        if (_wallet is not null)
        {
            _wallet.CurrencyChanged -= _onCoinChanged;
        }

        _wallet = wallet;
        _currentCoin = wallet.CurrencyAmount;
        ShowCoin(_currentCoin);
        wallet.CurrencyChanged += _onCoinChanged;
    }

    /// <summary>Counts the figure to the wallet's total.</summary>
    public void OnCoinChanged() => UpdateCoin();

    /// <summary>Counts from the figure shown to the current total in one second.</summary>
    public void UpdateCoin()
    {
        if (_wallet is null)
        {
            return;
        }

        var target = _wallet.CurrencyAmount;
        _count?.Kill();
        _count = Tweens.To(_getShown, _setShown, target, CountDuration, this);
        _currentCoin = target;
        if (_coinIcon is { } icon)
        {
            Tweens.Kill(icon.Transform, complete: true);
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.TweenLocalScale(1.3f, 0.12f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
        }
    }

    /// <summary>Wobbles the bar: +5° to −5° three times in 0.1 s each, then level again.</summary>
    public void ShakeElement()
    {
        if (_coinContainer is not { } container)
        {
            return;
        }

        Tweens.Kill(container.Transform, complete: true);
        SetAngle(0f);
        Tweens.To(_getAngle, _setAngle, -5f, 0.1f, container.Transform)
            .From(5f)
            .SetEase(Ease.Linear)
            .SetLoops(3, LoopType.Restart)
            .OnComplete(_resetAngle);
    }

    /// <summary>Slides the bar 300 units left, then rests it at its left place.</summary>
    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -300f, Ease.OutBack, _tweenLeftParent);

    /// <summary>Slides the bar 300 units right, then rests it at its right place.</summary>
    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, 300f, Ease.InBack, _tweenRightParent);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_wallet is not null)
        {
            _wallet.CurrencyChanged -= _onCoinChanged;
        }
    }

    private void Slide(CoinBarPos to, float by, Ease ease, UiRect? rest)
    {
        if (_coinBarPos == to || _coinContainer is not { } container)
        {
            return;
        }

        _coinBarPos = to;
        var start = container.AnchoredPosition.X;
        Tweens.To(() => container.AnchoredPosition.X, x => container.AnchoredPosition = container.AnchoredPosition with { X = x }, start + by, 0.75f, container.Transform)
            .SetSnapping()
            .SetEase(ease)
            .OnComplete(() => Tweens.DelayedCall(0.1f, () =>
            {
                if (rest is not null)
                {
                    container.Position = rest.Position;
                }
            }).SetUpdate(TweenUpdate.Unscaled));
    }

    private void ShowCoin(int value)
    {
        // A count sets the figure every frame, mostly to the one already shown: format only a new one.
        var unchanged = _figureShown && value == _shownCoin;
        _shownCoin = value;
        if (_currencyText is not null && !unchanged)
        {
            _currencyText.Text = KiloFormatter.KiloFormat(value);
            _figureShown = true;
        }
    }

    private void SetAngle(float angle)
    {
        _angle = angle;
        if (_coinContainer is not null)
        {
            _coinContainer.Rotation = angle;
        }
    }
}
