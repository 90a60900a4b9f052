namespace TarvelFacebook;

/// <summary>
/// The tracking-authorisation state of the GM client, as the social SDK controller needs it. The game implements
/// this over its GM client; tests use <see cref="Fakes.FakeTrackingAuthorizationSource"/>. Main thread only.
/// </summary>
public interface ITrackingAuthorizationSource
{
    /// <summary>The current status.</summary>
    TrackingAuthorizationStatus Status { get; }

    /// <summary>Whether the platform asks the player for tracking authorisation at all (never on the desktop).</summary>
    bool IsAuthorizationNeeded();

    /// <summary>Raised with the new status when it changes.</summary>
    event Action<TrackingAuthorizationStatus>? StatusChanged;
}
