using TarvelAnalytics;
using TarvelFacebook;
using TarvelGM;
using TarvelGM.Models;

namespace PodiumDash.Game.Services;

/// <summary>The analytics layer's view of one GM client: ready once the handshake gave a player id.</summary>
public sealed class GmAnalyticsIdentity(GmService service) : IAnalyticsIdentitySource
{
    private readonly GmService _service = service ?? throw new ArgumentNullException(nameof(service));

    /// <inheritdoc />
    public bool IsReady => _service.IsInitialized;

    /// <inheritdoc />
    public long PlayerId => _service.PlayerId;

    /// <inheritdoc />
    public bool IsFirstSession => _service.IsFirstSession;

    /// <inheritdoc />
    public void DoAfterReady(Action action) => _service.DoAfterInitialized(action);
}

/// <summary>The social layer's view of one GM client's tracking-authorisation state (never authorised on the desktop).</summary>
public sealed class GmTrackingAuthorization : ITrackingAuthorizationSource, IDisposable
{
    private readonly IdfaState _state;

    public GmTrackingAuthorization(GmService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _state = service.Tracking;
        _state.AuthorizationStatusChanged += OnChanged;
    }

    /// <inheritdoc />
    public event Action<TrackingAuthorizationStatus>? StatusChanged;

    /// <inheritdoc />
    public TrackingAuthorizationStatus Status => Map(_state.IDFAAuthorizationStatus);

    /// <inheritdoc />
    public bool IsAuthorizationNeeded() => _state.IsAuthorizationNeeded();

    public void Dispose() => _state.AuthorizationStatusChanged -= OnChanged;

    private static TrackingAuthorizationStatus Map(IDFAAuthorizationStatus status) => (TrackingAuthorizationStatus)(int)status;

    private void OnChanged(IDFAAuthorizationStatus status) => StatusChanged?.Invoke(Map(status));
}
