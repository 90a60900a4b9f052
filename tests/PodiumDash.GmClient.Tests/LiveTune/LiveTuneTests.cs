/*
 * Exercises the choice of a quality setting at start, the sampling of frame rates and the search
 * that refines the setting. A test decides where the setting comes from before it calls
 * StartReady: the store, the server's answer through HandshakeEdit, or neither, which makes the
 * tuner measure frames. Host.RunSeconds then lets frames pass at Host.FrameTime, and the recording
 * render target shows which scales and frame rates were applied.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Reports;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.LiveTune;

/// <summary>Quality tuning at start and the iterative search, with the frame rate set through the host's frame time.</summary>
public sealed class LiveTuneTests : ReportingTestHost
{
    private readonly RenderTarget _target = new();

    public LiveTuneTests()
    {
        // Set before any test calls StartReady, so that the calls made during start are recorded
        // too.
        Service.RenderScaleTarget = _target;
    }

    private QelGmLiveTune Tuner => Service.LiveTune!;

    [Fact]
    public void A_stored_setting_of_7_draws_at_15_18_ends_tuning_and_measures_nothing()
    {
        Store.SetInt("qualitySetting", 7);
        StartReady();
        Host.RunSeconds(3);

        // The scales in these tests follow (setting + 8) / 18: 7 gives 15/18, 4 gives 12/18 and 8
        // gives 16/18. Comparing the whole list also proves that the scale was set just once.
        Assert.Equal([15f / 18f], _target.Scales);
        Assert.Equal([60], _target.FrameRates);
        Assert.True(Tuner.IsTuningCompleted);
        Assert.Empty(Tuner.Sampler.Readings);
        Assert.Equal(0, CountLines("QuickTune is started"));
    }

    [Fact]
    public void A_server_setting_of_4_is_applied_but_not_stored_and_tuning_stays_open()
    {
        HandshakeEdit = answer => answer["qualitySetting"] = 4;
        StartReady();
        Host.RunSeconds(3);

        Assert.Equal([12f / 18f], _target.Scales);
        Assert.Equal(QelGmLiveTune.LiveTuneSource.Remote, Tuner.Source);
        Assert.False(Tuner.IsTuningCompleted);
        Assert.False(Store.HasKey("qualitySetting"));
        Assert.Equal(0, CountLines("QuickTune is started"));
    }

    /// <summary>
    /// NaN stands for no expected call: at 58 fps the setting stays at 10 and the render target is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(20.0, 4, 12f / 18f)]
    [InlineData(58.0, 10, float.NaN)]
    public void A_quick_tune_applies_the_setting_the_frame_rate_calls_for_and_stores_nothing(double fps, int expected, float scale)
    {
        // With no setting in the answer and none in the store there is nothing to apply, so the
        // quick tune has to measure.
        HandshakeEdit = answer => answer.Remove("qualitySetting");
        Host.FrameTime = 1.0 / fps;
        StartReady();
        Host.RunSeconds(3);

        Assert.Equal(30, Tuner.Sampler.Readings.Count);
        Assert.Equal(expected, Tuner.CurrentQualitySetting);
        Assert.Equal(float.IsNaN(scale) ? [] : [scale], _target.Scales);
        Assert.Equal(float.IsNaN(scale) ? [] : [60], _target.FrameRates);
        // The 40 merely tells the two rows apart. InitialFps keeps -1 when the quick tune changes
        // nothing.
        Assert.Equal(fps < 40 ? (int)fps : -1, Tuner.InitialFps);
        Assert.False(Store.HasKey("qualitySetting"));
        Assert.False(Tuner.IsTuningCompleted);
    }

    [Fact]
    public void Frames_that_took_no_time_are_skipped_and_never_poison_the_mean()
    {
        HandshakeEdit = answer => answer.Remove("qualitySetting");
        Host.FrameTime = 1.0 / 20;
        StartReady();
        var frames = 0;
        // Every third frame reports a length of zero, which would become an infinite rate if
        // divided. The others last 0.05 s and read as 20 fps, so one infinite reading would ruin
        // the mean. It is set after StartReady, once the tuner exists.
        Tuner.Sampler.FrameDelta = () => ++frames % 3 == 0 ? 0f : 0.05f;
        Host.RunSeconds(5);

        Assert.All(Tuner.Sampler.Readings, r => Assert.Equal(20f, r));
        Assert.Equal(30, Tuner.Sampler.Readings.Count);
        Assert.Equal(4, Tuner.CurrentQualitySetting);
    }

    [Fact]
    public void Readings_far_from_the_mean_are_left_out()
    {
        // The mean is 47.5, so the squared distances are three times 156.25 and once 1406.25;
        // their sum over 4 is 468.75, whose root is 21.65. The 10 lies 37.5 from the mean, beyond
        // one deviation, and is dropped, while the 60s lie 12.5 away and stay.
        Assert.Equal(21.65, QelGmFpsSampler.StandardDeviation(new float[] { 60, 60, 60, 10 }, v => v), 2);
        Assert.Equal(60f, QelGmFpsSampler.MeanWithoutOutliers([60, 60, 60, 10]));
        // No readings give NaN rather than 0, so a caller has to test for it before using the
        // mean.
        Assert.True(float.IsNaN(QelGmFpsSampler.MeanWithoutOutliers([])));
    }

    /// <summary>
    /// The rows fit the whole part of 10 * fps / 60, plus 1, capped at 10: 20 fps gives 3.33 and so
    /// 4, 30 gives 5 and so 6, and 600 gives 101 and so 10.
    /// </summary>
    [Theory]
    [InlineData(10, 2)]
    [InlineData(20, 4)]
    [InlineData(30, 6)]
    [InlineData(40, 7)]
    [InlineData(45, 8)]
    [InlineData(600, 10)]
    [InlineData(0, 1)]
    public void The_setting_a_frame_rate_calls_for_at_a_60_fps_target(float fps, int setting) =>
        Assert.Equal(setting, QelGmLiveTune.CalculateQualitySetting(fps, 60));

    [Fact]
    public void A_finished_search_stores_its_setting_and_reports_performance_once_without_retrying_a_500()
    {
        HandshakeEdit = answer => answer.Remove("qualitySetting");
        Script("performance", FakeAnswer.Json("<html>oops</html>", 500));
        Host.FrameTime = 1.0 / 50;
        StartReady();
        Host.RunSeconds(3);
        Assert.Equal(10, Tuner.CurrentQualitySetting); // 50 fps is above 3/4 of the target: the quick tune changes nothing

        // Each round is a snapshot, enough time for it to fill, then ApplyResult. The frame time
        // is fixed, so setting 8 runs at the same 50 fps as 10, and the second round ends the
        // search at 8.
        Tuner.TakeSnapshot(1);
        Host.RunSeconds(1.5);
        Tuner.ApplyResult();
        Assert.Equal(8, Tuner.CurrentQualitySetting);
        Assert.False(Tuner.IsTuningCompleted);

        Tuner.TakeSnapshot(1);
        Host.RunSeconds(1.5);
        Tuner.ApplyResult();
        // Leaves time for a retry to show itself, so that the single report below proves the 500
        // was not retried.
        Host.RunSeconds(15);

        Assert.True(Tuner.IsTuningCompleted);
        Assert.Equal(8, Store.GetInt("qualitySetting"));
        Assert.Equal(QelGmLiveTune.LiveTuneSource.Runtime, Tuner.Source);
        Assert.Equal(50, Tuner.TargetFrameRate);
        var report = Assert.Single(Sent("performance"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"], report.Names);
        Assert.Equal(("8", "50", "50"), (report.Field("qualitySetting"), report.Field("initialFps"), report.Field("finalFps")));
        Assert.Equal([16f / 18f], _target.Scales);
    }

    [Fact]
    public void Going_back_to_a_measured_setting_ends_on_the_best_one_and_stores_it()
    {
        HandshakeEdit = answer => answer.Remove("qualitySetting");
        Host.FrameTime = 1.0 / 60;
        StartReady();
        Host.RunSeconds(3);
        Tuner.RecordSample(7, 50f);
        // The samples give the tuner a history: 50 fps at setting 7 and 58 at 5. Asking for 7
        // again ends the search, and the result is neither of these but 10, where the game started
        // at 60 fps.
        Tuner.RecordSample(5, 58f);

        Tuner.SetQualitySetting(7);

        Assert.True(Tuner.IsTuningCompleted);
        Assert.Equal(10, Tuner.CurrentQualitySetting);
        Assert.Equal(10, Store.GetInt("qualitySetting"));
    }

    [Theory]
    [InlineData(12, 10)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void Settings_outside_1_to_10_are_clamped(int asked, int applied)
    {
        HandshakeEdit = answer => answer["qualitySetting"] = 10;
        StartReady();
        Tuner.SetQualitySetting(asked);
        Assert.Equal(applied, Tuner.CurrentQualitySetting);
    }

    [Fact]
    public void With_the_server_switch_off_nothing_is_applied_or_measured()
    {
        GameSettingsText = Handshakes.GameSettingsWith("liveTuneEnabled", false);
        // A stored setting would normally be applied at start, as the 7 is in the first test, so
        // the empty list shows that the switch overrides the store.
        Store.SetInt("qualitySetting", 3);
        StartReady();
        Host.RunSeconds(3);

        Assert.Empty(_target.Scales);
        Assert.Empty(Tuner.Sampler.Readings);
    }

    /// <summary>
    /// Keeps the calls in order instead of drawing, so a test can check both the values and how
    /// often they were set.
    /// </summary>
    private sealed class RenderTarget : IGmRenderScaleTarget
    {
        public List<float> Scales { get; } = [];

        public int FullWidth => 1920;

        public int FullHeight => 1080;

        public void SetRenderScale(float scale) => Scales.Add(scale);

        public List<int> FrameRates { get; } = [];

        public void SetTargetFrameRate(int framesPerSecond) => FrameRates.Add(framesPerSecond);
    }
}
