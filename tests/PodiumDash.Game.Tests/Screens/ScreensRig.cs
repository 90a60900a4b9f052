using PodiumDash.Engine.Hosting;
using PodiumDash.Game.Screens;
using PodiumDash.Game.Screens.Leaderboard;

namespace PodiumDash.Game.Tests.Screens;

/// <summary>A headless host with the game's panels built over an in-memory wallet.</summary>
internal sealed class ScreensRig : IDisposable
{
    public ScreensRig(int coins = 0, int level = 1, LeaderboardContent? leaderboard = null, int seed = 0)
    {
        Host = new HeadlessHost(seed);
        Wallet.SetCurrency(coins);
        Wallet.PlayerLevel = level;
        Screens = GameScreens.Build(Wallet, leaderboard: leaderboard);
    }

    public HeadlessHost Host { get; }

    public MemoryWallet Wallet { get; } = new();

    public GameScreens Screens { get; }

    /// <summary>Seconds of virtual time since the host started.</summary>
    public double Now => Host.Clock.UnscaledTime;

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double seconds) => Host.RunUntil(condition, (int)Math.Ceiling(seconds / Host.FrameTime));

    public void Dispose() => Host.Dispose();
}
