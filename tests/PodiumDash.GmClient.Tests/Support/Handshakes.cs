/*
 * Builds the JSON text of a handshake answer for tests to serve. Good assembles the outer object
 * around two inner documents, gameSettings and settings, which are carried as strings holding JSON
 * and not as nested objects. A test varies the answer through the parameters, through the edit
 * callback, or by passing the text from GameSettingsWith as gameSettings.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PodiumDash.GmClient.Tests.Support;

/// <summary>Handshake answers as a GM server writes them.</summary>
internal static class Handshakes
{
    public const long PlayerId = 987_654_321_012L;

    public static readonly string DefaultGameSettings = new JsonObject
    {
        ["adjustFirstOpenEvent"] = "fo1",
        ["adjustFirstLevelCompletedEvent"] = "",
        ["adjustInterstitialAttemptEvent"] = "",
        ["adjustInterstitialShowEvent"] = "",
        ["adjustRewardedShowEvent"] = "",
        ["adjustPaymentInitEvent"] = "",
        ["adjustGiftEvent"] = "",
        ["minClientVersion"] = 0.0,
        ["appStoreId"] = "store-7",
        ["trackProgress"] = true,
        ["pushEnabled"] = false,
        ["liveTuneEnabled"] = true,
        ["subscriptionEnabled"] = false,
        ["leaderboardEnabled"] = true,
        ["legacyMarketingEnabled"] = false,
    }.ToJsonString();

    public static readonly string DefaultSettings = new JsonObject
    {
        ["idfaAuthenticationOnInitialize"] = true,
        ["idfaAuthorizationEnabled"] = false,
        ["idfaAuthorizationInterval"] = 9,
        ["greeting"] = "hello",
    }.ToJsonString();

    /// <summary>A good answer; pass a member as null to leave it out.</summary>
    public static string Good(
        long? playerId = PlayerId,
        string? gameSettings = null,
        string? settings = null,
        long? serverTime = 1_780_000_000_000L,
        bool withSettings = true,
        bool withGameSettings = true,
        Action<JsonObject>? edit = null)
    {
        var answer = new JsonObject { ["ServerReturnCode"] = 0 };
        // A null id skips the member altogether, so the answer has no playerId rather than a JSON
        // null.
        if (playerId is { } id)
        {
            answer["playerId"] = id;
        }

        answer["abTestId"] = 3;
        answer["abTestGroup"] = 2;
        if (withGameSettings)
        {
            // Null here selects the default text. Only withGameSettings set to false leaves the
            // member out, and settings works the same way.
            answer["gameSettings"] = gameSettings ?? DefaultGameSettings;
        }

        if (serverTime is { } time)
        {
            answer["serverTime"] = time;
        }

        if (withSettings)
        {
            answer["settings"] = settings ?? DefaultSettings;
        }

        answer["qualitySetting"] = 8;
        // Runs last, so a test can replace or remove any member set above, ServerReturnCode
        // included.
        edit?.Invoke(answer);
        return answer.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    /// <summary>Game settings with one member changed.</summary>
    public static string GameSettingsWith(string name, JsonNode? value)
    {
        // Parsing anew gives each call its own tree. A name that isn't there yet is added, and a
        // null value is written as JSON null, not removed.
        var document = JsonNode.Parse(DefaultGameSettings)!.AsObject();
        document[name] = value;
        return document.ToJsonString();
    }
}
