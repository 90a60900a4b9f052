/*
 * Checks which application events the controller passes on through the service, and how a quality
 * setting becomes a render scale. The constructor subscribes to the service's events and writes
 * each one as a short string into _events, so a test can compare content and order in one
 * assertion. Tests start the controller, raise host events or apply a quality, then read that
 * list, the store and the log.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.Controller;

/// <summary>The controller's application events and its render-scale hook.</summary>
public sealed class ControllerTests : GmTestHost
{
    private readonly List<string> _events = [];

    public ControllerTests()
    {
        Service.Transport = new FakeGmTransport(Host);
        Service.PauseStateChanged += p => _events.Add("pause " + p);
        Service.FocusStateChanged += f => _events.Add("focus " + f);
        Service.ApplicationQuit += () => _events.Add("quit");
        Service.ResolutionChanged += (w, h) => _events.Add($"resolution {w}x{h}");
    }

    [Fact]
    public void Pause_and_focus_within_the_first_physics_step_are_logged_not_forwarded()
    {
        StartController();
        // No frame has run yet, so both changes fall before the first physics step: they are only
        // logged, and no last-active date is stored.
        Host.SetPaused(true);
        Host.SetFocused(false);

        Assert.Empty(_events);
        Assert.Equal(1, CountLines("On first frame. Will not fire Pause event."));
        Assert.Equal(1, CountLines("On first frame. Will not fire Focus event."));
        Assert.False(Store.HasKey("gmLastActiveAt"));

        // At least one physics step passes here, after which the same kinds of change are
        // forwarded.
        Host.RunSeconds(0.1);
        Host.SetPaused(false);
        Host.SetFocused(true);
        Host.SetPaused(true);

        Assert.Equal(["pause False", "focus True", "pause True"], _events);
        // The day of the test clock, written by a pause that was forwarded.
        Assert.Equal("10 March 2026", Store.GetString("gmLastActiveAt"));
    }

    [Fact]
    public void Quit_stores_the_last_active_date_and_is_forwarded()
    {
        StartController();
        Host.Step();
        // The clock moves after the start, so the stored date shows that it is read at quit time.
        Clock.Now = new DateTimeOffset(2026, 4, 1, 8, 0, 0, TimeSpan.Zero);

        Host.RaiseQuit();

        Assert.Equal(["quit"], _events);
        Assert.Equal("01 April 2026", Store.GetString("gmLastActiveAt"));
    }

    [Theory]
    [InlineData(1, 0.5f, "resolution 270x480")]
    [InlineData(7, 15f / 18f, "resolution 450x800")]
    [InlineData(10, 1f, null)]
    public void A_quality_setting_scales_the_3d_view_and_reports_a_changed_size(int quality, float scale, string? raised)
    {
        var target = new RecordingRenderScale();
        Service.RenderScaleTarget = target;
        var controller = StartController();

        controller.OnQualitySettingsApplied(quality);

        // The scale is handed over exactly once, even at full size where no event follows.
        Assert.Equal([scale], target.Scales);
        Assert.Equal(raised is null ? [] : [raised], _events);
    }

    [Fact]
    public void The_controller_is_the_one_instance_and_a_second_one_removes_itself()
    {
        var first = StartController();
        var second = StartController();
        Host.Step();

        Assert.Same(first, QelGmControllerBase.Instance);
        // Either the component or its scene object may be the one destroyed, and both count as
        // removal.
        Assert.True(second.IsDestroyed || second.SceneObject.IsDestroyed);
    }

    private sealed class RecordingRenderScale : IGmRenderScaleTarget
    {
        public List<float> Scales { get; } = [];

        /// <summary>
        /// The full size is the base of the reported resolutions: half of 540x960 is 270x480.
        /// </summary>
        public int FullWidth => 540;

        public int FullHeight => 960;

        public void SetRenderScale(float scale) => Scales.Add(scale);

        public List<int> FrameRates { get; } = [];

        public void SetTargetFrameRate(int framesPerSecond) => FrameRates.Add(framesPerSecond);
    }
}
