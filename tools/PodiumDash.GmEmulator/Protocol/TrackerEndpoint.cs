namespace PodiumDash.GmEmulator.Protocol;

/// <summary>The endpoints the game's client posts to, under "/tracker".</summary>
public static class TrackerEndpoint
{
    public const string Initialize = "initialize";
    public const string UpdateSession = "updateSession";
    public const string UpdateSessionData = "updateSessionData";
    public const string UpdateSessionDataSuccess = "updateSessionDataSuccess";
    public const string UpdatePlayerProgress = "updatePlayerProgress";
    public const string Payment = "payment";
    public const string Performance = "performance";
    public const string UpdatePlayerPushAttributes = "updatePlayerPushAttributes";
    public const string UpdatePlayerAbTestAttributes = "updatePlayerAbTestAttributes";
    public const string UpdatePlayerAdvertiserId = "updatePlayerAdvertiserId";

    /// <summary>All ten endpoint names, without the leading slash.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Initialize, UpdateSession, UpdateSessionData, UpdateSessionDataSuccess, UpdatePlayerProgress,
        Payment, Performance, UpdatePlayerPushAttributes, UpdatePlayerAbTestAttributes, UpdatePlayerAdvertiserId,
    ];

    /// <summary>
    /// Normalises a name given by a test or an admin call ("initialize", "/initialize", "/tracker/initialize")
    /// to the endpoint name; null when it names no endpoint.
    /// </summary>
    public static string? Normalize(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        string trimmed = name.Trim();
        if (trimmed.StartsWith("/tracker/", StringComparison.Ordinal))
        {
            trimmed = trimmed["/tracker/".Length..];
        }

        trimmed = trimmed.TrimStart('/');
        foreach (var endpoint in All)
        {
            if (string.Equals(endpoint, trimmed, StringComparison.OrdinalIgnoreCase))
            {
                return endpoint;
            }
        }

        return null;
    }

    /// <summary>
    /// The longest time the client waits for this endpoint's answer (after an earlier failure, for the handshake);
    /// null where it waits as long as the platform lets it.
    /// </summary>
    public static TimeSpan? ClientTimeout(string endpoint) => endpoint switch
    {
        Initialize or UpdateSessionData or UpdateSessionDataSuccess or UpdatePlayerPushAttributes
            or UpdatePlayerAbTestAttributes or UpdatePlayerAdvertiserId => TimeSpan.FromSeconds(10),
        UpdatePlayerProgress => TimeSpan.FromSeconds(30),
        Payment => TimeSpan.FromSeconds(30),
        _ => null,
    };
}
