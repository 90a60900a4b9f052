using System.Collections;
using System.Globalization;
using PodiumDash.Engine.Serialization;
using PodiumDash.Engine.Storage;
using TarvelCoroutine;
using TarvelLog;
using TarvelUtils;

namespace TarvelGM;

/// <summary>
/// Picks a quality setting from 1 (lowest) to 10 (highest) that lets the game reach its target frame rate. Applying a
/// setting sets <see cref="TargetFrameRate"/> and raises <see cref="QualitySettingsApplied"/>, on which the GM
/// controller draws the 3D view at (setting + 8) / 18 of its full size; the window never changes size or mode, and
/// vertical sync is left alone.
/// <para>
/// Where the setting comes from, in order: the one stored by an earlier run ("qualitySetting", which ends tuning for
/// good), the server's handshake "qualitySetting", or a quick measurement of about 2 s at start (30 readings at 15 per
/// second). An iterative search (<see cref="TakeSnapshot"/>, <see cref="ApplyResult"/>) is there for the game; when a
/// search ends its setting is stored and reported once ("performance", not retried). Nothing runs unless both the
/// local switch ("LiveTuneEnabled", on when absent) and the server's <c>liveTuneEnabled</c> are on; it starts at GM
/// ready, so never offline. Main thread only.
/// </para>
/// </summary>
public class QelGmLiveTune
{
    /// <summary>Readings per second of a snapshot.</summary>
    public const int SampleRate = 10;

    /// <summary>Preference key of the final setting, and the handshake member of the server's setting.</summary>
    public const string QualitySettingKey = "qualitySetting";

    internal const string LiveTuneEnabledKey = "LiveTuneEnabled";

    private const int QuickTuneSamples = 30;
    private const int QuickTuneRate = 15;
    private const int MinInitialFpsLimit = 20;

    private readonly GmService _service;
    private readonly Dictionary<int, float> _previousSamples = [];
    private readonly List<int> _sampleOrder = [];
    private readonly QelGmFpsSampler _fpsSampler;
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    private int _initialFps = -1;
    private float _fpsOnPreviousSnapshot = -1;
    private float _fpsOnlastSnapshot = -1;
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = 10;
    private int _currentQualitySetting = 10;
    private bool _disposed;

    /// <summary>Registers for GM ready, where tuning starts (one physics step later).</summary>
    internal QelGmLiveTune(GmService service)
    {
        _service = service;
        _fpsSampler = new QelGmFpsSampler(service.Routines, service.Host, service.LogOutput);
        Log = _service.LogOutput.CreateLog("QelGmLiveTune", DebugLevels.Debug);
        _service.DoAfterInitialized(OnGmReady);
    }

    /// <summary>Where the current setting came from.</summary>
    public enum LiveTuneSource
    {
        None = 0,
        Remote = 1,
        Runtime = 2,
    }

    /// <summary>Raised for every setting applied (1 to 10).</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised when a final setting is chosen: setting, frame rate reached, source.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    /// <summary>The logger ("QelGmLiveTune", threshold Debug).</summary>
    public QelLog Log { get; }

    /// <summary>A final setting exists; no more tuning this run.</summary>
    public bool IsTuningCompleted { get; private set; }

    /// <summary>Full size of the 3D view when tuning began, in pixels (0 without a render target).</summary>
    public int InitialWidth { get; private set; }

    /// <summary>See <see cref="InitialWidth"/>.</summary>
    public int InitialHeight { get; private set; }

    /// <summary>The setting in force (10 until one is applied).</summary>
    public int CurrentQualitySetting => _currentQualitySetting;

    /// <summary>Where the setting in force came from.</summary>
    public LiveTuneSource Source => _source;

    /// <summary>The frame rate measured before any change; -1 when none was.</summary>
    public int InitialFps => _initialFps;

    /// <summary>The frame rate the game should aim for (0 until a setting is applied): 60, 30 on slow machines, or
    /// the measured rate once a search ends.</summary>
    public int TargetFrameRate { get; private set; }

    /// <summary>
    /// Local switch and server switch together. Reading caches the local preference (absent means on); writing stores it.
    /// </summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                _isLiveTuneEnabled = _service.Preferences.HasKey(LiveTuneEnabledKey) ? _service.Preferences.GetInt(LiveTuneEnabledKey, 0) : 1;
            }

            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }

        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            _service.Preferences.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>The setting a frame rate calls for: clamp(round-half-even(avg × 9 / target + 1), 1, 10).</summary>
    public static int CalculateQualitySetting(float averageFps, float targetFps)
    {
        if (!float.IsFinite(averageFps) || !(targetFps > 0))
        {
            return 10;
        }

        var q = (int)Math.Round((averageFps * 9.0 / targetFps) + 1.0, MidpointRounding.ToEven);
        return Math.Clamp(q, 1, 10);
    }

    /// <summary>Applies the stored setting, else (online) the server's, else measures quickly.</summary>
    public void LoadConfig()
    {
        _isConfigApplied = ApplyLocalConfig();
        if (_isConfigApplied)
        {
            return;
        }

        if (!_service.Connection.HasConnection)
        {
            QuickTune();
            return;
        }

        _service.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied)
            {
                QuickTune();
            }
        });
    }

    /// <summary>Applies a stored setting and ends tuning; false when none is stored.</summary>
    public bool ApplyLocalConfig()
    {
        var q = _service.Preferences.GetInt(QualitySettingKey, -1);
        if (q < 0)
        {
            return false;
        }

        _receivedQualitySetting = q;
        IsTuningCompleted = true;
        Log.Debug("Local Config will be applied. QualitySetting: " + q.ToString(CultureInfo.InvariantCulture));
        return ApplyConfig(q);
    }

    /// <summary>Applies the server's "qualitySetting" (tuning stays open); false when it is absent or not an integer.</summary>
    public bool ApplyRemoteConfig(IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (!parameters.TryGetValue(QualitySettingKey, out var value))
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }

        if (!int.TryParse(JsonReader.ToText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var q))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }

        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = q;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + q.ToString(CultureInfo.InvariantCulture));
        return ApplyConfig(q);
    }

    /// <summary>Applies <paramref name="qualitySetting"/> (clamped to 1..10).</summary>
    public bool ApplyConfig(int qualitySetting)
    {
        Log.Info("Config will be applied. QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture));
        SetQualitySetting(qualitySetting);
        return true;
    }

    /// <summary>Whether a measurement may start now (enabled, not completed, no result waiting).</summary>
    public bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }

        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }

        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Measures for about 2 s; at or below 3/4 of the target the setting the rate calls for is applied (not stored,
    /// tuning stays open).
    /// </summary>
    public void QuickTune()
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSamples, QuickTuneRate, OnQuickTuneSample);
    }

    /// <summary>Measures for <paramref name="duration"/> seconds for the iterative search; the result waits for <see cref="ApplyResult"/>.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned())
        {
            return;
        }

        Log.Debug("Taking Snapshot");
        _fpsSampler.TakeSample(Math.Max(1, duration * SampleRate), SampleRate, OnSnapshotSample);
    }

    /// <summary>One step of the iterative search after a snapshot: move the setting, or finish.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }

        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }

        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }

        var last = _fpsOnlastSnapshot;
        _waitingForApplyResult = false;
        if (last <= MinInitialFpsLimit || (_currentQualitySetting <= 5 && last <= 2 * MinInitialFpsLimit))
        {
            _targetFps = 30;
        }

        var ratio = last / _targetFps;
        var increase = (last - _fpsOnPreviousSnapshot) / _targetFps;
        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            ratio,
            increase,
            _fpsOnPreviousSnapshot,
            _currentQualitySetting));

        var current = _currentQualitySetting;
        var middle = (int)Math.Round((_previousQualitySetting + current) * 0.5, MidpointRounding.ToEven);
        if (ratio > 0.9f && ratio > 0.95 && increase > 0.3 && _fpsOnPreviousSnapshot >= 0)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            SetQualitySetting(middle == current ? current + 1 : middle);
        }
        else if (ratio > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (Math.Abs(increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + last.ToString(CultureInfo.InvariantCulture));
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(middle == current ? current - 1 : middle);
        }
        else if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(_previousQualitySetting);
            if (!IsTuningCompleted)
            {
                SetFinalQualitySetting(_currentQualitySetting);
            }
        }
        else
        {
            Log.Debug("Got better");
            var c = CalculateQualitySetting(last, _targetFps);
            SetQualitySetting(c < current ? c : current - 1);
        }
    }

    /// <summary>
    /// Applies a setting (clamped to 1..10). Going back to a setting already measured ends the search on the best
    /// measured one, which is then stored.
    /// </summary>
    public virtual void SetQualitySetting(int qualitySetting)
    {
        var q = Math.Clamp(qualitySetting, 1, 10);
        if (q == _currentQualitySetting)
        {
            ApplyQualitySetting(q);
            return;
        }

        var loop = false;
        if (_previousSamples.ContainsKey(q))
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            var bestSetting = 0;
            var bestRate = 0f;
            foreach (var setting in _sampleOrder)
            {
                var rate = _previousSamples[setting];
                if (rate > bestRate)
                {
                    bestSetting = setting;
                    bestRate = rate;
                }
            }

            Log.Debug("## BEST SAMPLE: QualitySetting: " + bestSetting.ToString(CultureInfo.InvariantCulture) + ", FPS: " + bestRate.ToString(CultureInfo.InvariantCulture));
            q = Math.Clamp(bestSetting, 1, 10);
            _fpsOnlastSnapshot = bestRate;
            loop = true;
        }

        Log.Debug("Set QualitySetting: " + q.ToString(CultureInfo.InvariantCulture));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = q;
        ApplyQualitySetting(q);
        if (loop)
        {
            SetFinalQualitySetting(q);
        }
    }

    /// <summary>Sets the frame-rate target and raises <see cref="QualitySettingsApplied"/>.</summary>
    public void ApplyQualitySetting(int qualitySetting)
    {
        TargetFrameRate = _targetFps;
        GmEvents.Raise(QualitySettingsApplied, qualitySetting, nameof(QualitySettingsApplied));
    }

    /// <summary>Ends tuning on <paramref name="qualitySetting"/>: stores it, caps the frame rate at the measured rate and reports it once.</summary>
    public void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + ", best FPS available: " + _fpsOnlastSnapshot.ToString(CultureInfo.InvariantCulture));
        _service.Preferences.SetInt(QualitySettingKey, qualitySetting);
        var finalFps = (int)_fpsOnlastSnapshot;
        TargetFrameRate = finalFps;
        if (_receivedQualitySetting != qualitySetting)
        {
            _source = LiveTuneSource.Runtime;
        }

        ReportPerformance(qualitySetting, _initialFps, finalFps);
        RaiseTuningCompleted(qualitySetting, finalFps);
    }

    /// <summary>Sends the "performance" report (once at a time; logged, never retried).</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        _service.Routines.StartCoroutine(PerformanceReportRoutine(qualitySetting, initialFps, finalFps));

    /// <summary>Keeps the first measured rate of a setting.</summary>
    public void RecordSample(int qualitySetting, float averageFps)
    {
        if (_previousSamples.ContainsKey(qualitySetting))
        {
            Log.Warning("Sample is ALREADY recorded");
            return;
        }

        _previousSamples.Add(qualitySetting, averageFps);
        _sampleOrder.Add(qualitySetting);
    }

    /// <summary>The frame-rate sampler.</summary>
    internal QelGmFpsSampler Sampler => _fpsSampler;

    /// <summary>Stops reacting to GM ready and to samples still being taken.</summary>
    internal void Detach() => _disposed = true;

    private void RaiseTuningCompleted(int qualitySetting, int finalFps)
    {
        if (TuningCompleted is not { } handlers)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int, int, LiveTuneSource>)handler)(qualitySetting, finalFps, _source);
            }
#pragma warning disable CA1031 // one listener's failure must not stop the others
            catch (Exception ex)
            {
                _service.LogOutput.Exception(ex);
            }
#pragma warning restore CA1031
        }
    }

    private void OnGmReady()
    {
        if (_disposed)
        {
            return;
        }

        _isLiveTuneEnabledFromGameSettings = _service.GameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled)
        {
            return;
        }

        InitialWidth = _service.RenderScaleTarget?.FullWidth ?? 0;
        InitialHeight = _service.RenderScaleTarget?.FullHeight ?? 0;
        _source = LiveTuneSource.None;
        _service.Routines.DoAfterFixedUpdate(() =>
        {
            if (!_disposed)
            {
                LoadConfig();
            }
        });
    }

    private void OnQuickTuneSample(float average)
    {
        if (_disposed)
        {
            return;
        }

        if (!float.IsFinite(average))
        {
            Log.Warning("QuickTune measured nothing usable; the setting stays " + _currentQualitySetting.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }

        RecordSample(_currentQualitySetting, average);
        if (average / _targetFps > 0.75f)
        {
            Log.Debug("Average FPS: " + average.ToString(CultureInfo.InvariantCulture) + ", No need to QuickTune!");
            return;
        }

        _initialFps = (int)average;
        var q = CalculateQualitySetting(average, _targetFps);
        Log.Debug("QuickTune is finished. Average FPS: " + average.ToString(CultureInfo.InvariantCulture) + ", QualitySetting: " + q.ToString(CultureInfo.InvariantCulture));
        SetQualitySetting(q);
    }

    private void OnSnapshotSample(float average)
    {
        if (_disposed)
        {
            return;
        }

        if (!float.IsFinite(average))
        {
            Log.Warning("The snapshot measured nothing usable; take another.");
            return;
        }

        Log.Debug("## Average FPS: " + average.ToString(CultureInfo.InvariantCulture));
        RecordSample(_currentQualitySetting, average);
        if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
        {
            _initialFps = (int)average;
            Log.Debug("Initial FPS: " + _initialFps.ToString(CultureInfo.InvariantCulture));
        }

        _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
        _waitingForApplyResult = true;
        _fpsOnlastSnapshot = average;
    }

    private IEnumerator PerformanceReportRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        if (!_service.IsInitialized || _service.Config is null)
        {
            Log.Error("QelGm is NOT Initialized yet!");
            yield break;
        }

        var config = _service.Config;
        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            GmRedact.Id(_service.PlayerId),
            config.GameId,
            qualitySetting,
            initialFps,
            finalFps));
        var form = _service.CreateRequest()
            .AddField("deviceModel", config.DeviceModel)
            .AddField("deviceOs", config.DeviceOs)
            .AddField("qualitySetting", qualitySetting)
            .AddField("initialFps", initialFps)
            .AddField("finalFps", finalFps);
        var request = _service.Post("performance", form, _service.Timeouts.Performance);
        yield return request;
        var response = GmPost.Result(request);
        if (response.Code != 200)
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "Performance report REJECTED! responseCode: {0} errorCode: {1}",
                response.Code,
                response.Code == 0 ? response.Error : _service.LogOutput.Body(response.Text)));
        }
        else if (_service.GetServerResult(response.Text, out _))
        {
            Log.Info("Performance report is sent!");
        }
    }
}
