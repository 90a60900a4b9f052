namespace PodiumDash.Game.Flow;

/// <summary>
/// The services the game flow reports to: the GM client's readiness and progress records and the analytics
/// first-level report. The app wires the real GM client and analytics; tests use <see cref="ImmediateBackend"/>.
/// </summary>
public interface IGameBackend
{
    /// <summary>Calls <paramref name="action"/> once the GM controller is ready (online or offline); at once if it is.</summary>
    void DoAfterReady(Action action);

    /// <summary>Opens the progress record of the level now loading.</summary>
    void StartProgress();

    /// <summary>Closes the open progress record with 1 (won) or 0 (lost).</summary>
    void StopProgress(int status);

    /// <summary>Sends the first-level-completed analytics.</summary>
    void ReportFirstLevelCompleted();
}

/// <summary>A backend that is ready at once and records what the flow reported (for tests and benchmarks).</summary>
public sealed class ImmediateBackend : IGameBackend
{
    private readonly List<string> _calls = [];

    /// <summary>Every report in order: "start", "stop:1", "stop:0", "first".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <inheritdoc />
    public void DoAfterReady(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        action();
    }

    /// <inheritdoc />
    public void StartProgress() => _calls.Add("start");

    /// <inheritdoc />
    public void StopProgress(int status) => _calls.Add("stop:" + status.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <inheritdoc />
    public void ReportFirstLevelCompleted() => _calls.Add("first");
}
