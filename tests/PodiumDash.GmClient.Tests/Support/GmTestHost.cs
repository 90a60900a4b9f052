using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Platform;
using PodiumDash.Engine.Platform.Fakes;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Storage;
using TarvelGames;
using TarvelGM;
using TarvelLog;
using TarvelUtils;

namespace PodiumDash.GmClient.Tests.Support;

/// <summary>
/// A fresh headless host per test with a real preferences store in a temporary folder, the GM client's static state
/// reset, switchable reachability, the engine log captured and the logger switch on. Everything is put back on dispose.
/// </summary>
public abstract class GmTestHost : IDisposable
{
    public const string Secret = "s3cr3t-&=+ key ü";
    public const int GameId = 42;

    private readonly string _folder;
    private PreferencesStore _store;

    protected GmTestHost()
    {
        _folder = Path.Combine(Path.GetTempPath(), "podiumdash-gm-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        QelGm.ResetForTests();
        Host = new HeadlessHost();
        _store = PreferencesStore.Open(PreferencesPath);
        Preferences.Bind(_store);
        InternetConnectionController.ReachabilitySource = Reachability;
        PlatformServices.ApplicationInfo = Application;
        PlatformServices.UrlOpener = Urls;
        QelGm.TimeProvider = Clock;
        EngineLog.AddSink(Log);
        EngineLog.WriteToStandardError = false;
        QelLog.IsDebugModeOn = true;
    }

    protected HeadlessHost Host { get; private set; }

    protected MemoryLogSink Log { get; } = new();

    protected FakeReachability Reachability { get; } = new();

    protected FakeApplicationInfo Application { get; } = new() { Version = "1.0" };

    protected FakeUrlOpener Urls { get; } = new();

    protected ManualTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));

    protected string PreferencesPath => Path.Combine(_folder, "prefs.db");

    protected QelGmController? Controller { get; private set; }

    /// <summary>Adds the GM controller the way the app does: configured while inactive, then switched on.</summary>
    protected QelGmController StartController(int gameId = GameId, string? secret = Secret)
    {
        var root = new SceneObject("QelGmController", active: false);
        var controller = root.AddComponent<QelGmController>();
        controller.Configure(gameId, secret, new GameSettings());
        root.SetActive(true);
        Controller = controller;
        return controller;
    }

    /// <summary>
    /// Simulates a restart with the same data folder: the client's objects are dropped without quit or pause, the
    /// preferences file is kept, and a new host is made.
    /// </summary>
    protected void Relaunch()
    {
        QelGm.ResetForTests();
        Host.Dispose();
        Preferences.Unbind();
        _store.Dispose();
        Host = new HeadlessHost();
        _store = PreferencesStore.Open(PreferencesPath);
        Preferences.Bind(_store);
        QelGm.TimeProvider = Clock;
        Controller = null;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of virtual time.</summary>
    protected bool RunUntil(Func<bool> condition, double seconds) =>
        Host.RunUntil(condition, (int)Math.Ceiling(seconds / Host.FrameTime) + 1);

    /// <summary>
    /// Steps frames (with a millisecond of real time between them) until <paramref name="condition"/> holds or the
    /// real-time bound passes: for tests whose answers come over real sockets.
    /// </summary>
    protected bool RunUntilReal(Func<bool> condition, TimeSpan bound)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < bound)
        {
            Host.Step();
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
        }

        return condition();
    }

    protected int CountLines(string text) => Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        QelGm.ResetForTests();
        QelLog.IsDebugModeOn = false;
        EngineLog.RemoveSink(Log);
        EngineLog.WriteToStandardError = true;
        Host.Dispose();
        Preferences.Unbind();
        _store.Dispose();
        InternetConnectionController.ReachabilitySource = new PlatformNetworkReachability();
        PlatformServices.ResetToDesktop();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
