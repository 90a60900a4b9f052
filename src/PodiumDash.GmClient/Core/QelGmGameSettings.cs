using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Serialization;

namespace TarvelGM;

/// <summary>
/// The game settings the GM server sends with the handshake (as the JSON text of "gameSettings"), merged over the
/// local ones. The first fifteen fields are the document's members, by these exact names and in this order (which is
/// why they are not named like other private fields); <see cref="PersistentProgressEnabled"/> is local only.
/// </summary>
public sealed class QelGmGameSettings
{
#pragma warning disable IDE1006 // field names are the wire names of the server's document
    [SerializeField] private string? adjustFirstOpenEvent;
    [SerializeField] private string? adjustFirstLevelCompletedEvent;
    [SerializeField] private string? adjustInterstitialAttemptEvent;
    [SerializeField] private string? adjustInterstitialShowEvent;
    [SerializeField] private string? adjustRewardedShowEvent;
    [SerializeField] private string? adjustPaymentInitEvent;
    [SerializeField] private string? adjustGiftEvent;
    [SerializeField] private float minClientVersion;
    [SerializeField] private string? appStoreId;
    [SerializeField] private bool trackProgress;
    [SerializeField] private bool pushEnabled;
    [SerializeField] private bool liveTuneEnabled;
    [SerializeField] private bool subscriptionEnabled;
    [SerializeField] private bool leaderboardEnabled;
    [SerializeField] private bool legacyMarketingEnabled;
#pragma warning restore IDE1006

    /// <summary>Running level progress survives restarts. Local only: never read from or written to the document.</summary>
    [NonSerialized]
    public bool PersistentProgressEnabled;

    /// <summary>Empty settings (what a document without members gives).</summary>
    public QelGmGameSettings()
    {
    }

    /// <summary>The local settings the controller starts from.</summary>
    public QelGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => adjustGiftEvent;

    /// <summary>Oldest client version the server accepts; 0 when it sets none.</summary>
    public float MinClientVersion => minClientVersion;

    /// <summary>The game's store id.</summary>
    public string? AppStoreId => appStoreId;

    /// <summary>Level progress is reported.</summary>
    public bool TrackProgress => trackProgress;

    public bool PushEnabled => pushEnabled;

    /// <summary>Live quality tuning may run.</summary>
    public bool LiveTuneEnabled => liveTuneEnabled;

    public bool SubscriptionEnabled => subscriptionEnabled;

    public bool LeaderboardEnabled => leaderboardEnabled;

    /// <summary>Sessions are reported the old way.</summary>
    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Reads a game-settings document. Members the document lacks keep their defaults (null texts, 0, false).
    /// </summary>
    /// <exception cref="FormatException">The text is not a JSON object, or a member has the wrong form.</exception>
    public static QelGmGameSettings FromJson(string? json) => JsonObjectSerializer.FromJson<QelGmGameSettings>(json);

    /// <summary>
    /// Merges the server's settings: the seven event texts and the store id only when the server's are not null; the
    /// minimum version only when it is not 0; the six switches always (so a switch the server leaves out becomes
    /// false); <see cref="PersistentProgressEnabled"/> never.
    /// </summary>
    public void CopyFrom(QelGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        adjustFirstOpenEvent = other.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = other.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = other.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = other.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = other.adjustGiftEvent ?? adjustGiftEvent;
        if (Math.Abs(other.minClientVersion) > GameMath.FloatEpsilon)
        {
            minClientVersion = other.minClientVersion;
        }

        appStoreId = other.appStoreId ?? appStoreId;
        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}

/// <summary>The controller's local game settings (scene configuration; from the GM settings file on the desktop).</summary>
public sealed class GameSettings
{
    /// <summary>The game's store id.</summary>
    public string AppStoreId { get; set; } = string.Empty;

    /// <summary>Running level progress survives restarts.</summary>
    public bool PersistentProgressEnabled { get; set; }

    /// <summary>Always false at start; copied into <see cref="QelGmGameSettings"/>.</summary>
    public bool SubscriptionEnabled { get; set; }

    /// <summary>Always false at start; copied into <see cref="QelGmGameSettings"/>.</summary>
    public bool LegacyMarketingEnabled { get; set; }
}
