using System.Diagnostics;
using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Platform;
using PodiumDash.Engine.Window;
using PodiumDash.Engine.Storage;
using PodiumDash.Analytics;
using PodiumDash.Game.Audio;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Services;
using TarvelGM;
using TarvelLog;

namespace PodiumDash.App;

/// <summary>The composition root: builds the host and the services, loads the scene, runs the loop.</summary>
public static class GameApp
{
    /// <summary>Runs the game with the given options and returns the process exit code.</summary>
    public static int Run(AppOptions options) => Run(options, null);

    /// <summary>
    /// Runs the game as <see cref="Run(AppOptions)"/> does; in a window, <paramref name="sceneReady"/> is called once
    /// the game's scene is built, before its first frame (the window bench watches the real game this way).
    /// </summary>
    public static int Run(AppOptions options, Action<WindowHost, GameScene>? sceneReady)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ExportSoundsDir is { } soundFolder)
        {
            return SoundExportCommand.Run(soundFolder);
        }

        using var services = AppServices.Start(options);
        return GameLauncher.Run(options, services, sceneReady);
    }
}

/// <summary>The process-wide services of one run: data folder, log file, preferences. Disposed at exit.</summary>
internal sealed class AppServices : IDisposable
{
    private readonly bool _removeDataFolder;
    private FileLogSink? _logFile;
    private PreferencesStore? _store;
    private GmService? _gm;
    private GmTrackingAuthorization? _tracking;
    private AnalyticsServices? _analytics;
    private SoundDirector? _sounds;
    private bool _wipeOnExit;

    /// <summary>Seconds of real time a headless run waits for the services' last sends.</summary>
    public const double DrainSeconds = 5;

    /// <summary>The GM client of this run (null before <see cref="Attach"/>).</summary>
    public GmService? Gm => _gm;

    /// <summary>The analytics layers of this run (null before <see cref="Attach"/>).</summary>
    public AnalyticsServices? Analytics => _analytics;

    private AppServices(string dataFolder, QuitSignals signals, bool removeDataFolder)
    {
        DataFolderPath = dataFolder;
        _removeDataFolder = removeDataFolder;
        Signals = signals;
    }

    /// <summary>Ctrl-C and SIGTERM, caught from the start of the run; each host the run starts is attached.</summary>
    public QuitSignals Signals { get; }

    /// <summary>The preferences store of the data folder (the player's data and the services' keys).</summary>
    public PreferencesStore Store => _store ?? throw new ObjectDisposedException(nameof(AppServices));

    /// <summary>The game's data folder for this run.</summary>
    public string DataFolderPath { get; }

    public static AppServices Start(AppOptions options)
    {
        // Caught before anything else starts, so even a signal during loading quits through the host.
        var signals = QuitSignals.Listen();
        var folder = DataFolder.ResolveAndCreate(options.DataDir);
        var services = new AppServices(folder, signals, options.DataDirIsTemporary);
        // Only developers turn the services' debug logging on; players never see it.
        QelLog.IsDebugModeOn = options.Verbose;
        if (options.Verbose)
        {
            services._logFile = FileLogSink.TryOpen(Path.Combine(folder, DataFolder.LogFileName));
            if (services._logFile is not null)
            {
                EngineLog.AddSink(services._logFile);
            }
        }

        services._store = PreferencesStore.Open(Path.Combine(folder, DataFolder.PreferencesFileName));
        Preferences.Bind(services._store);
        return services;
    }

    /// <summary>
    /// Brings the scene-wide services to life in the host's scene (the GM controller, analytics) and saves the
    /// preferences when the application pauses or quits.
    /// </summary>
    public void Attach(EngineHost host, AppOptions options)
    {
        Signals.Attach(host);
        _gm = GmStartup.Start(host, _store!, options);
        _tracking = new GmTrackingAuthorization(_gm);
        _analytics = AnalyticsServices.Start(DataFolderPath, new GmAnalyticsIdentity(_gm), _tracking);
        using (host.Enter())
        {
            // The common screens follow the GM client's update check and the device's network.
            global::Game.TarvelTemplates.UI.Common.CommonUiController.Initialize();
        }

        AttachSounds(host);

        host.PauseChanged += paused =>
        {
            if (paused)
            {
                _store?.Save();
            }
        };
        host.Quitting += () => _store?.Save();
    }

    /// <summary>
    /// Gives the services' last sends (progress records, session data) up to a few seconds of real time to reach the
    /// server after a headless run, stepping <paramref name="host"/> meanwhile.
    /// </summary>
    public void Drain(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < DrainSeconds && _gm is { } gm && (gm.PlayerProgress?.IsSending == true || gm.RequestsInFlight > 0))
        {
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Deletes every stored preference now and again when the run ends (after the quit's own saves), so the next start
    /// finds nothing. The debug options' reset.
    /// </summary>
    public void WipeStoredData()
    {
        _wipeOnExit = true;
        _store?.DeleteAll();
    }

    /// <summary>Starts the game's sound in the host (silent headless, but run the same); once per run.</summary>
    public void AttachSounds(EngineHost host) => _sounds ??= SoundDirector.Attach(host, _store);

    public void Dispose()
    {
        _sounds?.Dispose();
        _sounds = null;
        _tracking?.Dispose();
        _tracking = null;
        _gm?.Dispose();
        _gm = null;
        if (_store is not null)
        {
            if (_wipeOnExit)
            {
                _store.DeleteAll();
            }

            Preferences.Unbind();
            _store.Dispose();
            _store = null;
        }

        if (_logFile is not null)
        {
            EngineLog.RemoveSink(_logFile);
            _logFile.Dispose();
            _logFile = null;
        }

        Signals.Dispose();
        if (_removeDataFolder)
        {
            try
            {
                Directory.Delete(DataFolderPath, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The run's temporary data folder '{DataFolderPath}' could not be removed: {ex.Message}");
            }
        }
    }
}
