using System.Globalization;
using PodiumDash.Engine.Platform;
using TarvelLog;

namespace TarvelGM;

/// <summary>
/// The device and game identity the handshake sends, and the GM client's stored facts about this install. Made by
/// the controller at start; reads and writes the preferences store, so a store must be bound.
/// </summary>
public sealed class QelGmConfig
{
    /// <summary>The advertising id the platform answers when it has none (or tracking is off).</summary>
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    /// <summary>"refSource" and "adjustId" of the handshake: no attribution service is built in.</summary>
    public const string NotIntegrated = "NotIntegrated";

    internal const string DeviceIdKey = "gmDeviceId";
    internal const string IsFirstTimeKey = "gmIsFirstTime";
    internal const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    internal const string LastActiveAtKey = "gmLastActiveAt";
    internal const string AdvertisingIdKey = "gmAdvertisingId";
    internal const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    internal const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    internal const string PushTokenKey = "gmPushToken";
    internal const string IsPushTokenSentKey = "gmIsPushTokenSent";

    // Dates are kept as a long date with no time of day ("23 December 2026"); the invariant culture writes the same
    // English month names as British English, without depending on the machine's culture data.
    private const string DateFormat = "dd MMMM yyyy";

    private readonly GmService _service;
    private bool _clientVersionReported;

    /// <summary>Builds the identity for the running host's GM client (see the other constructor).</summary>
    public QelGmConfig(int gameId, string? secretKey)
        : this(QelGm.Service, gameId, secretKey)
    {
    }

    /// <summary>Builds the identity: device id (made once, then kept), device texts, first-session flag and dates.</summary>
    /// <param name="service">The GM client whose preferences, clock and platform the identity reads.</param>
    /// <param name="gameId">The game's id on the GM server.</param>
    /// <param name="secretKey">The game's secret key; sent in every request, never logged. Null is taken as "".</param>
    public QelGmConfig(GmService service, int gameId, string? secretKey)
    {
        ArgumentNullException.ThrowIfNull(service);
        _service = service;
        SecretKey = secretKey ?? string.Empty;
        service.LogOutput.SetSecret(SecretKey);
        Log = service.LogOutput.CreateLog("QelGmConfig", DebugLevels.Debug);
        GameId = gameId;

        // The install's id: a random GUID made at the first launch, never derived from the hardware or the machine.
        var saved = SavedDeviceId;
        if (string.IsNullOrWhiteSpace(saved))
        {
            saved = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
            SavedDeviceId = saved;
        }

        DeviceId = saved;
        Language = service.ApplicationInfo.SystemLanguage;
        DeviceModel = service.DeviceInfo.DeviceModel;
        DeviceOs = service.DeviceInfo.OperatingSystem;

        if (_service.Preferences.HasKey(IsFirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            _service.Preferences.SetInt(IsFirstTimeKey, 0);
            InitialLaunchTime = _service.UtcNow;
        }

        GetAdvertisingId();
    }

    /// <summary>Raised when a usable (non-zero) advertising id arrives (on the running host's GM client).</summary>
    public static event Action? AdvertisingIdReceived
    {
        add => QelGm.Service.AdvertisingIdReceived += value;
        remove => GmService.Current?.AdvertisingIdReceived -= value;
    }

    /// <summary>The game's id on the GM server.</summary>
    public int GameId { get; }

    /// <summary>The game's secret key. Sent as "secretKey" in every request; never logged.</summary>
    public string SecretKey { get; }

    /// <summary>The platform answered the advertising-id request (whatever the answer).</summary>
    public bool IsAdvertisingIdReceived { get; private set; }

    /// <summary>The install's id: a random GUID made at the first launch and kept under "gmDeviceId".</summary>
    public string DeviceId { get; }

    /// <summary>The device model text (never a host, user or hardware id).</summary>
    public string DeviceModel { get; }

    /// <summary>The operating system's description.</summary>
    public string DeviceOs { get; }

    /// <summary>English name of the system language ("English", "German", ..., "Unknown").</summary>
    public string Language { get; }

    /// <summary>True on the first launch after installation (no "gmIsFirstTime" was stored yet).</summary>
    public bool IsFirstSession { get; }

    /// <summary>A/B test id from the handshake; 0 until set. The debug options may change it.</summary>
    public int AbTestId { get; set; }

    /// <summary>A/B test group from the handshake; 0 until set. The debug options may change it.</summary>
    public int AbTestGroup { get; set; }

    /// <summary>The config's logger ("QelGmConfig", threshold Debug).</summary>
    public QelLog Log { get; }

    /// <summary>1 on the Apple phone platform, 2 on Android, otherwise <see cref="_service.SimulatePlatform"/>.</summary>
    public int PlatformId => _service.ApplicationInfo.Platform switch
    {
        ApplicationPlatform.ApplePhone => 1,
        ApplicationPlatform.Android => 2,
        _ => _service.SimulatePlatform,
    };

    /// <summary>Always 3.</summary>
    public byte Environment => 3;

    /// <summary>
    /// The application version read as a number (invariant culture). A version that is not a plain decimal reads as
    /// 0, logged once as an error.
    /// </summary>
    public float ClientVersion
    {
        get
        {
            var version = _service.ApplicationInfo.Version;
            if (float.TryParse(version, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
                && float.IsFinite(value))
            {
                return value;
            }

            if (!_clientVersionReported)
            {
                _clientVersionReported = true;
                Log.Error("The application version '" + version + "' is not a plain decimal number; 0 is sent as the client version.");
            }

            return 0f;
        }
    }

    /// <summary>
    /// Whole days since the first launch: (UTC now − <see cref="InitialLaunchTime"/>) in days, truncated. The launch
    /// date is kept without a time of day, so this counts from that date's midnight. A clock set before the launch
    /// date gives 0, never a negative age.
    /// </summary>
    public int UserAge => Math.Max(0, (int)Math.Truncate((_service.UtcNow - InitialLaunchTime).TotalDays));

    /// <summary>The last usable advertising id (preference "gmAdvertisingId"), or null. Setting null clears it.</summary>
    public string? AdvertisingId
    {
        get
        {
            var stored = _service.Preferences.HasKey(AdvertisingIdKey) ? _service.Preferences.GetString(AdvertisingIdKey) : null;
            return string.IsNullOrEmpty(stored) ? null : stored;
        }

        set => _service.Preferences.SetString(AdvertisingIdKey, value);
    }

    /// <summary>Preference "gmPushToken". Nothing here reads or writes it.</summary>
    public string PushToken
    {
        get => _service.Preferences.GetString(PushTokenKey);
        set => _service.Preferences.SetString(PushTokenKey, value);
    }

    /// <summary>
    /// The date of the first launch (UTC, midnight). Stored as a long date; an absent or unreadable stored text gives
    /// the current UTC time.
    /// </summary>
    public DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => _service.Preferences.SetString(InitialLaunchTimeKey, FormatDate(value));
    }

    /// <summary>The date of the last pause or quit; written, never read by the client.</summary>
    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => _service.Preferences.SetString(LastActiveAtKey, FormatDate(value));
    }

    public bool IsAttributionUpdated
    {
        get => _service.Preferences.GetBool(IsAttributionUpdatedKey);
        set => _service.Preferences.SetBool(IsAttributionUpdatedKey, value);
    }

    /// <summary>The server has the push token.</summary>
    public bool IsPushTokenSent
    {
        get => _service.Preferences.GetBool(IsPushTokenSentKey);
        set => _service.Preferences.SetBool(IsPushTokenSentKey, value);
    }

    /// <summary>The server has the advertising id.</summary>
    public bool IsAdvertisingIdUpdated
    {
        get => _service.Preferences.GetBool(AdvertisingIdUpdatedKey);
        set => _service.Preferences.SetBool(AdvertisingIdUpdatedKey, value);
    }

    /// <summary>Preference "gmDeviceId"; "" when none is stored.</summary>
    public string SavedDeviceId
    {
        get => _service.Preferences.GetString(DeviceIdKey);
        set => _service.Preferences.SetString(DeviceIdKey, value);
    }

    /// <summary>
    /// Asks the platform for the advertising id. The desktop has none and never tracks, so the answer (the all-zero
    /// id, tracking off) comes at once.
    /// </summary>
    public void GetAdvertisingId() => OnAdvertisingIdReceived(ZeroAdvertisingId, trackingEnabled: false, "unsupported on this platform");

    /// <summary>
    /// The platform's answer: the all-zero id clears the stored id and raises nothing; any other id is stored and
    /// raises <see cref="AdvertisingIdReceived"/>.
    /// </summary>
    public void OnAdvertisingIdReceived(string? advertisingId, bool trackingEnabled, string? error)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", GmRedact.Id(advertisingId), trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == ZeroAdvertisingId)
        {
            AdvertisingId = null;
            return;
        }

        AdvertisingId = advertisingId;
        _service.RaiseAdvertisingIdReceived();
    }

    /// <summary>Always "NotIntegrated".</summary>
    public string GetNonEmptyRefSource() => NotIntegrated;

    /// <summary>The identity for the log: ids shortened, the secret key never shown.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"QelGmConfig(gameId {GameId}, device {GmRedact.Id(DeviceId)}, secret key {(SecretKey.Length > 0 ? "set" : "empty")})");

    private static string FormatDate(DateTime value) =>
        value.ToUniversalTime().ToString(DateFormat, CultureInfo.InvariantCulture);

    private DateTime ReadDate(string key)
    {
        if (_service.Preferences.HasKey(key)
            && DateTime.TryParse(_service.Preferences.GetString(key), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date))
        {
            return date;
        }

        return _service.UtcNow;
    }
}
