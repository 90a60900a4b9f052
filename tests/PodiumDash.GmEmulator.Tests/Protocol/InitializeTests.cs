/*
 * Checks the handshake: player ids, the settings handed out, refused credentials, and that the
 * secret stays out of logs and stored requests. Each test starts an emulator, posts to the
 * initialize endpoint, and reads both the JSON answer and the host's own records. Refusals of
 * credentials come back as HTTP 200 with a non-zero return code, so the body has to be read to
 * tell success from failure. The restart test runs two emulators one after the other on the same
 * database file.
 */
using System.Net;
using System.Text.Json;
using PodiumDash.GmEmulator.Settings;
using PodiumDash.GmEmulator.Tests.Support;

namespace PodiumDash.GmEmulator.Tests.Protocol;

public sealed class InitializeTests
{
    /// <summary>
    /// The values are chosen to be recognisable in the answer. The greeting holds markup, an
    /// ampersand and quotes, because it passes through two layers of JSON encoding on its way to
    /// the client.
    /// </summary>
    private const string CustomSettings = """
        {
          "gameSettings": {
            "adjustFirstOpenEvent": "open1", "adjustFirstLevelCompletedEvent": "", "adjustInterstitialAttemptEvent": "",
            "adjustInterstitialShowEvent": "", "adjustRewardedShowEvent": "", "adjustPaymentInitEvent": "", "adjustGiftEvent": "",
            "minClientVersion": 1.5, "appStoreId": "store-9", "trackProgress": true, "pushEnabled": false,
            "liveTuneEnabled": false, "subscriptionEnabled": false, "leaderboardEnabled": true, "legacyMarketingEnabled": true
          },
          "settings": { "idfaAuthorizationInterval": 7, "greeting": "<b>hi</b> & \"bye\"" },
          "abTest": { "id": 5, "groups": 3 },
          "qualitySetting": 4,
          "serverTimeOffsetSeconds": 3600
        }
        """;

    [Fact]
    public async Task Handshake_gives_each_device_one_stable_player_id_and_hands_out_the_configured_settings()
    {
        await using var emulator = await EmulatorSession.StartAsync(ServerSettings.Parse(CustomSettings));

        // Taken before the first request so that it is a lower bound for the server time checked
        // further down.
        var before = DateTimeOffset.UtcNow;
        var first = await emulator.PostJsonAsync("initialize", EmulatorSession.InitializeFields("device-A"));
        var again = await emulator.PostJsonAsync("initialize", EmulatorSession.InitializeFields("device-A"));
        long other = await emulator.InitializeAsync("device-B");

        Assert.Equal(JsonValueKind.Number, first.GetProperty("ServerReturnCode").ValueKind);
        Assert.Equal(0, first.GetProperty("ServerReturnCode").GetInt32());
        Assert.Equal(JsonValueKind.Number, first.GetProperty("playerId").ValueKind);
        long playerId = first.GetProperty("playerId").GetInt64();
        Assert.NotEqual(0, playerId);
        Assert.Equal(playerId, again.GetProperty("playerId").GetInt64());
        Assert.NotEqual(playerId, other);

        Assert.Equal(5, first.GetProperty("abTestId").GetInt32());
        // The group follows from the player id, so a device keeps its group. With 3 groups, id 7
        // gives 1 + 7 % 3 = 2, and the result always lies between 1 and 3.
        Assert.Equal(1 + (int)(playerId % 3), first.GetProperty("abTestGroup").GetInt32());

        // Both documents travel as JSON strings holding the object's text.
        Assert.Equal(JsonValueKind.String, first.GetProperty("gameSettings").ValueKind);
        using var gameSettings = JsonDocument.Parse(first.GetProperty("gameSettings").GetString()!);
        var expectedNames = ServerSettings.GameSettingNames;
        // The comparison is by sequence, so the names must match ServerSettings.GameSettingNames
        // in order as well as in content.
        Assert.Equal(expectedNames, gameSettings.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal("store-9", gameSettings.RootElement.GetProperty("appStoreId").GetString());
        Assert.Equal(1.5, gameSettings.RootElement.GetProperty("minClientVersion").GetDouble());
        Assert.True(gameSettings.RootElement.GetProperty("legacyMarketingEnabled").GetBoolean());

        Assert.Equal(JsonValueKind.String, first.GetProperty("settings").ValueKind);
        using var remote = JsonDocument.Parse(first.GetProperty("settings").GetString()!);
        Assert.Equal(7, remote.RootElement.GetProperty("idfaAuthorizationInterval").GetInt32());
        Assert.Equal("<b>hi</b> & \"bye\"", remote.RootElement.GetProperty("greeting").GetString());

        Assert.Equal(4, first.GetProperty("qualitySetting").GetInt32());

        var serverTime = DateTimeOffset.FromUnixTimeMilliseconds(first.GetProperty("serverTime").GetInt64());
        // The configured offset of 3600 seconds moves the server clock one hour ahead. The 5
        // seconds on either side allow for rounding and a slow run.
        Assert.InRange(serverTime, before.AddHours(1).AddSeconds(-5), DateTimeOffset.UtcNow.AddHours(1).AddSeconds(5));

        var players = emulator.Host.GetPlayers();
        Assert.Equal(2, players.Count);
        var playerA = Assert.Single(players, p => p.DeviceId == "device-A");
        // Two handshakes from device-A raise the count on one player instead of adding a second
        // one.
        Assert.Equal(2, playerA.InitializeCount);
        Assert.Equal(EmulatorSession.GameId, playerA.GameId);
        Assert.Equal("1.25", playerA.ClientVersion);
    }

    [Fact]
    public async Task Members_the_settings_leave_out_are_absent_from_the_answer()
    {
        // Only an A/B test with id 0 is configured. That counts as no test, so the answer carries
        // neither test members nor the settings documents or quality setting.
        await using var emulator = await EmulatorSession.StartAsync(ServerSettings.Parse("""{ "abTest": { "id": 0 } }"""));

        var answer = await emulator.PostJsonAsync("initialize", EmulatorSession.InitializeFields("device-A"));

        var names = answer.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["ServerReturnCode", "playerId", "serverTime"], names);
    }

    [Fact]
    public async Task Player_ids_above_two_to_the_53_are_written_as_exact_integers()
    {
        // This is 9007199254740993, the first whole number a double cannot hold; passing through a
        // double would turn it into 9007199254740992. The first device receives the base itself as
        // its id.
        const long Base = (1L << 53) + 1;
        await using var emulator = await EmulatorSession.StartAsync(playerIdBase: Base);

        using var response = await emulator.PostAsync("initialize", EmulatorSession.InitializeFields("device-A"));
        // The raw text is read so that the assertion sees the digits exactly as written, not a
        // parsed number.
        string body = await response.Content.ReadAsStringAsync();

        Assert.Contains("\"playerId\":9007199254740993", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_device_keeps_its_player_id_when_the_emulator_restarts_on_the_same_database()
    {
        // A fresh GUID in the name keeps runs apart, so no earlier database can supply players.
        string path = Path.Combine(Path.GetTempPath(), $"gm-emulator-{Guid.NewGuid():N}.db");
        try
        {
            long first;
            // The block ends the first emulator before the second opens the same file. Without
            // that the test would not exercise a restart.
            await using (var emulator = await EmulatorSession.StartAsync(databasePath: path))
            {
                await emulator.InitializeAsync("device-A");
                first = await emulator.InitializeAsync("device-B");
            }

            await using (var emulator = await EmulatorSession.StartAsync(databasePath: path))
            {
                Assert.Equal(first, await emulator.InitializeAsync("device-B"));
                long newcomer = await emulator.InitializeAsync("device-C");
                // device-B was the last device registered before the restart, so the next new
                // device must get the following id, not start from the base again.
                Assert.Equal(first + 1, newcomer);
                // Two handshakes before the restart and two after it: the request log survives
                // along with the players.
                Assert.Equal(4, emulator.Host.GetRequests("initialize").Count);
            }
        }
        finally
        {
            // Runs after both emulators are disposed, and also when an assertion fails. Deleting a
            // file that was never created does not throw, provided its directory exists.
            File.Delete(path);
        }
    }

    /// <summary>
    /// A null argument stands for a credential that was not sent, which has its own reason apart
    /// from a wrong one. "4x" is refused as malformed, while "41" is a valid number for the wrong
    /// game.
    /// </summary>
    [Theory]
    [InlineData("wrong-secret", "42", "the secret key does not match")]
    [InlineData(null, "42", "no secret key was sent")]
    [InlineData(EmulatorSession.Secret, "41", "game id 41 is not the game served (42)")]
    [InlineData(EmulatorSession.Secret, "4x", "the game id is not a positive integer")]
    [InlineData(EmulatorSession.Secret, null, "no game id was sent")]
    public async Task Wrong_credentials_are_refused_with_a_log_line_that_never_holds_the_secret(string? secret, string? gameId, string reason)
    {
        await using var emulator = await EmulatorSession.StartAsync();

        using var response = await emulator.PostRawAsync("initialize", secret, gameId, EmulatorSession.InitializeFields("device-A"));
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        // The refusal shows only in the body, as return code 1 without a player id; the HTTP
        // status stays 200.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1, answer.RootElement.GetProperty("ServerReturnCode").GetInt32());
        Assert.False(answer.RootElement.TryGetProperty("playerId", out _));
        Assert.Empty(emulator.Host.GetPlayers());
        Assert.Contains(emulator.Logs.Lines, line => line.StartsWith("Warning:", StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));

        var recorded = Assert.Single(emulator.Host.GetRequests("initialize"));
        // A refused request is still recorded, marked as having invalid credentials, so it can be
        // inspected although no player was created.
        Assert.False(recorded.CredentialsValid);
        AssertSecretNowhere(emulator, secret);
    }

    [Fact]
    public async Task The_right_secret_is_not_stored_or_logged_either()
    {
        await using var emulator = await EmulatorSession.StartAsync();

        await emulator.InitializeAsync("device-A");

        var recorded = Assert.Single(emulator.Host.GetRequests());
        Assert.True(recorded.CredentialsValid);
        Assert.Equal("[redacted]", recorded.Field("secretKey"));
        // Only the value is replaced in the stored body; the field's name and its place before
        // gameId are kept.
        Assert.Contains("secretKey=[redacted]&gameId=42", recorded.RawBody, StringComparison.Ordinal);
        AssertSecretNowhere(emulator, EmulatorSession.Secret);
    }

    [Fact]
    public async Task A_body_that_is_not_a_url_encoded_form_is_refused()
    {
        await using var emulator = await EmulatorSession.StartAsync();

        // The body carries the right secret, so it is the content type that causes the refusal.
        // This one shows in the HTTP status, as 415, unlike the credential refusals.
        using var content = new StringContent($"{{\"secretKey\":\"{EmulatorSession.Secret}\"}}", System.Text.Encoding.UTF8, "application/json");
        using var response = await emulator.Http.PostAsync("tracker/initialize", content);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Empty(emulator.Host.GetPlayers());
    }

    /// <summary>
    /// Searches the logs and all recorded requests for the secret. The theory row that sends no
    /// secret has nothing to look for and returns at once.
    /// </summary>
    private static void AssertSecretNowhere(EmulatorSession emulator, string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return;
        }

        // The form encoding the client uses: escaped data, blanks as "+".
        string encoded = Uri.EscapeDataString(secret).Replace("%20", "+", StringComparison.Ordinal);
        foreach (var line in emulator.Logs.Lines)
        {
            Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }

        // A raw body could hold the secret plainly or form-encoded, "a b" as "a+b" for example, so
        // both forms are searched. Parsed fields are already decoded and are compared by whole
        // value.
        foreach (var request in emulator.Host.GetRequests())
        {
            Assert.DoesNotContain(secret, request.RawBody, StringComparison.Ordinal);
            Assert.DoesNotContain(encoded, request.RawBody, StringComparison.Ordinal);
            Assert.DoesNotContain(request.Fields, f => f.Value == secret);
        }
    }
}
