using System.ComponentModel;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Data;
using PodiumDash.Game.Screens.GameOver;
using PodiumDash.Game.Screens.Leaderboard;
using TarvelAnalytics;
using TarvelGM;
using TarvelNavigation;

namespace PodiumDash.Game.Screens.Debug;

/// <summary>Raised by <see cref="DebugOptions.PropertyChanged"/>: who changed and which option.</summary>
public delegate void DebugOptionsPropertyChanged(object sender, string propertyName);

/// <summary>What the debug options reach besides the running host's own services.</summary>
public sealed class DebugOptionsServices
{
    /// <summary>Deletes every stored preference and quits the game (set by the composition root).</summary>
    public required Action WipeAndQuit { get; init; }

    /// <summary>The player's data; the running host's when null.</summary>
    public Func<PlayerData?>? PlayerData { get; init; }

    /// <summary>The GM client; the running host's when null.</summary>
    public Func<GmService?>? Gm { get; init; }

    /// <summary>The leaderboard's leagues (for the league editor's range).</summary>
    public LeaderboardContent Leaderboard { get; init; } = LeaderboardContent.Default;
}

/// <summary>
/// The developer options the debug panel shows, by category: read-outs of the GM client, editors of the player's
/// level and leaderboard place, A/B-test overrides, analytics test events, the build-number override and the reset of
/// all stored data. One per host (<see cref="Current"/>), made only when the game runs with the debug options on.
/// Editors keep their values in range (level and rank 1 and up, a league of the table), so nothing they store can
/// break the game.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    /// <summary>The shown text while the GM client has no player id.</summary>
    public const string NotInitializedText = "Not Initialized yet.";

    private static readonly ConditionalWeakTable<EngineHost, DebugOptions> _byHost = new();
    private readonly DebugOptionsServices _services;

    /// <summary>Options over <paramref name="services"/>.</summary>
    public DebugOptions(DebugOptionsServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
    }

    /// <summary>Raised with (this, option name) when an option changes on its own (none does today).</summary>
    public event DebugOptionsPropertyChanged? PropertyChanged;

    /// <summary>The standard notification, raised with the same name right after <see cref="PropertyChanged"/>.</summary>
    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => _standardChanged += value;
        remove => _standardChanged -= value;
    }

    private PropertyChangedEventHandler? _standardChanged;

    /// <summary>The options of the running host, or null when the game runs without them.</summary>
    public static DebugOptions? Current => EngineHost.Current is { } host ? For(host) : null;

    /// <summary>The last A/B-test update's outcome, for the panel ("" before any).</summary>
    public string AbTestStatus { get; private set; } = string.Empty;

    // Device Options

    /// <summary>Deletes every stored preference, then quits.</summary>
    public void ClearPrefs() => _services.WipeAndQuit();

    // GamePlay

    /// <summary>The GM client's player id, or "Not Initialized yet." while it has none.</summary>
    public string PlayerId => Gm?.PlayerId is { } id and not 0 ? string.Format(CultureInfo.InvariantCulture, "{0}", id) : NotInitializedText;

    /// <summary>"GM : " and the GM server's base address.</summary>
    public string ConnectedServer => "GM" + " : " + (Gm?.TrackerUrl ?? string.Empty);

    /// <summary>Where the GM client's handshake stands (and whether it runs offline).</summary>
    public string GmStatus => Gm is { } gm ? gm.Status + (gm.IsOfflineMode ? " (offline)" : string.Empty) + (gm.IsControllerReady ? ", ready" : string.Empty) : "No GM client";

    /// <summary>The player's level (1 and up).</summary>
    public int Level
    {
        get => Data?.PlayerLevel ?? 1;
        set => Write(d => d.PlayerLevel = Math.Max(1, value));
    }

    // AbTest

    /// <summary>The A/B-test id of the GM configuration (0 before the handshake starts).</summary>
    public int ABTestId
    {
        get => Gm?.Config?.AbTestId ?? 0;
        set
        {
            if (Gm?.Config is { } config)
            {
                config.AbTestId = value;
            }
        }
    }

    /// <summary>The A/B-test group of the GM configuration.</summary>
    public int ABTestGroup
    {
        get => Gm?.Config?.AbTestGroup ?? 0;
        set
        {
            if (Gm?.Config is { } config)
            {
                config.AbTestGroup = value;
            }
        }
    }

    /// <summary>Sends the configuration's A/B-test id and group; when the server takes them, wipes all stored data and quits.</summary>
    public void UpdateAbTest() => SendAbTest(ABTestId, ABTestGroup);

    /// <summary>The same with id 0 and group 0.</summary>
    public void ClearAbTest() => SendAbTest(0, 0);

    // AnalyticsTest

    /// <summary>Reports "Test Event 1" with a text and a number parameter.</summary>
    public void SendStringAndIntParameter() =>
        QelAnalyticsController.Report("Test Event 1", null, new OrderedDictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = 33 });

    /// <summary>Reports "Test Event 2" with two text parameters.</summary>
    public void SendOnlyStringParameter() =>
        QelAnalyticsController.Report("Test Event 2", null, new OrderedDictionary<string, object?> { ["TestKey1"] = "TestValue1", ["TestKey2"] = "TestValue2" });

    // Leaderboard

    /// <summary>The open game-over panel's league list, one block per league; empty while no game-over panel is open.</summary>
    public string LeagueData
    {
        get
        {
            if (EngineHost.Current?.Scene.FindFirstObjectByType<Nav>()?.PanelManager?.ActivePanelView is not GameOverPanel { LeaderboardTableElement: { } table })
            {
                return string.Empty;
            }

            var text = new StringBuilder();
            foreach (var league in table.LeagueData)
            {
                text.Append("\nLeague Name: ").Append(league.LeagueName)
                    .Append(CultureInfo.InvariantCulture, $"\nTotal Competitors: {league.PlayerCount}")
                    .Append(CultureInfo.InvariantCulture, $"\nMin Progress: {league.MINProgressAmount}")
                    .Append(CultureInfo.InvariantCulture, $"\nMax Progress: {league.MAXProgressAmount}\n");
            }

            return text.ToString();
        }
    }

    /// <summary>The leaderboard league (-1 before the first placement, up to the last league).</summary>
    public int League
    {
        get => Data?.LeaderboardLeagueIndex ?? -1;
        set => Write(d => d.LeaderboardLeagueIndex = Math.Clamp(value, -1, Math.Max(0, _services.Leaderboard.Leagues.Length - 1)));
    }

    /// <summary>The rank in the league (1 and up).</summary>
    public int PositionInTheLeague
    {
        get => Data?.LeaderboardPosition ?? 1;
        set => Write(d => d.LeaderboardPosition = Math.Max(1, value));
    }

    // Project Settings

    /// <summary>Whether the custom build number is to be used (stored for the GM client).</summary>
    public bool ForceCustomBuildNumberUsage
    {
        get => Gm?.IsCustomBuildNumberUsageForced ?? false;
        set
        {
            if (Gm is { } gm)
            {
                gm.IsCustomBuildNumberUsageForced = value;
            }
        }
    }

    /// <summary>The custom build number (stored for the GM client).</summary>
    public float CustomBuildNumber
    {
        get => Gm?.CustomBuildNumber ?? 0f;
        set
        {
            if (Gm is { } gm)
            {
                gm.CustomBuildNumber = value;
            }
        }
    }

    private GmService? Gm => _services.Gm is { } gm ? gm() : GmService.Current;

    private PlayerData? Data => _services.PlayerData is { } data ? data() : PlayerData.Instance;

    /// <summary>The options of <paramref name="host"/>, or null.</summary>
    public static DebugOptions? For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return _byHost.TryGetValue(host, out var options) ? options : null;
    }

    /// <summary>Makes <paramref name="options"/> the options of <paramref name="host"/>.</summary>
    public static void Bind(EngineHost host, DebugOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        _byHost.AddOrUpdate(host, options);
    }

    /// <summary>Tells both property-changed events about <paramref name="name"/>.</summary>
    public void OnPropertyChanged(string name)
    {
        PropertyChanged?.Invoke(this, name);
        _standardChanged?.Invoke(this, new PropertyChangedEventArgs(name));
    }

    private void Write(Action<PlayerData> change)
    {
        if (Data is { } data)
        {
            change(data);
            data.PlayerStats.SaveDirtyStats();
        }
    }

    private void SendAbTest(int id, int group)
    {
        if (Gm?.Reporting is not { } reporting)
        {
            AbTestStatus = "GM is not ready; nothing was sent.";
            return;
        }

        AbTestStatus = string.Format(CultureInfo.InvariantCulture, "Sending id {0}, group {1}…", id, group);
        reporting.UpdateAbTestAttributes(id, group, ok =>
        {
            if (ok)
            {
                _services.WipeAndQuit();
            }
            else
            {
                AbTestStatus = "The server did not take it; nothing changed.";
            }
        });
    }
}
