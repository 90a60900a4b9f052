using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;
using PodiumDash.Game.Screens.Hud;
using PodiumDash.Game.Screens.Leaderboard;
using PodiumDash.Game.Screens.Numbers;
using TarvelCoroutine;
using TarvelLog;
using TarvelNavigation;

namespace PodiumDash.Game.Screens.GameOver;

/// <summary>
/// The end-of-level panel: the result ("LEVEL {0}\nCOMPLETED!" or "TRY\nAGAIN") with its picture, the coins earned,
/// the sliding multiplier gauge, the claim button and, two seconds later, the reject button. The top bar drops in,
/// then the rest pops in and the buttons wake up. Claiming takes the multiplied amount shown at the click (the
/// gauge stops there); rejecting takes the base amount. Either way the amount counts down, a burst of coins flies
/// into the coin counter, the coins are credited once when the first one lands, and one second (game time) after
/// the last one lands the request's <see cref="GameOverPanelParams.OnCompleted"/> runs.
/// <para>
/// There is no rewarded-video service on the desktop: the claim button's request for one resolves at once as
/// watched.
/// </para>
/// </summary>
public sealed class GameOverPanel : PanelView
{
    /// <summary>Seconds the top bar takes to drop in.</summary>
    public const float TopPanelDropTime = 0.35f;

    /// <summary>Seconds each element takes to pop in.</summary>
    public const float ShrinkElementsExpansionTime = 0.2f;

    /// <summary>Seconds after the open before the reject button grows in.</summary>
    public const float RejectButtonDelay = 2f;

    /// <summary>Seconds the gauge takes from one end to the other.</summary>
    public const float GaugeSweepTime = 0.6f;

    /// <summary>Seconds an amount takes to count down.</summary>
    public const float ScoreCountTime = 1f;

    /// <summary>Seconds (game time) between the last coin landing and the completion.</summary>
    public const float CompletionDelay = 1f;

    /// <summary>Anchored y of the top bar while it is raised, out of sight.</summary>
    public const float TopAreaRaisedY = 225f;

    /// <summary>Seconds for one turn of the victory picture's rays.</summary>
    public const float BackgroundTurnTime = 5.75f;

    /// <summary>Anchored y of the leaderboard's centre.</summary>
    public const float LeaderboardY = 80f;

    /// <summary>The leaderboard's scale on the panel.</summary>
    public const float LeaderboardScale = 0.9f;

    private static readonly int[] _defaultMultipliers = [2, 3, 5, 3, 2];

    private readonly QelLog _log = new("GameOverPanel", DebugLevels.Debug);
    private readonly List<UiRect> _shrinkedElements = [];
    private readonly List<MultiplierField> _multiplierFields = [];
    private readonly Random _random = new(0x60A1);
    private readonly Func<float> _getSpin;
    private readonly Action<float> _setSpin;
    private readonly Action _onGaugeStep;
    private readonly Action _onTopLanded;
    private readonly Action _onElementExpanded;
    private readonly Func<int> _getCount;
    private readonly Action<int> _setCount;
    private readonly Action _onCountFinished;
    private readonly char[] _countFigure = new char[KiloFormatter.MaxLength];
    private IPlayerWallet? _wallet;
    private GameOverPanelParams? _params;
    private UiRect? _topArea;
    private CurrencyElement? _currencyElement;
    private UiRect? _emojiArea;
    private UiRect? _emojiBackground;
    private UiImage? _emojiImage;
    private UiText? _levelCompleteMessage;
    private MovingCoinAnimator? _movingCoin;
    private UiButton? _rejectButton;
    private UiText? _multipliedAmountText;
    private AdGroup? _uiGroupWithAd;
    private NonAdGroup? _uiGroupWithNoAd;
    private UiText? _earnedAmountText;
    private UiButton? _claimButton;
    private Tweener<Vector2>? _gauge;
    private LeaderboardTableElement? _leaderboardTableElement;
    private bool _isFirstOpen = true;
    private int _openSerial;
    private bool _rewardTaken;
    private bool _credited;
    private int _resultEarnedAmount;
    private int _shownAmount = int.MinValue;
    private int _highlightedField = -1;
    private float _spin;
    private Tweener<int>? _count;
    private UiText? _countText;
    private string _countPrefix = string.Empty;
    private int _countValue;
    private int _countEnd;
    private int _countShown;
    private bool _countShownValid;
    private Action? _countCompleted;

    /// <summary>Creates the panel; <see cref="Build"/> lays it out.</summary>
    public GameOverPanel()
    {
        _getSpin = () => _spin;
        _setSpin = v =>
        {
            _spin = v;
            if (_emojiBackground is not null)
            {
                _emojiBackground.Rotation = v;
            }
        };
        _onGaugeStep = UpdateMultiplierFromGauge;
        _onTopLanded = OnTopLanded;
        _onElementExpanded = OnElementExpanded;
        _getCount = () => _countValue;
        _setCount = ShowCount;
        _onCountFinished = OnCountFinished;
    }

    /// <summary>True to show the leaderboard instead of the result picture.</summary>
    public bool IsLeaderboardActive { get; set; } = true;

    /// <summary>The fake leaderboard (shown instead of the result picture when <see cref="IsLeaderboardActive"/>).</summary>
    public LeaderboardTableElement? LeaderboardTableElement => _leaderboardTableElement;

    /// <summary>True to offer the multiplier (the desktop always does: its claim resolves at once).</summary>
    public bool AdsAvailable { get; set; } = true;

    /// <summary>The reward that will be credited; setting it shows it on the claim button.</summary>
    public int ResultEarnedAmount
    {
        get => _resultEarnedAmount;
        set
        {
            _resultEarnedAmount = value;
            if (_multipliedAmountText is not null && _shownAmount != value)
            {
                _shownAmount = value;
                _multipliedAmountText.Text = KiloFormatter.KiloFormat(value);
            }
        }
    }

    /// <summary>The button a player presses now to take the reward, or null while there is none to press.</summary>
    public UiButton? RewardButton => IsActiveAndEnabled && !_rewardTaken && _claimButton is { Interactable: true } button && button.IsActiveAndEnabled ? button : null;

    /// <summary>The reject button.</summary>
    public UiButton? RejectButton => _rejectButton;

    /// <summary>The result text.</summary>
    public UiText? ResultText => _levelCompleteMessage;

    /// <summary>The base reward text ("+150").</summary>
    public UiText? EarnedAmountText => _earnedAmountText;

    /// <summary>The picture shown for the result.</summary>
    public UiImage? ResultPicture => _emojiImage;

    /// <summary>The turning rays behind the victory picture.</summary>
    public UiRect? ResultPictureBackground => _emojiBackground;

    /// <summary>The top bar.</summary>
    public UiRect? TopArea => _topArea;

    /// <summary>The elements that pop in after the top bar lands.</summary>
    public IReadOnlyList<UiRect> ShrinkedElements => _shrinkedElements;

    /// <summary>The gauge's fields, left to right.</summary>
    public IReadOnlyList<MultiplierField> MultiplierFields => _multiplierFields;

    /// <summary>The gauge's pointer.</summary>
    public UiRect? Gauge => _uiGroupWithAd?.MultiplierGauge;

    /// <summary>The coin burst.</summary>
    public MovingCoinAnimator? MovingCoin => _movingCoin;

    /// <summary>The parameters of the latest open.</summary>
    public GameOverPanelParams? CurrentParams => _params;

    /// <summary>Lays the panel out, hidden, under <paramref name="parent"/>, with a leaderboard over <paramref name="leaderboard"/>.</summary>
    public static GameOverPanel Build(SceneObject parent, IPlayerWallet wallet, LeaderboardContent? leaderboard = null)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        var root = UiBuild.Stretched(parent, GameContentTypes.GameOverPanel);
        var art = ScreenArt.Of(parent);
        var panel = root.SceneObject.AddComponent<GameOverPanel>();
        panel._wallet = wallet;
        var backdrop = root.SceneObject.AddComponent<UiImage>();
        backdrop.Texture = art.Dimmer;
        backdrop.RaycastTarget = true;

        // The top bar: a shaded strip holding the coin counter.
        panel._topArea = UiBuild.Element(root.SceneObject, "TopArea", new Vector2(0.5f, 1f), new Vector2(0f, TopAreaRaisedY), new Vector2(540f, 96f));
        panel._topArea.AnchorMin = new Vector2(0f, 1f);
        panel._topArea.AnchorMax = new Vector2(1f, 1f);
        panel._topArea.SizeDelta = new Vector2(0f, 96f);
        panel._topArea.Pivot = new Vector2(0.5f, 1f);
        UiBuild.Image(panel._topArea, new Vector4(0.04f, 0.06f, 0.22f, 0.55f));
        panel._currencyElement = CurrencyElement.Build(panel._topArea.SceneObject, new Vector2(1f, 0.5f), new Vector2(-16f, 0f));
        panel._currencyElement.Rect().Pivot = new Vector2(1f, 0.5f);
        panel._currencyElement.Initialize(wallet);

        panel._levelCompleteMessage = UiBuild.Text(UiBuild.Centered(root.SceneObject, "Result", new Vector2(0f, 300f), new Vector2(520f, 150f)), string.Empty, 58f, Vector4.One);
        panel._levelCompleteMessage.LineSpacing = 1f;
        panel._levelCompleteMessage.OutlineWidth = 5f;

        panel._emojiArea = UiBuild.Centered(root.SceneObject, "EmojiArea", new Vector2(0f, 150f), new Vector2(220f, 220f));
        panel._emojiBackground = UiBuild.Centered(panel._emojiArea.SceneObject, "Rays", Vector2.Zero, new Vector2(440f, 440f));
        UiBuild.Image(panel._emojiBackground, new Vector4(1f, 0.86f, 0.35f, 0.75f), 0f, art.Sunburst);
        UiBuild.Image(UiBuild.Centered(panel._emojiArea.SceneObject, "Glow", Vector2.Zero, new Vector2(300f, 300f)), new Vector4(1f, 1f, 0.85f, 0.55f), 0f, art.Glow);
        panel._emojiImage = UiBuild.Picture(panel._emojiArea.SceneObject, "Emoji", Vector2.Zero, 200f, art.Victory);
        panel._emojiArea.SceneObject.SetActive(false);

        panel._uiGroupWithAd = AdGroup.Build(root.SceneObject, _defaultMultipliers, panel._multiplierFields, out panel._multipliedAmountText);
        panel._uiGroupWithNoAd = NonAdGroup.Build(root.SceneObject);

        panel._leaderboardTableElement = LeaderboardTableElement.Build(root.SceneObject, leaderboard ?? LeaderboardContent.Default, wallet);
        panel._leaderboardTableElement.Transform.LocalScale = new Vector3(LeaderboardScale, LeaderboardScale, 1f);

        panel._rejectButton = UiBuild.Button(root.SceneObject, "RejectButton", new Vector2(0f, -330f), new Vector2(220f, 54f), new Vector4(0.1f, 0.14f, 0.4f, 0.85f), "NO, THANKS", 24f, out _);

        panel._movingCoin = MovingCoinAnimator.Build(root.SceneObject, count: 12);
        panel._movingCoin.SetTargetPosition(panel._currencyElement.CoinIcon);
        root.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>Opens with <see cref="GameOverPanelParams"/> (other parameters are refused with a debug line).</summary>
    public override void Open(PanelParams panelParams)
    {
        if (panelParams is not GameOverPanelParams gameOverParams)
        {
            _log.Debug("Panel params required for opening the GameOverPanel.", string.Empty);
            return;
        }

        if (gameOverParams.EarnedCoin == -1)
        {
            gameOverParams.EarnedCoin = _random.Next(100, 200) * 10;
        }

        _params = gameOverParams;
        _openSerial++;
        if (_isFirstOpen)
        {
            BuildOnce();
            _isFirstOpen = false;
        }

        Refresh(gameOverParams);
        base.Open(panelParams);
    }

    /// <summary>Reports the close, then puts every element back where the next open starts from.</summary>
    public override void OnClosed()
    {
        base.OnClosed();
        _openSerial++;
        if (IsLeaderboardActive)
        {
            _leaderboardTableElement?.Reset();
        }

        ToggleGaugeMovement(false);
        Tweens.Kill(_emojiBackground);
        Tweens.Kill(_rejectButton?.Transform);
        _movingCoin?.HideAll();
        for (var i = 0; i < _shrinkedElements.Count; i++)
        {
            Tweens.Kill(_shrinkedElements[i].Transform);
            _shrinkedElements[i].Transform.LocalScale = Vector3.Zero;
        }

        if (_topArea is not null)
        {
            Tweens.Kill(_topArea);
            _topArea.AnchoredPosition = new Vector2(0f, TopAreaRaisedY);
        }
    }

    /// <summary>The claim button without the offer: takes the amount shown.</summary>
    public void OnClaimButtonClicked()
    {
        if (!TakeReward())
        {
            return;
        }

        var amount = ResultEarnedAmount;
        PlayScoreAnimation(amount, 0, _earnedAmountText, string.Empty, () => OnPopupExit(amount, null));
    }

    /// <summary>The reject button: drops the multiplier and takes the base amount.</summary>
    public void OnRejectButtonClicked()
    {
        if (!TakeReward() || _params is null)
        {
            return;
        }

        ResultEarnedAmount = _params.EarnedCoin;
        var amount = ResultEarnedAmount;
        PlayScoreAnimation(amount, 0, _earnedAmountText, string.Empty, () => OnPopupExit(amount, null));
    }

    /// <summary>The claim button with the offer: asks for a rewarded video, which the desktop grants at once.</summary>
    public void RequestRewardedVideo() => OnAdResulted(true);

    /// <summary>The rewarded video's outcome: watched takes the multiplied amount shown at the click.</summary>
    public void OnAdResulted(bool isRewardedWatched)
    {
        if (!isRewardedWatched || !TakeReward())
        {
            return;
        }

        var amount = ResultEarnedAmount;
        PlayScoreAnimation(amount, 0, _earnedAmountText, string.Empty, () => OnPopupExit(amount, null));
    }

    /// <summary>Shows <paramref name="amount"/> as the reward.</summary>
    public void UpdateEarnedAmount(int amount) => ResultEarnedAmount = amount;

    /// <summary>Starts (true) or stops (false) the gauge's sweep.</summary>
    public void ToggleGaugeMovement(bool on)
    {
        _gauge?.Kill();
        _gauge = null;
        if (!on || _uiGroupWithAd is not { } group)
        {
            return;
        }

        var gauge = group.MultiplierGauge;
        gauge.AnchoredPosition = group.MultiplierGaugeStartPos.AnchoredPosition;
        _gauge = Tweens.To(() => gauge.AnchoredPosition, v => gauge.AnchoredPosition = v, group.MultiplierGaugeEndPos.AnchoredPosition, GaugeSweepTime, gauge)
            .SetEase(Ease.Linear)
            .SetSnapping()
            .SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnUpdate(_onGaugeStep);
        UpdateMultiplierFromGauge();
    }

    /// <summary>The multiplier the gauge points at: the first field to the right of it, or the last one.</summary>
    public int CurrentMultiplier()
    {
        if (_uiGroupWithAd is not { } group || _multiplierFields.Count == 0)
        {
            return 1;
        }

        return _multiplierFields[GaugeFieldIndex(group)].MultiplierValue;
    }

    // The first field to the right of the gauge, or the last one (-1 when there are none).
    private int GaugeFieldIndex(AdGroup group)
    {
        var x = group.MultiplierGauge.Position.X;
        for (var i = 0; i < _multiplierFields.Count; i++)
        {
            if (_multiplierFields[i].Field.Position.X > x)
            {
                return i;
            }
        }

        return _multiplierFields.Count - 1;
    }

    /// <summary>
    /// Counts <paramref name="textToUpdate"/> from one amount to another in a second (real time). One count runs at
    /// a time: a count still running when another starts is finished at once (its last figure and its completion).
    /// </summary>
    public void PlayScoreAnimation(int startValue, int endValue, UiText? textToUpdate, string prefix, Action? onScoreAnimationCompleted)
    {
        if (_count is { IsActive: true } running)
        {
            running.Kill();
            ShowCount(_countEnd);
            OnCountFinished();
        }

        _countText = textToUpdate;
        _countPrefix = prefix ?? string.Empty;
        _countValue = startValue;
        _countEnd = endValue;
        _countShownValid = false;
        _countCompleted = onScoreAnimationCompleted;
        _count = Tweens.To(_getCount, _setCount, endValue, ScoreCountTime, this);
        _count.SetEase(Ease.OutCubic)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(_onCountFinished);
    }

    // A count step: most frames near the end land on the figure already shown, and a large amount keeps its short
    // text ("12.3K") over many values, so the text is only made again when what it reads changes.
    private void ShowCount(int value)
    {
        _countValue = value;
        if (_countText is not { } text || (_countShownValid && value == _countShown))
        {
            return;
        }

        _countShown = value;
        _countShownValid = true;
        KiloFormatter.TryFormat(value, _countFigure, out var written);
        var figure = _countFigure.AsSpan(0, written);
        var shown = text.Text.AsSpan();
        if (shown.Length == _countPrefix.Length + written && shown.StartsWith(_countPrefix, StringComparison.Ordinal) && shown[_countPrefix.Length..].SequenceEqual(figure))
        {
            return;
        }

        text.Text = string.Concat(_countPrefix, figure);
    }

    private void OnCountFinished()
    {
        var completed = _countCompleted;
        _countCompleted = null;
        completed?.Invoke();
    }

    /// <summary>
    /// Flies the burst; the coins are credited when the first one lands, and one second (game time) after the last
    /// one lands <paramref name="onLastCoinCollected"/> and then the request's completion run.
    /// </summary>
    public void PlayMovingCoinAnimation(int coin, Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        var completed = _params?.OnCompleted;
        var serial = _openSerial;
        void Finish()
        {
            // A panel closed mid-burst and opened again must not finish its earlier open.
            if (serial != _openSerial)
            {
                return;
            }

            onLastCoinCollected?.Invoke();
            completed?.Invoke();
        }

        void Credit()
        {
            if (!_credited)
            {
                _credited = true;
                _wallet?.CreditReward(coin);
            }

            onFirstCoinCollected?.Invoke();
        }

        if (_movingCoin is null || _movingCoin.Coins.Count == 0)
        {
            // No coins to fly: credit and finish as if they had landed at once.
            Credit();
            CoroutineController.DoAfterGivenTime(CompletionDelay, Finish, ignoreTimeScale: false);
            return;
        }

        _movingCoin.Move(Credit, () => CoroutineController.DoAfterGivenTime(CompletionDelay, Finish, ignoreTimeScale: false));
    }

    /// <summary>Leaves: hides the offer and the buttons, then flies the coins of <paramref name="amount"/>.</summary>
    public void OnPopupExit(int amount, Action? eventToTrigger)
    {
        _uiGroupWithAd?.MultiplierArea.SceneObject.SetActive(false);
        _claimButton?.SceneObject.SetActive(false);
        _rejectButton?.SceneObject.SetActive(false);
        PlayMovingCoinAnimation(amount, null, eventToTrigger);
    }

    private bool TakeReward()
    {
        if (_rewardTaken || _params is null)
        {
            return false;
        }

        _rewardTaken = true;
        SetButtonsInteractable(false);

        // The amount credited is the one shown at the click: the gauge stops writing it from here on.
        ToggleGaugeMovement(false);
        return true;
    }

    private void BuildOnce()
    {
        var withAd = AdsAvailable && _uiGroupWithAd is not null;
        if (withAd)
        {
            _claimButton = _uiGroupWithAd!.ClaimButton;
            _claimButton.OnClick.AddListener(RequestRewardedVideo);
        }
        else if (_uiGroupWithNoAd is not null)
        {
            _claimButton = _uiGroupWithNoAd.ClaimButton;
            _claimButton.OnClick.AddListener(OnClaimButtonClicked);
        }

        if (_claimButton is not null)
        {
            Shrink(_claimButton.Rect);
        }

        if (_rejectButton is not null)
        {
            _rejectButton.SceneObject.SetActive(withAd);
            _rejectButton.OnClick.AddListener(OnRejectButtonClicked);
        }

        if (withAd)
        {
            Shrink(_uiGroupWithAd!.MultiplierArea);
            Shrink(_uiGroupWithAd.EarnedAmountArea);
            _uiGroupWithAd.GroupMainObject.SetActive(true);
            _uiGroupWithNoAd?.GroupMainObject.SetActive(false);
            _earnedAmountText = _uiGroupWithAd.EarnedAmountText;
            for (var i = 0; i < _multiplierFields.Count; i++)
            {
                _multiplierFields[i].FieldText.Text = "x" + _multiplierFields[i].MultiplierValue.ToString(CultureInfo.InvariantCulture);
            }
        }
        else if (_uiGroupWithNoAd is not null)
        {
            Shrink(_uiGroupWithNoAd.EarnedAmountArea);
            _uiGroupWithNoAd.GroupMainObject.SetActive(true);
            _uiGroupWithAd?.GroupMainObject.SetActive(false);
            _earnedAmountText = _uiGroupWithNoAd.EarnedAmountText;
        }

        if (_currencyElement is not null)
        {
            Shrink(_currencyElement.Rect());
        }

        if (_levelCompleteMessage is not null)
        {
            Shrink(_levelCompleteMessage.Rect);
        }

        if (IsLeaderboardActive && _leaderboardTableElement is not null)
        {
            LayOutForLeaderboard(withAd);
            _leaderboardTableElement.Rect.AnchoredPosition = new Vector2(0f, withAd ? LeaderboardY : LeaderboardY - 60f);
            _leaderboardTableElement.SceneObject.SetActive(true);
            _leaderboardTableElement.Initialize();
        }
        else if (_emojiArea is not null)
        {
            _emojiArea.AnchoredPosition = new Vector2(0f, withAd ? 150f : 50f);
            _emojiArea.SceneObject.SetActive(true);
            Shrink(_emojiArea);
        }
    }

    private void LayOutForLeaderboard(bool withAd)
    {
        // The table takes the middle of the panel: the result moves up under the top bar and the reward below it.
        if (_levelCompleteMessage is not null)
        {
            _levelCompleteMessage.Rect.AnchoredPosition = new Vector2(0f, 338f);
            _levelCompleteMessage.Rect.SizeDelta = new Vector2(520f, 110f);
            _levelCompleteMessage.FontSize = 44f;
            _levelCompleteMessage.OutlineWidth = 4f;
        }

        if (withAd && _uiGroupWithAd is { } group)
        {
            group.EarnedAmountArea.AnchoredPosition = new Vector2(0f, -158f);
            group.MultiplierArea.AnchoredPosition = new Vector2(0f, -250f);
            group.ClaimButton.Rect.AnchoredPosition = new Vector2(0f, -350f);
            if (_rejectButton is not null)
            {
                _rejectButton.Rect.AnchoredPosition = new Vector2(0f, -440f);
            }
        }
        else if (_uiGroupWithNoAd is { } plain)
        {
            plain.EarnedAmountArea.AnchoredPosition = new Vector2(0f, -220f);
            plain.ClaimButton.Rect.AnchoredPosition = new Vector2(0f, -340f);
        }
    }

    private void OnTopLanded()
    {
        if (IsLeaderboardActive)
        {
            _leaderboardTableElement?.PlayUpdateAnimation();
        }

        ExpandShrinkElements();
    }

    private void Refresh(GameOverPanelParams p)
    {
        _rewardTaken = false;
        _credited = false;
        SetButtonsInteractable(false);
        _movingCoin?.HideAll();
        if (_earnedAmountText is not null)
        {
            _earnedAmountText.Text = "+" + p.EarnedCoin.ToString(CultureInfo.InvariantCulture);
        }

        _highlightedField = -1;
        ResultEarnedAmount = p.EarnedCoin;
        if (_levelCompleteMessage is not null)
        {
            var level = _wallet?.PlayerLevel ?? 1;
            _levelCompleteMessage.Text = p.IsSuccess ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}\nCOMPLETED!", level) : "TRY\nAGAIN";
            _levelCompleteMessage.Color = p.IsSuccess ? ScreenPalette.Gold : Vector4.One;
        }

        var withAd = AdsAvailable && _uiGroupWithAd is not null;
        if (withAd)
        {
            ToggleGaugeMovement(true);
        }

        if (IsLeaderboardActive && _leaderboardTableElement is not null)
        {
            _leaderboardTableElement.UpdateLeaderboard();
        }
        else if (_emojiBackground is not null && _emojiImage is not null)
        {
            _emojiBackground.SceneObject.SetActive(p.IsSuccess);
            _emojiImage.Texture = p.IsSuccess ? ScreenArt.Of(Host).Victory : ScreenArt.Of(Host).Defeat;
            Tweens.Kill(_emojiBackground);
            _spin = 0f;
            _setSpin(0f);
            if (p.IsSuccess)
            {
                Tweens.To(_getSpin, _setSpin, -360f, BackgroundTurnTime, _emojiBackground).SetEase(Ease.Linear).SetLoops(-1);
            }
        }

        if (withAd)
        {
            _uiGroupWithAd!.MultiplierArea.SceneObject.SetActive(true);
        }

        _claimButton?.SceneObject.SetActive(true);
        if (_rejectButton is not null)
        {
            _rejectButton.SceneObject.SetActive(withAd);
            var t = _rejectButton.Transform;
            Tweens.Kill(t);
            t.LocalScale = Vector3.Zero;
            t.TweenLocalScale(1f, 0.25f).SetDelay(RejectButtonDelay).SetEase(Ease.OutBack);
        }

        for (var i = 0; i < _shrinkedElements.Count; i++)
        {
            Tweens.Kill(_shrinkedElements[i].Transform);
            _shrinkedElements[i].Transform.LocalScale = Vector3.Zero;
        }

        if (_topArea is not null)
        {
            var top = _topArea;
            Tweens.Kill(top);
            top.AnchoredPosition = new Vector2(0f, TopAreaRaisedY);
            Tweens.To(() => top.AnchoredPosition.Y, y => top.AnchoredPosition = new Vector2(0f, y), 0f, TopPanelDropTime, top)
                .SetEase(Ease.InExpo)
                .OnComplete(_onTopLanded);
        }
    }

    private void ExpandShrinkElements()
    {
        for (var i = 0; i < _shrinkedElements.Count; i++)
        {
            _shrinkedElements[i].Transform.TweenLocalScale(1f, ShrinkElementsExpansionTime)
                .SetEase(Ease.OutExpo)
                .OnComplete(_onElementExpanded);
        }
    }

    private void OnElementExpanded()
    {
        if (!_rewardTaken)
        {
            SetButtonsInteractable(true);
        }
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (_claimButton is not null)
        {
            _claimButton.Interactable = interactable;
        }

        if (_rejectButton is not null)
        {
            _rejectButton.Interactable = interactable;
        }
    }

    private void Shrink(UiRect element)
    {
        element.Transform.LocalScale = Vector3.Zero;
        _shrinkedElements.Add(element);
    }

    private void UpdateMultiplierFromGauge()
    {
        if (_params is null || _rewardTaken)
        {
            return;
        }

        if (_uiGroupWithAd is not { } group)
        {
            ResultEarnedAmount = _params.EarnedCoin;
            return;
        }

        // One look-up a gauge step serves both the amount and the highlight.
        var index = GaugeFieldIndex(group);
        ResultEarnedAmount = (index < 0 ? 1 : _multiplierFields[index].MultiplierValue) * _params.EarnedCoin;
        HighlightField(index);
    }

    private void HighlightField(int index)
    {
        if (index == _highlightedField)
        {
            return;
        }

        _highlightedField = index;
        for (var i = 0; i < _multiplierFields.Count; i++)
        {
            var scale = i == index ? 1.14f : 1f;
            _multiplierFields[i].FieldText.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}

/// <summary>The elements of the game-over panel's group with the multiplier offer.</summary>
public sealed class AdGroup
{
    private AdGroup(SceneObject main, UiRect multiplierArea, UiRect earnedAmountArea, UiText earnedAmountText, UiButton claimButton, UiRect gauge, UiRect start, UiRect end)
    {
        GroupMainObject = main;
        MultiplierArea = multiplierArea;
        EarnedAmountArea = earnedAmountArea;
        EarnedAmountText = earnedAmountText;
        ClaimButton = claimButton;
        MultiplierGauge = gauge;
        MultiplierGaugeStartPos = start;
        MultiplierGaugeEndPos = end;
    }

    public SceneObject GroupMainObject { get; }

    public UiRect MultiplierArea { get; }

    public UiRect EarnedAmountArea { get; }

    public UiText EarnedAmountText { get; }

    public UiButton ClaimButton { get; }

    public UiRect MultiplierGauge { get; }

    public UiRect MultiplierGaugeStartPos { get; }

    public UiRect MultiplierGaugeEndPos { get; }

    internal static AdGroup Build(SceneObject parent, int[] multipliers, List<MultiplierField> fields, out UiText multipliedAmountText)
    {
        var main = UiBuild.Stretched(parent, "AdGroup").SceneObject;
        var earned = EarnedArea(main, new Vector2(0f, 10f), out var earnedText);

        // The gauge: coloured fields, hotter towards the middle, and a pointer sweeping above them.
        const float fieldWidth = 86f;
        var area = UiBuild.Centered(main, "MultiplierArea", new Vector2(0f, -90f), new Vector2((fieldWidth * multipliers.Length) + 20f, 96f));
        var frame = UiBuild.Image(UiBuild.Element(area.SceneObject, "Frame", new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2((fieldWidth * multipliers.Length) + 12f, 62f)), ScreenPalette.Ink, 18f);
        frame.Rect.Pivot = new Vector2(0.5f, 0f);
        frame.ShadowColor = new Vector4(0f, 0f, 0.1f, 0.35f);
        var left = -fieldWidth * multipliers.Length * 0.5f;
        for (var i = 0; i < multipliers.Length; i++)
        {
            var field = UiBuild.Element(area.SceneObject, "Field" + i, new Vector2(0.5f, 0f), new Vector2(left + ((i + 1) * fieldWidth), 12f), new Vector2(fieldWidth - 6f, 50f));
            field.Pivot = new Vector2(1f, 0f);
            UiBuild.Image(field, FieldColor(multipliers[i]), 12f);
            var text = UiBuild.Text(UiBuild.Stretched(field.SceneObject, "Text"), "x" + multipliers[i].ToString(CultureInfo.InvariantCulture), 30f, Vector4.One);
            fields.Add(new MultiplierField(field, text, multipliers[i]));
        }

        var start = UiBuild.Element(area.SceneObject, "GaugeStart", new Vector2(0.5f, 0f), new Vector2(left + 6f, 58f), Vector2.Zero);
        var end = UiBuild.Element(area.SceneObject, "GaugeEnd", new Vector2(0.5f, 0f), new Vector2(-left - 6f, 58f), Vector2.Zero);
        var gauge = UiBuild.Element(area.SceneObject, "Gauge", new Vector2(0.5f, 0f), start.AnchoredPosition, new Vector2(40f, 40f));
        gauge.Pivot = new Vector2(0.5f, 0f);
        UiBuild.Image(gauge, Vector4.One, 0f, ScreenArt.Of(parent).Pointer).PreserveAspect = true;

        var claim = UiBuild.Button(main, "ClaimButton", new Vector2(0f, -215f), new Vector2(300f, 104f), ScreenPalette.Green, string.Empty, 30f, out var label);
        label.Rect.AnchorMin = new Vector2(0f, 0.5f);
        label.Text = "CLAIM";
        label.FontSize = 28f;
        label.Rect.AnchoredPosition = new Vector2(0f, -6f);
        var row = UiBuild.Element(claim.SceneObject, "Amount", new Vector2(0.5f, 0.5f), new Vector2(0f, -16f), new Vector2(200f, 50f));
        UiBuild.Picture(row.SceneObject, "Coin", new Vector2(-62f, 0f), 44f, ScreenArt.Of(parent).Coin);
        multipliedAmountText = UiBuild.Text(UiBuild.Centered(row.SceneObject, "Text", new Vector2(22f, 0f), new Vector2(150f, 50f)), "0", 40f, Vector4.One);
        return new AdGroup(main, area, earned, earnedText, claim, gauge, start, end);
    }

    internal static UiRect EarnedArea(SceneObject parent, Vector2 position, out UiText text)
    {
        var earned = UiBuild.Centered(parent, "EarnedAmountArea", position, new Vector2(300f, 80f));
        UiBuild.Picture(earned.SceneObject, "Coin", new Vector2(-78f, 0f), 70f, ScreenArt.Of(parent).Coin);
        text = UiBuild.Text(UiBuild.Centered(earned.SceneObject, "Text", new Vector2(30f, 0f), new Vector2(200f, 80f)), "+0", 58f, ScreenPalette.Gold);
        text.OutlineWidth = 5f;
        return earned;
    }

    private static Vector4 FieldColor(int multiplier) => multiplier switch
    {
        >= 5 => ScreenPalette.Red,
        >= 4 => ScreenPalette.Orange,
        >= 3 => ScreenPalette.Green,
        _ => ScreenPalette.Sky,
    };
}

/// <summary>The elements of the game-over panel's plain group (no multiplier offer).</summary>
public sealed class NonAdGroup
{
    private NonAdGroup(SceneObject main, UiRect earnedAmountArea, UiText earnedAmountText, UiButton claimButton)
    {
        GroupMainObject = main;
        EarnedAmountArea = earnedAmountArea;
        EarnedAmountText = earnedAmountText;
        ClaimButton = claimButton;
    }

    public SceneObject GroupMainObject { get; }

    public UiRect EarnedAmountArea { get; }

    public UiText EarnedAmountText { get; }

    public UiButton ClaimButton { get; }

    internal static NonAdGroup Build(SceneObject parent)
    {
        var main = UiBuild.Stretched(parent, "NonAdGroup").SceneObject;
        var earned = AdGroup.EarnedArea(main, new Vector2(0f, -60f), out var text);
        var claim = UiBuild.Button(main, "ClaimButton", new Vector2(0f, -200f), new Vector2(280f, 90f), ScreenPalette.Green, "CLAIM", 38f, out _);
        main.SetActive(false);
        return new NonAdGroup(main, earned, text, claim);
    }
}
