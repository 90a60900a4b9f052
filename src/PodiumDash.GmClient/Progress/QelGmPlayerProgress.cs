using System.Collections;
using System.Globalization;
using PodiumDash.Engine.Serialization;
using PodiumDash.Engine.Storage;
using TarvelCoroutine;
using TarvelLog;

namespace TarvelGM;

/// <summary>
/// Records how long the player spends on each step (the first launch, "GameStart", and each level), with the
/// outcome, and reports finished steps to the GM server ("updatePlayerProgress"). A stopped step becomes an
/// aggregate keyed by step and outcome; aggregates are stored as soon as they exist ("gmPlayerProgress"), sent one
/// request at a time, and deleted only once the server took them, so neither a kill nor an outage loses one.
/// <para>
/// Delivery: a 2xx answer that is a JSON object whose return code is not -1. Anything else (no answer, a non-2xx
/// status, a body that is not a JSON object, return code -1) keeps the records and retries 10 s of real time later
/// (one pending retry). The server's <c>trackProgress</c> off drops all progress. The level counter
/// ("gmProgressLevel") advances on a won step, or a lost one stopped with status 2, of a level.
/// </para>
/// <para>
/// Running steps pause and resume with the application. In persistent mode they are stored at every pause
/// ("gmNonFinalizedPlayerProgress") and come back at the next start. Main thread only.
/// </para>
/// </summary>
public sealed class QelGmPlayerProgress : IDisposable
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";
    public const float RetryInterval = 10f;

    internal const string GameStartStep = "GameStart";

    private const string StatusError =
        "Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";

    private readonly GmService _service;
    private readonly List<PlayerProgress> _nonFinalizedProgress = [];
    private readonly List<PlayerProgress> _finalizedPlayerProgress = [];
    private readonly List<PlayerProgress> _waitingToBeSentProgressList = [];
    private readonly PlayerProgressCollection _playerProgressCollection = new();
    private readonly bool _isPersistent;
    private readonly Action<bool> _onPauseStateChanged;
    private readonly Action<bool> _onFocusStateChanged;
    private readonly Action<bool> _onSendFinished;
    private bool _isTrackProgressActive;
    private bool _waitsForGm;
    private bool _disposed;

    /// <summary>
    /// Builds the tracker (at the controller's wake): copies <c>trackProgress</c> at GM ready, follows pause and focus,
    /// starts "GameStart" on the first launch, sends what an earlier run left, and in persistent mode brings back the
    /// running steps an earlier run stored.
    /// </summary>
    internal QelGmPlayerProgress(GmService service, bool persistentProgressEnabled)
    {
        _service = service;
        Log = _service.LogOutput.CreateLog("QelGm", DebugLevels.Debug);
        _isPersistent = persistentProgressEnabled;
        _onPauseStateChanged = OnPauseStateChanged;
        _onFocusStateChanged = OnFocusStateChanged;
        _onSendFinished = OnSendFinished;
        _service.DoAfterInitialized(() => _isTrackProgressActive = _service.GameSettings.TrackProgress);
        _service.PauseStateChanged += _onPauseStateChanged;
        _service.FocusStateChanged += _onFocusStateChanged;

        if (!GameStartTracked)
        {
            StartProgress(GameStartStep);
        }

        if (_service.Preferences.HasKey(PlayerProgressKey))
        {
            foreach (var stored in ReadStored(PlayerProgressKey))
            {
                Merge(_finalizedPlayerProgress, stored);
            }

            SendProgress();
        }

        if (_isPersistent && _service.Preferences.HasKey(NonFinalizedPlayerProgressKey))
        {
            // Stored steps replace running ones of the same name; a step started just now and never stored stays.
            foreach (var stored in ReadStored(NonFinalizedPlayerProgressKey))
            {
                var index = IndexOfStep(stored.StepName);
                if (index >= 0)
                {
                    _nonFinalizedProgress[index] = stored;
                }
                else
                {
                    _nonFinalizedProgress.Add(stored);
                }
            }
        }
    }


    /// <summary>The logger ("QelGm", threshold Debug).</summary>
    public QelLog Log { get; }

    /// <summary>Running steps survive restarts.</summary>
    public bool IsPersistent => _isPersistent;

    /// <summary>The next level number (preference "gmProgressLevel", 1 when none is stored).</summary>
    public int CurrentLevel => ProgressLevelValue;

    /// <summary>True while a report is on its way.</summary>
    public bool IsSending => _service.Routines.IsCoroutineRunning(SendCoroutineKey);

    private bool GameStartTracked
    {
        get => _service.Preferences.GetBool(GameStartKey);
        set => _service.Preferences.SetBool(GameStartKey, value);
    }

    private int ProgressLevelValue
    {
        get => _service.Preferences.GetInt(ProgressLevel, 1);
        set => _service.Preferences.SetInt(ProgressLevel, value);
    }

    /// <summary>
    /// Starts timing <paramref name="stepName"/>. A step of that name already running is kept: in persistent mode it
    /// is resumed (it may have come back from storage); otherwise that is an error.
    /// </summary>
    public void StartProgress(string stepName)
    {
        ArgumentNullException.ThrowIfNull(stepName);
        var index = IndexOfStep(stepName);
        if (index >= 0)
        {
            if (_isPersistent)
            {
                _nonFinalizedProgress[index].Resume(_service.Host);
            }
            else
            {
                Log.Error("Same progress with key: " + stepName + "is ALREADY being tracked!");
            }

            return;
        }

        _nonFinalizedProgress.Add(new PlayerProgress(stepName, _service.Host));
        Log.Debug("Progress Started: " + stepName);
    }

    /// <summary>Starts the current level's step.</summary>
    public void StartProgress() => StartProgress(ProgressLevelValue);

    /// <summary>
    /// Starts a level's step; the first level start also ends "GameStart" (as a success). A level below 1 is refused.
    /// </summary>
    public void StartProgress(int level)
    {
        if (level <= 0)
        {
            Log.Error("Level can NOT be lower than 1!");
            return;
        }

        if (!GameStartTracked)
        {
            GameStartTracked = true;
            StopProgress(GameStartStep, 1);
        }

        StartProgress(PlayerProgress.LevelStepName(level));
    }

    /// <summary>Pauses one running step (an error line when it is not running).</summary>
    public void PauseProgress(string stepName) => GetNonFinalizedProgress(stepName, "PauseProgress")?.Pause();

    /// <summary>Pauses the current level's step.</summary>
    public void PauseProgress() => PauseProgress(ProgressLevelValue);

    /// <summary>Pauses a level's step; a level below 1 is refused.</summary>
    public void PauseProgress(int level)
    {
        if (level <= 0)
        {
            Log.Error("Level can NOT be lower than 1!");
            return;
        }

        PauseProgress(PlayerProgress.LevelStepName(level));
    }

    /// <summary>Resumes one running step (an error line when it is not running).</summary>
    public void ResumeProgress(string stepName) => GetNonFinalizedProgress(stepName, "ResumeProgress")?.Resume(_service.Host);

    /// <summary>Resumes the current level's step.</summary>
    public void ResumeProgress() => ResumeProgress(ProgressLevelValue);

    /// <summary>Resumes a level's step; a level below 1 is refused.</summary>
    public void ResumeProgress(int level)
    {
        if (level <= 0)
        {
            Log.Error("Level can NOT be lower than 1!");
            return;
        }

        ResumeProgress(PlayerProgress.LevelStepName(level));
    }

    /// <summary>
    /// Ends a step with <paramref name="status"/> (1 success; 0 and 2 are recorded as failure) and sends it. A level
    /// step ended with 1 or 2 advances the level counter.
    /// </summary>
    public void StopProgress(string stepName, int status)
    {
        var step = GetNonFinalizedProgress(stepName, "StopProgress");
        if (step is null)
        {
            return;
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        step.Finalize(status == 1 ? 1 : 0);
        _nonFinalizedProgress.Remove(step);
        if (_isPersistent)
        {
            // Keep the stored running steps in step with memory, so a kill cannot bring a finished step back.
            WriteNonFinalized();
        }

        if ((status == 1 || status == 2) && stepName.Contains('L', StringComparison.Ordinal))
        {
            ProgressLevelValue++;
        }

        SendProgress(step);
    }

    /// <summary>Ends the current level's step.</summary>
    public void StopProgress(int status) => StopProgress(ProgressLevelValue, status);

    /// <summary>Ends a level's step; the status must be 0, 1 or 2 and the level at least 1.</summary>
    public void StopProgress(int level, int status)
    {
        if (status is < 0 or > 2)
        {
            Log.Error(StatusError);
            return;
        }

        if (level <= 0)
        {
            Log.Error("Level can NOT be lower than 1!");
            return;
        }

        StopProgress(PlayerProgress.LevelStepName(level), status);
    }

    /// <summary>
    /// Queues a finished step: it waits for the report in flight, or joins the aggregates and a report starts. Either
    /// way it is stored at once.
    /// </summary>
    public void SendProgress(PlayerProgress p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (IsSending)
        {
            _waitingToBeSentProgressList.Add(p);
            SaveProgress();
            return;
        }

        Merge(_finalizedPlayerProgress, p);
        SaveProgress();
        SendProgress();
    }

    /// <summary>Sends the aggregates (an error line when there are none).</summary>
    public void SendProgress()
    {
        if (_disposed)
        {
            return;
        }

        _playerProgressCollection.ProgressList = GetPlayerProgressList();
        if (_playerProgressCollection.ProgressList.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }

        SendProgress(JsonObjectSerializer.ToJson(_playerProgressCollection));
    }

    /// <summary>Sends a progress collection's JSON text; refused while a report is in flight.</summary>
    public void SendProgress(string json)
    {
        if (IsSending)
        {
            return;
        }

        _service.Routines.StartCoroutine(SendRoutine(json), SendCoroutineKey, false, _onSendFinished);
    }

    /// <summary>Pauses every running step; in persistent mode their time is stored first.</summary>
    public void PauseAllProgresses()
    {
        if (_isPersistent)
        {
            SaveNonFinalizedProgress();
        }

        foreach (var step in _nonFinalizedProgress)
        {
            step.Pause();
        }
    }

    /// <summary>Resumes every running step.</summary>
    public void ResumeAllProgresses()
    {
        foreach (var step in _nonFinalizedProgress)
        {
            step.Resume(_service.Host);
        }
    }

    /// <summary>The finalized aggregates not yet delivered, oldest first.</summary>
    public List<PlayerProgress> GetPlayerProgressList() => [.. _finalizedPlayerProgress];

    /// <summary>The running steps (a copy).</summary>
    public List<PlayerProgress> GetNonFinalizedProgressList() => [.. _nonFinalizedProgress];

    /// <summary>Stores the aggregates not yet delivered, those waiting for the report in flight included.</summary>
    public void SaveProgress()
    {
        var all = new List<PlayerProgress>(_finalizedPlayerProgress.Count + _waitingToBeSentProgressList.Count);
        foreach (var p in _finalizedPlayerProgress)
        {
            Merge(all, Copy(p));
        }

        foreach (var p in _waitingToBeSentProgressList)
        {
            Merge(all, Copy(p));
        }

        _service.Preferences.SetString(PlayerProgressKey, ToStoredForm(all, byAggregate: true));
    }

    /// <summary>Banks the running steps' time (their stopwatches stop) and stores them.</summary>
    public void SaveNonFinalizedProgress()
    {
        foreach (var step in _nonFinalizedProgress)
        {
            step.SaveDuration();
        }

        WriteNonFinalized();
    }

    /// <summary>Deletes the stored aggregates and, in persistent mode, the stored running steps.</summary>
    public void DeleteProgress()
    {
        if (_service.Preferences.HasKey(PlayerProgressKey))
        {
            _service.Preferences.DeleteKey(PlayerProgressKey);
        }

        if (_isPersistent && _service.Preferences.HasKey(NonFinalizedPlayerProgressKey))
        {
            _service.Preferences.DeleteKey(NonFinalizedPlayerProgressKey);
        }
    }

    /// <summary>Unsubscribes; a pending retry or GM-ready wait then does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _service.PauseStateChanged -= _onPauseStateChanged;
        _service.FocusStateChanged -= _onFocusStateChanged;
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (paused)
        {
            PauseAllProgresses();
        }
        else
        {
            ResumeAllProgresses();
        }
    }

    private void OnFocusStateChanged(bool focused)
    {
        if (focused)
        {
            ResumeAllProgresses();
        }
        else
        {
            PauseAllProgresses();
        }
    }

    private IEnumerator SendRoutine(string json)
    {
        if (!_service.IsInitialized)
        {
            Log.Error("QelGm is NOT Initialized yet!");
            SaveProgress();
            if (!_waitsForGm)
            {
                // One wait for GM ready, however many sends are asked for meanwhile.
                _waitsForGm = true;
                _service.DoAfterInitialized(() =>
                {
                    _waitsForGm = false;
                    if (!_disposed && _finalizedPlayerProgress.Count + _waitingToBeSentProgressList.Count > 0)
                    {
                        _service.Routines.DoAfterFixedUpdate(SendAfterWait);
                    }
                });
            }

            yield break;
        }

        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _finalizedPlayerProgress.Clear();
            _nonFinalizedProgress.Clear();
            DeleteProgress();
            yield break;
        }

        var progress = json.Replace("\"ProgressList\":", string.Empty, StringComparison.Ordinal);
        progress = progress.Length >= 2 ? progress[1..^1] : "[]";
        var form = _service.CreateRequest()
            .AddField("playerId", _service.PlayerId)
            .AddField("progress", progress);
        var request = _service.Post("updatePlayerProgress", form, _service.Timeouts.Progress);
        Log.Debug("Sending UpdatePlayerProgress request");
        yield return request;
        var response = GmPost.Result(request);

        _service.GetServerResult(response.Text, out var result);
        var retry = !response.IsSuccessStatus || result is null || IsReturnCode(result, -1);
        if (retry)
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}",
                response.Code,
                response.Code == 0 ? response.Error : _service.LogOutput.Body(response.Text)));
        }
        else
        {
            if (response.Code != 200)
            {
                Log.Error(string.Format(
                    CultureInfo.InvariantCulture,
                    "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}",
                    response.Code,
                    _service.LogOutput.Body(response.Text)));
            }

            _finalizedPlayerProgress.Clear();
        }

        foreach (var waiting in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            Merge(_finalizedPlayerProgress, waiting);
        }

        _waitingToBeSentProgressList.Clear();

        if (_finalizedPlayerProgress.Count == 0)
        {
            // Delivered and nothing new: only the stored aggregates go; stored running steps stay.
            if (_service.Preferences.HasKey(PlayerProgressKey))
            {
                _service.Preferences.DeleteKey(PlayerProgressKey);
            }

            yield break;
        }

        SaveProgress();
        if (retry)
        {
            _service.Routines.DoAfterGivenTime(RetryInterval, SendAfterWait, RetryCoroutineKey, overrideIfExists: true);
        }
        else
        {
            _service.Routines.DoAfterFixedUpdate(SendAfterWait);
        }
    }

    /// <summary>A send that broke off (it threw) keeps its records; they are retried like an undelivered report.</summary>
    private void OnSendFinished(bool stopped)
    {
        if (stopped && !_disposed && _finalizedPlayerProgress.Count + _waitingToBeSentProgressList.Count > 0)
        {
            _service.Routines.DoAfterGivenTime(RetryInterval, SendAfterWait, RetryCoroutineKey, overrideIfExists: true);
        }
    }

    private void SendAfterWait()
    {
        if (_disposed || _finalizedPlayerProgress.Count == 0)
        {
            return;
        }

        SendProgress();
    }

    private static bool IsReturnCode(Dictionary<string, object?> result, int code) =>
        result.TryGetValue(QelGmHelper.ServerReturnCodeKey, out var member)
        && int.TryParse(JsonReader.ToText(member), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
        && value == code;

    private PlayerProgress? GetNonFinalizedProgress(string stepName, string caller)
    {
        var index = IndexOfStep(stepName);
        if (index >= 0)
        {
            return _nonFinalizedProgress[index];
        }

        var message = "Player progress with key " + stepName + " does NOT exist!";
        Log.Error(message, "GetNonFinalizedProgress");
        Log.Error(message, caller);
        return null;
    }

    private int IndexOfStep(string stepName)
    {
        for (var i = 0; i < _nonFinalizedProgress.Count; i++)
        {
            if (string.Equals(_nonFinalizedProgress[i].StepName, stepName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Adds <paramref name="p"/> to the aggregate of its key, or takes it as that aggregate.</summary>
    private static void Merge(List<PlayerProgress> aggregates, PlayerProgress p)
    {
        var key = p.Key;
        foreach (var existing in aggregates)
        {
            if (string.Equals(existing.Key, key, StringComparison.Ordinal))
            {
                existing.StepCount += p.StepCount;
                existing.StepDuration += p.StepDuration;
                return;
            }
        }

        aggregates.Add(p);
    }

    private static PlayerProgress Copy(PlayerProgress p) => JsonObjectSerializer.FromJson<PlayerProgress>(JsonObjectSerializer.ToJson(p));

    private void WriteNonFinalized() => _service.Preferences.SetString(NonFinalizedPlayerProgressKey, ToStoredForm(_nonFinalizedProgress, byAggregate: false));

    /// <summary>Aggregates are stored under their key (step and status), running steps under their step name.</summary>
    private static string ToStoredForm(List<PlayerProgress> steps, bool byAggregate)
    {
        var form = new StoredProgress();
        foreach (var step in steps)
        {
            form.Keys.Add(byAggregate ? step.Key : step.StepName);
            form.Values.Add(step);
        }

        return JsonObjectSerializer.ToJson(form);
    }

    private List<PlayerProgress> ReadStored(string key)
    {
        var text = _service.Preferences.GetString(key);
        try
        {
            var form = JsonObjectSerializer.FromJson<StoredProgress>(text);
            if (form.Keys.Count != form.Values.Count)
            {
                Log.Error("Stored progress under " + key + " has " + form.Keys.Count.ToString(CultureInfo.InvariantCulture)
                    + " keys for " + form.Values.Count.ToString(CultureInfo.InvariantCulture) + " records; the records are used.");
            }

            var list = new List<PlayerProgress>(form.Values.Count);
            foreach (var value in form.Values)
            {
                if (value is not null && value.StepName.Length > 0)
                {
                    list.Add(value);
                }
            }

            return list;
        }
        catch (FormatException ex)
        {
            Log.Error("Stored progress under " + key + " is unreadable and is dropped (" + ex.Message + ").");
            return [];
        }
    }

    /// <summary>The collection a report's JSON is made from: {"ProgressList":[...]}.</summary>
    public sealed class PlayerProgressCollection : IJsonStoredTypes
    {
        /// <summary>The records to send.</summary>
        public List<PlayerProgress> ProgressList = [];

        void IJsonStoredTypes.DeclareStoredTypes() => JsonObjectSerializer.Declare<PlayerProgress>();
    }

    /// <summary>The stored form of a progress dictionary: {"m_keys":[...],"m_values":[...]}.</summary>
    private sealed class StoredProgress : IJsonStoredTypes
    {
#pragma warning disable IDE1006, SA1307 // the stored form's member names
        [SerializeField] private List<string> m_keys = [];
        [SerializeField] private List<PlayerProgress> m_values = [];
#pragma warning restore IDE1006, SA1307

        public List<string> Keys => m_keys;

        public List<PlayerProgress> Values => m_values;

        void IJsonStoredTypes.DeclareStoredTypes() => JsonObjectSerializer.Declare<PlayerProgress>();
    }
}
