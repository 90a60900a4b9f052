/*
 * Checks how the ledger totals progress reports and how it tells a stored report from one whose
 * success the client saw. The tests queue faults on the host, post progress through them, and read
 * the totals from the ledger. A report counts as unacknowledged when it was stored but its answer
 * was lost, replaced by something unreadable, or abandoned by the client.
 */
using System.Globalization;
using PodiumDash.GmEmulator.Faults;
using PodiumDash.GmEmulator.Tests.Support;

namespace PodiumDash.GmEmulator.Tests.Ledger;

/// <summary>The ledger's progress and performance totals, and which stored progress reports the client never saw succeed.</summary>
public sealed class ProgressLedgerTests
{
    private const string TwoAttempts = """[{"stepName":"L001","stepCount":2,"stepDuration":30,"status":0}]""";

    [Fact]
    public async Task Stored_progress_reports_are_summed_and_those_whose_success_never_reached_the_client_are_set_apart()
    {
        await using var emulator = await EmulatorSession.StartAsync(lateAnswerDelay: TimeSpan.FromMilliseconds(300));
        string id = (await emulator.InitializeAsync("device-A")).ToString(CultureInfo.InvariantCulture);
        // Four rules meet the first four progress posts in order, and the fifth post is served
        // normally. Handle makes the dropped request do its work first; a drop without it stores
        // nothing.
        emulator.Host.Faults.Enqueue(
        [
            new FaultRule { Endpoint = "updatePlayerProgress", Drop = true, Handle = true },
            new FaultRule { Endpoint = "updatePlayerProgress", Body = "<html>proxy error</html>" },
            new FaultRule { Endpoint = "updatePlayerProgress", Status = 503 },
            new FaultRule { Endpoint = "updatePlayerProgress", Body = "{\"ServerReturnCode\":5}" },
        ]);

        await PostAsync(emulator, id, TwoAttempts); // dropped after storing
        await PostAsync(emulator, id, TwoAttempts); // stored, answer replaced by a page
        await PostAsync(emulator, id, TwoAttempts); // refused, not stored
        await PostAsync(emulator, id, TwoAttempts); // stored, and return code 5 still counts as delivered
        await PostAsync(emulator, id, """[{"stepName":"L002","stepCount":1,"stepDuration":7,"status":1}]""");
        using (var report = await emulator.PostAsync("performance", ("deviceModel", "m"), ("deviceOs", "o"),
            ("qualitySetting", "8"), ("initialFps", "20"), ("finalFps", "41")))
        {
            report.EnsureSuccessStatusCode();
        }

        var ledger = emulator.Host.GetLedger();
        // Five posts less the refused one leave 4. Attempts are 2+2+2+1 = 7 and seconds 30+30+30+7
        // = 97.
        Assert.Equal(4, ledger.ProgressPosts);
        Assert.Equal(7, ledger.ProgressAttempts);
        Assert.Equal(97, ledger.ProgressSeconds);
        // The dropped post and the one answered with a page were stored without a readable
        // success: 2 posts of 2 attempts each, so 4 attempts.
        Assert.Equal(2, ledger.UnacknowledgedProgressPosts);
        Assert.Equal(4, ledger.UnacknowledgedProgressAttempts);
        Assert.Equal(1, ledger.PerformanceReports);
        Assert.Equal(7, emulator.Host.GetProgress().Sum(p => p.StepCount));

        var json = await emulator.GetAdminAsync("ledger");
        Assert.Equal(2, json.GetProperty("unacknowledgedProgressPosts").GetInt32());
    }

    [Fact]
    public async Task A_progress_report_the_client_gives_up_on_before_the_answer_counts_as_unacknowledged()
    {
        await using var emulator = await EmulatorSession.StartAsync();
        string id = (await emulator.InitializeAsync("device-A")).ToString(CultureInfo.InvariantCulture);
        // The 3 second delay is ten times the client's timeout, so the client is gone before any
        // answer could be written.
        emulator.Host.Faults.Enqueue([new FaultRule { Endpoint = "updatePlayerProgress", DelayMs = 3000 }]);

        using var impatient = new HttpClient { BaseAddress = emulator.Http.BaseAddress, Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => emulator.PostRawAsync("updatePlayerProgress", EmulatorSession.Secret,
            EmulatorSession.GameId.ToString(CultureInfo.InvariantCulture), [("playerId", id), ("progress", TwoAttempts)], impatient));

        // The emulator settles the abandoned request on its own time, so the ledger is polled. The
        // 10 second limit turns a missing update into a failed assertion rather than an endless
        // loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (emulator.Host.GetLedger().UnacknowledgedProgressPosts == 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }

        Assert.Equal(1, emulator.Host.GetLedger().UnacknowledgedProgressPosts);
        Assert.Equal(2, emulator.Host.GetLedger().ProgressAttempts);
    }

    /// <summary>
    /// Tolerates a dropped connection and ignores the status, so the scripted failures do not end
    /// the test. The ledger assertions decide whether the posts did what was expected.
    /// </summary>
    private static async Task PostAsync(EmulatorSession emulator, string playerId, string progress)
    {
        try
        {
            using var response = await emulator.PostAsync("updatePlayerProgress", ("playerId", playerId), ("progress", progress));
        }
        catch (HttpRequestException)
        {
            // The dropped connection.
        }
    }
}
