/*
 * Drives the client through a scripted game session and then compares the test's own counts with
 * what the emulated server recorded. The loop reads the virtual clock, fires whatever is due
 * (restart, level start or end, pause, payment, A/B report, push token), samples the stored
 * backlogs and plays on for half a second. Faults are queued before the client starts and cleared
 * before the final drain, and the ledger is compared only after that drain. One seeded random
 * source feeds both the fault rules and the schedule.
 */
using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Storage;
using PodiumDash.GmEmulator.Faults;
using TarvelGM;
using TarvelLog;
using Xunit;
using Xunit.Abstractions;

namespace PodiumDash.GmClient.Tests.Soak;

/// <summary>
/// Two hours of play on virtual time through the real pipelines, transport and loopback emulator, with a fifth of the
/// answers of every endpoint failing (bad statuses, bad bodies, slow and late answers, dropped connections, redirects)
/// and five restarts with the data folder kept and no quit or pause. Afterwards the server's ledger must hold every
/// foreground second once, every finished step once, and no stored backlog may ever have passed its cap.
/// </summary>
public sealed class SoakTests : LoopbackTestHost
{
    /// <summary>
    /// Measured on TotalVirtualSeconds, so the time the client takes to get ready counts towards it
    /// too.
    /// </summary>
    private const double PlaySeconds = 2 * 3600;
    private const int Restarts = 5;
    /// <summary>
    /// Chance that one queued answer is a fault. The closing check on the share of faulted requests
    /// is centred on this value, so change both together.
    /// </summary>
    private const double FailingShare = 0.2;

    private readonly ITestOutputHelper _output;
    /// <summary>
    /// The fixed seed repeats the same sequence of draws in each run. The draws are taken in call
    /// order, so adding or removing one shifts every later choice, including the level outcomes and
    /// the restart times.
    /// </summary>
    private readonly Random _random = new(20261223);

    public SoakTests(ITestOutputHelper output)
    {
        // The settings below are made here because the client is only started inside the test.
        // FrameTime also enters the allowance for lost seconds, and PersistentProgress lets an
        // open level step survive a restart.
        _output = output;
        FrameTime = 1.0 / 30;
        PersistentProgress = true;
    }

    /// <summary>
    /// Looked up through Service on each use, so code that runs after Restart() gets the current
    /// client's tracker and not one held from before.
    /// </summary>
    private QelGmPlayerProgress Tracker => Service.PlayerProgress!;

    [Fact]
    public void Two_hours_with_a_fifth_of_all_answers_failing_and_five_restarts_account_for_every_second_and_step_once()
    {
        var wall = Stopwatch.StartNew();
        Service.LogOutput.DebugLogging = false;
        StartEmulator();
        // Needs the emulator to exist and must come before StartClient, so that the answers during
        // start-up can fail as well.
        EnqueueFaults();

        Assert.True(StartClient(120), "the client never got ready");
        Service.Config!.OnAdvertisingIdReceived("ad-soak-0001", trackingEnabled: true, error: null);

        // Expected count per step, keyed by step name plus "1" or "0". The entry set here is the
        // one step the test expects on the server without finishing it itself in the loop.
        var finished = new Dictionary<string, int>(StringComparer.Ordinal) { ["GameStart1"] = 1 };
        // Restarts are centred on 1200, 2400, 3600, 4800 and 6000 seconds, each moved by -300 to
        // 299. Neighbours therefore stay at least 601 seconds apart, which keeps the queue in time
        // order for Peek.
        var restartsAt = new Queue<double>(Enumerable.Range(1, Restarts).Select(i => (i * PlaySeconds / (Restarts + 1)) + _random.Next(-300, 300)));
        var payments = 0;
        var paymentAnswers = 0;
        var abTests = 0;
        var abAnswers = 0;
        var restarts = 0;
        var maxRecords = 0;
        var maxKeys = 0;
        // Doubles as the state of play: negative means no level is running, otherwise it is the
        // time at which the level ends.
        var levelEndsAt = -1.0;
        var nextLevelAt = TotalVirtualSeconds + 3;
        var nextPauseAt = TotalVirtualSeconds + _random.Next(120, 400);
        var nextPaymentAt = TotalVirtualSeconds + 600;
        var nextAbTestAt = TotalVirtualSeconds + 900;
        var pushAt = TotalVirtualSeconds + 200;

        while (TotalVirtualSeconds < PlaySeconds)
        {
            var now = TotalVirtualSeconds;
            // A restart that falls due while progress is being sent stays at the head of the queue
            // and is tried again on a later pass, so a progress report is not cut off halfway.
            if (restartsAt.Count > 0 && now >= restartsAt.Peek() && !Tracker.IsSending)
            {
                restartsAt.Dequeue();
                Restart();
                restarts++;
                Service.LogOutput.DebugLogging = false;
                Assert.True(StartClient(120), "the client never got ready after restart " + restarts);
                if (levelEndsAt >= 0)
                {
                    // The game starts the level again; in persistent mode the step comes back with its stored time.
                    Tracker.StartProgress();
                }

                // Getting ready again may have used up to 120 virtual seconds, so the loop begins
                // afresh to read the clock instead of going on with the old value of now.
                continue;
            }

            if (levelEndsAt < 0 && now >= nextLevelAt)
            {
                Tracker.StartProgress();
                levelEndsAt = now + _random.Next(40, 100);
            }
            else if (levelEndsAt >= 0 && now >= levelEndsAt)
            {
                // About 60 % of levels end with status 1, 30 % with 0 and 10 % with 2.
                var status = _random.NextDouble() switch { < 0.6 => 1, < 0.9 => 0, _ => 2 };
                // The name is taken before StopProgress, while CurrentLevel still belongs to the
                // level being finished.
                var step = PlayerProgress.LevelStepName(Tracker.CurrentLevel);
                Assert.Contains(Tracker.GetNonFinalizedProgressList(), p => p.StepName == step);
                // Statuses 0 and 2 share the "0" key, because the comparison expects both under
                // status 0 on the server. One finish with 0 and one with 2 of the same step give a
                // count of 2.
                var key = step + (status == 1 ? "1" : "0");
                finished[key] = finished.GetValueOrDefault(key) + 1;
                Tracker.StopProgress(status);
                levelEndsAt = -1;
                nextLevelAt = now + _random.Next(2, 6);
            }

            // Independent of the level schedule, so a pause can fall inside a level. If the
            // level's end passes meanwhile, a later pass finishes it.
            if (now >= nextPauseAt)
            {
                var seconds = _random.Next(3, 40);
                var byFocus = _random.Next(2) == 0;
                if (byFocus)
                {
                    Host.SetFocused(false);
                }
                else
                {
                    Host.SetPaused(true);
                }

                Play(seconds);
                if (byFocus)
                {
                    Host.SetFocused(true);
                }
                else
                {
                    Host.SetPaused(false);
                }

                nextPauseAt = TotalVirtualSeconds + _random.Next(120, 400);
                // The clock has moved on by the length of the pause, so now is stale for the
                // checks below.
                continue;
            }

            if (now >= nextPaymentAt)
            {
                payments++;
                // Odd payments carry neither price nor currency and even ones carry both, so the
                // two forms alternate.
                decimal? price = payments % 2 == 0 ? 0.99m : null;
                Service.Reporting!.Payment(false, "receipt-" + payments, true, price, price is null ? null : "EUR", (_, _) => paymentAnswers++);
                nextPaymentAt = now + _random.Next(600, 1200);
            }

            if (now >= nextAbTestAt)
            {
                abTests++;
                Service.Reporting!.UpdateAbTestAttributes(1, 2, _ => abAnswers++);
                nextAbTestAt = now + _random.Next(900, 1500);
            }

            // Sent a single time: the -1 set below fails the first half of this condition from
            // then on.
            if (pushAt > 0 && now >= pushAt)
            {
                Service.Reporting!.UpdatePushToken("push-soak-token", "signal-id");
                pushAt = -1;
            }

            // Sampled during play, while answers still fail, because after the drain both stores
            // are expected to be empty.
            maxRecords = Math.Max(maxRecords, CountRecords(Store.GetString("gmSentImpressionData", "{}")));
            maxKeys = Math.Max(maxKeys, CountKeys(Store.GetString("gmUpdatedSessionDataKeys")));

            Play(0.5);
        }

        // The end of play: the server comes good, the game goes to the background, and everything drains.
        var played = wall.Elapsed;
        // Comes before the drain so that the remaining retries no longer meet queued failures.
        Emulator.Faults.Clear();
        Host.SetPaused(true);
        // Empty looks different for each store: "{}" for impressions, an empty string for session
        // keys, zero for the duration and a missing key for progress. Callbacks are compared by
        // count, so an unanswered payment or A/B report also holds the drain open.
        var drained = PlayUntil(
            () => Transport.InFlight == 0
                && !Tracker.IsSending
                && Store.GetString("gmSentImpressionData", "{}") == "{}"
                && Store.GetString("gmUpdatedSessionDataKeys").Length == 0
                && Store.GetInt("gmSessionDuration") == 0
                && !Store.HasKey("gmPlayerProgress")
                && !Service.Reporting!.IsPaymentInProgress
                && paymentAnswers == payments
                && abAnswers == abTests
                && Service.Config!.IsPushTokenSent,
            600);

        // What is left when the pipelines did not drain, named so a failure says which part stuck.
        List<string> Undrained()
        {
            // Repeats the drain conditions in negated form; a condition added to one list belongs
            // in the other.
            var left = new List<string>();
            void Check(bool stuck, string what)
            {
                if (stuck)
                {
                    left.Add(what);
                }
            }

            Check(Transport.InFlight != 0, Transport.InFlight + " requests in flight");
            Check(Tracker.IsSending, "progress still sending");
            Check(Store.GetString("gmSentImpressionData", "{}") != "{}", "impressions " + Store.GetString("gmSentImpressionData", "{}"));
            Check(Store.GetString("gmUpdatedSessionDataKeys").Length != 0, "session keys " + Store.GetString("gmUpdatedSessionDataKeys"));
            Check(Store.GetInt("gmSessionDuration") != 0, "session duration " + Store.GetInt("gmSessionDuration"));
            Check(Store.HasKey("gmPlayerProgress"), "stored progress " + Store.GetString("gmPlayerProgress"));
            Check(Service.Reporting!.IsPaymentInProgress, "a payment in progress");
            Check(paymentAnswers != payments, $"payments answered {paymentAnswers}/{payments}");
            Check(abAnswers != abTests, $"A/B answered {abAnswers}/{abTests}");
            Check(!Service.Config!.IsPushTokenSent, "push token not sent");
            return left;
        }

        var ledger = Emulator.GetLedger();
        var requests = Emulator.GetRequests();
        var faulted = requests.Count(r => r.Fault is not null && r.Fault != "none");
        // With five restarts and 30 frames a second, the ledger may fall short of this by 5 × (1 +
        // 1/30) + 0.5, about 5.67 seconds, but exceed it by only 0.5.
        var expectedSeconds = ForegroundSeconds;
        var expectedAttempts = finished.Values.Sum();
        // Keys are built the same way as in finished. ToDictionary throws on a repeated key, so
        // the server has to list each pair of step and status once.
        var serverSteps = Emulator.GetProgress().ToDictionary(p => p.StepName + p.Status.ToString(CultureInfo.InvariantCulture), p => p.StepCount);
        // The figures are written before the assertions, so a failed run shows them too.
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall {wall.Elapsed.TotalSeconds:F1} s (play {played.TotalSeconds:F1} s), virtual {TotalVirtualSeconds:F0} s, restarts {restarts}"));
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"requests {requests.Count} ({faulted} faulted, {100.0 * faulted / requests.Count:F1} %), transport failures seen by the client {Transport.TransportFailures}"));
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"foreground {expectedSeconds:F2} s, ledger {ledger.TotalSeconds} s over {ledger.UniqueKeys} keys, {ledger.Duplicates} duplicate deliveries, {ledger.Conflicts} conflicts, {ledger.Unconfirmed} unconfirmed, {ledger.UnknownConfirmations} unknown confirmations"));
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steps finished {expectedAttempts}, server attempts {ledger.ProgressAttempts} in {ledger.ProgressPosts} posts, of which {ledger.UnacknowledgedProgressAttempts} in {ledger.UnacknowledgedProgressPosts} posts the client never saw delivered"));
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"largest backlog seen: {maxRecords} records, {maxKeys} keys; payments {payments}/{paymentAnswers} answered, A/B {abTests}/{abAnswers}"));

        // Checked first, since the totals below only have meaning once nothing is left to send.
        Assert.True(drained, "the pipelines did not drain once the server came good: " + string.Join(", ", Undrained()));
        Assert.Equal(0, ledger.Conflicts);
        Assert.Equal(0, ledger.Unconfirmed);
        Assert.Equal(0, ledger.UnknownConfirmations);

        // Every foreground second once: a kill without pause or quit may lose what the last checkpoint did not hold
        // (checkpoints come every second, on the first frame past it), and the last fraction stays carried.
        Assert.InRange(ledger.TotalSeconds, expectedSeconds - (restarts * (1 + FrameTime)) - 0.5, expectedSeconds + 0.5);

        // Every finished step once. A stored report whose success never reached the client must be sent again, and
        // the protocol has no key to tell the server; the ledger counts those repeats apart.
        Assert.Equal(expectedAttempts, ledger.ProgressAttempts - ledger.UnacknowledgedProgressAttempts);
        // At least, not exactly, because the server's count may include repeats of reports whose
        // success the client never saw.
        foreach (var (key, count) in finished)
        {
            Assert.True(serverSteps.GetValueOrDefault(key) >= count, key + " is missing on the server");
        }

        // Catches the opposite case: a step or status on the server that the test never finished.
        Assert.Equal(serverSteps.Keys.Order(), finished.Keys.Order());
        Assert.InRange(maxRecords, 0, QelGmSessionReporting.MaxPendingRecords);
        Assert.InRange(maxKeys, 0, QelGmSessionReporting.MaxKeysAwaitingConfirmation);
        Assert.True(Service.Config!.IsAdvertisingIdUpdated || Emulator.GetReports("advertiserId").Count > 0);
        // For 1000 requests this accepts 120 to 280 faulted ones, which shows that the faults
        // really took effect at about the intended rate.
        Assert.InRange(faulted, (int)(requests.Count * 0.12), (int)(requests.Count * 0.28));
    }

    /// <summary>
    /// A fifth of every endpoint's answers fail, in the ways of a real network and a failing server: statuses,
    /// bodies of every bad shape, answers just inside and past the time-out, dropped connections before or after the
    /// server did its work, late answers, redirects.
    /// </summary>
    private void EnqueueFaults()
    {
        // 3,145,728 characters, built once and shared by each rule that uses it.
        var huge = new string('x', 3 * 1024 * 1024);
        Func<string, FaultRule>[] variants =
        [
            e => new FaultRule { Endpoint = e, Status = 400 },
            e => new FaultRule { Endpoint = e, Status = 404 },
            e => new FaultRule { Endpoint = e, Status = 500 },
            e => new FaultRule { Endpoint = e, Status = 502 },
            e => new FaultRule { Endpoint = e, Status = 503 },
            e => new FaultRule { Endpoint = e, Status = 307 },
            e => new FaultRule { Endpoint = e, Status = 500, Body = "{\"ServerReturnCode\":4}", Handle = true },
            e => new FaultRule { Endpoint = e, Body = "{\"ServerReturnCode\":1}" },
            e => new FaultRule { Endpoint = e, Body = "{\"ServerReturnCode\":3}" },
            e => new FaultRule { Endpoint = e, Body = "{\"ServerReturnCode\":-1}" },
            e => new FaultRule { Endpoint = e, Body = "{\"ServerReturnCode\":\"abc\"}" },
            e => new FaultRule { Endpoint = e, Body = "{}" },
            e => new FaultRule { Endpoint = e, Body = "[1,2]" },
            e => new FaultRule { Endpoint = e, Body = "\"text\"" },
            e => new FaultRule { Endpoint = e, Body = "null" },
            e => new FaultRule { Endpoint = e, Body = "" },
            e => new FaultRule { Endpoint = e, Body = "<html><body>502 Bad Gateway</body></html>", ContentType = "text/html" },
            e => new FaultRule { Endpoint = e, Body = "{\"ServerReturnCode\":0,\"pla" },
            e => new FaultRule { Endpoint = e, Body = huge },
            e => new FaultRule { Endpoint = e, DelayMs = 200 },
            e => new FaultRule { Endpoint = e, DelayMs = 1300 },
            e => new FaultRule { Endpoint = e, Drop = true },
            e => new FaultRule { Endpoint = e, Drop = true, Handle = true },
            e => new FaultRule { Endpoint = e, AfterClientTimeout = true },
        ];

        foreach (var endpoint in PodiumDash.GmEmulator.Protocol.TrackerEndpoint.All)
        {
            var rules = new List<FaultRule>(3000);
            for (var i = 0; i < 3000; i++)
            {
                // With 24 variants, 3000 rules give about 600 faults per endpoint, roughly 25 of
                // each kind. The plain rules fill the places between them; without them each
                // queued answer would be a fault.
                rules.Add(_random.NextDouble() < FailingShare
                    ? variants[_random.Next(variants.Length)](endpoint)
                    : new FaultRule { Endpoint = endpoint });
            }

            Emulator.Faults.Enqueue(rules);
        }
    }

    private static int CountRecords(string document)
    {
        var count = 0;
        // Counts occurrences of the text without parsing the JSON, moving on by the 4 characters
        // of the match: {"k":1},{"k":2} gives 2.
        for (var at = document.IndexOf("\"k\":", StringComparison.Ordinal); at >= 0; at = document.IndexOf("\"k\":", at + 4, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// The empty case is separate because splitting an empty string yields one element, which would
    /// count as a key. "a,b" gives 2.
    /// </summary>
    private static int CountKeys(string keys) => keys.Length == 0 ? 0 : keys.Split(',').Length;
}
