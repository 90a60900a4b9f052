using System.Text.Json;
using PodiumDash.GmClient.Http;

namespace PodiumDash.GmClient.Settings;

/// <summary>
/// Where and as whom the GM client talks to its server: the base URL, the game's id, the store page the update popup
/// opens, the local game settings, and the offline switch. Read from <c>content/settings/gm.json</c>; the command line
/// may replace the base URL. The secret key is never part of this file (see <see cref="GmSecret"/>).
/// </summary>
public sealed record GmSettings
{
    /// <summary>The local emulator's address, used when nothing else is given.</summary>
    public const string DefaultTrackerUrl = "http://127.0.0.1:5080/tracker";

    /// <summary>Base URL of the GM server; endpoints are this + "/" + name. Plain http only for loopback hosts.</summary>
    public string TrackerUrl { get; init; } = DefaultTrackerUrl;

    /// <summary>The game's id on the GM server; 0 or less means none (the client then runs offline).</summary>
    public int GameId { get; init; }

    /// <summary>The page the update popup opens (http or https); empty opens nothing.</summary>
    public string StorePageUrl { get; init; } = string.Empty;

    /// <summary>The game's store id, sent to nobody; kept for the store page.</summary>
    public string AppStoreId { get; init; } = string.Empty;

    /// <summary>Running level progress survives restarts.</summary>
    public bool PersistentProgressEnabled { get; init; }

    /// <summary>Skip the handshake altogether: remote settings come from the cache or the defaults.</summary>
    public bool Offline { get; init; }

    /// <summary>The platform id sent with the handshake (the desktop is neither phone platform).</summary>
    public int SimulatePlatform { get; init; }

    /// <summary>
    /// Reads the settings file. A missing file, text that is not a JSON object, or a member of the wrong type gives
    /// the defaults for what could not be read, with <paramref name="problems"/> naming each fault in one line.
    /// </summary>
    public static GmSettings Load(string path, out IReadOnlyList<string> problems)
    {
        var found = new List<string>();
        problems = found;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            found.Add($"GM settings '{path}' could not be read ({ex.GetType().Name}); using defaults");
            return new GmSettings();
        }

        return Parse(text, found);
    }

    /// <summary>Reads settings from JSON text; see <see cref="Load"/>.</summary>
    public static GmSettings Parse(string text, out IReadOnlyList<string> problems)
    {
        var found = new List<string>();
        problems = found;
        return Parse(text, found);
    }

    /// <summary>
    /// The settings with the command line's base URL, and a check of the address: an address the client must not
    /// use (plain http to a non-loopback host, not a URL) switches the client offline, with a reason in <paramref name="problem"/>.
    /// </summary>
    public GmSettings WithTrackerUrl(string? commandLineUrl, out string? problem)
    {
        problem = null;
        var settings = string.IsNullOrWhiteSpace(commandLineUrl) ? this : this with { TrackerUrl = commandLineUrl.Trim().TrimEnd('/') };
        if (!GmUrlPolicy.IsAllowed(settings.TrackerUrl, out var reason))
        {
            problem = $"GM server address refused: {reason}; running offline";
            return settings with { Offline = true };
        }

        return settings;
    }

    private static GmSettings Parse(string text, List<string> problems)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            problems.Add("GM settings are not valid JSON (" + ex.Message + "); using defaults");
            return new GmSettings();
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("GM settings are not a JSON object; using defaults");
                return new GmSettings();
            }

            var defaults = new GmSettings();
            return new GmSettings
            {
                TrackerUrl = ReadString(root, "trackerUrl", defaults.TrackerUrl, problems).TrimEnd('/'),
                GameId = ReadInt(root, "gameId", defaults.GameId, problems),
                StorePageUrl = ReadString(root, "storePageUrl", defaults.StorePageUrl, problems),
                AppStoreId = ReadString(root, "appStoreId", defaults.AppStoreId, problems),
                PersistentProgressEnabled = ReadBool(root, "persistentProgressEnabled", defaults.PersistentProgressEnabled, problems),
                Offline = ReadBool(root, "offline", defaults.Offline, problems),
                SimulatePlatform = ReadInt(root, "simulatePlatform", defaults.SimulatePlatform, problems),
            };
        }
    }

    private static string ReadString(JsonElement root, string name, string fallback, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString() ?? fallback;
        }

        problems.Add($"GM settings: '{name}' is not a text; using its default");
        return fallback;
    }

    private static int ReadInt(JsonElement root, string name, int fallback, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
        {
            return number;
        }

        problems.Add($"GM settings: '{name}' is not a whole number; using its default");
        return fallback;
    }

    private static bool ReadBool(JsonElement root, string name, bool fallback, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        problems.Add($"GM settings: '{name}' is not true or false; using its default");
        return fallback;
    }
}
