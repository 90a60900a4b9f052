using TarvelGM.Models;
using TarvelLog;

namespace TarvelGM;

/// <summary>
/// One GM client's tracking-authorisation state, behind <see cref="QelGmIDFAController"/>. The desktop has no
/// prompt: authorisation is never needed, the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>, and
/// every request completes at once. The remote variables that steer the flow are made on first use (or by
/// <see cref="Initialize"/>), so no call finds them missing. Main thread only.
/// </summary>
public sealed class IdfaState : IDisposable
{
    private const string IdfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private const string IdfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private const string IdfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

    private readonly GmService _service;
    private readonly QelLog _log;
    private RemoteInt? _idfaAuthorizationInterval;
    private RemoteInt? _idfaAuthorizationInitialThreshold;
    private RemoteBool? _idfaAuthorizationEnabled;
    private RemoteBool? _idfaAuthorizationWithCustomUi;
    private Action? _callback;

    internal IdfaState(GmService service)
    {
        _service = service;
        _log = service.LogOutput.CreateLog("QelGmIDFAController", DebugLevels.Debug);
    }

#pragma warning disable CS0067 // part of the contract other layers listen to; the desktop has no prompt that raises them
    /// <summary>The authorisation status changed. Never raised on the desktop.</summary>
    public event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>The game should show its own overlay before the system prompt (atStart, isInitial).</summary>
    public event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>The system prompt is being shown (atStart, isInitial, count). Never raised on the desktop.</summary>
    public event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;
#pragma warning restore CS0067

    /// <summary>The current authorisation status; <see cref="IDFAAuthorizationStatus.NotNecessary"/> on the desktop.</summary>
    public IDFAAuthorizationStatus IDFAAuthorizationStatus { get; set; } = IDFAAuthorizationStatus.NotNecessary;

    /// <summary>Preference "idfaAuthorizationRequested": the prompt was requested (set once, never cleared by the client).</summary>
    public bool IDFAAuthorizationRequested
    {
        get => _service.Preferences.GetBool(IdfaAuthorizationRequestedKey);
        set => _service.Preferences.SetBool(IdfaAuthorizationRequestedKey, value);
    }

    /// <summary>Preference "idfaAuthorizationInGameInitialShown". Nothing in this game reads it.</summary>
    public bool IDFAAuthorizationInGameInitialShown
    {
        get => _service.Preferences.GetBool(IdfaAuthorizationInGameInitialShownKey);
        set => _service.Preferences.SetBool(IdfaAuthorizationInGameInitialShownKey, value);
    }

    /// <summary>Preference "idfaAuthorizationTotalTryCount". Nothing in this game reads it.</summary>
    public int IDFAAuthorizationTotalTryCount
    {
        get => _service.Preferences.GetInt(IdfaAuthorizationTotalTryCountKey);
        set => _service.Preferences.SetInt(IdfaAuthorizationTotalTryCountKey, value);
    }

    /// <summary>Remote "idfaAuthorizationInterval" (default 3).</summary>
    public RemoteInt IdfaAuthorizationInterval => _idfaAuthorizationInterval ??= new RemoteInt("idfaAuthorizationInterval", 3, _service.RemoteSettings);

    /// <summary>Remote "idfaAuthorizationInitialThreshold" (default 1).</summary>
    public RemoteInt IdfaAuthorizationInitialThreshold => _idfaAuthorizationInitialThreshold ??= new RemoteInt("idfaAuthorizationInitialThreshold", 1, _service.RemoteSettings);

    /// <summary>Remote "idfaAuthorizationEnabled" (default true): the prompt may be requested.</summary>
    public RemoteBool IdfaAuthorizationEnabled => _idfaAuthorizationEnabled ??= new RemoteBool("idfaAuthorizationEnabled", true, _service.RemoteSettings);

    /// <summary>Remote "idfaAuthorizationWithCustomUi" (default false): show the game's overlay first.</summary>
    public RemoteBool IdfaAuthorizationWithCustomUi => _idfaAuthorizationWithCustomUi ??= new RemoteBool("idfaAuthorizationWithCustomUi", false, _service.RemoteSettings);

    /// <summary>Makes the four remote variables (they are also made on first use).</summary>
    public void Initialize()
    {
        _ = IdfaAuthorizationInterval;
        _ = IdfaAuthorizationInitialThreshold;
        _ = IdfaAuthorizationEnabled;
        _ = IdfaAuthorizationWithCustomUi;
    }

    /// <summary>Whether the system prompt is needed: never on the desktop (logged each time).</summary>
    public bool IsAuthorizationNeeded()
    {
        _log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    /// <summary>Starts the authorisation flow; on the desktop the callback runs at once, before this returns.</summary>
    public void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _callback = callback;
        IsAuthorizationNeeded();
        ExecuteCallback();
    }

    /// <summary>Calls the stored callback, if any, and forgets it.</summary>
    public void ExecuteCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>Shows the game's overlay first when the remote setting asks for it, else requests the prompt.</summary>
    public void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (!IdfaAuthorizationWithCustomUi.Value)
        {
            RequestAuthorization(false, false);
            return;
        }

        GmEvents.Raise(IDFACustomUiAuthorizationInitiated, atStart, isInitial, nameof(IDFACustomUiAuthorizationInitiated));
    }

    /// <summary>Requests the prompt once, when the remote setting allows it; stores that it was requested.</summary>
    public void RequestAuthorization(bool atStart, bool isInitial)
    {
        if (!IdfaAuthorizationEnabled.Value || IDFAAuthorizationRequested)
        {
            return;
        }

        IDFAAuthorizationRequested = true;
        IsAuthorizationNeeded();
    }

    /// <summary>Stops the remote variables following the settings.</summary>
    public void Dispose()
    {
        _idfaAuthorizationInterval?.Dispose();
        _idfaAuthorizationInitialThreshold?.Dispose();
        _idfaAuthorizationEnabled?.Dispose();
        _idfaAuthorizationWithCustomUi?.Dispose();
        _callback = null;
    }
}
