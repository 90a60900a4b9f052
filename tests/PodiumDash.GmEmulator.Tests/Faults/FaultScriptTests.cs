/*
 * Tests the emulator's fault script: rules queued for an endpoint that make coming requests fail,
 * wait, lose their connection or get another body. Most tests start their own emulator, queue
 * rules through the admin address or directly on the host, and send requests as a client would.
 * They then compare what the client saw with the host's request log and its stored players,
 * progress or ledger. That second look matters, because a fault decides both the answer and
 * whether the request was processed at all.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using PodiumDash.GmEmulator.Faults;
using PodiumDash.GmEmulator.Tests.Support;

namespace PodiumDash.GmEmulator.Tests.Faults;

public sealed class FaultScriptTests
{
    [Fact]
    public async Task Two_scripted_503s_come_first_then_the_good_answer()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        // One rule with a count of 2 covers the first two requests, so the third finds the script
        // empty.
        await PostFaultsAsync(emulator, """[{"endpoint":"initialize","count":2,"status":503,"delayMs":0,"body":null,"drop":false,"afterClientTimeout":false}]""");

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await emulator.PostAsync("initialize", EmulatorSession.InitializeFields("device-A"));
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        // A 503 is the server failing before it does anything: only the good attempt registered the device.
        Assert.Equal(1, Assert.Single(emulator.Host.GetPlayers()).InitializeCount);
        var requests = emulator.Host.GetRequests("initialize");
        Assert.Equal([503, 503, 200], requests.Select(r => r.Status));
        // The word "unhandled" in the record marks a request whose normal work was skipped; the
        // good request has no fault text.
        Assert.Equal(["status=503 unhandled", "status=503 unhandled", null], requests.Select(r => r.Fault));
        Assert.Empty(emulator.Host.Faults.Pending());
    }

    [Fact]
    public async Task Faults_apply_per_endpoint_in_the_order_they_were_scripted()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        // The player is registered before the rules are queued, as this request would otherwise
        // use up the one for initialize.
        long player = await emulator.InitializeAsync("device-A");
        // The rules name the endpoint both as a bare name and as a path, and both forms must
        // match. Each request takes the oldest rule for its own endpoint: the two progress calls
        // get 500 and then 404, passing over the 502 that waits for initialize, and the last
        // progress call finds no rule and gets 200.
        emulator.Host.Faults.Enqueue(
        [
            new FaultRule { Endpoint = "updatePlayerProgress", Status = 500 },
            new FaultRule { Endpoint = "/tracker/initialize", Status = 502 },
            new FaultRule { Endpoint = "updatePlayerProgress", Status = 404 },
        ]);

        var progress = ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":3,"status":1}]""");
        var codes = new List<int>();
        foreach (var endpoint in new[] { "updatePlayerProgress", "updatePlayerProgress", "initialize", "updatePlayerProgress" })
        {
            using var response = endpoint == "initialize"
                ? await emulator.PostAsync(endpoint, EmulatorSession.InitializeFields("device-A"))
                : await emulator.PostAsync(endpoint, ("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture)), progress);
            codes.Add((int)response.StatusCode);
        }

        Assert.Equal([500, 404, 502, 200], codes);
        // Three progress calls were sent, but the 500 and the 404 did no work, so one report is
        // stored.
        Assert.Equal(1, Assert.Single(emulator.Host.GetProgress()).Reports);
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        // A rule without a status or body only delays: the request is still processed and answered
        // normally. Without a count it applies to a single request.
        await PostFaultsAsync(emulator, """[{"endpoint":"initialize","delayMs":400}]""");

        var watch = Stopwatch.StartNew();
        long player = await emulator.InitializeAsync("device-A");
        var delayed = watch.Elapsed;
        await emulator.InitializeAsync("device-A");

        // Held back at least the scripted time; only the scripted request took the fault (the delay comes from it
        // alone), which the record says whatever the machine's speed, where comparing the two answers' times would not.
        Assert.InRange(delayed, TimeSpan.FromMilliseconds(380), TimeSpan.FromSeconds(9));
        var requests = emulator.Host.GetRequests("initialize");
        Assert.Equal(2, requests.Count);
        Assert.NotNull(requests[0].Fault);
        Assert.True(requests[1].Fault is null or "none", $"the second request took the fault {requests[1].Fault}");
        Assert.NotEqual(0, player);
    }

    [Fact]
    public async Task A_dropped_connection_gives_the_client_no_answer_and_the_next_request_is_served()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        // Posts a single object instead of an array, which the admin address accepts too.
        await PostFaultsAsync(emulator, """{"endpoint":"initialize","drop":true}""");

        await Assert.ThrowsAsync<HttpRequestException>(() => emulator.PostAsync("initialize", EmulatorSession.InitializeFields("device-A")));
        long player = await emulator.InitializeAsync("device-A");

        var requests = emulator.Host.GetRequests("initialize");
        Assert.Equal(2, requests.Count);
        // No status was ever sent, so the record holds null and not an error code.
        Assert.Null(requests[0].Status);
        Assert.Equal("drop unhandled", requests[0].Fault);
        // A count of 1 after two requests shows that the dropped one did not register the device.
        Assert.Equal(1, Assert.Single(emulator.Host.GetPlayers(), p => p.PlayerId == player).InitializeCount);
    }

    [Fact]
    public async Task A_replaced_body_is_sent_as_given_after_the_usual_work()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        // The first rule gives no status, so its body goes out with the usual 200. The content
        // type follows the body given: JSON for the array, HTML for the markup.
        await PostFaultsAsync(emulator, """[{"endpoint":"initialize","body":"[1,2]"},{"endpoint":"initialize","status":500,"body":"<html>oops</html>"}]""");

        using var first = await emulator.PostAsync("initialize", EmulatorSession.InitializeFields("device-A"));
        using var second = await emulator.PostAsync("initialize", EmulatorSession.InitializeFields("device-B"));

        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("[1,2]", await first.Content.ReadAsStringAsync());
        Assert.Equal("application/json", first.Content.Headers.ContentType?.MediaType);
        Assert.Equal(HttpStatusCode.InternalServerError, second.StatusCode);
        Assert.Equal("text/html", second.Content.Headers.ContentType?.MediaType);
        // The 200 was handled (device A registered); the 500 was not.
        Assert.Equal(["device-A"], emulator.Host.GetPlayers().Select(p => p.DeviceId));
    }

    [Fact]
    public async Task A_late_answer_lands_after_the_client_gave_up_and_its_retry_shows_as_a_duplicate()
    {
        // The delay must be well above the 500 ms timeout of the impatient client below, so that
        // it gives up about a second before the answer would be due.
        await using var emulator = await EmulatorSession.StartAsync(lateAnswerDelay: TimeSpan.FromSeconds(1.5));
        long player = await emulator.InitializeAsync("device-A");
        await PostFaultsAsync(emulator, """[{"endpoint":"updateSessionData","afterClientTimeout":true}]""");
        // The doubled dollar sign makes only the doubled braces insert a value, so the JSON braces
        // stay as they are.
        var fields = SessionFields(player, $$"""{"impressionDataList":[{"k":"{{player}}_100","d":30,"i":"{}"}]}""");

        // The timeout belongs to the whole HttpClient, so the short one needs its own client and
        // the retry can use the session's normal one.
        using var impatient = new HttpClient { BaseAddress = emulator.Http.BaseAddress, Timeout = TimeSpan.FromMilliseconds(500) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() =>
            emulator.PostRawAsync("updateSessionData", EmulatorSession.Secret, "42", fields, impatient));
        // Sends the same fields and the same "42" again, as a client does when it can't know
        // whether its first try arrived.
        using var retry = await emulator.PostRawAsync("updateSessionData", EmulatorSession.Secret, "42", fields);

        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        var ledger = emulator.Host.GetLedger();
        // Both deliveries were processed, but they carry the same impression key: it counts once
        // with 30 seconds, not 60, and the other delivery shows up as one duplicate.
        Assert.Equal(1, ledger.UniqueKeys);
        Assert.Equal(30, ledger.TotalSeconds);
        Assert.Equal(1, ledger.Duplicates);

        // The held-back request ends without an answer once its client has gone.
        var late = await WaitUntilAsync(() => emulator.Host.GetRequests("updateSessionData")[0].AnsweredAt is not null, TimeSpan.FromSeconds(5));
        Assert.True(late, "the delayed request was completed");
        var held = emulator.Host.GetRequests("updateSessionData")[0];
        Assert.Equal("afterClientTimeout", held.Fault);
        Assert.Null(held.Status);
    }

    [Fact]
    public async Task Bad_rules_are_refused_whole_and_delete_clears_the_script()
    {
        await using var emulator = await EmulatorSession.StartAsync();

        // The first rule is valid and the second is not; the script must stay empty, so the valid
        // one is not queued alone.
        using var bad = await PostFaultsRawAsync(emulator, """[{"endpoint":"initialize","status":503},{"endpoint":"nowhere"}]""");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Empty(emulator.Host.Faults.Pending());

        await PostFaultsAsync(emulator, """[{"endpoint":"payment","count":3,"status":500}]""");
        var pending = await emulator.GetAdminAsync("faults");
        // A rule for three requests is listed as one entry with its count, not as three entries.
        Assert.Equal(3, Assert.Single(pending.EnumerateArray()).GetProperty("count").GetInt32());

        using var cleared = await emulator.Http.DeleteAsync("admin/faults");
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
        Assert.Empty(emulator.Host.Faults.Pending());
    }

    [Theory]
    [InlineData("""{"endpoint":"initialize","count":0}""", "count")]
    [InlineData("""{"endpoint":"initialize","status":99}""", "status")]
    [InlineData("""{"endpoint":"initialize","delayMs":-1}""", "delayMs")]
    [InlineData("""{"endpoint":"initialise"}""", "unknown endpoint")]
    public void Rule_validation_names_the_bad_member(string json, string expected)
    {
        // The web defaults match the camel-case JSON names to the properties of FaultRule.
        // Deserialize returns null only for a JSON null, which no case here uses.
        var rule = JsonSerializer.Deserialize<FaultRule>(json, new JsonSerializerOptions(JsonSerializerDefaults.Web))!;

        Assert.Contains(expected, rule.Validate(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the form fields of a session upload. The document goes in as JSON text inside one
    /// field, and the id is formatted without regard to the machine's culture.
    /// </summary>
    internal static (string, string)[] SessionFields(long player, string document) =>
        [("playerId", player.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("sessionData", document)];

    /// <summary>
    /// Checks that the rules were accepted, so a mistake in a script fails here and not later as a
    /// puzzling answer.
    /// </summary>
    private static async Task PostFaultsAsync(EmulatorSession emulator, string json)
    {
        using var response = await PostFaultsRawAsync(emulator, json);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    private static async Task<HttpResponseMessage> PostFaultsRawAsync(EmulatorSession emulator, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        // The await is needed: returning the task directly would dispose the content while it may
        // still be being sent. The caller owns the response and disposes it.
        return await emulator.Http.PostAsync("admin/faults", content);
    }

    /// <summary>
    /// Polls about every 50 ms and returns as soon as the condition holds.
    /// </summary>
    private static async Task<bool> WaitUntilAsync(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(50);
        }

        // One last look after the deadline, in case the condition came true during the final
        // delay. It also means that a zero timeout still checks once.
        return condition();
    }
}
