using TarvelAnalytics;
using TarvelFacebook;
using TarvelGM;
using TarvelGM.Models;

namespace PodiumDash.Game.Services;

/// <summary>The analytics layer's view of the GM client: ready once the handshake gave a player id.</summary>
public sealed class GmAnalyticsIdentity : IAnalyticsIdentitySource
{
    /// <inheritdoc />
    public bool IsReady => QelGm.IsInitialized;

    /// <inheritdoc />
    public long PlayerId => QelGm.PlayerId;

    /// <inheritdoc />
    public bool IsFirstSession => QelGm.Config?.IsFirstSession ?? false;

    /// <inheritdoc />
    public void DoAfterReady(Action action) => QelGm.DoAfterInitialized(action);
}

/// <summary>The social layer's view of the GM client's tracking-authorisation state (never authorised on the desktop).</summary>
public sealed class GmTrackingAuthorization : ITrackingAuthorizationSource, IDisposable
{
    public GmTrackingAuthorization() => QelGmIDFAController.AuthorizationStatusChanged += OnChanged;

    /// <inheritdoc />
    public event Action<TrackingAuthorizationStatus>? StatusChanged;

    /// <inheritdoc />
    public TrackingAuthorizationStatus Status => Map(QelGmIDFAController.IDFAAuthorizationStatus);

    /// <inheritdoc />
    public bool IsAuthorizationNeeded() => QelGmIDFAController.IsAuthorizationNeeded();

    public void Dispose() => QelGmIDFAController.AuthorizationStatusChanged -= OnChanged;

    private static TrackingAuthorizationStatus Map(IDFAAuthorizationStatus status) => (TrackingAuthorizationStatus)(int)status;

    private void OnChanged(IDFAAuthorizationStatus status) => StatusChanged?.Invoke(Map(status));
}
