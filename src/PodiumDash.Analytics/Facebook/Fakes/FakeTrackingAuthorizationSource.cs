namespace TarvelFacebook.Fakes;

/// <summary>
/// A tracking-authorisation stand-in for tests. By default it behaves like the desktop: no authorisation needed,
/// status <see cref="TrackingAuthorizationStatus.NotNecessary"/>.
/// </summary>
public sealed class FakeTrackingAuthorizationSource : ITrackingAuthorizationSource
{
    public TrackingAuthorizationStatus Status { get; set; } = TrackingAuthorizationStatus.NotNecessary;

    public bool AuthorizationNeeded { get; set; }

    /// <summary>How many handlers listen to <see cref="StatusChanged"/>.</summary>
    public int ListenerCount => StatusChanged?.GetInvocationList().Length ?? 0;

    public event Action<TrackingAuthorizationStatus>? StatusChanged;

    public bool IsAuthorizationNeeded() => AuthorizationNeeded;

    /// <summary>Sets the status and raises <see cref="StatusChanged"/>.</summary>
    public void ChangeStatus(TrackingAuthorizationStatus status)
    {
        Status = status;
        StatusChanged?.Invoke(status);
    }
}
