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
/// A fresh headless host per test with its own GM client (<see cref="Service"/>) over a real preferences store in a
/// temporary folder, switchable reachability, a manual UTC clock, and the client's log captured with its debug switch
/// on. Nothing process-wide is changed.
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
        Host = new HeadlessHost();
        _store = PreferencesStore.Open(PreferencesPath);
        Service = NewService();
    }

    protected HeadlessHost Host { get; private set; }

    /// <summary>The test's GM client, on <see cref="Host"/>.</summary>
    protected GmService Service { get; private set; }

    /// <summary>The preferences store of the current run.</summary>
    protected PreferencesStore Store => _store;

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
        var root = new SceneObject(Host.Scene, "QelGmController", active: false);
        var controller = root.AddComponent(new QelGmController(Service));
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
        Service.Dispose();
        Host.Dispose();
        _store.Dispose();
        Host = new HeadlessHost();
        _store = PreferencesStore.Open(PreferencesPath);
        Service = NewService();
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

    /// <summary>
    /// Replaces the test's client with one whose frames wait for its answers, as a headless run's does, for up to
    /// <paramref name="maxWait"/> of real time per answer (null: the client's own bound).
    /// </summary>
    protected void UseAnswersThatTakeNoTime(TimeSpan? maxWait = null)
    {
        Service.Dispose();
        Service = NewService(answersTakeNoTime: true, maxWait);
    }

    private GmService NewService(bool answersTakeNoTime = false, TimeSpan? maxWait = null) => new(new GmServiceOptions
    {
        AnswersTakeNoTime = answersTakeNoTime,
        MaxAnswerWait = maxWait,
        Host = Host,
        Preferences = _store,
        TimeProvider = Clock,
        Reachability = Reachability,
        ApplicationInfo = Application,
        UrlOpener = Urls,
        LogSink = Log,
        DebugLogging = true,
    });

    protected int CountLines(string text) => Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Service.Dispose();
        Host.Dispose();
        _store.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
