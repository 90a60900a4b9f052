using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Rendering;
using TarvelLog;
using TarvelUtils;

namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>Lower-case country code to flag picture.</summary>
public sealed class CountryFlagsDictionary : SerializableDictionary<string, Texture>
{
}

/// <summary>
/// The flags the leaderboard can show: one per country code of the content (plus the player's own, code
/// <see cref="FlagArt.PlayerCode"/>), and a default flag for any other code.
/// </summary>
public sealed class CountryFlagsContainer
{
    private readonly QelLog _log = new("CountryFlagsContainer", DebugLevels.Warning);
    private readonly CountryFlagsDictionary _flags = new();
    private readonly string[] _codes;
    private readonly RandomStream _random;
    private readonly FlagArt _art;

    /// <summary>
    /// The flags of <paramref name="codes"/> (lower-cased) out of <paramref name="art"/> (the host's flags), drawing
    /// random codes from <paramref name="random"/>.
    /// </summary>
    public CountryFlagsContainer(IReadOnlyList<string> codes, RandomStream random, FlagArt art)
    {
        ArgumentNullException.ThrowIfNull(codes);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(art);
        _random = random;
        _art = art;
        var list = new List<string>();
        foreach (var code in codes)
        {
            var lower = code.ToLowerInvariant();
            if (!_flags.ContainsKey(lower))
            {
                _flags.Add(lower, _art.Get(lower));
                if (lower != FlagArt.PlayerCode)
                {
                    list.Add(lower);
                }
            }
        }

        if (!_flags.ContainsKey(FlagArt.PlayerCode))
        {
            _flags.Add(FlagArt.PlayerCode, _art.Get(FlagArt.PlayerCode));
        }

        _codes = [.. list];
    }

    /// <summary>The flag shown for a code with no flag of its own.</summary>
    public Texture DefaultFlag => _art.Default;

    /// <summary>Code to flag.</summary>
    public CountryFlagsDictionary Flags => _flags;

    /// <summary>
    /// The flag of <paramref name="code"/> (any case); a missing or empty code logs an error and is read as "NaN",
    /// which, like any unknown code, gives the default flag.
    /// </summary>
    public Texture GetFlag(string? code)
    {
        if (string.IsNullOrEmpty(code))
        {
            _log.Error("Country Code is NULL or EMPTY!!!");
            code = "NaN";
        }

        return _flags.TryGetValue(code.ToLowerInvariant(), out var flag) ? flag : DefaultFlag;
    }

    /// <summary>A uniformly random competitor code (the player's own excluded); "row" when there is none.</summary>
    public string GetRandomCountryCode() => _codes.Length == 0 ? FlagArt.PlayerCode : _codes[_random.Range(0, _codes.Length)];
}

/// <summary>Names and flags for the rows: "YOU" with the player's flag, or a random first name and a random flag.</summary>
public sealed class LeaderboardDatabase
{
    private readonly string[] _names;
    private readonly RandomStream _random;

    /// <summary>Draws from <paramref name="names"/> and <paramref name="flags"/> with <paramref name="random"/>.</summary>
    public LeaderboardDatabase(IReadOnlyList<string> names, CountryFlagsContainer flags, RandomStream random)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(flags);
        ArgumentNullException.ThrowIfNull(random);
        _names = names.Count > 0 ? [.. names] : LeaderboardContent.Default.Names;
        CountryFlags = flags;
        _random = random;
    }

    /// <summary>The player's own row's name.</summary>
    public const string PlayerName = "YOU";

    /// <summary>The flags.</summary>
    public CountryFlagsContainer CountryFlags { get; }

    /// <summary>The player's country code (kept; the table does not use it).</summary>
    public string PlayerCountryCode { get; set; } = FlagArt.PlayerCode;

    /// <summary>The names competitors are given.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>"YOU" for the player; otherwise a uniformly random name (repeats allowed).</summary>
    public string GetName(bool isPlayer) => isPlayer ? PlayerName : _names[_random.Range(0, _names.Length)];

    /// <summary>The player's flag (code "row"), or the flag of a random code.</summary>
    public Texture GetFlag(bool isPlayer) => CountryFlags.GetFlag(isPlayer ? FlagArt.PlayerCode : CountryFlags.GetRandomCountryCode());
}
