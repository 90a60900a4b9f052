using PodiumDash.Game.Flow;
using TarvelAnalytics;
using TarvelGM;

namespace PodiumDash.Game.Services;

/// <summary>The game flow's reports going to the GM client and the analytics controller of the running host.</summary>
public sealed class GmGameBackend : IGameBackend
{
    /// <inheritdoc />
    public void DoAfterReady(Action action) => QelGmControllerBase.DoAfterInitialized(action);

    /// <inheritdoc />
    public void StartProgress() => QelGm.PlayerProgress?.StartProgress();

    /// <inheritdoc />
    public void StopProgress(int status) => QelGm.PlayerProgress?.StopProgress(status);

    /// <inheritdoc />
    public void ReportFirstLevelCompleted() => QelAnalyticsController.ReportFirstLevelCompleted();
}
