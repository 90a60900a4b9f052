/*
 * Follows steps from StartProgress through StopProgress to the "updatePlayerProgress" report, and
 * checks what the store holds when a report fails, is cut off by a kill or is overtaken by newer
 * steps. Undelivered records sit under "gmPlayerProgress" until an answer counts as delivered; in
 * persistent mode, steps still running sit under "gmNonFinalizedPlayerProgress". Tests preset
 * "gmProgressGameStart" to 1 to suppress the GameStart report, so that only level reports are
 * counted. Failing answers are scripted ahead of the send they are meant for, and Restart followed
 * by a new start plays a killed game whose store survives.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Reports;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.Progress;

/// <summary>Level progress from a started step to a delivered aggregate, on virtual time.</summary>
public sealed class PlayerProgressTests : ReportingTestHost
{
    /// <summary>
    /// Looked up at each use, so no test holds on to a tracker from before a Restart.
    /// </summary>
    private QelGmPlayerProgress Tracker => Service.PlayerProgress!;

    [Fact]
    public void The_first_level_start_ends_GameStart_a_win_sends_the_bare_record_and_advances_the_level()
    {
        StartReady();
        Tracker.StartProgress();
        Host.RunSeconds(0.2);

        var gameStart = Assert.Single(Sent("updatePlayerProgress"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "progress"], gameStart.Names);
        // The duration is matched as any number because it depends on how long the start took, not
        // on the test.
        Assert.Matches("^\\[\\{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":\\d+,\"status\":1\\}\\]$", gameStart.Field("progress"));

        // With the 0.2 s already run, the level lasts 12.4 s, which the report gives as 12 whole
        // seconds.
        Host.RunSeconds(12.2);
        Tracker.StopProgress(1);
        Host.RunSeconds(0.2);

        Assert.Equal("[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":12,\"status\":1}]", Sent("updatePlayerProgress")[1].Field("progress"));
        Assert.Equal(2, Tracker.CurrentLevel);
        Assert.False(Store.HasKey("gmPlayerProgress"));
    }

    /// <summary>
    /// Status 2 is the mixed case: it is recorded as 0, like a failure, yet moves on to the next
    /// level. Status 0 stays on the same level.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 0, 2)]
    public void A_stop_status_records_success_only_for_1_and_advances_the_level_for_1_and_2(int stopStatus, int recorded, int nextLevel)
    {
        Store.SetInt("gmProgressGameStart", 1);
        StartReady();
        Tracker.StartProgress();
        Host.RunSeconds(1);
        Tracker.StopProgress(stopStatus);
        Host.RunSeconds(0.2);

        Assert.Contains("\"status\":" + recorded + "}", Sent("updatePlayerProgress").Single().Field("progress"), StringComparison.Ordinal);
        Assert.Equal(nextLevel, Tracker.CurrentLevel);
    }

    /// <summary>
    /// The rows cover a 2xx whose return code is -1, error statuses with HTML, JSON or an empty
    /// body, and a 2xx whose JSON is an array rather than an object. Each must count as undelivered
    /// and must not break the retry.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ServerReturnCode\":-1}")]
    [InlineData(500, "<html><body>Internal Server Error</body></html>")]
    [InlineData(500, "{\"error\":\"proxy\"}")]
    [InlineData(503, "")]
    [InlineData(200, "[1,2]")]
    public void An_undelivered_report_is_stored_and_retried_every_10_s_until_delivered(int status, string body)
    {
        Store.SetInt("gmProgressGameStart", 1);
        StartReady();
        // Only two failures are scripted, so the third attempt meets the fake's normal answer and
        // succeeds.
        Script("updatePlayerProgress", FakeAnswer.Json(body, status), FakeAnswer.Json(body, status));
        Tracker.StartProgress();
        Host.RunSeconds(3);
        Tracker.StopProgress(1);
        Host.RunSeconds(9);

        // Nine seconds after the stop the first retry is not yet due, so there is one send and its
        // record is in the store.
        Assert.Single(Sent("updatePlayerProgress"));
        Assert.Contains("L0011", Store.GetString("gmPlayerProgress"), StringComparison.Ordinal);

        // Brings the time since the stop to 21 s, which takes in the retries at about 10 and 20 s.
        Host.RunSeconds(12);
        var sends = Sent("updatePlayerProgress");
        Assert.Equal(3, sends.Count);
        Assert.InRange(sends[1].SentAt - sends[0].SentAt, 10, 10.1);
        Assert.InRange(sends[2].SentAt - sends[1].SentAt, 10, 10.1);
        Assert.Equal(sends[0].Field("progress"), sends[2].Field("progress"));
        Assert.False(Store.HasKey("gmPlayerProgress"));
        // Longer than one retry period, so a fourth send would show up if delivery had not ended
        // the retries.
        Host.RunSeconds(15);
        Assert.Equal(3, Sent("updatePlayerProgress").Count);
    }

    [Fact]
    public void Another_return_code_on_a_2xx_answer_counts_as_delivered()
    {
        Store.SetInt("gmProgressGameStart", 1);
        StartReady();
        Script("updatePlayerProgress", FakeAnswer.Json("{\"ServerReturnCode\":5}"));
        Tracker.StartProgress();
        // Stopped with no time in between, so a step of zero length is reported too. Together with
        // the -1 row above, this shows that a return code of 5 on a 2xx does not cause a retry.
        Tracker.StopProgress(0);
        Host.RunSeconds(15);

        Assert.Single(Sent("updatePlayerProgress"));
        Assert.False(Store.HasKey("gmPlayerProgress"));
    }

    [Fact]
    public void Steps_finished_during_a_send_wait_stored_and_go_merged_with_the_next_send()
    {
        Store.SetInt("gmProgressGameStart", 1);
        // Starting at level 3 and stopping with 0 keeps the level, so the three runs share the
        // name L003 and can be merged.
        Store.SetInt("gmProgressLevel", 3);
        StartReady();
        // The first report leaves about 2 s in and is answered about 4 s later. The other two runs
        // end while it is still in flight.
        Script("updatePlayerProgress", FakeAnswer.Json(Success, latency: 4));
        Tracker.StartProgress();
        Host.RunSeconds(2);
        Tracker.StopProgress(0);
        Host.RunSeconds(0.2);
        Tracker.StartProgress();
        Host.RunSeconds(1);
        Tracker.StopProgress(0);
        Tracker.StartProgress();
        Host.RunSeconds(1);
        Tracker.StopProgress(0);

        // Stored: the attempt in flight and the two waiting, so a kill now loses none of them.
        Assert.Contains("\"stepCount\":3", Store.GetString("gmPlayerProgress"), StringComparison.Ordinal);
        // Lets the first answer arrive. The two waiting runs then go out as one record, with count
        // 1 + 1 = 2 and duration 1 + 1 = 2; the delivered run must not be counted again.
        Host.RunSeconds(4);

        var sends = Sent("updatePlayerProgress");
        Assert.Equal(2, sends.Count);
        Assert.Equal("[{\"stepName\":\"L003\",\"stepCount\":2,\"stepDuration\":2,\"status\":0}]", sends[1].Field("progress"));
        Assert.False(Store.HasKey("gmPlayerProgress"));
    }

    [Fact]
    public void A_kill_during_a_send_keeps_the_record_and_the_restart_sends_it_once_GM_is_ready()
    {
        Store.SetInt("gmProgressGameStart", 1);
        StartReady();
        // Keeps the send open, so the kill happens when nobody knows whether the server has the
        // record.
        Script("updatePlayerProgress", FakeAnswer.NeverAnswers);
        Tracker.StartProgress();
        Host.RunSeconds(5);
        Tracker.StopProgress(1);
        Host.RunSeconds(1);

        Restart();
        // Makes the first handshake after the restart fail, so the stored record is there before
        // GM is ready. StartClient is used because this test must look at the time before
        // readiness.
        Script("initialize", FakeAnswer.Json("", 503));
        StartClient();
        Host.RunSeconds(3);
        Assert.Empty(Sent("updatePlayerProgress"));
        Assert.Equal(1, CountLines("QelGm is NOT Initialized yet!"));

        // Enough time for the handshake to be tried again and succeed, after which the stored
        // record goes out unchanged, still with its 5 s.
        Host.RunSeconds(10);
        var send = Assert.Single(Sent("updatePlayerProgress"));
        Assert.Equal("[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":5,\"status\":1}]", send.Field("progress"));
        Assert.False(Store.HasKey("gmPlayerProgress"));
    }

    [Fact]
    public void With_progress_tracking_off_nothing_is_sent_and_the_stored_progress_is_deleted()
    {
        GameSettingsText = Handshakes.GameSettingsWith("trackProgress", false);
        PersistentProgress = true;
        // Puts an unfinished step in the store, so the check below shows a real deletion and not a
        // key that never existed.
        Store.SetString("gmNonFinalizedPlayerProgress", "{\"m_keys\":[\"L002\"],\"m_values\":[{\"stepName\":\"L002\",\"stepCount\":0,\"stepDuration\":9,\"status\":0}]}");
        StartReady();
        Tracker.StartProgress();
        Host.RunSeconds(1);
        Tracker.StopProgress(1);
        Host.RunSeconds(1);

        Assert.Empty(Sent("updatePlayerProgress"));
        Assert.False(Store.HasKey("gmPlayerProgress"));
        Assert.False(Store.HasKey("gmNonFinalizedPlayerProgress"));
        Assert.True(CountLines("Player Progress is disabled in GM. Please enable it.") >= 1);
    }

    [Fact]
    public void In_persistent_mode_a_paused_and_killed_level_comes_back_with_its_seconds()
    {
        PersistentProgress = true;
        Store.SetInt("gmProgressGameStart", 1);
        StartReady();
        Tracker.StartProgress();
        Host.RunSeconds(20);
        // The level is never stopped, so the pause is what gets its seconds into the store. The
        // second that passes while paused is not counted: the restart finds 20, not 21.
        Host.SetPaused(true);
        Host.RunSeconds(1);

        Restart();
        StartReady();
        Assert.Equal(20, Tracker.GetNonFinalizedProgressList().Single(p => p.StepName == "L001").StepDuration);
        Tracker.StartProgress();
        Host.RunSeconds(7);
        // The 20 restored seconds and the 7 new ones make the 27 in the report.
        Tracker.StopProgress(1);
        Host.RunSeconds(0.2);

        Assert.Equal("[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":27,\"status\":1}]", Sent("updatePlayerProgress").Single().Field("progress"));
        // A finished step has to leave this key, or a later start of the level would take up its
        // old seconds.
        Assert.DoesNotContain("L001", Store.GetString("gmNonFinalizedPlayerProgress"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_send_that_throws_keeps_its_records_and_is_retried()
    {
        Store.SetInt("gmProgressGameStart", 1);
        StartReady();
        // Queued after StartReady, so that the progress report meets the exception and the
        // handshake does not.
        Transport.Script.Enqueue(_ => throw new InvalidOperationException("transport bug"));
        Tracker.StartProgress();
        Host.RunSeconds(2);
        Tracker.StopProgress(1);
        Host.RunSeconds(1);
        // The sending state must be cleared even when the transport throws, and the record must
        // still be stored for the retry.
        Assert.False(Tracker.IsSending);
        Assert.True(Store.HasKey("gmPlayerProgress"));

        Host.RunSeconds(10);
        var sends = Sent("updatePlayerProgress");
        Assert.Equal(2, sends.Count); // the one that threw, then the retry
        Assert.Contains("\"L001\"", sends[1].Field("progress"), StringComparison.Ordinal);
        Assert.False(Store.HasKey("gmPlayerProgress"));
    }

    [Theory]
    [InlineData(1, "L001")]
    [InlineData(12, "L012")]
    [InlineData(1000, "L1000")]
    public void Level_step_names_have_at_least_three_digits(int level, string name) =>
        Assert.Equal(name, PlayerProgress.LevelStepName(level));

    [Fact]
    public void Bad_levels_statuses_and_unknown_steps_are_refused_with_their_messages()
    {
        StartReady();
        Tracker.StartProgress(0);
        Tracker.StopProgress(1, 3);
        // L077 was never started, and this one call accounts for both of the log lines counted for
        // it below.
        Tracker.StopProgress("L077", 1);
        Tracker.StartProgress("L005");
        Tracker.StartProgress("L005");

        Assert.Equal(1, CountLines("Level can NOT be lower than 1!"));
        Assert.Equal(1, CountLines("Stop progress could not be initiated."));
        Assert.Equal(2, CountLines("Player progress with key L077 does NOT exist!"));
        Assert.Equal(1, CountLines("Same progress with key: L005is ALREADY being tracked!"));
        // None of the refused calls may move the level.
        Assert.Equal(1, Tracker.CurrentLevel);
    }
}
