namespace TarvelAnalytics;

/// <summary>
/// What analytics needs to know about the game-master (GM) client: when it is ready, and the player it has
/// identified. The game implements this over its GM client; tests use <see cref="Fakes.FakeAnalyticsIdentitySource"/>.
/// Main thread only.
/// </summary>
public interface IAnalyticsIdentitySource
{
    /// <summary>True once the GM client is ready (stays true for the run).</summary>
    bool IsReady { get; }

    /// <summary>The GM player id. Meaningful once <see cref="IsReady"/> is true.</summary>
    long PlayerId { get; }

    /// <summary>
    /// True when this run is the install's first session. Known from the start of the run, whether or not the GM
    /// client ever becomes ready in it.
    /// </summary>
    bool IsFirstSession { get; }

    /// <summary>
    /// Runs <paramref name="action"/> now when the client is ready; otherwise once, when it becomes ready. Actions
    /// waiting for readiness run in the order they were given.
    /// </summary>
    void DoAfterReady(Action action);
}
