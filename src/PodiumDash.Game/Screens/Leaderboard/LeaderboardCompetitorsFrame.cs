using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Hud;

namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>
/// The leaderboard's scrolling window of rows around the player. For an update of b ranks the player's row lifts,
/// counts its rank down while every other row slides down past it (wrapping to the top with a new competitor), and
/// settles; with five rows each rank gained slides the rows exactly one row pitch.
/// </summary>
public sealed class LeaderboardCompetitorsFrame : Component
{
    /// <summary>Scale of the player's row while it rises.</summary>
    public const float CompetitorElementScaleAmount = 1.1f;

    /// <summary>Seconds the player's row takes to lift and to settle.</summary>
    public const float CompetitorElementScaleTime = 0.5f;

    /// <summary>A row's height.</summary>
    public const float CompetitorElementHeight = 47f;

    /// <summary>The gap between two rows.</summary>
    public const float GapBetweenCompetitorElements = 8.5f;

    /// <summary>The distance from the window's centre at which a row wraps from the bottom to the top.</summary>
    public const float BottomToTopTransferringGap = 138.75f;

    /// <summary>One row pitch (row height plus gap).</summary>
    public const float OneUnitMovementAmount = 55.5f;

    /// <summary>Rows kept above the first place.</summary>
    public const int CompetitorElementCountAboveTheFirstPosition = 1;

    /// <summary>The rows in the window.</summary>
    public const int RowCount = 5;

    /// <summary>A row's width.</summary>
    public const float RowWidth = 440f;

    private LeaderboardCompetitorElement[] _competitorElements = [];
    private LeaderboardDatabase? _database;
    private UiRect? _selfRectTransform;
    private LeaderboardCompetitorElement? _playerElement;
    private Sequence? _sequence;
    private float _reorderingTime;
    private int _progressAmount;
    private int _playerNewPosition;
    private int _playerArrayPosition;

    /// <summary>Raised when the player's row has settled at the end of an update.</summary>
    public event Action? OrderingCompleted;

    /// <summary>Units every row slides for the current update (before the extra pitch of a passed row).</summary>
    public float MovementAmount => _progressAmount * (BottomToTopTransferringGap * 2f) / _competitorElements.Length;

    /// <summary>The rows, top to bottom as built.</summary>
    public IReadOnlyList<LeaderboardCompetitorElement> CompetitorElements => _competitorElements;

    /// <summary>The player's row of the current update (null before the first).</summary>
    public LeaderboardCompetitorElement? PlayerElement => _playerElement;

    /// <summary>The rank the player reaches at the end of the current update.</summary>
    public int PlayerNewPosition => _playerNewPosition;

    /// <summary>The window's layout.</summary>
    public UiRect Rect => _selfRectTransform!;

    /// <summary>Lays out the window (a clipping mask holding <see cref="RowCount"/> rows) under <paramref name="parent"/>.</summary>
    internal static LeaderboardCompetitorsFrame Build(SceneObject parent, Vector2 position, LeaderboardDatabase database)
    {
        var rect = UiBuild.Centered(parent, "CompetitorsFrame", position, new Vector2(RowWidth + 24f, BottomToTopTransferringGap * 2f));
        rect.SceneObject.AddComponent<UiMask>().ShowGraphic = false;
        var frame = rect.SceneObject.AddComponent<LeaderboardCompetitorsFrame>();
        frame._selfRectTransform = rect;
        frame._database = database;
        frame._competitorElements = new LeaderboardCompetitorElement[RowCount];
        var top = (RowCount - 1) * 0.5f * OneUnitMovementAmount;
        for (var j = 0; j < RowCount; j++)
        {
            var row = LeaderboardCompetitorElement.Build(rect.SceneObject, "Competitor" + j, new Vector2(0f, top - (j * OneUnitMovementAmount)), new Vector2(RowWidth, CompetitorElementHeight));
            row.SentToTop += frame.OnCompetitorElementSentToTop;
            frame._competitorElements[j] = row;
        }

        return frame;
    }

    /// <summary>Keeps the update's time and rank gain, then lays the rows out for it.</summary>
    public void UpdateProgress(int playerCurrentPosition, float movementTime, int progressAmount)
    {
        _reorderingTime = movementTime;
        _progressAmount = progressAmount;
        SetCompetitors(playerCurrentPosition, progressAmount);
    }

    /// <summary>
    /// Fills the rows around the player at <paramref name="current"/>: the player's row is the second, or the third
    /// when the rank reached is 3 or more; it shows the old rank and the rows around it count on from there.
    /// </summary>
    public void SetCompetitors(int current, int progress)
    {
        if (_database is null)
        {
            return;
        }

        _playerNewPosition = current - progress;
        var k = Math.Clamp(current - progress, 2, 3) - 1;
        _playerArrayPosition = k;
        for (var j = 0; j < _competitorElements.Length; j++)
        {
            var row = _competitorElements[j];
            row.Reset();
            var isPlayer = j == k;
            if (isPlayer)
            {
                _playerElement = row;
                row.Transform.SetAsLastSibling();
            }

            row.SetElementMask(!isPlayer);
            row.SetIsPlayer(isPlayer);
            row.SetOuterFrame(_playerNewPosition == 1);
            row.SetData(_database.GetName(isPlayer), current + j - k, _database.GetFlag(isPlayer));
        }
    }

    /// <summary>Plays the update: lift, count and slide, settle; <see cref="OrderingCompleted"/> at the end.</summary>
    public void ReorderCompetitors()
    {
        if (_playerElement is not { } player)
        {
            OrderingCompleted?.Invoke();
            return;
        }

        _sequence?.Kill();
        var time = _reorderingTime;
        _sequence = Tweens.Sequence()
            .Append(player.Transform.TweenLocalScale(CompetitorElementScaleAmount, CompetitorElementScaleTime).SetEase(Ease.Linear))
            .AppendCallback(StartRows)
            .AppendInterval(time)
            .Append(player.Transform.TweenLocalScale(1f, CompetitorElementScaleTime).SetEase(Ease.Linear))
            .AppendCallback(FinishOrdering)
            .SetTarget(this);
    }

    /// <summary>A row wrapped to the top: it becomes a new competitor, <see cref="RowCount"/> ranks better.</summary>
    public void OnCompetitorElementSentToTop(LeaderboardCompetitorElement row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (_database is null)
        {
            return;
        }

        row.SetData(_database.GetName(false), row.Position - _competitorElements.Length, _database.GetFlag(false));
    }

    /// <summary>
    /// How many rows above the player (cyclically) the row at <paramref name="index"/> stands: the player passes the
    /// rows whose margin is at most the rank gain modulo the row count.
    /// </summary>
    public int GetCompetitorCycleMarginToPlayer(int index)
    {
        var k = _playerArrayPosition;
        return index <= k ? k - index : k - index + _competitorElements.Length;
    }

    /// <summary>Stops everything and puts every row back where it was built.</summary>
    public void Reset()
    {
        _sequence?.Kill();
        _sequence = null;
        for (var j = 0; j < _competitorElements.Length; j++)
        {
            _competitorElements[j].Reset();
        }
    }

    private void StartRows()
    {
        if (_playerElement is not { } player)
        {
            return;
        }

        var time = _reorderingTime;
        player.UpdatePosition(_playerNewPosition, time);
        var passedUpTo = _progressAmount % _competitorElements.Length;
        for (var a = 0; a < _competitorElements.Length; a++)
        {
            var row = _competitorElements[a];
            if (row == player)
            {
                continue;
            }

            var passed = GetCompetitorCycleMarginToPlayer(a) <= passedUpTo;
            if (passed)
            {
                row.Position++;
            }

            row.StartMoving(MovementAmount + (passed ? OneUnitMovementAmount : 0f), time, -BottomToTopTransferringGap, BottomToTopTransferringGap);
        }
    }

    private void FinishOrdering()
    {
        _sequence = null;
        _playerElement?.SetElementMask(true);
        OrderingCompleted?.Invoke();
    }
}
