using TarvelCoroutine;
using TarvelLog;

namespace TarvelGM;

/// <summary>
/// Remote settings: named values the server sends that change the game's behaviour without a new build. Received
/// from the server or the cached copy (or known to be absent), then initialised one physics step later; the GM
/// controller, and with it the game's start, waits for <see cref="Initialized"/>. Main thread only.
/// </summary>
public abstract class QelRemoteSettingsProvider
{
    /// <summary>Key of the delayed call that marks the provider initialised.</summary>
    public const string InitializationKey = "gmRemoteSettingsInitialization";

    private readonly KeyedRoutines? _routines;

    /// <summary>A provider whose delayed signal runs on <paramref name="routines"/> (the shared controller when null).</summary>
    protected QelRemoteSettingsProvider(KeyedRoutines? routines = null) => _routines = routines;

    /// <summary>Raised one physics step (of game time) after each delivery, with whether settings are available.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at each delivery (settings arrived, or known to be absent); remote variables update on it.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    /// <summary>Set, never cleared, one physics step after the first delivery.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Settings are available (from the server or the cache).</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    /// <summary>The provider's logger ("QelRemoteSettingsProvider", threshold Info).</summary>
    public QelLog Log { get; } = new("QelRemoteSettingsProvider", DebugLevels.Info);

    /// <summary>Whether the settings hold <paramref name="key"/> (false before any delivery).</summary>
    public abstract bool HasKey(string key);

    /// <summary>The setting as a 32-bit integer: <paramref name="defaultValue"/> when absent, 0 when its text is not one.</summary>
    public abstract int GetInt(string key, int defaultValue);

    /// <summary>The setting as a float (invariant culture): <paramref name="defaultValue"/> when absent, 0 when its text is not one.</summary>
    public abstract float GetFloat(string key, float defaultValue);

    /// <summary>The setting as a boolean ("true"/"false", any case): <paramref name="defaultValue"/> when absent, false otherwise.</summary>
    public abstract bool GetBool(string key, bool defaultValue);

    /// <summary>The setting's text (a boolean gives "True"/"False", a number its decimal text), or <paramref name="defaultValue"/> when absent.</summary>
    public abstract string GetString(string key, string defaultValue);

    /// <summary>The setting's map when it is a JSON object; otherwise a new map copied from <paramref name="defaultValue"/>.</summary>
    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue);

    /// <summary>
    /// The setting's list converted element by element to <typeparamref name="T"/> (elements that do not convert are
    /// skipped); a copy of <paramref name="defaultValue"/> when absent, not a list, or when no element converts.
    /// </summary>
    public abstract List<T> GetArray<T>(string key, List<T>? defaultValue);

    /// <summary>Calls the action now if the provider is initialised, else once on the next <see cref="Initialized"/>.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        void Once(bool isSuccess)
        {
            Initialized -= Once;
            action();
        }

        Initialized += Once;
    }

    /// <summary>
    /// A delivery: settings are available (<paramref name="isSuccess"/>) or known to be absent. Raises
    /// <see cref="RemoteSettingsReceived"/> at once and, one physics step of game time later (under
    /// <see cref="InitializationKey"/>, so a second delivery within that step adds no second signal),
    /// marks the provider initialised and raises <see cref="Initialized"/>.
    /// </summary>
    public void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        GmEvents.Raise(RemoteSettingsReceived, isSuccess, nameof(RemoteSettingsReceived));
        void MarkInitialized()
        {
            IsInitialized = true;
            GmEvents.Raise(Initialized, isSuccess, nameof(Initialized));
        }

        if (_routines is not null)
        {
            _routines.DoAfterFixedUpdate(MarkInitialized, InitializationKey, ignoreTimeScale: false);
            return;
        }

        CoroutineController.DoAfterFixedUpdate(
            () =>
            {
                IsInitialized = true;
                GmEvents.Raise(Initialized, isSuccess, nameof(Initialized));
            },
            InitializationKey,
            ignoreTimeScale: false);
    }
}
