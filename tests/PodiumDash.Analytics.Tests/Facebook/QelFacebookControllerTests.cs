/*
 * Checks when QelFacebookController starts the social SDK, settles advertiser tracking and
 * activates the app. Most tests pass a scripted SDK and a fake tracking source to Initialize, then
 * move the start-up or the authorization status on by hand and compare the recorded calls. The
 * scripted SDK is also a sink of the engine log, so its Timeline keeps SDK calls and log lines in
 * a single order. The controller is static, so each test begins with its own Initialize call; the
 * base class supplies the host and the captured log.
 */
using PodiumDash.Analytics.Recording;
using PodiumDash.Analytics.Sdk;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Timing;
using TarvelFacebook;
using TarvelFacebook.Fakes;
using Xunit;

namespace PodiumDash.Analytics.Tests.Facebook;

public sealed class QelFacebookControllerTests : AnalyticsTestHost
{
    private readonly ScriptedFacebookSdk _sdk = new();
    private readonly FakeTrackingAuthorizationSource _tracking = new();

    /// <summary>
    /// The base constructor has already run, so log lines from setting up the host and the store
    /// are not in the Timeline.
    /// </summary>
    public QelFacebookControllerTests() => EngineLog.AddThreadSink(_sdk);

    protected override void Dispose(bool disposing)
    {
        // Removed before the base teardown, so nothing logged there reaches this sink.
        EngineLog.RemoveThreadSink(_sdk);
        base.Dispose(disposing);
    }

    /// <summary>
    /// Leaves out log lines, so exact comparisons of the call list do not depend on what else is
    /// logged.
    /// </summary>
    private List<string> SdkCalls() => _sdk.Timeline.Where(e => !e.StartsWith("log:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void On_the_desktop_the_sdk_is_started_tracking_stays_off_and_the_app_is_activated_once()
    {
        var journal = new AnalyticsJournal(DataFolderPath);
        var sdk = new DesktopFacebookSdk(journal);

        QelFacebookController.Initialize(sdk, _tracking);
        // Frames run before the checks so that work left for later frames gets done and a repeated
        // activation would show in the journal.
        Host.Run(3);

        Assert.Equal(["Init", "SetAdvertiserTrackingEnabled:False", "ActivateApp"], JournalCalls(DesktopFacebookSdk.ServiceName));
        Assert.False(sdk.AdvertiserTrackingEnabled);
        Assert.Equal(1, sdk.ActivationCount);
        Assert.True(sdk.HasHideHandler);
        Assert.Equal(1, CountLog("Facebook activated"));
    }

    [Fact]
    public void A_started_sdk_is_decided_and_activated_at_once_and_the_already_started_line_comes_after()
    {
        _sdk.IsInitialized = true;

        QelFacebookController.Initialize(_sdk, _tracking);

        // A missing entry gives -1. Testing only the first index for that is enough, because the
        // rising chain then forces the other two above zero.
        var tracking = _sdk.Timeline.IndexOf("Tracking:False");
        var activation = _sdk.Timeline.IndexOf("ActivateApp");
        var already = _sdk.Timeline.FindIndex(e => e.Contains("[Initialize]: Facebook SDK is already INITIALIZED!", StringComparison.Ordinal));
        Assert.True(tracking >= 0 && tracking < activation && activation < already, string.Join(" | ", _sdk.Timeline));
        Assert.DoesNotContain("Init", _sdk.Timeline);
    }

    [Fact]
    public void Activation_waits_for_the_end_of_the_sdk_start_up()
    {
        QelFacebookController.Initialize(_sdk, _tracking);
        Assert.Equal(["Init"], SdkCalls());

        // Sets IsInitialized from InitSucceeds and then runs the callback handed to Init.
        _sdk.CompleteInit();

        Assert.Equal(["Init", "Tracking:False", "ActivateApp"], SdkCalls());
        Assert.Equal(1, CountLog("Facebook initialize result: True"));
    }

    [Fact]
    public void A_failed_start_up_is_logged_and_the_app_is_not_activated()
    {
        // The callback still runs after a failure, so only IsInitialized, left false, tells the
        // controller how the start-up ended.
        _sdk.InitSucceeds = false;
        QelFacebookController.Initialize(_sdk, _tracking);

        _sdk.CompleteInit();
        Host.Run(5);

        Assert.Equal(["Init"], SdkCalls());
        Assert.Equal(1, CountLog("Facebook initialize result: False"));
        Assert.Single(Log.Lines, l => l.Channel == LogChannel.Error && l.Message.EndsWith("Failed to Initialize the Facebook SDK", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.Denied, false)]
    [InlineData(TrackingAuthorizationStatus.Restricted, false)]
    [InlineData(TrackingAuthorizationStatus.Authorized, true)]
    public void Where_an_answer_is_needed_and_given_tracking_follows_it_and_the_app_is_activated(TrackingAuthorizationStatus status, bool enabled)
    {
        _tracking.AuthorizationNeeded = true;
        _tracking.Status = status;
        _sdk.IsInitialized = true;

        QelFacebookController.Initialize(_sdk, _tracking);

        Assert.Equal(["Tracking:" + enabled, "ActivateApp"], SdkCalls());
    }

    [Fact]
    public void An_outstanding_answer_holds_activation_until_the_status_changes_then_activates_once()
    {
        _tracking.AuthorizationNeeded = true;
        _tracking.Status = TrackingAuthorizationStatus.NotDetermined;
        _sdk.IsInitialized = true;

        QelFacebookController.Initialize(_sdk, _tracking);
        Host.Run(10);
        Assert.Empty(SdkCalls());
        Assert.True(QelFacebookController.IsWaitingForAuthorization);

        _tracking.ChangeStatus(TrackingAuthorizationStatus.Authorized);
        // The first answer has already ended the wait, so this second one must change nothing:
        // tracking stays True and no listener is left.
        _tracking.ChangeStatus(TrackingAuthorizationStatus.Denied);

        Assert.Equal(["Tracking:True", "ActivateApp"], SdkCalls());
        Assert.Equal(0, _tracking.ListenerCount);
        Assert.Equal(1, CountLog("FacebookAdvertiserTrackingEnabled: True"));
    }

    [Fact]
    public void Starting_again_drops_the_wait_on_the_previous_source()
    {
        _tracking.AuthorizationNeeded = true;
        _tracking.Status = TrackingAuthorizationStatus.NotDetermined;
        _sdk.IsInitialized = true;
        QelFacebookController.Initialize(_sdk, _tracking);

        var next = new FakeTrackingAuthorizationSource();
        QelFacebookController.Initialize(_sdk, next);
        // If the old source were still heard, this would add a Tracking:True entry and a second
        // activation to the calls below.
        _tracking.ChangeStatus(TrackingAuthorizationStatus.Authorized);

        Assert.Equal(0, _tracking.ListenerCount);
        Assert.Equal(["Tracking:False", "ActivateApp"], SdkCalls());
    }

    [Fact]
    public void The_sdk_covering_the_game_stops_game_time_and_uncovering_sets_it_to_one_whatever_it_was()
    {
        QelFacebookController.Initialize(_sdk, _tracking);
        // A value other than one shows that uncovering sets the scale to 1 and does not bring back
        // the earlier 0.5.
        GameTime.TimeScale = 0.5f;

        // The argument tells whether the game is visible: false freezes it, true lets it run.
        _sdk.HideHandler!(false);
        Assert.Equal(0f, GameTime.TimeScale);
        var frozen = GameTime.Time;
        Host.Run(30);
        Assert.Equal(frozen, GameTime.Time);

        _sdk.HideHandler(true);
        Assert.Equal(1f, GameTime.TimeScale);
    }
}
