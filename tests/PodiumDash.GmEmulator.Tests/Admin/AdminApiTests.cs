/*
 * Exercises the GM emulator over HTTP, mainly its admin pages. Each test starts its own
 * EmulatorSession, sends tracker calls as a client would, then reads back what was recorded
 * through admin queries or the Host object. Posted settings are checked by making a new handshake
 * and looking at its answer. The rest covers refusals: bad queries, wrong methods, unknown paths
 * and requests with a foreign Host or Origin.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using PodiumDash.GmEmulator.Tests.Support;

namespace PodiumDash.GmEmulator.Tests.Admin;

public sealed class AdminApiTests
{
    [Fact]
    public async Task Requests_come_back_in_arrival_order_with_fields_in_body_order_and_the_headers_sent()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        // The name mixes a space, a plus sign and a non-ASCII letter because form encoding treats
        // each of them differently.
        long player = await emulator.InitializeAsync("device A+é");
        await emulator.PostJsonAsync("updatePlayerAdvertiserId", ("playerId", player.ToString(CultureInfo.InvariantCulture)), ("advertiserId", "x&y=z"));

        var all = await emulator.GetAdminAsync("requests");
        // Fixes both the order and the exact set: the admin queries themselves must not show up
        // among the recorded requests.
        Assert.Equal(["initialize", "updatePlayerAdvertiserId"], all.EnumerateArray().Select(r => r.GetProperty("endpoint").GetString()));

        var initialize = Assert.Single((await emulator.GetAdminAsync("requests?endpoint=initialize")).EnumerateArray());
        var names = initialize.GetProperty("fields").EnumerateArray().Select(f => f.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang",
            "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"], names);
        var deviceId = initialize.GetProperty("fields").EnumerateArray().Single(f => f.GetProperty("name").GetString() == "deviceId");
        Assert.Equal("device A+é", deviceId.GetProperty("value").GetString());
        // The raw body must be kept as sent. The space becomes "+", the plus sign "%2B" and "é"
        // its two UTF-8 bytes "%C3%A9", while the decoded field above shows the plain text.
        Assert.Contains("deviceId=device+A%2B%C3%A9&", initialize.GetProperty("rawBody").GetString(), StringComparison.Ordinal);
        Assert.StartsWith("application/x-www-form-urlencoded", initialize.GetProperty("headers").GetProperty("Content-Type").GetString(), StringComparison.Ordinal);
        Assert.True(initialize.GetProperty("headers").TryGetProperty("Content-Length", out _));
        Assert.Equal(200, initialize.GetProperty("status").GetInt32());
        // The recorded response is a string holding JSON, so it is parsed a second time to reach
        // the player id.
        Assert.Equal(player, JsonDocument.Parse(initialize.GetProperty("response").GetString()!).RootElement.GetProperty("playerId").GetInt64());

        // The endpoint filter also accepts a leading slash. The query above leaves it out.
        var advertiser = Assert.Single((await emulator.GetAdminAsync("requests?endpoint=/updatePlayerAdvertiserId")).EnumerateArray());
        // The value contains both form separators, so it survives only if the body is split before
        // the values are decoded.
        Assert.Equal("x&y=z", advertiser.GetProperty("fields").EnumerateArray().Last().GetProperty("value").GetString());

        // The after filter is exclusive: passing the handshake's own id returns only the request
        // that came later.
        var after = await emulator.GetAdminAsync("requests?after=" + initialize.GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture));
        Assert.Equal("updatePlayerAdvertiserId", Assert.Single(after.EnumerateArray()).GetProperty("endpoint").GetString());
    }

    [Fact]
    public async Task Players_sessions_progress_and_reports_are_served_as_json()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        long player = await emulator.InitializeAsync("device-A");
        string id = player.ToString(CultureInfo.InvariantCulture);
        // With two dollar signs only double braces insert a value, so single ones stay literal
        // JSON. For player 7 the key would read "7_5", the form the session query must return
        // below.
        await emulator.PostJsonAsync("updateSessionData", ("playerId", id), ("sessionData", $$"""{"impressionDataList":[{"k":"{{id}}_5","d":12,"i":"{}"}]}"""));
        await emulator.PostJsonAsync("updatePlayerProgress", ("playerId", id), ("progress", """[{"stepName":"L002","stepCount":1,"stepDuration":9,"status":1}]"""));
        await emulator.PostJsonAsync("updatePlayerPushAttributes", ("playerId", id), ("pushToken", "tok"));

        var players = await emulator.GetAdminAsync("players");
        Assert.Equal(player, Assert.Single(players.EnumerateArray()).GetProperty("playerId").GetInt64());
        Assert.Equal("device-A", players[0].GetProperty("deviceId").GetString());

        var sessions = await emulator.GetAdminAsync("sessions");
        Assert.Equal($"{id}_5", Assert.Single(sessions.EnumerateArray()).GetProperty("key").GetString());
        // The same impression was sent once, so its received count is 1.
        Assert.Equal(1, sessions[0].GetProperty("receivedCount").GetInt32());

        var progress = await emulator.GetAdminAsync("progress?playerId=" + id);
        Assert.Equal("L002", Assert.Single(progress.EnumerateArray()).GetProperty("stepName").GetString());
        // A player without progress gives an empty list, not an error. This relies on the emulator
        // not having given the id 1 to device-A.
        Assert.Empty((await emulator.GetAdminAsync("progress?playerId=1")).EnumerateArray());

        // The call that set the push attributes is filed as a report of kind pushToken, with the
        // sent value among its fields.
        var reports = await emulator.GetAdminAsync("reports?kind=pushToken");
        Assert.Equal("tok", Assert.Single(reports.EnumerateArray()).GetProperty("fields").GetProperty("pushToken").GetString());
    }

    [Fact]
    public async Task Reset_empties_every_table()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        long player = await emulator.InitializeAsync("device-A");
        await emulator.PostJsonAsync("updatePlayerPushAttributes", ("playerId", player.ToString(CultureInfo.InvariantCulture)), ("pushToken", "tok"));

        using var reset = await emulator.Http.PostAsync("admin/reset", null);

        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        Assert.Empty(emulator.Host.GetRequests());
        Assert.Empty(emulator.Host.GetPlayers());
        Assert.Empty(emulator.Host.GetReports());
        // A different device gets the id that device-A had, which shows that reset also restarts
        // the numbering of players.
        Assert.Equal(player, await emulator.InitializeAsync("device-B"));
    }

    [Fact]
    public async Task Posted_settings_are_what_the_next_handshake_hands_out_and_bad_ones_are_refused()
    {
        await using var emulator = await EmulatorSession.StartAsync();

        // The text is valid JSON but gameSettings must be an object, so this checks the refusal of
        // a wrong shape, not of a syntax error.
        using (var bad = await PostSettingsAsync(emulator, """{ "gameSettings": "not an object" }"""))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }

        using (var good = await PostSettingsAsync(emulator, """{ "gameSettings": { "trackProgress": false }, "qualitySetting": "abc" }"""))
        {
            Assert.Equal(HttpStatusCode.OK, good.StatusCode);
            // Fourteen names the client reads are missing: the answer says so.
            using var body = JsonDocument.Parse(await good.Content.ReadAsStringAsync());
            Assert.Equal(14, body.RootElement.GetProperty("warnings").GetArrayLength());
        }

        // The refused document came first and the accepted one second, so this handshake must
        // reflect only the latter.
        var answer = await emulator.PostJsonAsync("initialize", EmulatorSession.InitializeFields("device-A"));
        // The handshake carries gameSettings as a string of compact JSON. The posted object had
        // spaces, and they are gone here.
        Assert.Equal("{\"trackProgress\":false}", answer.GetProperty("gameSettings").GetString());
        // A text value is passed on unchanged, although this setting is a number in other answers.
        Assert.Equal("abc", answer.GetProperty("qualitySetting").GetString());
        // The posted document had no settings member, so the handshake leaves it out and doesn't
        // fall back to a default.
        Assert.False(answer.TryGetProperty("settings", out _));
    }

    /// <summary>
    /// A known page with an unknown endpoint name or a non-numeric id gives 400, while a page that
    /// doesn't exist gives 404.
    /// </summary>
    [Theory]
    [InlineData("requests?endpoint=nowhere", HttpStatusCode.BadRequest)]
    [InlineData("requests?after=x", HttpStatusCode.BadRequest)]
    [InlineData("nothing", HttpStatusCode.NotFound)]
    public async Task Bad_admin_queries_are_refused(string path, HttpStatusCode expected)
    {
        await using var emulator = await EmulatorSession.StartAsync();

        using var response = await emulator.Http.GetAsync("admin/" + path);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Tracker_endpoints_take_only_post_and_unknown_ones_do_not_exist()
    {
        await using var emulator = await EmulatorSession.StartAsync();

        using var get = await emulator.Http.GetAsync("tracker/initialize");
        using var unknown = await emulator.PostAsync("nowhere");

        // The path exists for POST, so a GET is answered with 405 and not with 404.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // Neither refused call may be recorded, or tests that count requests would see them.
        Assert.Empty(emulator.Host.GetRequests());
    }

    [Fact]
    public async Task The_overview_page_encodes_what_clients_sent()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        // The device id is client text that the page displays, so markup in it must come out as
        // plain characters.
        await emulator.InitializeAsync("<script>alert('x')</script>");

        using var response = await emulator.Http.GetAsync("");
        string html = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("<script>", html, StringComparison.OrdinalIgnoreCase);
        // Checking the encoded form as well proves that the id is really on the page. The check
        // above would also pass on an empty one.
        Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;", html, StringComparison.Ordinal);
        // The policy is a second barrier: with a default of 'none', the browser loads nothing that
        // the policy doesn't name.
        Assert.Contains("default-src 'none'", string.Join(";", response.Headers.GetValues("Content-Security-Policy")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a foreign Host name, a local Host with a foreign Origin, and the literal
    /// Origin "null", which browsers send for pages without a usable origin, such as sandboxed
    /// frames.
    /// </summary>
    [Theory]
    [InlineData("evil.example", null)]
    [InlineData("127.0.0.1", "http://evil.example")]
    [InlineData("localhost", "null")]
    public async Task Requests_steered_here_by_a_web_page_are_refused(string host, string? origin)
    {
        await using var emulator = await EmulatorSession.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "admin/reset");
        // Changes only the header. The request still goes to the emulator's own address, as it
        // would if a foreign name resolved to this machine.
        request.Headers.Host = host;
        if (origin is not null)
        {
            request.Headers.Add("Origin", origin);
        }

        using var response = await emulator.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    /// <summary>
    /// Hands the response back whatever its status, so the caller can check refusals too and must
    /// dispose it.
    /// </summary>
    private static Task<HttpResponseMessage> PostSettingsAsync(EmulatorSession emulator, string json)
    {
        var content = new StringContent(json, Encoding.UTF8, "application/json");
        return emulator.Http.PostAsync("admin/settings", content);
    }
}
