/*
 * Follows play time through the client's stored stages, using scripted answers and virtual time.
 * Foreground seconds gather in gmSessionDuration, and a report turns them into a keyed record in
 * gmSentImpressionData and posts the backlog to updateSessionData. Once that succeeds, the keys
 * move to gmUpdatedSessionDataKeys until updateSessionDataSuccess confirms them. Tests trigger
 * reports by pausing, by taking the focus away, by leaving seconds in the store before a start, or
 * by waiting for the 30 s report. Many set TimeScale to 0 after StartReady, which stops that
 * periodic report while the stopwatch and retries go on.
 */
using System.Text.Json;
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Reports;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using TarvelUtils.Models;
using Xunit;

namespace PodiumDash.GmClient.Tests.Sessions;

/// <summary>Play time from the foreground stopwatch to confirmed session records, on virtual time.</summary>
public sealed class SessionReportingTests : ReportingTestHost
{
    /// <summary>
    /// Key of the first record a run reports: the player id, an underscore and a number. A second
    /// record whose number would be the same gets the next one up.
    /// </summary>
    private static readonly string FirstKey = Handshakes.PlayerId + "_1780000000";

    private QelGmSessionReporting Reporter => Service.Reporting!.SessionReporting;

    /// <summary>
    /// The whole path without a failure. StartReady already ran 0.1 s with the controller ready, so
    /// the stopwatch holds about 47.7 s at the pause, which is rounded to 48.
    /// </summary>
    [Fact]
    public void A_pause_after_47_6_s_sends_one_record_of_48_s_then_confirms_its_key_and_empties_the_store()
    {
        StartReady();
        Host.Clock.TimeScale = 0f; // keep the 30 s report (game time) out of this stretch
        Host.RunSeconds(47.6);
        Assert.Empty(Sent("updateSessionData"));

        Host.SetPaused(true);
        Host.RunSeconds(0.5);

        var data = Assert.Single(Sent("updateSessionData"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "sessionData"], data.Names);
        var record = Assert.Single(Records(data));
        Assert.Equal((FirstKey, 48, "{}"), record);
        var confirmation = Assert.Single(Sent("updateSessionDataSuccess"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "keys"], confirmation.Names);
        Assert.Equal(FirstKey, confirmation.Field("keys"));
        Assert.Equal(0, Store.GetInt("gmSessionDuration"));
        // An emptied backlog is stored as "{}", while an emptied key list is an empty string; the
        // other tests check for the same two values.
        Assert.Equal("{}", Store.GetString("gmSentImpressionData"));
        Assert.Equal("", Store.GetString("gmUpdatedSessionDataKeys"));
    }

    /// <summary>
    /// TimeScale stays at 1 here, so reports fall near 30, 60 and 90 s, and 95 s leaves the fourth
    /// one out. Each carries just the 30 s since the one before, and each gets its own
    /// confirmation.
    /// </summary>
    [Fact]
    public void While_in_focus_a_report_goes_every_30_s_of_game_time()
    {
        StartReady();
        Host.RunSeconds(95);

        var reports = Sent("updateSessionData");
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.Equal(30, Records(r).Single().Duration));
        for (var i = 1; i < reports.Count; i++)
        {
            Assert.InRange(reports[i].SentAt - reports[i - 1].SentAt, 30, 30.1);
        }

        Assert.Equal(3, Sent("updateSessionDataSuccess").Count);
    }

    [Fact]
    public void A_tick_while_unfocused_counts_nothing_and_the_stopwatch_waits_for_the_focus()
    {
        StartReady();
        Host.RunSeconds(10);
        Host.SetFocused(false);
        // Longer than a whole 30 s report period, so time wrongly counted without the focus would
        // show up in the sum.
        Host.RunSeconds(50);
        Host.SetFocused(true);
        Host.RunSeconds(5);
        Host.SetFocused(false);
        Host.RunSeconds(1);

        // Summed over the records, so the result doesn't depend on how reports split the time: 10
        // s and 5 s in focus make 15.
        var seconds = Sent("updateSessionData").SelectMany(Records).Sum(r => r.Duration);
        Assert.Equal(15, seconds);
    }

    /// <summary>
    /// Timeline in seconds of play after start: the first report fails at 5, the second at 8, and
    /// the one pending retry runs at 15 with both records. It runs although the host is paused and
    /// game time stands still.
    /// </summary>
    [Fact]
    public void A_failed_report_keeps_its_record_and_is_retried_10_s_later_with_one_retry_pending()
    {
        StartReady();
        Host.Clock.TimeScale = 0f;
        // Two different failures, a 503 with a body that isn't JSON and a 500 with valid JSON;
        // neither may lose the record.
        Script("updateSessionData", FakeAnswer.Json("<html>busy</html>", 503), FakeAnswer.Json("{}", 500));
        Host.RunSeconds(5);
        Host.SetPaused(true);
        Host.RunSeconds(1);
        Assert.Single(Sent("updateSessionData"));
        Assert.Contains(FirstKey, Store.GetString("gmSentImpressionData"), StringComparison.Ordinal);

        // Another report while the retry waits: it fails as well, and still only one retry is pending.
        Host.SetPaused(false);
        Host.RunSeconds(2);
        Host.SetPaused(true);
        Host.RunSeconds(1);
        Assert.Equal(2, Sent("updateSessionData").Count);

        // Ends at about 17.5 s: past the first failure's retry at 15, but before 18, when a retry
        // of the second failure would come if it had been scheduled too.
        Host.RunSeconds(8.5);
        var sends = Sent("updateSessionData");
        Assert.Equal(3, sends.Count);
        Assert.InRange(sends[2].SentAt - sends[0].SentAt, 10, 10.1);
        // Records keep their order and stay separate; a retry doesn't merge 5 and 2 into one
        // record of 7.
        Assert.Equal([5, 2], Records(sends[2]).Select(r => r.Duration));
        // Covers the 18 s mark and more, so a second pending retry would raise the count to 4.
        Host.RunSeconds(20);
        Assert.Equal(3, Sent("updateSessionData").Count);
        Assert.Equal("{}", Store.GetString("gmSentImpressionData"));
        Assert.Equal("", Store.GetString("gmUpdatedSessionDataKeys"));
    }

    /// <summary>
    /// The first report fails at 3 s, which sets a retry for about 13 s. The focus loss at 6 s
    /// delivers both records, so the retry wakes up with nothing to send and must not disturb the
    /// periodic report.
    /// </summary>
    [Fact]
    public void A_retry_that_finds_its_records_already_delivered_leaves_the_periodic_report_running()
    {
        StartReady();
        Script("updateSessionData", FakeAnswer.Json("", 503));
        Host.RunSeconds(3);
        Host.SetFocused(false);
        Host.RunSeconds(1);
        Host.SetFocused(true);
        Host.RunSeconds(2);
        Host.SetFocused(false); // delivers both records while the retry still waits
        Host.RunSeconds(0.5);
        Host.SetFocused(true);
        Assert.Equal("{}", Store.GetString("gmSentImpressionData"));

        // Runs from 6.5 s to 37.5 s. The third send holds exactly the 30 s since the focus came
        // back at 6.5 s, so the periodic report still ran after the empty retry.
        Host.RunSeconds(31);

        var sends = Sent("updateSessionData");
        Assert.Equal(3, sends.Count);
        Assert.Equal(30, Records(sends[2]).Single().Duration);
    }

    [Fact]
    public void A_report_that_throws_clears_its_running_flag_and_is_retried()
    {
        StartReady();
        Host.Clock.TimeScale = 0f;
        Host.RunSeconds(3);
        // Goes into the transport's own queue instead of the per-endpoint script, so it hits
        // whichever request comes next; with game time stopped, that is the session report of the
        // pause.
        Transport.Script.Enqueue(_ => throw new InvalidOperationException("transport bug"));
        Host.SetPaused(true);
        Host.RunSeconds(1);
        // A flag left set would make later reports count as already running, and the record would
        // never be retried.
        Assert.False(Reporter.IsReportInProgress);
        Assert.Contains(FirstKey, Store.GetString("gmSentImpressionData"), StringComparison.Ordinal);

        Host.RunSeconds(10);
        var sends = Sent("updateSessionData");
        Assert.Equal(2, sends.Count); // the one that threw, then the retry
        Assert.Equal(3, Records(sends[1]).Single().Duration);
        Assert.Equal("{}", Store.GetString("gmSentImpressionData"));
    }

    /// <summary>
    /// Timeline in seconds: the first record is delivered at 3 and its confirmation takes until 8;
    /// the second is delivered at 6, inside that window.
    /// </summary>
    [Fact]
    public void A_confirmation_removes_only_the_keys_it_carried_and_the_keys_added_meanwhile_follow_at_once()
    {
        StartReady();
        Host.Clock.TimeScale = 0f;
        Script("updateSessionDataSuccess", FakeAnswer.Json(ReportingTestHost.Success, latency: 5));
        Host.RunSeconds(3);
        Host.SetPaused(true);
        Host.RunSeconds(1);
        Host.SetPaused(false);
        Host.RunSeconds(2);
        Host.SetPaused(true);
        Host.RunSeconds(1);

        // The second record was delivered while the first key's confirmation was in flight.
        Assert.Equal(2, Sent("updateSessionData").Count);
        Assert.Single(Sent("updateSessionDataSuccess"));
        var secondKey = Records(Sent("updateSessionData")[1]).Single().Key;
        // The second key joins the stored list but not the request already under way, so the
        // answer to that request may remove the first key alone.
        Assert.Equal(FirstKey + "," + secondKey, Store.GetString("gmUpdatedSessionDataKeys"));

        // The first confirmation ends about 1 s into this stretch. The second must follow at once,
        // without another report to set it off.
        Host.RunSeconds(5);
        var confirmations = Sent("updateSessionDataSuccess");
        Assert.Equal(2, confirmations.Count);
        Assert.Equal(FirstKey, confirmations[0].Field("keys"));
        Assert.Equal(secondKey, confirmations[1].Field("keys"));
        Assert.Equal("", Store.GetString("gmUpdatedSessionDataKeys"));
    }

    /// <summary>
    /// The store starts with old_0 to old_499. The 7 leftover seconds become record 501 at
    /// start-up, so old_0 is dropped and the list runs from old_1 to the new key.
    /// </summary>
    [Fact]
    public void The_backlog_keeps_at_most_500_records_dropping_the_oldest_with_a_warning()
    {
        var stored = new SentSessionDataContainer();
        for (var i = 0; i < QelGmSessionReporting.MaxPendingRecords; i++)
        {
            stored.SentImpressionDataList.Add(new SentSessionData("old_" + i, 1, "{}"));
        }

        Store.SetString("gmSentImpressionData", PodiumDash.Engine.Serialization.JsonObjectSerializer.ToJson(stored));
        Store.SetInt("gmSessionDuration", 7);
        // Makes every send fail, so the backlog isn't emptied and the first request shows it right
        // after trimming.
        Default("updateSessionData", FakeAnswer.Json("", 503));
        StartReady();
        Host.RunSeconds(1);

        var sent = Records(Sent("updateSessionData")[0]);
        Assert.Equal(500, sent.Count);
        Assert.Equal("old_1", sent[0].Key);
        Assert.Equal((FirstKey, 7, "{}"), sent[^1]);
        Assert.Equal(1, CountLines("The session backlog is full"));
    }

    /// <summary>
    /// Same limit one stage later: 500 stored keys plus the one from the start-up report of 4 s
    /// make 501, and old_0 goes. The report itself succeeds, while the 502 keeps the confirmations
    /// failing.
    /// </summary>
    [Fact]
    public void At_most_500_keys_wait_for_confirmation_the_oldest_dropped_with_a_warning()
    {
        Store.SetString("gmUpdatedSessionDataKeys", string.Join(',', Enumerable.Range(0, QelGmSessionReporting.MaxKeysAwaitingConfirmation).Select(i => "old_" + i)));
        Store.SetInt("gmSessionDuration", 4);
        Default("updateSessionDataSuccess", FakeAnswer.Json("", 502));
        StartReady();
        Host.RunSeconds(1);

        var keys = Store.GetString("gmUpdatedSessionDataKeys").Split(',');
        Assert.Equal(500, keys.Length);
        Assert.Equal("old_1", keys[0]);
        Assert.Equal(FirstKey, keys[^1]);
        Assert.Equal(1, CountLines("were never confirmed and are dropped"));
    }

    [Fact]
    public void Keys_left_unconfirmed_by_a_kill_are_confirmed_after_the_next_successful_report()
    {
        StartReady();
        Host.Clock.TimeScale = 0f;
        // The hanging answer leaves the key in the store, as a kill between the two requests
        // would. It is used up here, so the confirmation after the restart gets the default
        // success.
        Script("updateSessionDataSuccess", FakeAnswer.NeverAnswers);
        Host.RunSeconds(4);
        Host.SetPaused(true);
        Host.RunSeconds(1);
        Assert.Equal(FirstKey, Store.GetString("gmUpdatedSessionDataKeys"));

        Restart();
        StartReady();
        // The restart made a new host with its own clock, so game time has to be stopped again.
        Host.Clock.TimeScale = 0f;
        Host.RunSeconds(6);
        Host.SetPaused(true);
        Host.RunSeconds(1);

        var confirmation = Sent("updateSessionDataSuccess").Last();
        // Sent reads the transport of the current run, so Single covers the report made after the
        // restart and not the one before it.
        var newKey = Records(Sent("updateSessionData").Single()).Single().Key;
        Assert.Equal(FirstKey + "," + newKey, confirmation.Field("keys"));
        Assert.Equal("", Store.GetString("gmUpdatedSessionDataKeys"));
    }

    /// <summary>
    /// About 20.6 s are on the stopwatch at the kill. Whole seconds are saved while playing, so 20
    /// survive in the store and the next start reports them as one record.
    /// </summary>
    [Fact]
    public void A_kill_without_pause_loses_less_than_a_second_of_play()
    {
        StartReady();
        Host.Clock.TimeScale = 0f;
        Host.RunSeconds(20.5);

        Restart();
        StartReady();
        Host.RunSeconds(0.5);

        var record = Records(Sent("updateSessionData").Single()).Single();
        Assert.Equal(20, record.Duration);
    }

    /// <summary>
    /// Rounding each 0.3 s stretch by itself would give 0 ten times over. The remainder has to
    /// carry on from stretch to stretch: 0.1 + 10 × 0.3 = 3.1, reported as 3.
    /// </summary>
    [Fact]
    public void Fractions_of_a_second_add_up_instead_of_being_rounded_away()
    {
        StartReady();
        Host.Clock.TimeScale = 0f;
        for (var i = 0; i < 10; i++)
        {
            Host.SetFocused(false);
            Host.RunSeconds(2);
            Host.SetFocused(true);
            Host.RunSeconds(0.3);
        }

        Host.SetFocused(false);
        Host.RunSeconds(1);

        // 0.1 s between controller ready and the first focus loss, then ten stretches of 0.3 s.
        var total = Sent("updateSessionData").SelectMany(Records).Sum(r => r.Duration);
        Assert.Equal(3, total);
    }

    /// <summary>
    /// The reports lie 2.2 s of virtual time apart, yet the second key is just one higher than the
    /// first. Equal keys would make the two records impossible to tell apart when they are
    /// confirmed.
    /// </summary>
    [Fact]
    public void Two_reports_within_one_server_second_get_different_keys()
    {
        StartReady();
        Host.Clock.TimeScale = 0f;
        Host.RunSeconds(2);
        Host.SetPaused(true);
        Host.RunSeconds(0.2);
        Host.SetPaused(false);
        Host.RunSeconds(2);
        Host.SetPaused(true);
        Host.RunSeconds(0.2);

        var keys = Sent("updateSessionData").SelectMany(Records).Select(r => r.Key).ToList();
        Assert.Equal([FirstKey, Handshakes.PlayerId + "_1780000001"], keys);
    }

    [Fact]
    public void Legacy_mode_sends_one_unawaited_updateSession_per_report_and_skips_the_start_up_report()
    {
        // Has to be set before StartReady, because the handshake answer carries these settings to
        // the client.
        GameSettingsText = Handshakes.GameSettingsWith("legacyMarketingEnabled", true);
        // The duration is reset to 0 below although this answer never comes, which shows that the
        // report doesn't wait for it.
        Default("updateSession", FakeAnswer.NeverAnswers);
        Store.SetInt("gmSessionDuration", 9);
        StartReady();
        Host.Clock.TimeScale = 0f;
        // In the other mode the 9 stored seconds would be reported at start-up; here they stay and
        // are added to the next report.
        Host.RunSeconds(1);
        Assert.Empty(Sent("updateSession"));

        Reporter.SaveAdWatched(AdFormat.RewardedVideo);
        Host.RunSeconds(4);
        Host.SetPaused(true);
        Host.RunSeconds(0.1);

        var legacy = Assert.Single(Sent("updateSession"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched"], legacy.Names);
        Assert.Equal("14", legacy.Field("duration")); // 9 stored + 5 measured
        Assert.Equal("1", legacy.Field("rewardedWatched"));
        Assert.Equal(0, Store.GetInt("gmSessionDuration"));
        Assert.Empty(Sent("updateSessionData"));
    }

    [Fact]
    public void Banners_and_interstitials_accumulate_in_one_impression_record()
    {
        StartReady();
        Reporter.SaveAdWatched(AdFormat.Banner);
        Reporter.SaveAdWatched(AdFormat.Banner);
        Reporter.SaveAdWatched(AdFormat.Interstitial);
        Reporter.SaveAdWatched(AdFormat.Native);

        // The count c is 3: two banners and one interstitial share an entry. The Native call adds
        // nothing and leaves one log line instead.
        Assert.Equal("{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":3,\"r\":0}]}", Store.GetString("gmRawImpressionData"));
        Assert.Equal(1, CountLines("Enter a valid AdFormat! Current AdFormat: Native"));
    }

    /// <summary>
    /// Timeline in seconds: the report from the pause at 2 is in flight until 5, so the pause at
    /// 3.5 can't start another.
    /// </summary>
    [Fact]
    public void A_pause_while_a_report_is_in_flight_leaves_its_seconds_for_the_next_report()
    {
        StartReady();
        Host.Clock.TimeScale = 0f;
        Script("updateSessionData", FakeAnswer.Json(ReportingTestHost.Success, latency: 3));
        Host.RunSeconds(2);
        Host.SetPaused(true);
        Host.RunSeconds(0.5);
        Host.SetPaused(false);
        Host.RunSeconds(1);
        Host.SetPaused(true);
        Host.RunSeconds(5);

        Assert.Equal(1, CountLines("Task Is Already Running!"));
        Assert.Single(Sent("updateSessionData"));
        // The second played in between stays in the store, and the end of the running report
        // doesn't send it. The next pause adds 2 s to it, hence a record of 3.
        Assert.Equal(1, Store.GetInt("gmSessionDuration"));

        Host.SetPaused(false);
        Host.RunSeconds(2);
        Host.SetPaused(true);
        Host.RunSeconds(0.5);
        var durations = Sent("updateSessionData").SelectMany(Records).Select(r => r.Duration).ToList();
        Assert.Equal([2, 3], durations);
    }

    /// <summary>
    /// Reads the records out of a request's sessionData field. A document without
    /// impressionDataList gives an empty list. The values are copied into tuples, as the parsed
    /// document is disposed on return.
    /// </summary>
    private static List<(string Key, int Duration, string Impressions)> Records(FakeRequest request)
    {
        using var document = JsonDocument.Parse(request.Field("sessionData")!);
        var list = new List<(string, int, string)>();
        if (!document.RootElement.TryGetProperty("impressionDataList", out var records))
        {
            return list;
        }

        foreach (var record in records.EnumerateArray())
        {
            list.Add((record.GetProperty("k").GetString()!, record.GetProperty("d").GetInt32(), record.GetProperty("i").GetString()!));
        }

        return list;
    }
}
