using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;
using PodiumDash.Game.Screens.Hud;

namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>
/// One row of the leaderboard: rank ("#12"), flag and name on a plate. While moving it slides down at a constant
/// speed for a set time, wrapping from the window's bottom bound to its top (<see cref="SentToTop"/>); the player's
/// row is drawn brighter, with a frame, and above the others. A row whose rank is below 1 (the slot above the first
/// place) shows nothing.
/// </summary>
public sealed class LeaderboardCompetitorElement : Component
{
    private static readonly Vector4 _plateColor = Rgba.FromHex("#F8F9FF");
    private static readonly Vector4 _playerPlateColor = Rgba.FromHex("#FFD43B");
    private static readonly Vector4 _firstFrameColor = Rgba.FromHex("#FF922B");
    private static readonly Vector4 _frameColor = Rgba.FromHex("#1C7ED6");

    private readonly List<UiGraphic> _graphics = [];
    private UiText? _playerNameText;
    private UiText? _playerPositionText;
    private UiImage? _background;
    private UiImage? _outerFrame;
    private UiImage? _countryFlag;
    private UiRect? _selfRectTransform;
    private UiGroup? _group;
    private Vector2 _initialAnchorPosition;
    private bool _isMoving;
    private float _lowerBoundYAxisPosition;
    private float _upperBoundYAxisPosition;
    private float _moveSpeed;
    private float _targetedMoveTime;
    private float _totalMoveTime;
    private bool _isFirstPosition;

    /// <summary>Raised with this row when it wraps from the bottom bound to the top.</summary>
    public event Action<LeaderboardCompetitorElement>? SentToTop;

    /// <summary>The rank the row stands for.</summary>
    public int Position { get; set; }

    /// <summary>True for the player's own row.</summary>
    public bool IsPlayer { get; private set; }

    /// <summary>True while the row slides.</summary>
    public bool IsMoving => _isMoving;

    /// <summary>The row's layout.</summary>
    public UiRect Rect => _selfRectTransform!;

    /// <summary>The rank text ("#" and the rank).</summary>
    public UiText PositionText => _playerPositionText!;

    /// <summary>The name text.</summary>
    public UiText NameText => _playerNameText!;

    /// <summary>The flag.</summary>
    public UiImage Flag => _countryFlag!;

    /// <summary>The frame around the player's row (hidden on the others).</summary>
    public UiImage OuterFrame => _outerFrame!;

    /// <summary>True when the row shows a rank (1 and up).</summary>
    public bool IsShown => _group is null || _group.Alpha > 0f;

    /// <summary>Lays out a row under <paramref name="parent"/> at anchored <paramref name="position"/>.</summary>
    internal static LeaderboardCompetitorElement Build(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var rect = UiBuild.Centered(parent, name, position, size);
        var row = rect.SceneObject.AddComponent<LeaderboardCompetitorElement>();
        row._selfRectTransform = rect;
        row._initialAnchorPosition = position;
        row._group = rect.SceneObject.AddComponent<UiGroup>();
        row._group.BlocksRaycasts = false;

        // The frame sits behind the plate, a little larger, so it shows as a rim around the player's row.
        row._outerFrame = UiBuild.Image(UiBuild.Stretched(rect.SceneObject, "OuterFrame", -4f), _frameColor, (size.Y * 0.36f) + 4f);
        row._background = UiBuild.Image(UiBuild.Stretched(rect.SceneObject, "Plate"), _plateColor, size.Y * 0.36f);
        row._background.ShadowColor = new Vector4(0f, 0f, 0.12f, 0.3f);
        row._background.ShadowOffset = new Vector2(0f, -4f);

        // Place() pins each element by its left edge (the pivot follows the anchor).
        row._playerPositionText = UiBuild.Text(UiBuild.Element(rect.SceneObject, "Rank", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(96f, size.Y)), "#1", 28f, ScreenPalette.DeepBlue);
        row._countryFlag = UiBuild.Image(UiBuild.Element(rect.SceneObject, "Flag", new Vector2(0f, 0.5f), new Vector2(112f, 0f), new Vector2(48f, 32f)), Vector4.One, 0f);
        row._countryFlag.PreserveAspect = true;
        var nameRect = UiBuild.Element(rect.SceneObject, "Name", new Vector2(0f, 0.5f), new Vector2(176f, 0f), new Vector2(size.X - 190f, size.Y));
        row._playerNameText = UiBuild.Text(nameRect, string.Empty, 27f, ScreenPalette.Ink, TextAlign.MiddleLeft);
        row._playerNameText.OutlineWidth = 0f;
        row._playerNameText.ShadowColor = Vector4.Zero;
        row._graphics.AddRange([row._background, row._outerFrame, row._playerPositionText, row._countryFlag, row._playerNameText]);
        row.SetIsPlayer(false);
        return row;
    }

    /// <summary>Marks the row as the player's (bright plate, frame) or a competitor's.</summary>
    public void SetIsPlayer(bool isPlayer)
    {
        IsPlayer = isPlayer;
        if (_background is null || _playerPositionText is null || _playerNameText is null)
        {
            return;
        }

        _background.Color = isPlayer ? _playerPlateColor : _plateColor;
        _playerPositionText.Color = isPlayer ? Vector4.One : ScreenPalette.DeepBlue;
        _playerPositionText.OutlineWidth = isPlayer ? 3f : 0f;
        _playerPositionText.ShadowColor = isPlayer ? new Vector4(0f, 0f, 0.1f, 0.45f) : Vector4.Zero;
        _playerNameText.Color = isPlayer ? ScreenPalette.DeepBlue : ScreenPalette.Ink;
        _playerNameText.FontSize = isPlayer ? 30f : 27f;
    }

    /// <summary>Whether the list's clipping mask applies to the row (the player's row is drawn whole while it rises).</summary>
    public void SetElementMask(bool isOpen)
    {
        for (var i = 0; i < _graphics.Count; i++)
        {
            _graphics[i].Maskable = isOpen;
        }
    }

    /// <summary>Shows the frame of the player's row: the first-place frame when <paramref name="isFirstPosition"/>, else the plain one.</summary>
    public void SetOuterFrame(bool isFirstPosition)
    {
        _isFirstPosition = isFirstPosition;
        if (_outerFrame is not null)
        {
            _outerFrame.SceneObject.SetActive(IsPlayer);
            _outerFrame.Color = isFirstPosition ? _firstFrameColor : _frameColor;
        }
    }

    /// <summary>Sets the rank, the name and the flag, and rewrites the texts.</summary>
    public void SetData(string name, int position, Texture flag)
    {
        Position = position;
        if (_playerNameText is not null)
        {
            _playerNameText.Text = name;
        }

        if (_countryFlag is not null)
        {
            _countryFlag.Texture = flag;
        }

        ShowRank(position);
    }

    /// <summary>Rewrites the rank text with <paramref name="position"/> (the count of the player's row as it rises).</summary>
    public void ShowRank(int position)
    {
        if (_playerPositionText is not null)
        {
            _playerPositionText.Text = "#" + position.ToString(CultureInfo.InvariantCulture);
        }

        // The slot above the first place stays empty.
        if (_group is not null)
        {
            _group.Alpha = position >= 1 ? 1f : 0f;
        }
    }

    /// <summary>Counts the rank text from <see cref="Position"/> to <paramref name="newPosition"/> in <paramref name="duration"/> seconds.</summary>
    public void UpdatePosition(int newPosition, float duration)
    {
        var value = Position;
        Tweens.To(() => value, v =>
            {
                value = v;
                ShowRank(v);
            }, newPosition, duration, this)
            .SetEase(Ease.Linear)
            .OnComplete(() => Position = newPosition);
    }

    /// <summary>Back to the place the row was built at, still, unscaled.</summary>
    public void Reset()
    {
        Tweens.Kill(this);
        Tweens.Kill(Transform);
        _isMoving = false;
        Transform.LocalScale = Vector3.One;
        if (_selfRectTransform is not null)
        {
            _selfRectTransform.AnchoredPosition = _initialAnchorPosition;
        }

        SetElementMask(true);
    }

    /// <summary>
    /// Slides the row down by <paramref name="moveAmount"/> units in <paramref name="duration"/> seconds, wrapping
    /// from <paramref name="lowerBound"/> to <paramref name="upperBound"/>.
    /// </summary>
    public void StartMoving(float moveAmount, float duration, float lowerBound, float upperBound)
    {
        _lowerBoundYAxisPosition = lowerBound;
        _upperBoundYAxisPosition = upperBound;
        _targetedMoveTime = duration;
        _totalMoveTime = 0f;
        _moveSpeed = duration > 0f ? moveAmount / duration : 0f;
        _isMoving = duration > 0f;
        if (!_isMoving)
        {
            Move(moveAmount);
            Stop();
        }
    }

    protected override void Update()
    {
        if (!_isMoving)
        {
            return;
        }

        var step = GameTime.DeltaTime;
        if (_totalMoveTime + step >= _targetedMoveTime)
        {
            // The last step is shortened so the row travels for exactly the time asked.
            step = _targetedMoveTime - _totalMoveTime;
            _totalMoveTime = _targetedMoveTime;
            Move(_moveSpeed * step);
            Stop();
            return;
        }

        _totalMoveTime += step;
        Move(_moveSpeed * step);
    }

    private void Move(float amount)
    {
        if (_selfRectTransform is null)
        {
            return;
        }

        var y = _selfRectTransform.AnchoredPosition.Y - amount;
        while (y <= _lowerBoundYAxisPosition && _upperBoundYAxisPosition > _lowerBoundYAxisPosition)
        {
            y = _upperBoundYAxisPosition - (_lowerBoundYAxisPosition - y);
            _selfRectTransform.AnchoredPosition = new Vector2(0f, y);
            SentToTop?.Invoke(this);
        }

        _selfRectTransform.AnchoredPosition = new Vector2(0f, y);
    }

    private void Stop()
    {
        _isMoving = false;
        SetElementMask(true);

        // A row the player passed without wrapping still shows its old rank: show the one it stands for now.
        ShowRank(Position);
    }

    internal bool IsFirstPositionFrame => _isFirstPosition;
}
