using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;
using PodiumDash.Game.Screens.Hud;
using TarvelLog;

namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>
/// The fake leaderboard shown on the game-over panel: the league's title, a row of league cups and the window of
/// rows around the player. Each game-over the player climbs a random number of ranks of the current league; reaching
/// rank 1 moves the player to the bottom of the next league at the following update, and after rank 1 of the last
/// league the table stays still. Only the league and the rank are kept (<see cref="ILeaderboardStanding"/>).
/// <para>
/// The panel calls <see cref="Initialize"/> once, <see cref="UpdateLeaderboard"/> at each open,
/// <see cref="PlayUpdateAnimation"/> when its top bar has dropped, and <see cref="Reset"/> when it closes.
/// </para>
/// </summary>
public sealed class LeaderboardTableElement : Component
{
    /// <summary>Seconds the climb takes for one rank.</summary>
    public const float PlayerElementMoveMinTime = 0.5f;

    /// <summary>Seconds the climb takes for 20 ranks or more.</summary>
    public const float PlayerElementMoveMaxTime = 2f;

    /// <summary>The random stream of the host the ranks gained, names and flags are drawn from.</summary>
    public const string RandomStreamName = "leaderboard";

    private readonly QelLog _log = new("LeaderboardTableElement", DebugLevels.Warning);
    private readonly Action _onOrderingCompleted;
    private LeaderboardCompetitorsFrame? _competitorsFrame;
    private LeaderboardLeagueIndicatorElement[] _leagueIndicatorElements = [];
    private UiText? _leagueIndicatorText;
    private LeagueData[] _leagueData = [];
    private ILeaderboardStanding? _standing;
    private RandomStream? _random;
    private int _playerCurrentPosition;
    private int _progressAmount;
    private int _currentLeagueDataIndex;
    private LeagueData? _currentLeagueData;
    private bool _completedAtUpdate = true;

    /// <summary>Creates the table; <see cref="Build"/> lays it out.</summary>
    public LeaderboardTableElement() => _onOrderingCompleted = OnOrderingCompleted;

    /// <summary>Raised when an update's animation has finished.</summary>
    public event Action? ProgressUpdateCompleted;

    /// <summary>The leagues, bottom first.</summary>
    public IReadOnlyList<LeagueData> LeagueData => _leagueData;

    /// <summary>The scrolling window of rows.</summary>
    public LeaderboardCompetitorsFrame CompetitorsFrame => _competitorsFrame!;

    /// <summary>The league cups, bottom league first.</summary>
    public IReadOnlyList<LeaderboardLeagueIndicatorElement> LeagueIndicators => _leagueIndicatorElements;

    /// <summary>The league title ("GOLD LEAGUE").</summary>
    public UiText LeagueTitle => _leagueIndicatorText!;

    /// <summary>The league of the current update.</summary>
    public int CurrentLeagueIndex => _currentLeagueDataIndex;

    /// <summary>The ranks gained at the current update.</summary>
    public int ProgressAmount => _progressAmount;

    /// <summary>The rank shown before the climb.</summary>
    public int PlayerCurrentPosition => _playerCurrentPosition;

    /// <summary>The table's layout.</summary>
    public UiRect Rect => GetComponent<UiRect>()!;

    /// <summary>
    /// Lays the table out under <paramref name="parent"/>, hidden, over <paramref name="content"/>'s leagues, names
    /// and flags, keeping the player's place in <paramref name="standing"/>.
    /// </summary>
    public static LeaderboardTableElement Build(SceneObject parent, LeaderboardContent content, ILeaderboardStanding standing)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(standing);
        var random = EngineHost.Current?.Random.Get(RandomStreamName) ?? new RandomStream(RandomStreams.SeedFor(0, RandomStreamName));
        var leagues = content.Leagues.Length > 0 ? content.Leagues : LeaderboardContent.Default.Leagues;
        var rect = UiBuild.Centered(parent, "LeaderboardTable", Vector2.Zero, new Vector2(480f, 400f));
        var table = rect.SceneObject.AddComponent<LeaderboardTableElement>();
        table._standing = standing;
        table._random = random;
        table._leagueData = leagues;

        // The board behind the rows: a deep plate with a lighter inner well.
        var board = UiBuild.Image(UiBuild.Centered(rect.SceneObject, "Board", new Vector2(0f, -58f), new Vector2(480f, 296f)), ScreenPalette.DeepBlue with { W = 0.92f }, 24f);
        board.OutlineColor = ScreenPalette.Ink;
        board.OutlineWidth = 4f;
        board.ShadowColor = new Vector4(0f, 0f, 0.1f, 0.4f);
        board.ShadowOffset = new Vector2(0f, -8f);

        table._leagueIndicatorText = UiBuild.Text(UiBuild.Centered(rect.SceneObject, "LeagueTitle", new Vector2(0f, 178f), new Vector2(480f, 44f)), string.Empty, 32f, ScreenPalette.Gold);
        var pitch = Math.Min(84f, 440f / Math.Max(1, leagues.Length));
        table._leagueIndicatorElements = new LeaderboardLeagueIndicatorElement[leagues.Length];
        var left = -pitch * (leagues.Length - 1) * 0.5f;
        for (var i = 0; i < leagues.Length; i++)
        {
            if (i > 0)
            {
                // A short track links one cup to the next.
                UiBuild.Image(UiBuild.Centered(rect.SceneObject, "Link" + i, new Vector2(left + ((i - 0.5f) * pitch), 122f), new Vector2(pitch - 54f, 6f)), new Vector4(1f, 1f, 1f, 0.55f), 3f);
            }

            table._leagueIndicatorElements[i] = LeaderboardLeagueIndicatorElement.Build(rect.SceneObject, i, new Vector2(left + (i * pitch), 122f), leagues[i].LeagueName);
        }

        var flags = new CountryFlagsContainer(content.FlagCodes, random, FlagArt.Of(rect.SceneObject.Scene.Host));
        var database = new LeaderboardDatabase(content.Names, flags, random);
        table._competitorsFrame = LeaderboardCompetitorsFrame.Build(rect.SceneObject, new Vector2(0f, -58f), database);
        rect.SceneObject.SetActive(false);
        return table;
    }

    /// <summary>Nothing to do in this game: the league stat is declared, so its default (-1) makes the first update enter the first league.</summary>
    public void Initialize()
    {
    }

    /// <summary>
    /// At each game-over open: enters the next league when the player stands at rank 1 (or the first league before any
    /// placement), shows the league, draws the ranks gained (never past rank 1) and lays the rows out for the climb.
    /// The stored rank is written when the climb starts.
    /// </summary>
    public void UpdateLeaderboard()
    {
        if (_standing is null || _competitorsFrame is null)
        {
            return;
        }

        _competitorsFrame.Reset();
        var p = Math.Max(1, _standing.LeaderboardPosition);
        var i = ReadLeagueIndex();
        _completedAtUpdate = IsLeaderboardCompleted();
        if (i < 0 || (p == 1 && !_completedAtUpdate))
        {
            SetNextLeague();
            i = _currentLeagueDataIndex;
            p = _currentLeagueData!.PlayerCount;
        }

        _currentLeagueDataIndex = i;
        _currentLeagueData = _leagueData[i];
        _playerCurrentPosition = p;
        SetLeague();

        var league = _currentLeagueData;
        var b = _random!.Range(league.MINProgressAmount, league.MAXProgressAmount + 1);
        if (p - b < 2)
        {
            b = p - 1;
        }

        _progressAmount = b;
        _competitorsFrame.UpdateProgress(p, GetMovementTime(), b);
    }

    /// <summary>
    /// Plays the climb of the current update and stores the rank reached; nothing when the table was completed at the
    /// update. (Judged at the update: entering the last league leaves rank 1 stored until the climb writes the new
    /// rank, which must not read as completed.)
    /// </summary>
    public void PlayUpdateAnimation()
    {
        if (_standing is null || _competitorsFrame is null || _completedAtUpdate)
        {
            return;
        }

        _playerCurrentPosition -= _progressAmount;
        _standing.LeaderboardPosition = _playerCurrentPosition;
        _competitorsFrame.OrderingCompleted -= _onOrderingCompleted;
        _competitorsFrame.OrderingCompleted += _onOrderingCompleted;
        _competitorsFrame.ReorderCompetitors();
    }

    /// <summary>True once the player holds rank 1 of the last league: the table no longer moves.</summary>
    public bool IsLeaderboardCompleted() =>
        _standing is not null && ReadLeagueIndex() + 1 == _leagueData.Length && _standing.LeaderboardPosition <= 1;

    /// <summary>Shows the current league: cups below it passed, its own current, those above locked, and its title.</summary>
    public void SetLeague()
    {
        for (var i = 0; i < _leagueIndicatorElements.Length; i++)
        {
            _leagueIndicatorElements[i].SetState(i < _currentLeagueDataIndex ? LeagueIndicatorState.Passed
                : i == _currentLeagueDataIndex ? LeagueIndicatorState.Current : LeagueIndicatorState.Locked);
        }

        if (_currentLeagueData is not null)
        {
            SetLeagueName(_currentLeagueData.LeagueName);
        }
    }

    /// <summary>The title reads <paramref name="name"/> + " LEAGUE".</summary>
    public void SetLeagueName(string name)
    {
        if (_leagueIndicatorText is not null)
        {
            _leagueIndicatorText.Text = name + " LEAGUE";
        }
    }

    /// <summary>Moves the player into the next league (stored at once); its bottom rank becomes the current rank.</summary>
    public void SetNextLeague()
    {
        if (_standing is null)
        {
            return;
        }

        var next = Math.Min(ReadLeagueIndex() + 1, _leagueData.Length - 1);
        _standing.LeaderboardLeagueIndex = next;
        _currentLeagueDataIndex = next;
        _currentLeagueData = _leagueData[next];
    }

    /// <summary>Seconds the climb takes: 0.5 for one rank up to 2.0 for 20 ranks or more.</summary>
    public float GetMovementTime() =>
        ((Math.Clamp(_progressAmount, 1, 20) - 1) * (PlayerElementMoveMaxTime - PlayerElementMoveMinTime) / 19f) + PlayerElementMoveMinTime;

    /// <summary>Stops the climb and puts every row back.</summary>
    public void Reset()
    {
        if (_competitorsFrame is not null)
        {
            _competitorsFrame.OrderingCompleted -= _onOrderingCompleted;
            _competitorsFrame.Reset();
        }
    }

    /// <summary>The frame finished its ordering: tells <see cref="ProgressUpdateCompleted"/>.</summary>
    public void OnOrderingCompleted()
    {
        _competitorsFrame!.OrderingCompleted -= _onOrderingCompleted;
        ProgressUpdateCompleted?.Invoke();
    }

    /// <summary>
    /// The stored league, clamped into the table (-1, before any placement, up to the last league): the debug options
    /// or another version may have stored any number. A clamped value is written back.
    /// </summary>
    private int ReadLeagueIndex()
    {
        var stored = _standing!.LeaderboardLeagueIndex;
        var clamped = Math.Clamp(stored, -1, _leagueData.Length - 1);
        if (clamped != stored)
        {
            _log.Warning($"Stored league {stored} is outside the {_leagueData.Length} leagues; league {clamped} is used.");
            _standing.LeaderboardLeagueIndex = clamped;
        }

        return clamped;
    }
}
