using System.Globalization;
using TarvelLog;

namespace TarvelGM;

/// <summary>
/// A named remote setting with a default: it keeps the default until settings arrive that hold its key, then takes
/// the remote value (and again at each later delivery). Created after a delivery, it reads the current settings at
/// once. Dispose it to stop following the settings. Main thread only.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private readonly Action<bool>? _onReceived;
    private readonly QelRemoteSettingsProvider _source;
    private QelRemoteSettingsProvider? _provider;

    /// <summary>
    /// Starts following <paramref name="provider"/>'s deliveries for <paramref name="remoteKey"/> (an empty key
    /// follows nothing); with no provider, those of the running host's GM client.
    /// </summary>
    protected RemoteVariable(string? remoteKey, QelRemoteSettingsProvider? provider = null)
    {
        _source = provider ?? QelGm.RemoteSettings;
        Log = new QelLog("RemoteVariable", DebugLevels.Info) { Output = _source.Log.Output };
        RemoteKey = remoteKey ?? string.Empty;
        if (RemoteKey.Length > 0)
        {
            _onReceived = TryUpdateValue;
        }
    }

    /// <summary>Raised after each update from the settings.</summary>
    public event Action? ValueUpdated;

    /// <summary>The value has come from the settings at least once.</summary>
    public bool IsUpdated { get; private set; }

    /// <summary>The settings this variable follows.</summary>
    protected QelRemoteSettingsProvider Source => _source;

    /// <summary>Name of the setting.</summary>
    public string RemoteKey { get; }

    /// <summary>The variable's logger ("RemoteVariable", threshold Info).</summary>
    protected QelLog Log { get; }

    /// <summary>The value as text.</summary>
    public static implicit operator string(RemoteVariable variable) => variable?.ConvertToString() ?? string.Empty;

    /// <summary>
    /// Takes the value from the settings when they have been received and hold the key; otherwise the value stays
    /// as it is (a missing key is logged). The argument is not used.
    /// </summary>
    public void TryUpdateValue(bool isSuccess)
    {
        var provider = _source;
        if (!provider.IsRemoteSettingsReceived)
        {
            return;
        }

        if (!provider.HasKey(RemoteKey))
        {
            Log.Error("Key: '" + RemoteKey + "' does not exist in ZibRemoteSettings.");
            return;
        }

        UpdateValue();
        IsUpdated = true;
        GmEvents.Raise(ValueUpdated, nameof(ValueUpdated));
    }

    public override string ToString() => ConvertToString();

    /// <summary>The value as text.</summary>
    public abstract string ConvertToString();

    /// <summary>Stops following the settings.</summary>
    public void Dispose()
    {
        if (_provider is not null && _onReceived is not null)
        {
            _provider.RemoteSettingsReceived -= _onReceived;
            _provider = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Reads the value from the settings (called only when they hold the key).</summary>
    protected abstract void UpdateValue();

    /// <summary>Reads the current settings and subscribes; called by the typed base once its value is set up.</summary>
    protected void Follow()
    {
        if (_onReceived is null)
        {
            return;
        }

        TryUpdateValue(false);
        _provider = _source;
        _provider.RemoteSettingsReceived += _onReceived;
    }
}

/// <summary>A remote variable of type <typeparamref name="T"/>.</summary>
public abstract class RemoteVariable<T> : RemoteVariable
{
    /// <summary>Sets the default as the value, then reads the settings if they are already there.</summary>
    protected RemoteVariable(string? remoteKey, T defaultValue, QelRemoteSettingsProvider? provider = null)
        : base(remoteKey, provider)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        Follow();
    }

    /// <summary>The default given at construction.</summary>
    public T DefaultValue { get; }

    /// <summary>The default given at construction.</summary>
    public T Default => DefaultValue;

    /// <summary>The current value: the default until updated.</summary>
    public T Value { get; protected set; }
}

/// <summary>A remote boolean; reads the setting with <see cref="QelRemoteSettingsProvider.GetBool"/>.</summary>
public sealed class RemoteBool(string? remoteKey, bool defaultValue, QelRemoteSettingsProvider? provider = null) : RemoteVariable<bool>(remoteKey, defaultValue, provider)
{
    public static implicit operator bool(RemoteBool variable) => variable?.Value ?? false;

    public override string ConvertToString() => Value ? bool.TrueString : bool.FalseString;

    protected override void UpdateValue() => Value = Source.GetBool(RemoteKey, false);
}

/// <summary>A remote 32-bit integer; reads the setting with <see cref="QelRemoteSettingsProvider.GetInt"/>.</summary>
public sealed class RemoteInt(string? remoteKey, int defaultValue, QelRemoteSettingsProvider? provider = null) : RemoteVariable<int>(remoteKey, defaultValue, provider)
{
    public static implicit operator int(RemoteInt variable) => variable?.Value ?? 0;

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = Source.GetInt(RemoteKey, 0);
}

/// <summary>A remote float; reads the setting with <see cref="QelRemoteSettingsProvider.GetFloat"/>.</summary>
public sealed class RemoteFloat(string? remoteKey, float defaultValue, QelRemoteSettingsProvider? provider = null) : RemoteVariable<float>(remoteKey, defaultValue, provider)
{
    public static implicit operator float(RemoteFloat variable) => variable?.Value ?? 0f;

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue() => Value = Source.GetFloat(RemoteKey, 0f);
}

/// <summary>A remote text; reads the setting with <see cref="QelRemoteSettingsProvider.GetString"/>.</summary>
public sealed class RemoteString(string? remoteKey, string defaultValue, QelRemoteSettingsProvider? provider = null) : RemoteVariable<string>(remoteKey, defaultValue, provider)
{
    public static implicit operator string(RemoteString variable) => variable?.Value ?? string.Empty;

    public override string ConvertToString() => Value;

    protected override void UpdateValue() => Value = Source.GetString(RemoteKey, string.Empty);
}
