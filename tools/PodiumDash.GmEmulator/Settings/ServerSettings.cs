using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PodiumDash.GmEmulator.Settings;

/// <summary>
/// What the emulator hands out with a successful handshake: the game-settings document, the remote
/// settings document, the A/B test players are dealt into, the quality setting and the server clock.
/// Immutable; replace the whole object to change what later handshakes receive.
/// </summary>
/// <remarks>
/// File form (every member optional; a member that is absent or null is left out of the answer):
/// <code>
/// { "gameSettings": { ... }, "settings": { ... }, "abTest": { "id": 1, "groups": 2 },
///   "qualitySetting": 10, "serverTimeOffsetSeconds": 0 }
/// </code>
/// </remarks>
public sealed class ServerSettings
{
    /// <summary>Names the client reads from the game-settings document, in the order it writes them.</summary>
    public static readonly IReadOnlyList<string> GameSettingNames =
    [
        "adjustFirstOpenEvent", "adjustFirstLevelCompletedEvent", "adjustInterstitialAttemptEvent",
        "adjustInterstitialShowEvent", "adjustRewardedShowEvent", "adjustPaymentInitEvent", "adjustGiftEvent",
        "minClientVersion", "appStoreId", "trackProgress", "pushEnabled", "liveTuneEnabled",
        "subscriptionEnabled", "leaderboardEnabled", "legacyMarketingEnabled",
    ];

    // The documents travel inside a JSON string; keep their text plain rather than \u-escaped.
    private static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private const string DefaultResourceName = "PodiumDash.GmEmulator.default-settings.json";

    private ServerSettings(string? gameSettingsText, string? remoteSettingsText, int abTestId, int abTestGroups,
        string? qualitySettingJson, TimeSpan serverTimeOffset, IReadOnlyList<string> warnings, string sourceText)
    {
        GameSettingsText = gameSettingsText;
        RemoteSettingsText = remoteSettingsText;
        AbTestId = abTestId;
        AbTestGroups = abTestGroups;
        QualitySettingJson = qualitySettingJson;
        ServerTimeOffset = serverTimeOffset;
        Warnings = warnings;
        SourceText = sourceText;
    }

    /// <summary>Compact JSON text of the game-settings object, sent as the text of "gameSettings"; null leaves the member out.</summary>
    public string? GameSettingsText { get; }

    /// <summary>Compact JSON text of the remote settings object, sent as the text of "settings"; null leaves the member out.</summary>
    public string? RemoteSettingsText { get; }

    /// <summary>A/B test new players are dealt into; 0 means no test, and "abTestId"/"abTestGroup" are left out.</summary>
    public int AbTestId { get; }

    /// <summary>Number of groups of the A/B test (at least 1); a player's group is 1 + (player id mod groups).</summary>
    public int AbTestGroups { get; }

    /// <summary>Raw JSON value sent as "qualitySetting" (any JSON value, so odd forms can be served); null leaves it out.</summary>
    public string? QualitySettingJson { get; }

    /// <summary>Added to the emulator's clock for "serverTime" and shown in the ledger.</summary>
    public TimeSpan ServerTimeOffset { get; }

    /// <summary>Things in the document that the client will probably not read the way the author meant.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The document these settings were read from, as given.</summary>
    public string SourceText { get; }

    /// <summary>The settings shipped with the emulator (default-settings.json).</summary>
    public static ServerSettings Default
    {
        get
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(DefaultResourceName)
                ?? throw new InvalidOperationException("The built-in default settings are missing from the assembly.");
            using var reader = new StreamReader(stream);
            return Parse(reader.ReadToEnd());
        }
    }

    /// <summary>Reads a settings file.</summary>
    /// <exception cref="FormatException">The file is not a settings document (the message says where).</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ServerSettings Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads a settings document from its JSON text.</summary>
    /// <exception cref="FormatException">The text is not a settings document (the message says where).</exception>
    public static ServerSettings Parse(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"Settings are not valid JSON: {e.Message}", e);
        }

        if (root is not JsonObject doc)
        {
            throw new FormatException("Settings must be a JSON object.");
        }

        var warnings = new List<string>();
        foreach (var member in doc)
        {
            if (member.Key is not ("gameSettings" or "settings" or "abTest" or "qualitySetting" or "serverTimeOffsetSeconds"))
            {
                warnings.Add($"Unknown settings member \"{member.Key}\" is ignored.");
            }
        }

        string? gameSettingsText = null;
        if (doc["gameSettings"] is { } gameSettings)
        {
            if (gameSettings is not JsonObject gameSettingsObject)
            {
                throw new FormatException("\"gameSettings\" must be a JSON object.");
            }

            CheckGameSettings(gameSettingsObject, warnings);
            gameSettingsText = gameSettingsObject.ToJsonString(TextOptions);
        }

        string? remoteSettingsText = null;
        if (doc["settings"] is { } remote)
        {
            if (remote is not JsonObject)
            {
                throw new FormatException("\"settings\" must be a JSON object.");
            }

            remoteSettingsText = remote.ToJsonString(TextOptions);
        }

        int abTestId = 0;
        int abTestGroups = 1;
        if (doc["abTest"] is { } abTest)
        {
            if (abTest is not JsonObject abTestObject)
            {
                throw new FormatException("\"abTest\" must be an object with \"id\" and \"groups\".");
            }

            abTestId = ReadInt(abTestObject, "id", "abTest.id", 0);
            abTestGroups = ReadInt(abTestObject, "groups", "abTest.groups", 1);
            if (abTestId < 0 || abTestGroups < 1)
            {
                throw new FormatException("\"abTest.id\" must be 0 or more and \"abTest.groups\" 1 or more.");
            }
        }

        string? qualityJson = doc["qualitySetting"]?.ToJsonString(TextOptions);

        double offsetSeconds = 0;
        if (doc["serverTimeOffsetSeconds"] is { } offset)
        {
            if (offset is not JsonValue offsetValue || !offsetValue.TryGetValue(out offsetSeconds) || !double.IsFinite(offsetSeconds)
                || Math.Abs(offsetSeconds) > 100L * 365 * 24 * 3600)
            {
                throw new FormatException("\"serverTimeOffsetSeconds\" must be a number of seconds (within a century).");
            }
        }

        return new ServerSettings(gameSettingsText, remoteSettingsText, abTestId, abTestGroups, qualityJson,
            TimeSpan.FromSeconds(offsetSeconds), warnings, json);
    }

    /// <summary>The A/B group a new player with this id is dealt into, or 0 without a test.</summary>
    public int GroupFor(long playerId) => AbTestId == 0 ? 0 : 1 + (int)(Math.Abs(playerId % AbTestGroups));

    private static int ReadInt(JsonObject obj, string name, string path, int fallback)
    {
        if (obj[name] is null)
        {
            return fallback;
        }

        if (obj[name] is JsonValue value && value.TryGetValue(out int result))
        {
            return result;
        }

        throw new FormatException($"\"{path}\" must be an integer.");
    }

    private static void CheckGameSettings(JsonObject gameSettings, List<string> warnings)
    {
        foreach (var member in gameSettings)
        {
            int index = -1;
            for (int i = 0; i < GameSettingNames.Count; i++)
            {
                if (GameSettingNames[i] == member.Key)
                {
                    index = i;
                    break;
                }
            }

            if (index < 0)
            {
                warnings.Add($"gameSettings member \"{member.Key}\" is not one the client reads.");
                continue;
            }

            var kind = member.Value?.GetValueKind();
            string expected = index switch
            {
                7 => "number",
                < 9 => "string",
                _ => "boolean",
            };
            bool fits = expected switch
            {
                "number" => kind == JsonValueKind.Number,
                "string" => kind is JsonValueKind.String or JsonValueKind.Null,
                _ => kind is JsonValueKind.True or JsonValueKind.False,
            };
            if (!fits)
            {
                warnings.Add(string.Create(CultureInfo.InvariantCulture,
                    $"gameSettings member \"{member.Key}\" should be a {expected}, not {kind?.ToString() ?? "null"}."));
            }
        }

        foreach (var name in GameSettingNames)
        {
            if (!gameSettings.ContainsKey(name))
            {
                warnings.Add($"gameSettings member \"{name}\" is missing (a missing boolean reads as false).");
            }
        }
    }
}
