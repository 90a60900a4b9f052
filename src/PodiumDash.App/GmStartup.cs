using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Content;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Settings;
using TarvelGames;
using TarvelGM;
using TarvelLog;

namespace PodiumDash.App;

/// <summary>
/// Brings the GM client to life: reads <c>content/settings/gm.json</c>, applies the command line's server address,
/// finds the secret key (file or environment, never logged), makes the host's GM client (<see cref="GmService"/>,
/// with its transport, clock, preferences and scheduler) and adds its controller to the host's scene. The game's
/// first level waits for <see cref="QelGmControllerBase.DoAfterInitialized"/>, which comes online or offline.
/// </summary>
internal static class GmStartup
{
    /// <summary>The settings file inside the content folder.</summary>
    public const string SettingsFile = "settings/gm.json";

    private static readonly QelLog _log = new("GmStartup", DebugLevels.Info);

    /// <summary>Makes the GM client of <paramref name="host"/> and adds its controller to the host's scene.</summary>
    public static GmService Start(EngineHost host, PreferencesStore preferences, AppOptions options)
    {
        var settings = LoadSettings().WithTrackerUrl(options.GmUrl, out var addressProblem);
        if (addressProblem is not null)
        {
            EngineLog.Warning(addressProblem);
        }

        var secret = GmSecret.Resolve(options.GmSecretFile, null, out var secretProblem);
        if (secretProblem is not null)
        {
            EngineLog.Warning(secretProblem);
        }

        var service = new GmService(new GmServiceOptions
        {
            Host = host,
            Preferences = preferences,
            TrackerUrl = settings.TrackerUrl,
            IsOfflineMode = settings.Offline,
            StorePageUrl = settings.StorePageUrl,
            SimulatePlatform = settings.SimulatePlatform,
            AnswersTakeNoTime = host is HeadlessHost,
        });
        service.LogOutput.SetSecret(secret.Key);
        service.RenderScaleTarget = new HostRenderScale(host);
        _log.Info($"GM server {settings.TrackerUrl}, game id {settings.GameId}, secret key from {secret.Source}{(settings.Offline ? ", offline" : string.Empty)}");

        var root = new SceneObject(host.Scene, "QelGmController", active: false);
        var controller = root.AddComponent(new QelGmController(service));
        controller.Configure(settings.GameId, secret.Key, new GameSettings
        {
            AppStoreId = settings.AppStoreId,
            PersistentProgressEnabled = settings.PersistentProgressEnabled,
        });
        root.SetActive(true);
        service.DoAfterControllerReady(() => _log.Info("GM controller ready; the game may start."));
        return service;
    }

    private static GmSettings LoadSettings()
    {
        string path;
        try
        {
            path = Path.Combine(ContentRoot.Locate(), SettingsFile);
        }
        catch (ResourceException ex)
        {
            EngineLog.Warning("GM settings not found (" + ex.Message + "); using defaults");
            return new GmSettings();
        }

        var settings = GmSettings.Load(path, out var problems);
        foreach (var problem in problems)
        {
            EngineLog.Warning(problem);
        }

        return settings;
    }
}
