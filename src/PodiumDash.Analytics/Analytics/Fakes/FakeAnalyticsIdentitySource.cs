namespace TarvelAnalytics.Fakes;

/// <summary>
/// A GM client stand-in for tests: not ready until <see cref="MakeReady"/>, which runs the waiting actions in order
/// (an action given while they run, being given after readiness, runs at once).
/// </summary>
public sealed class FakeAnalyticsIdentitySource : IAnalyticsIdentitySource
{
    private readonly List<Action> _waiting = [];

    public bool IsReady { get; private set; }

    public long PlayerId { get; set; }

    public bool IsFirstSession { get; set; }

    /// <summary>Actions waiting for readiness.</summary>
    public int WaitingCount => _waiting.Count;

    public void DoAfterReady(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsReady)
        {
            action();
            return;
        }

        _waiting.Add(action);
    }

    /// <summary>Marks the client ready and runs the waiting actions; a second call does nothing.</summary>
    public void MakeReady()
    {
        if (IsReady)
        {
            return;
        }

        IsReady = true;
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var action in waiting)
        {
            action();
        }
    }
}
