using System.Collections;
using System.Globalization;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Serialization;
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Http;
using TarvelCoroutine;
using TarvelGM.Models;
using TarvelLog;
using TarvelUtils.Models;

namespace TarvelGM;

/// <summary>
/// Measures how long the game is in the foreground and reports that play time (with the ads watched) to the GM
/// server, so that no second is lost when the game is closed, killed or offline. A second moves through stages that
/// each live in the preferences store until the next one succeeds:
/// <list type="number">
/// <item>measured by the foreground stopwatch (checkpointed to the store every second, so a kill loses under one);</item>
/// <item>unreported whole seconds in "gmSessionDuration" (fractions are carried, never rounded away);</item>
/// <item>a pending record in "gmSentImpressionData" (at most <see cref="MaxPendingRecords"/>, oldest dropped);</item>
/// <item>its key in "gmUpdatedSessionDataKeys" once "updateSessionData" answered 200, until "updateSessionDataSuccess"
/// answers 200 for it.</item>
/// </list>
/// Two modes, chosen by the server's <c>legacyMarketingEnabled</c>: records and confirmations (the default), or one
/// unawaited "updateSession" form per report (legacy).
/// <para>
/// Timing: the stopwatch runs from controller ready while the game has focus and is not paused; a pause or focus loss
/// stops it and reports. From GM ready a routine reports every 30 s of game time; a report stops that routine and
/// only a successful one starts it again. A failed report or confirmation is retried 10 s of real time later, with at
/// most one pending retry of each. Main thread only.
/// </para>
/// </summary>
public sealed class QelGmSessionReporting : IDisposable
{
    /// <summary>Most pending records kept; a new record beyond it drops the oldest, with a warning.</summary>
    public const int MaxPendingRecords = 500;

    /// <summary>Most keys kept awaiting confirmation; beyond it the oldest are dropped, with a warning.</summary>
    public const int MaxKeysAwaitingConfirmation = 500;

    internal const string RawImpressionDataKey = "gmRawImpressionData";
    internal const string SentImpressionDataKey = "gmSentImpressionData";
    internal const string UpdatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    internal const string DurationKey = "gmSessionDuration";

    /// <summary>Measured seconds not yet moved into "gmSessionDuration": the carried fraction plus the last checkpoint.</summary>
    internal const string UnsettledSecondsKey = "gmSessionUnsettledSeconds";

    internal const string RetrySessionDataKey = "RetrySessionData";
    internal const string RetrySessionSuccessDataKey = "RetrySessionSuccess";
    internal const string ReportRoutineKey = "gmSessionReport";
    internal const string ConfirmRoutineKey = "gmSessionConfirm";
    internal const string CheckpointRoutineKey = "gmSessionCheckpoint";

    private const int RetryInterval = 10;
    private const int SendSessionDataInterval = 30;
    private const float CheckpointInterval = 1f;
    private const string EmptyDocument = "{}";

    private readonly GmService _service;
    private readonly GmStopwatch _stopwatch;
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new(StringComparer.Ordinal);
    private readonly List<string> _impressionOrder = [];
    private readonly WaitForSeconds _intervalWait = new(SendSessionDataInterval);
    private readonly WaitForSecondsRealtime _checkpointWait = new(CheckpointInterval);
    private readonly Action<bool> _onPauseStateChanged;
    private readonly Action<bool> _onFocusStateChanged;
    private readonly Action<IDFAAuthorizationStatus> _onAuthorizationStatusChanged;
    private readonly Action<bool, bool, int> _onNativeUiAuthorizationInitiated;
    private readonly Action<bool> _onReportFinished;
    private readonly Action<bool> _onConfirmationFinished;

    private bool _isSessionDataUpdateInProgress;
    private bool _confirmationWanted;
    private bool _listening;
    private bool _disposed;
    private double _carriedSeconds;
    private long _lastKeySeconds;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;

    /// <summary>
    /// Builds the reporter (inside the reporting object, at the controller's wake): takes over the measured time an
    /// earlier run left unsettled, subscribes to the tracking-prompt events, starts the stopwatch at controller ready
    /// and, at GM ready, reports what earlier runs left and starts the periodic report (not in legacy mode).
    /// </summary>
    internal QelGmSessionReporting(GmService service)
    {
        _service = service;
        _stopwatch = new GmStopwatch(service.Host);
        Log = _service.LogOutput.CreateLog("QelGmSessionReporting", DebugLevels.Debug);
        _onPauseStateChanged = OnPauseStateChanged;
        _onFocusStateChanged = OnFocusStateChanged;
        _onAuthorizationStatusChanged = OnAuthorizationStatusChanged;
        _onNativeUiAuthorizationInitiated = OnIDFANativeUiAuthorizationInitiated;
        _onReportFinished = OnReportFinished;
        _onConfirmationFinished = OnConfirmationFinished;

        SettleLeftoverSeconds();

        _service.Tracking.IDFANativeUiAuthorizationInitiated += _onNativeUiAuthorizationInitiated;
        _service.Tracking.AuthorizationStatusChanged += _onAuthorizationStatusChanged;
        _service.DoAfterControllerReady(OnControllerReady);
        _service.DoAfterInitialized(OnGmReady);
    }


    /// <summary>The reporter's logger ("QelGmSessionReporting", threshold Debug).</summary>
    public QelLog Log { get; }

    /// <summary>The impression document of ads not yet reported ("{}" when none).</summary>
    public string RawImpressionData
    {
        get => _service.Preferences.GetString(RawImpressionDataKey, EmptyDocument);
        private set => _service.Preferences.SetString(RawImpressionDataKey, value);
    }

    /// <summary>The pending-session document ("{}" when none).</summary>
    public string SentSessionData
    {
        get => _service.Preferences.GetString(SentImpressionDataKey, EmptyDocument);
        private set => _service.Preferences.SetString(SentImpressionDataKey, value);
    }

    /// <summary>Keys of delivered records awaiting confirmation, joined with "," ("" when none).</summary>
    public string UpdatedSessionDataKeyString
    {
        get => _service.Preferences.GetString(UpdatedSessionDataKeys, string.Empty);
        private set => _service.Preferences.SetString(UpdatedSessionDataKeys, value);
    }

    /// <summary>Whole seconds of play not yet taken by a report.</summary>
    public int Duration
    {
        get => _service.Preferences.GetInt(DurationKey, 0);
        private set => _service.Preferences.SetInt(DurationKey, value);
    }

    /// <summary>True while an impression-based report waits for its answer.</summary>
    public bool IsReportInProgress => _isSessionDataUpdateInProgress;

    /// <summary>True while the foreground stopwatch runs.</summary>
    public bool IsTimerRunning => _stopwatch.IsRunning;

    /// <summary>
    /// Counts one ad of <paramref name="adFormat"/> (banners, interstitials and rewarded videos only) and merges it into
    /// the impression record of network "NaN" with no format. Any other format is refused with an error line.
    /// </summary>
    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                break;
            default:
                Log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }

        SaveAdWatched(new ImpressionData("NaN", string.Empty, 1, 0f));
        Log.Debug("Ad Watch is count");
    }

    /// <summary>
    /// Merges one impression record: records of the same network and format add up their counts and revenue. The
    /// impression document is stored at once.
    /// </summary>
    public void SaveAdWatched(ImpressionData impressionData)
    {
        var key = impressionData.AdNetwork + "_" + impressionData.AdUnitFormat;
        if (_impressionDataCollection.TryGetValue(key, out var existing))
        {
            existing.WatchCount += impressionData.WatchCount;
            existing.AdRevenue += impressionData.AdRevenue;
            _impressionDataCollection[key] = existing;
        }
        else
        {
            _impressionDataCollection.Add(key, impressionData);
            _impressionOrder.Add(key);
        }

        var container = new ImpressionDataContainer();
        foreach (var name in _impressionOrder)
        {
            container.ImpressionDataList.Add(_impressionDataCollection[name]);
        }

        RawImpressionData = JsonObjectSerializer.ToJson(container);
    }

    /// <summary>
    /// Adds <paramref name="duration"/> seconds (when <paramref name="updateDuration"/>) to the stored unreported
    /// seconds, then reports if GM is ready: the legacy form, or (when no report is in flight) an impression-based
    /// report. While a report is in flight the seconds wait, stored, for the next one.
    /// </summary>
    public void ReportSession(int duration, bool updateDuration)
    {
        if (updateDuration)
        {
            Duration += duration;
        }

        if (!_service.IsInitialized)
        {
            return;
        }

        if (_service.GameSettings.LegacyMarketingEnabled)
        {
            ReportSessionForLegacyMarketing();
            return;
        }

        if (_isSessionDataUpdateInProgress)
        {
            Log.Error("Task Is Already Running!");
            return;
        }

        _isSessionDataUpdateInProgress = true;
        try
        {
            ReportSessionForImpressionBasedMarketing(updateDuration);
        }
#pragma warning disable CA1031 // whatever breaks a report, the next one must be able to run
        catch (Exception ex)
        {
            _isSessionDataUpdateInProgress = false;
            Log.Error("Session report failed: " + ex.GetType().Name + ": " + ex.Message);
            _service.LogOutput.Exception(ex);
            ScheduleRetry(RetrySessionDataKey, () => ReportSession(0, false));
        }
#pragma warning restore CA1031
    }

    /// <summary>
    /// The legacy report: one "updateSession" form with the unreported seconds and the three ad counts, not awaited;
    /// the seconds and counts are cleared whatever the answer.
    /// </summary>
    public void ReportSessionForLegacyMarketing()
    {
        if (!_service.IsInitialized)
        {
            Log.Error("Tarvel GM is NOT initialized yet!");
            return;
        }

        var duration = Duration;
        if (duration <= 0)
        {
            Log.Error("Duration can NOT be lower than 1!");
            return;
        }

        var form = _service.CreateRequest()
            .AddField("playerId", _service.PlayerId)
            .AddField("duration", duration)
            .AddField("rewardedWatched", _rewardedCountInCurrentSession)
            .AddField("interstitialWatched", _interstitialCountInCurrentSession)
            .AddField("bannerWatched", _bannerCountInCurrentSession);
        _ = _service.Post("updateSession", form, 0);

        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressionData();
    }

    /// <summary>
    /// Confirms the keys of delivered records ("updateSessionDataSuccess"). With no keys stored it writes an error
    /// line; while a confirmation is in flight the new keys go with the next one, right after it.
    /// </summary>
    public void NotifyServerWithKeys()
    {
        if (UpdatedSessionDataKeyString.Length == 0)
        {
            Log.Error("No keys to notify server!", "NotifyServer");
            return;
        }

        if (_service.Routines.IsCoroutineRunning(ConfirmRoutineKey))
        {
            _confirmationWanted = true;
            return;
        }

        _confirmationWanted = false;
        _service.Routines.StartCoroutine(ConfirmationRoutine(), ConfirmRoutineKey, false, _onConfirmationFinished);
    }

    /// <summary>
    /// Stops the stopwatch and reports what it measured (<paramref name="shouldStop"/> true while it runs), or restarts
    /// it from zero (false while it is stopped). The other two cases do nothing.
    /// </summary>
    public void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop && _stopwatch.IsRunning)
        {
            ReportSession(StopTimerAndSettle(), true);
        }
        else if (!shouldStop && !_stopwatch.IsRunning)
        {
            RestartTimer();
        }
    }

    /// <summary>Resets the stopwatch to zero and starts it.</summary>
    public void RestartTimer()
    {
        _stopwatch.Restart();
        StartCheckpoints();
    }

    /// <summary>(Re)starts the periodic report: every 30 s of game time.</summary>
    public void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        _service.Routines.StartCoroutine(_sendSessionDataInIntervalEnumerator);
    }

    /// <summary>Stops the periodic report if it runs.</summary>
    public void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator is not null && _service.Routines.IsCoroutineRunning(_sendSessionDataInIntervalEnumerator))
        {
            _service.Routines.StopCoroutine(_sendSessionDataInIntervalEnumerator);
        }

        _sendSessionDataInIntervalEnumerator = null;
    }

    /// <summary>Forgets the ads watched and the unreported seconds (the three ad counts stay).</summary>
    public void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        _impressionOrder.Clear();
        RawImpressionData = EmptyDocument;
        Duration = 0;
    }

    /// <summary>A pause stops the stopwatch and reports; a resume restarts it.</summary>
    public void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    /// <summary>A focus loss stops the stopwatch and reports; a focus gain restarts it.</summary>
    public void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    /// <summary>Any tracking-authorisation answer restarts a stopped stopwatch.</summary>
    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>The system's tracking prompt at start stops the stopwatch without a report (its time is not play).</summary>
    public void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart)
        {
            _stopwatch.Stop();
        }
    }

    /// <summary>Unsubscribes everything and stops the periodic report and the checkpoints.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _service.Tracking.IDFANativeUiAuthorizationInitiated -= _onNativeUiAuthorizationInitiated;
        _service.Tracking.AuthorizationStatusChanged -= _onAuthorizationStatusChanged;
        if (_listening)
        {
            _service.PauseStateChanged -= _onPauseStateChanged;
            _service.FocusStateChanged -= _onFocusStateChanged;
            _listening = false;
        }

        StopIntervalRoutine();
        if (_service.Routines.IsCoroutineRunning(CheckpointRoutineKey))
        {
            _service.Routines.StopCoroutine(CheckpointRoutineKey);
        }
    }

    private void OnControllerReady()
    {
        if (_disposed)
        {
            return;
        }

        _service.PauseStateChanged += _onPauseStateChanged;
        _service.FocusStateChanged += _onFocusStateChanged;
        _listening = true;
        _stopwatch.Start();
        StartCheckpoints();
    }

    private void OnGmReady()
    {
        if (_disposed || _service.GameSettings.LegacyMarketingEnabled)
        {
            return;
        }

        ReportSession(0, false);
        StartIntervalRoutine();
    }

    private IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return _intervalWait;
            Log.Debug("Interval arrived. Send Session Data!");

            // Only time the game was in the foreground counts: a tick while paused or unfocused reports nothing new
            // and leaves the stopwatch stopped for the resume to start.
            if (_stopwatch.IsRunning)
            {
                var seconds = StopTimerAndSettle();
                ReportSession(seconds, true);
                RestartTimer();
            }
        }
    }

    /// <summary>
    /// Stops the stopwatch and turns what it measured, plus the fraction carried from before, into whole seconds
    /// (to the nearest, halves to even); the rest is carried and stored, so fractions add up instead of being lost.
    /// </summary>
    private int StopTimerAndSettle()
    {
        _stopwatch.Stop();
        var total = _carriedSeconds + _stopwatch.Elapsed;
        _stopwatch.Reset();
        var whole = (int)Math.Round(total, MidpointRounding.ToEven);
        _carriedSeconds = total - whole;
        _service.Preferences.SetFloat(UnsettledSecondsKey, (float)_carriedSeconds);
        return whole;
    }

    /// <summary>Takes over what an earlier run measured but never settled (a kill leaves its last checkpoint).</summary>
    private void SettleLeftoverSeconds()
    {
        var leftover = _service.Preferences.GetFloat(UnsettledSecondsKey, 0f);
        if (!float.IsFinite(leftover))
        {
            Log.Warning("The stored unsettled play time was unreadable; it is dropped.");
            leftover = 0f;
        }

        var whole = (int)Math.Round(leftover, MidpointRounding.ToEven);
        _carriedSeconds = leftover - whole;
        if (whole != 0)
        {
            _service.Preferences.SetFloat(UnsettledSecondsKey, (float)_carriedSeconds);
            Duration += whole;
        }
    }

    private void StartCheckpoints()
    {
        if (!_disposed && !_service.Routines.IsCoroutineRunning(CheckpointRoutineKey))
        {
            _service.Routines.StartCoroutine(CheckpointRoutine(), CheckpointRoutineKey);
        }
    }

    /// <summary>Stores the running stretch once a second, so a kill without pause or quit loses less than a second.</summary>
    private IEnumerator CheckpointRoutine()
    {
        while (!_disposed)
        {
            yield return _checkpointWait;
            if (_stopwatch.IsRunning)
            {
                _service.Preferences.SetFloat(UnsettledSecondsKey, (float)(_carriedSeconds + _stopwatch.Elapsed));
            }
        }
    }

    /// <summary>Builds and sends the impression-based report up to its network wait; the answer is read by a routine.</summary>
    private void ReportSessionForImpressionBasedMarketing(bool updateDuration)
    {
        if (!_service.IsInitialized)
        {
            Log.Error("Tarvel GM is NOT initialized yet!");
            _isSessionDataUpdateInProgress = false;
            return;
        }

        var duration = Duration;
        if (updateDuration && duration <= 0)
        {
            Log.Error("Duration can NOT be lower than 1!");
            _isSessionDataUpdateInProgress = false;
            return;
        }

        var storedText = SentSessionData;
        var container = ReadPendingRecords(storedText);
        var raw = RawImpressionData;
        var text = storedText;
        if (duration > 0 || raw != EmptyDocument)
        {
            var record = new SentSessionData(NewRecordKey(container), duration, raw);
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, raw));
            container.SentImpressionDataList.Add(record);
            TrimPendingRecords(container);
            text = JsonObjectSerializer.ToJson(container);
            SentSessionData = text;
            ClearImpressionData();
        }

        var keys = new List<string>(container.SentImpressionDataList.Count);
        foreach (var record in container.SentImpressionDataList)
        {
            keys.Add(record.Key);
        }

        if (keys.Count == 0)
        {
            // Nothing to send (a retry whose records went out with a later report): the periodic report goes on.
            _isSessionDataUpdateInProgress = false;
            return;
        }

        StopIntervalRoutine();

        // The document carries the player id in every key, so the log gets its size only.
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Sending Session Data:\n{0} record(s)", keys.Count));
        var form = _service.CreateRequest()
            .AddField("playerId", _service.PlayerId)
            .AddField("sessionData", text);
        var request = _service.Post("updateSessionData", form, _service.Timeouts.Session);
        _service.Routines.StartCoroutine(AwaitReport(request, keys, duration), ReportRoutineKey, false, _onReportFinished);
    }

    /// <summary>Whatever ended the report, the next may run; one that broke off (it threw) is retried like a failure.</summary>
    private void OnReportFinished(bool stopped)
    {
        _isSessionDataUpdateInProgress = false;
        if (stopped)
        {
            ScheduleRetry(RetrySessionDataKey, () => ReportSession(0, false));
        }
    }

    private IEnumerator AwaitReport(Task<GmResponse> request, List<string> keys, int duration)
    {
        yield return request;
        var response = GmPost.Result(request);
        if (response.Code == 200)
        {
            OnRecordsDelivered(keys);
            NotifyServerWithKeys();
            StartIntervalRoutine();
            yield break;
        }

        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            response.Code,
            response.Error,
            _service.LogOutput.Body(response.Text)));
        ScheduleRetry(RetrySessionDataKey, () => ReportSession(duration, false));
    }

    /// <summary>Drops the delivered records (one per sent key, searching from the end) and queues their keys for confirmation.</summary>
    private void OnRecordsDelivered(List<string> sentKeys)
    {
        var container = ReadPendingRecords(SentSessionData);
        var records = container.SentImpressionDataList;
        foreach (var key in sentKeys)
        {
            for (var i = records.Count - 1; i >= 0; i--)
            {
                if (string.Equals(records[i].Key, key, StringComparison.Ordinal))
                {
                    records.RemoveAt(i);
                    break;
                }
            }
        }

        SentSessionData = records.Count > 0 ? JsonObjectSerializer.ToJson(container) : EmptyDocument;

        var awaiting = SplitKeys(UpdatedSessionDataKeyString);
        foreach (var key in sentKeys)
        {
            if (!awaiting.Contains(key))
            {
                awaiting.Add(key);
            }
        }

        if (awaiting.Count > MaxKeysAwaitingConfirmation)
        {
            var dropped = awaiting.Count - MaxKeysAwaitingConfirmation;
            awaiting.RemoveRange(0, dropped);
            Log.Warning(dropped.ToString(CultureInfo.InvariantCulture)
                + " delivered session key(s) were never confirmed and are dropped from the confirmation list (at most "
                + MaxKeysAwaitingConfirmation.ToString(CultureInfo.InvariantCulture) + " are kept).");
        }

        UpdatedSessionDataKeyString = string.Join(',', awaiting);
    }

    private IEnumerator ConfirmationRoutine()
    {
        if (!_service.IsInitialized)
        {
            Log.Error("Tarvel GM is NOT initialized yet!");
            yield break;
        }

        while (true)
        {
            var keys = UpdatedSessionDataKeyString;
            if (keys.Length == 0)
            {
                yield break;
            }

            Log.Debug("Sending UpdateSessionDataSuccess with: " + CountKeys(keys).ToString(CultureInfo.InvariantCulture) + " key(s)");
            _confirmationWanted = false;
            var form = _service.CreateRequest().AddField("keys", keys);
            var request = _service.Post("updateSessionDataSuccess", form, _service.Timeouts.Session);
            yield return request;
            var response = GmPost.Result(request);
            if (response.Code != 200)
            {
                Log.Error(string.Format(
                    CultureInfo.InvariantCulture,
                    "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                    response.Code,
                    response.Error,
                    _service.LogOutput.Body(response.Text)));
                ScheduleRetry(RetrySessionSuccessDataKey, NotifyServerWithKeys);
                yield break;
            }

            Log.Debug("UpdateSessionDataSuccess successful");

            // Only the keys this request carried are confirmed; keys added meanwhile go out next, at once.
            var remaining = SplitKeys(UpdatedSessionDataKeyString);
            foreach (var key in SplitKeys(keys))
            {
                remaining.Remove(key);
            }

            UpdatedSessionDataKeyString = string.Join(',', remaining);
            if (remaining.Count == 0)
            {
                yield break;
            }
        }
    }

    private void OnConfirmationFinished(bool stopped)
    {
        // A confirmation asked for while one was in flight, whose keys the running one did not take.
        if (_confirmationWanted && !_disposed && UpdatedSessionDataKeyString.Length > 0
            && !_service.Routines.IsCoroutineRunning(RetrySessionSuccessDataKey))
        {
            _service.Routines.DoAfterFixedUpdate(NotifyServerWithKeys);
        }

        _confirmationWanted = false;
    }

    /// <summary>Schedules one retry under <paramref name="key"/> 10 s of real time from now; one already pending is kept.</summary>
    private void ScheduleRetry(string key, Action action) => GmRetry.ScheduleOnce(_service.Routines, key, RetryInterval, () => _disposed, action);

    /// <summary>
    /// A record key: the player id, "_" and the Unix seconds of the server clock, moved on by a second where it would
    /// repeat a key of this run or one still stored, so two reports within a second never share a key.
    /// </summary>
    private string NewRecordKey(SentSessionDataContainer container)
    {
        var prefix = _service.PlayerId.ToString(CultureInfo.InvariantCulture) + "_";
        var seconds = Math.Max(new DateTimeOffset(_service.ServerTimeNow, TimeSpan.Zero).ToUnixTimeSeconds(), _lastKeySeconds + 1);
        var awaiting = UpdatedSessionDataKeyString;
        while (true)
        {
            var key = prefix + seconds.ToString(CultureInfo.InvariantCulture);
            if (!IsKeyTaken(container, awaiting, key))
            {
                _lastKeySeconds = seconds;
                return key;
            }

            seconds++;
        }
    }

    private static bool IsKeyTaken(SentSessionDataContainer container, string awaiting, string key)
    {
        foreach (var record in container.SentImpressionDataList)
        {
            if (string.Equals(record.Key, key, StringComparison.Ordinal))
            {
                return true;
            }
        }

        foreach (var part in awaiting.Split(','))
        {
            if (string.Equals(part, key, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private void TrimPendingRecords(SentSessionDataContainer container)
    {
        var records = container.SentImpressionDataList;
        if (records.Count <= MaxPendingRecords)
        {
            return;
        }

        var dropped = records.Count - MaxPendingRecords;
        var seconds = 0L;
        for (var i = 0; i < dropped; i++)
        {
            seconds += records[i].Duration;
        }

        records.RemoveRange(0, dropped);
        Log.Warning(string.Format(
            CultureInfo.InvariantCulture,
            "The session backlog is full ({0} records); the oldest {1} record(s), {2} s of play, are dropped.",
            MaxPendingRecords,
            dropped,
            seconds));
    }

    private SentSessionDataContainer ReadPendingRecords(string text)
    {
        if (string.IsNullOrEmpty(text) || text == EmptyDocument)
        {
            return new SentSessionDataContainer();
        }

        try
        {
            return JsonObjectSerializer.FromJson<SentSessionDataContainer>(text);
        }
        catch (FormatException ex)
        {
            Log.Error("The stored session records are unreadable and are dropped (" + ex.Message + "): " + _service.LogOutput.Body(text));
            return new SentSessionDataContainer();
        }
    }

    private static int CountKeys(string text) => text.Length == 0 ? 0 : text.Split(',').Length;

    private static List<string> SplitKeys(string text)
    {
        var keys = new List<string>();
        if (text.Length == 0)
        {
            return keys;
        }

        foreach (var key in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            keys.Add(key);
        }

        return keys;
    }
}
