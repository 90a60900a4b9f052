using System.Globalization;
using PodiumDash.Engine.Serialization;

namespace TarvelGM;

/// <summary>
/// The GM client's remote settings: taken from the handshake's "settings" (the text of a JSON object), cached under
/// the preference "settings", and loaded from that cache when the device is offline, the handshake fails, or a
/// successful handshake brings none. A text that is not a JSON object is never cached or used.
/// </summary>
public sealed class QelGmRemoteSettings : QelRemoteSettingsProvider
{
    /// <summary>The handshake member and the preference key of the settings text.</summary>
    public const string RemoteSettingsKey = "settings";

    private readonly GmService _service;
    private Dictionary<string, object?> _settings = new(StringComparer.Ordinal);

    private readonly Action<Dictionary<string, object?>, QelGmGameSettings> _onInitialized;
    private readonly Action<QelGm.InitializationStatus> _onStatusChanged;
    private bool _statusHandlerAttached;
    private bool _delivered;

    /// <summary>Listens to the handshake: its success and its first offline or failed status.</summary>
    internal QelGmRemoteSettings(GmService service)
        : base(service.Routines)
    {
        _service = service;
        Log.Output = service.LogOutput;
        _onInitialized = ZibGmOnInitialized;
        _onStatusChanged = ZibGmOnStatusChanged;
        service.Initialized += _onInitialized;
        service.StatusChanged += _onStatusChanged;
        _statusHandlerAttached = true;
    }

    public override bool HasKey(string key) => IsReceived() && _settings.ContainsKey(key);

    public override int GetInt(string key, int defaultValue)
    {
        if (!TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        return int.TryParse(JsonReader.ToText(value), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var result) ? result : 0;
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        return float.TryParse(JsonReader.ToText(value), NumberStyles.Float, CultureInfo.InvariantCulture, out var result) ? result : 0f;
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!TryGetValue(key, out var value))
        {
            return defaultValue;
        }

        return bool.TryParse(JsonReader.ToText(value), out var result) && result;
    }

    public override string GetString(string key, string defaultValue) =>
        TryGetValue(key, out var value) ? JsonReader.ToText(value) : defaultValue;

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?>? defaultValue)
    {
        if (TryGetValue(key, out var value) && value is Dictionary<string, object?> map)
        {
            return map;
        }

        return defaultValue is null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(defaultValue, StringComparer.Ordinal);
    }

    public override List<T> GetArray<T>(string key, List<T>? defaultValue)
    {
        var fallback = defaultValue is null ? [] : new List<T>(defaultValue);
        if (!TryGetValue(key, out var value))
        {
            return fallback;
        }

        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return fallback;
        }

        var converted = new List<T>(list.Count);
        foreach (var element in list)
        {
            if (QelGmJson.TryConvert<T>(element, out var item))
            {
                converted.Add(item);
            }
        }

        return converted.Count > 0 ? converted : fallback;
    }

    /// <summary>Loads the cached settings (if any) and delivers them, or delivers "absent".</summary>
    public void InitializeInOfflineMode()
    {
        var found = _service.Preferences.HasKey(RemoteSettingsKey);
        if (found)
        {
            if (JsonReader.Parse(_service.Preferences.GetString(RemoteSettingsKey)) is Dictionary<string, object?> cached)
            {
                _settings = cached;
            }
            else
            {
                Log.Error("The cached remote settings are not a JSON object; they are ignored.");
                found = false;
            }
        }

        Deliver(found);
    }

    /// <summary>The handshake will not run (offline switch, no game id): go offline now and stop listening for statuses.</summary>
    internal void EnterOfflineMode()
    {
        DetachStatusHandler();
        if (!_delivered)
        {
            InitializeInOfflineMode();
        }
    }

    /// <summary>Stops listening to the facade (tests, or when the provider is replaced).</summary>
    internal void Detach()
    {
        _service.Initialized -= _onInitialized;
        DetachStatusHandler();
    }

    private void ZibGmOnInitialized(Dictionary<string, object?> parameters, QelGmGameSettings gameSettings)
    {
        _service.Initialized -= _onInitialized;
        DetachStatusHandler();
        if (!parameters.TryGetValue(RemoteSettingsKey, out var member)
            || member is not string text
            || JsonReader.Parse(text) is not Dictionary<string, object?> settings)
        {
            Log.Debug("Server did NOT return any RemoteSettings");

            // Settings stay what the cache gives (or absent), so the controller still becomes ready.
            if (!_delivered)
            {
                InitializeInOfflineMode();
            }

            return;
        }

        _settings = settings;
        _service.Preferences.SetString(RemoteSettingsKey, text);
        Deliver(true);
    }

    private void ZibGmOnStatusChanged(QelGm.InitializationStatus status)
    {
        if (status is QelGm.InitializationStatus.WaitingToConnectInternet or QelGm.InitializationStatus.Failed)
        {
            DetachStatusHandler();
            InitializeInOfflineMode();
        }
    }

    private void Deliver(bool isSuccess)
    {
        _delivered = true;
        SetRemoteSettingsReceived(isSuccess);
    }

    private void DetachStatusHandler()
    {
        if (_statusHandlerAttached)
        {
            _service.StatusChanged -= _onStatusChanged;
            _statusHandlerAttached = false;
        }
    }

    private bool IsReceived()
    {
        if (IsRemoteSettingsReceived)
        {
            return true;
        }

        Log.Error("ZibRemoteSettings did NOT received!");
        return false;
    }

    // A member holding JSON null counts as absent: every lookup then gives its default.
    private bool TryGetValue(string key, out object? value)
    {
        value = null;
        return IsReceived() && _settings.TryGetValue(key, out value) && value is not null;
    }
}
