using System.Runtime.CompilerServices;
using Plugins.ZibStats;
using Plugins.ZibStats.Models;
using PodiumDash.Engine.Hosting;

namespace PodiumDash.Game.Data;

/// <summary>
/// The player's persistent values, read and written through the stats store. The properties keep no state of their
/// own. One instance per host, made by the game controller at start-up and reached as <see cref="Instance"/> by the
/// code running on that host (screens, debug options).
/// </summary>
public sealed class PlayerData
{
    private static readonly ConditionalWeakTable<EngineHost, PlayerData> _byHost = new();

    /// <summary>Player data over <paramref name="stats"/> (already initialised with <see cref="CreateStats"/>, or to be).</summary>
    public PlayerData(PlayerStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        PlayerStats = stats;
    }

    /// <summary>Raised right after <see cref="CreditReward"/> has added coins, before they are saved.</summary>
    public event Action<int>? RewardCredited;

    /// <summary>The player data of the running host, or null when none was bound.</summary>
    public static PlayerData? Instance => EngineHost.Current is { } host ? For(host) : null;

    /// <summary>The stats store behind the properties.</summary>
    public PlayerStats PlayerStats { get; }

    /// <summary>Coins owned, 0 and up.</summary>
    public int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    /// <summary>The player's level, 1 and up (a stored value below 1 is read as stored; the level choice treats it as 1).</summary>
    public int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    /// <summary>True once a first level has ended, won or lost, for the life of the stored data.</summary>
    public bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    /// <summary>Whether the device may vibrate (stored; nothing on the desktop reads it).</summary>
    public bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    /// <summary>The fake leaderboard's league, -1 before the first placement.</summary>
    public int LeaderboardLeagueIndex
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardLeagueTypeIndex);
        set => PlayerStats.Set(StatKeys.LeaderboardLeagueTypeIndex, value);
    }

    /// <summary>The fake leaderboard's position, 1 and up.</summary>
    public int LeaderboardPosition
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardPosition);
        set => PlayerStats.Set(StatKeys.LeaderboardPosition, value);
    }

    /// <summary>The coin stat, whose <see cref="BaseStat.Changed"/> the currency display follows.</summary>
    public BaseStat CurrencyStat => PlayerStats.GetStat(StatKeys.CurrencyAmount);

    /// <summary>The game's stats with their defaults and bounds, in table order (a new table each call).</summary>
    public static Dictionary<string, BaseStat> CreateStats() => new(StringComparer.Ordinal)
    {
        [StatKeys.CurrencyAmount] = new IntStat(0, int.MaxValue),
        [StatKeys.PlayerLevel] = new IntStat(1, int.MaxValue),
        [StatKeys.FirstLevelCompleted] = new BoolStat(false),
        [StatKeys.Vibration] = new BoolStat(true),
        [StatKeys.LeaderboardLeagueTypeIndex] = new IntStat(-1, int.MaxValue),
        [StatKeys.LeaderboardPosition] = new IntStat(1, int.MaxValue),
    };

    /// <summary>The player data bound to <paramref name="host"/>, or null.</summary>
    public static PlayerData? For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return _byHost.TryGetValue(host, out var data) ? data : null;
    }

    /// <summary>Makes <paramref name="data"/> the player data of <paramref name="host"/> (replacing any earlier one).</summary>
    public static void Bind(EngineHost host, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(data);
        _byHost.AddOrUpdate(host, data);
    }

    /// <summary>
    /// Credits a reward: adds <paramref name="coins"/> to <see cref="CurrencyAmount"/> in one step, tells
    /// <see cref="RewardCredited"/> (the game controller counts the level's result there) and saves the stats at
    /// once, so killing the game right after a reward loses neither the coins nor the level.
    /// </summary>
    public void CreditReward(int coins)
    {
        CurrencyAmount = (int)Math.Clamp((long)CurrencyAmount + coins, 0, int.MaxValue);
        RewardCredited?.Invoke(coins);
        PlayerStats.SaveDirtyStats();
    }
}
