/*
 * Checks the rules of the desktop Game Analytics SDK around its start-up: events that arrive early
 * are held, a custom id is required, and both the id and the start count once. The tests call the
 * SDK directly, without the controller, and read the result from its counters and the journal.
 */
using PodiumDash.Analytics.Recording;
using PodiumDash.Analytics.Sdk;
using Xunit;

namespace PodiumDash.Analytics.Tests.Sdk;

public sealed class DesktopGameAnalyticsTests : AnalyticsTestHost
{
    private DesktopGameAnalytics NewSdk() => new(new AnalyticsJournal(DataFolderPath));

    [Fact]
    public void Design_events_before_start_up_are_held_and_sent_in_order_right_after_it()
    {
        var sdk = NewSdk();
        sdk.NewDesignEvent("One");
        sdk.NewDesignEvent("Two");
        sdk.SetCustomId("77");
        Assert.Equal(2, sdk.HeldEventCount);

        sdk.Initialize();
        sdk.NewDesignEvent("Three");

        // The id is recorded as soon as it is set. The held events are written only after
        // `Initialize`, in their old order and ahead of the event sent later.
        string[] expected = ["SetCustomId:77", "Initialize", "NewDesignEvent:One", "NewDesignEvent:Two", "NewDesignEvent:Three"];
        Assert.Equal(expected, JournalCalls(DesktopGameAnalytics.ServiceName));
        Assert.Equal(0, sdk.HeldEventCount);
    }

    [Fact]
    public void Start_up_without_a_custom_id_is_refused_and_the_events_stay_held()
    {
        var sdk = NewSdk();
        sdk.NewDesignEvent("Early");

        sdk.Initialize();

        Assert.False(sdk.IsInitialized);
        Assert.Equal(1, sdk.HeldEventCount);
        // The file does not exist at all, so neither the refused start nor the held event was
        // recorded.
        Assert.False(File.Exists(JournalPath));

        // The refusal is not final: once an id is set, a second `Initialize` succeeds and sends
        // the event held since before the first attempt.
        sdk.SetCustomId("5");
        sdk.Initialize();
        Assert.Equal(["SetCustomId:5", "Initialize", "NewDesignEvent:Early"], JournalCalls(DesktopGameAnalytics.ServiceName));
    }

    [Fact]
    public void A_custom_id_after_start_up_and_a_second_start_are_ignored()
    {
        var sdk = NewSdk();
        sdk.SetCustomId("1");
        sdk.Initialize();

        sdk.SetCustomId("2");
        sdk.Initialize();

        Assert.Equal("1", sdk.CustomId);
        Assert.Equal(["SetCustomId:1", "Initialize"], JournalCalls(DesktopGameAnalytics.ServiceName));
        // Each of the two ignored calls leaves one log line.
        Assert.Equal(2, CountLog("GameAnalytics:"));
    }

    [Fact]
    public void The_held_events_are_capped_and_the_oldest_go_first()
    {
        var sdk = NewSdk();
        // Two events more than the limit push out the two oldest, E0 and E1, so E2 is the first
        // one sent.
        for (var i = 0; i < DesktopGameAnalytics.MaxHeldEvents + 2; i++)
        {
            sdk.NewDesignEvent("E" + i);
        }

        sdk.SetCustomId("1");
        sdk.Initialize();

        Assert.Equal(DesktopGameAnalytics.MaxHeldEvents, sdk.SentDesignEvents.Count);
        Assert.Equal("E2", sdk.SentDesignEvents[0]);
        Assert.Equal(2, CountLog("the oldest was dropped"));
    }
}
