/*
 * Checks how the reporting endpoints store what a client sends after its handshake: session
 * records, progress, payments, device performance and player attributes. Each test starts its own
 * emulator and registers a device first, since reports that name a player need an id the emulator
 * gave out. It then posts reports and reads the host's sessions, progress, reports, players or
 * ledger. Malformed input must give a non-zero return code and leave the store unchanged. Helpers
 * assert success by return code and format ids.
 */
using System.Globalization;
using System.Text.Json;
using PodiumDash.GmEmulator.Tests.Support;

namespace PodiumDash.GmEmulator.Tests.Protocol;

public sealed class ReportingTests
{
    [Fact]
    public async Task Session_records_are_kept_once_per_key_with_duplicates_counted_and_the_ledger_sums_unique_keys()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        long player = await emulator.InitializeAsync("device-A");
        string id = Text(player);

        // Player id and record number form the key, such as "7_1" for player 7. Both keys are new
        // here, so this post adds 48 + 10 seconds.
        await PostOkAsync(emulator, "updateSessionData", ("playerId", id),
            ("sessionData", $$"""{"impressionDataList":[{"k":"{{id}}_1","d":48,"i":"{}"},{"k":"{{id}}_2","d":10,"i":"{}"}]}"""));
        // A retry after a lost answer: key 2 again (same content), key 3 new, key 1 again with other content.
        await PostOkAsync(emulator, "updateSessionData", ("playerId", id),
            ("sessionData", $$"""{"impressionDataList":[{"k":"{{id}}_2","d":10,"i":"{}"},{"k":"{{id}}_3","d":5,"i":"{\"impressionDataList\":[]}"},{"k":"{{id}}_1","d":99,"i":"{}"}]}"""));
        // Confirms keys 1 and 3 and leaves out key 2. Key 777 was never sent and must be counted
        // as unknown without creating a record.
        await PostOkAsync(emulator, "updateSessionDataSuccess", ("keys", $"{id}_1,{id}_3,{id}_777"));

        var ledger = emulator.Host.GetLedger();
        // Two posts brought 2 + 3 = 5 records for 3 distinct keys, hence 2 duplicates. Key 1
        // returned with 99 seconds instead of 48, which makes it a conflict; the first value is
        // kept, so the total stays 63.
        Assert.Equal(3, ledger.UniqueKeys);
        Assert.Equal(48 + 10 + 5, ledger.TotalSeconds);
        Assert.Equal(5, ledger.ReceivedRecords);
        Assert.Equal(2, ledger.Duplicates);
        Assert.Equal(1, ledger.Conflicts);
        Assert.Equal(1, ledger.Unconfirmed);
        Assert.Equal([$"{id}_2"], ledger.UnconfirmedKeys);
        // Confirmed time covers keys 1 and 3 only: 48 + 5 = 53. The 10 seconds of key 2 are still
        // unconfirmed.
        Assert.Equal(48 + 5, ledger.ConfirmedSeconds);
        Assert.Equal(1, ledger.UnknownConfirmations);

        var sessions = emulator.Host.GetSessions();
        Assert.Equal([$"{id}_1", $"{id}_2", $"{id}_3"], sessions.Select(s => s.Key));
        // Repeats raise the count on the stored record, and the counts add up to the 5 records
        // received.
        Assert.Equal([2, 2, 1], sessions.Select(s => s.ReceivedCount));
        // The impressions are kept as the text that was sent, even when that text looks like a
        // session document itself.
        Assert.Equal("{\"impressionDataList\":[]}", sessions[2].Impressions);

        var json = await emulator.GetAdminAsync("ledger");
        Assert.Equal(63, json.GetProperty("totalSeconds").GetInt64());
        Assert.Equal(2, json.GetProperty("duplicates").GetInt32());
        Assert.Equal(1, json.GetProperty("unconfirmed").GetInt32());
    }

    [Fact]
    public async Task An_empty_session_document_is_accepted_and_stores_nothing()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        long player = await emulator.InitializeAsync("device-A");

        // An object without impressionDataList counts as an empty report, not as a malformed one,
        // so it succeeds with return code 0.
        await PostOkAsync(emulator, "updateSessionData", ("playerId", Text(player)), ("sessionData", "{}"));

        Assert.Empty(emulator.Host.GetSessions());
    }

    /// <summary>
    /// The session rows fail on unparsable text, an array at the root, a missing duration and a
    /// fractional one. The progress rows fail on an object wrapped around the array, a status of 2
    /// and a missing stepDuration. Return code 2 covers them all.
    /// </summary>
    [Theory]
    [InlineData("updateSessionData", "sessionData", "not json", 2)]
    [InlineData("updateSessionData", "sessionData", """[{"k":"a","d":1,"i":"{}"}]""", 2)]
    [InlineData("updateSessionData", "sessionData", """{"impressionDataList":[{"k":"a","i":"{}"}]}""", 2)]
    [InlineData("updateSessionData", "sessionData", """{"impressionDataList":[{"k":"a","d":1.5,"i":"{}"}]}""", 2)]
    [InlineData("updatePlayerProgress", "progress", """{"ProgressList":[{"stepName":"L001","stepCount":1,"stepDuration":2,"status":1}]}""", 2)]
    [InlineData("updatePlayerProgress", "progress", """[{"stepName":"L001","stepCount":1,"stepDuration":2,"status":2}]""", 2)]
    [InlineData("updatePlayerProgress", "progress", """[{"stepName":"L001","stepCount":1,"status":1}]""", 2)]
    public async Task Malformed_documents_get_a_non_zero_return_code_and_store_nothing(string endpoint, string field, string value, int code)
    {
        await using var emulator = await EmulatorSession.StartAsync();
        long player = await emulator.InitializeAsync("device-A");

        var answer = await emulator.PostJsonAsync(endpoint, ("playerId", Text(player)), (field, value));

        Assert.Equal(code, answer.GetProperty("ServerReturnCode").GetInt32());
        // Both stores are checked whichever endpoint the row uses, so a record landing in the
        // wrong one would be noticed too.
        Assert.Empty(emulator.Host.GetSessions());
        Assert.Empty(emulator.Host.GetProgress());
    }

    /// <summary>
    /// "0" and "12x" are not valid ids and give code 2. "999" is well formed but belongs to no
    /// player, which gives code 3. The last row relies on the first device not being given 999.
    /// </summary>
    [Theory]
    [InlineData("0", 2)]
    [InlineData("12x", 2)]
    [InlineData("999", 3)]
    public async Task Reports_for_a_player_id_the_emulator_never_gave_out_are_refused(string playerId, int code)
    {
        await using var emulator = await EmulatorSession.StartAsync();
        await emulator.InitializeAsync("device-A");

        var answer = await emulator.PostJsonAsync("updatePlayerPushAttributes", ("playerId", playerId), ("pushToken", "tok"));

        Assert.Equal(code, answer.GetProperty("ServerReturnCode").GetInt32());
        Assert.Empty(emulator.Host.GetReports());
    }

    [Fact]
    public async Task Progress_records_add_up_per_step_and_outcome()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        long player = await emulator.InitializeAsync("device-A");
        string id = Text(player);

        // A single post may hold several steps; each is added to the row for its own name and
        // status.
        await PostOkAsync(emulator, "updatePlayerProgress", ("playerId", id),
            ("progress", """[{"stepName":"GameStart","stepCount":1,"stepDuration":12,"status":1},{"stepName":"L001","stepCount":2,"stepDuration":40,"status":0}]"""));
        await PostOkAsync(emulator, "updatePlayerProgress", ("playerId", id),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":15,"status":0}]"""));
        await PostOkAsync(emulator, "updatePlayerProgress", ("playerId", id),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":20,"status":1}]"""));

        var rows = emulator.Host.GetProgress().Select(p => (p.StepName, p.Status, p.StepCount, p.StepDuration, p.Reports)).ToArray();
        Assert.Equal(3, rows.Length);
        Assert.Contains(("GameStart", 1, 1L, 12L, 1), rows);
        // L001 with status 0 arrived in two posts: 2 + 1 = 3 attempts and 40 + 15 = 55 seconds.
        // Its later status 1 goes to a row of its own instead of changing this one.
        Assert.Contains(("L001", 0, 3L, 55L, 2), rows);
        Assert.Contains(("L001", 1, 1L, 20L, 1), rows);
    }

    [Fact]
    public async Task One_off_reports_are_stored_with_their_own_fields_and_update_the_player()
    {
        await using var emulator = await EmulatorSession.StartAsync(
            PodiumDash.GmEmulator.Settings.ServerSettings.Parse("""{ "abTest": { "id": 1, "groups": 2 } }"""));
        long player = await emulator.InitializeAsync("device-A");
        string id = Text(player);

        // The receipt holds characters with a meaning in form encoding and one outside ASCII, so a
        // mistake in escaping or decoding would alter it. Price and currency are left out here and
        // sent in the next payment.
        await PostOkAsync(emulator, "payment", ("playerId", id), ("isSubscription", "0"), ("receipt", "r+&=é"), ("userInitiated", "1"));
        await PostOkAsync(emulator, "payment", ("playerId", id), ("isSubscription", "1"), ("receipt", "r2"), ("price", "4.99"),
            ("currency", "EUR"), ("userInitiated", "0"));
        // This report carries no player id, which is why its stored PlayerId is expected to be
        // null below.
        await PostOkAsync(emulator, "performance", ("deviceModel", "Desktop PC"), ("deviceOs", "Linux"), ("qualitySetting", "7"),
            ("initialFps", "31"), ("finalFps", "58"));
        await PostOkAsync(emulator, "updatePlayerPushAttributes", ("playerId", id), ("pushToken", "push-1"));
        await PostOkAsync(emulator, "updatePlayerAbTestAttributes", ("playerId", id), ("abTestId", "9"), ("abTestGroup", "4"));
        await PostOkAsync(emulator, "updatePlayerAdvertiserId", ("playerId", id), ("advertiserId", "ad-1"));
        await PostOkAsync(emulator, "updateSession", ("playerId", id), ("duration", "75"), ("rewardedWatched", "0"),
            ("interstitialWatched", "0"), ("bannerWatched", "0"));

        var reports = emulator.Host.GetReports();
        // Reports are listed in the order they were sent, and several kinds differ from their
        // endpoint's name, such as "session" for updateSession.
        Assert.Equal(["payment", "payment", "performance", "pushToken", "abTest", "advertiserId", "session"], reports.Select(r => r.Kind));
        // The dictionary must match exactly: playerId is kept apart from the fields, and a price
        // that was not sent adds no entry.
        Assert.Equal(new Dictionary<string, string> { ["isSubscription"] = "0", ["receipt"] = "r+&=é", ["userInitiated"] = "1" }, reports[0].Fields);
        Assert.Equal("4.99", reports[1].Fields["price"]);
        Assert.Null(reports[2].PlayerId);
        Assert.Equal("58", reports[2].Fields["finalFps"]);

        var stored = Assert.Single(emulator.Host.GetPlayers());
        Assert.Equal(("push-1", "ad-1", 9, 4), (stored.PushToken, stored.AdvertiserId, stored.AbTestId, stored.AbTestGroup));
        // The duration sent to updateSession is summed separately as legacy seconds, not taken
        // from keyed session records.
        Assert.Equal(75, emulator.Host.GetLedger().LegacySeconds);

        // The assignment stored by the report is what the next handshake hands out.
        var again = await emulator.PostJsonAsync("initialize", EmulatorSession.InitializeFields("device-A"));
        // The configured test has id 1 and 2 groups, so 9 and 4 can only come from the stored
        // report, which takes precedence.
        Assert.Equal((9, 4), (again.GetProperty("abTestId").GetInt32(), again.GetProperty("abTestGroup").GetInt32()));
    }

    /// <summary>
    /// The rows try a flag other than 0 or 1, an empty receipt, a price with a decimal comma, and a
    /// test id written as "1.0" where an integer is needed.
    /// </summary>
    [Theory]
    [InlineData("payment", new[] { "isSubscription", "2", "receipt", "r", "userInitiated", "1" })]
    [InlineData("payment", new[] { "isSubscription", "1", "receipt", "", "userInitiated", "1" })]
    [InlineData("payment", new[] { "isSubscription", "1", "receipt", "r", "price", "4,99", "userInitiated", "1" })]
    [InlineData("updatePlayerAbTestAttributes", new[] { "abTestId", "1.0", "abTestGroup", "1" })]
    public async Task Ill_formed_report_fields_are_refused(string endpoint, string[] pairs)
    {
        await using var emulator = await EmulatorSession.StartAsync();
        long player = await emulator.InitializeAsync("device-A");
        var fields = new List<(string, string)> { ("playerId", Text(player)) };
        // Attribute arguments cannot hold tuples, so names and values alternate in a flat array.
        // Its length must be even, or reading the value after the last name would run past the
        // end.
        for (int i = 0; i < pairs.Length; i += 2)
        {
            fields.Add((pairs[i], pairs[i + 1]));
        }

        var answer = await emulator.PostJsonAsync(endpoint, [.. fields]);

        Assert.Equal(2, answer.GetProperty("ServerReturnCode").GetInt32());
        Assert.Empty(emulator.Host.GetReports());
    }

    /// <summary>
    /// Checks the return code because a refused report can still arrive as HTTP 200. The message
    /// includes the endpoint and the whole answer, which tells apart the many calls within one
    /// test.
    /// </summary>
    private static async Task PostOkAsync(EmulatorSession emulator, string endpoint, params (string, string)[] fields)
    {
        var answer = await emulator.PostJsonAsync(endpoint, fields);
        Assert.True(answer.GetProperty("ServerReturnCode").GetInt32() == 0, $"{endpoint}: {answer}");
    }

    /// <summary>
    /// The invariant culture keeps ids in the form the emulator parses, whatever the machine's
    /// regional settings.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
