/*
 * Runs the session pipeline over real HTTP against the loopback emulator and compares the client's
 * store with the server's ledger. A test starts the emulator first, then the client, queues faults
 * for one endpoint and plays virtual time with pauses that trigger reports. Both tests stop game
 * time to keep the periodic report out.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmEmulator.Faults;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.Soak;

/// <summary>The session pipeline against the loopback emulator: outages and kills, checked on the server's ledger.</summary>
public sealed class LoopbackPipelineTests : LoopbackTestHost
{
    [Fact]
    public void Five_pause_cycles_while_the_server_is_down_pile_up_and_the_first_good_request_carries_all_five()
    {
        StartEmulator();
        Assert.True(StartClient());
        Host.Clock.TimeScale = 0f;
        Play(1);
        // The count is far above the number of tries, so the outage lasts until Faults.Clear.
        Emulator.Faults.Enqueue([new FaultRule { Endpoint = "updateSessionData", Drop = true, Count = 1000 }]);

        for (var cycle = 0; cycle < 5; cycle++)
        {
            Play(7);
            Host.SetPaused(true);
            Play(3);
            Host.SetPaused(false);
        }

        Assert.Contains("\"k\"", Store.GetString("gmSentImpressionData"), StringComparison.Ordinal);
        // Splitting on the key's property name gives one piece more than there are records.
        Assert.Equal(5, Store.GetString("gmSentImpressionData").Split("\"k\"").Length - 1);
        Assert.Empty(Emulator.GetSessions());

        Emulator.Faults.Clear();
        // An untouched ledger has nothing unconfirmed either, so UniqueKeys must be above 0 as
        // well.
        Assert.True(PlayUntil(() => Store.GetString("gmUpdatedSessionDataKeys").Length == 0 && Emulator.GetLedger() is { UniqueKeys: > 0, Unconfirmed: 0 }, 30));

        var delivered = Emulator.GetRequests("updateSessionData").First(r => r.Status == 200);
        Assert.Equal(5, delivered.Field("sessionData")!.Split("\"k\"").Length - 1);
        var ledger = Emulator.GetLedger();
        Assert.Equal(5, ledger.UniqueKeys);
        Assert.Equal(0, ledger.Duplicates);
        Assert.Equal(0, ledger.Unconfirmed);
        // The first second belongs to the first cycle's record: 8 + 4 × 7 = 36.
        Assert.Equal(1 + (5 * 7), ledger.TotalSeconds);
        Assert.Equal("{}", Store.GetString("gmSentImpressionData"));
    }

    [Fact]
    public void Keys_of_a_kill_between_the_data_answer_and_the_confirmation_are_confirmed_after_the_next_good_report()
    {
        StartEmulator();
        Assert.True(StartClient());
        Host.Clock.TimeScale = 0f;
        // Drops one confirmation, so the one after the restart gets through with both keys.
        Emulator.Faults.Enqueue([new FaultRule { Endpoint = "updateSessionDataSuccess", Drop = true, Count = 1 }]);
        Play(12);
        Host.SetPaused(true);
        Play(0.5);
        Assert.Equal(1, Emulator.GetLedger().Unconfirmed);
        Assert.NotEqual("", Store.GetString("gmUpdatedSessionDataKeys"));

        Restart();
        Assert.True(StartClient());
        Host.Clock.TimeScale = 0f;
        Play(5);
        Host.SetPaused(true);
        Play(0.5);

        var ledger = Emulator.GetLedger();
        Assert.Equal(2, ledger.UniqueKeys);
        Assert.Equal(0, ledger.Unconfirmed);
        Assert.Equal(0, ledger.Duplicates);
        Assert.Equal("", Store.GetString("gmUpdatedSessionDataKeys"));
    }
}
