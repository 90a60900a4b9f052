using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Content;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;
using PodiumDash.GmClient.Settings;
using TarvelGames;
using TarvelGM;
using TarvelLog;

namespace PodiumDash.App;

/// <summary>
/// Brings the GM client to life: reads <c>content/settings/gm.json</c>, applies the command line's server address,
/// finds the secret key (file or environment, never logged), and adds the GM controller to the running scene. The
/// game's first level waits for <see cref="QelGmControllerBase.DoAfterInitialized"/>, which comes online or offline.
/// </summary>
internal static class GmStartup
{
    /// <summary>The settings file inside the content folder.</summary>
    public const string SettingsFile = "settings/gm.json";

    private static readonly QelLog _log = new("GmStartup", DebugLevels.Info);

    /// <summary>Sets the client up and adds its controller to the current host's scene.</summary>
    public static QelGmController Start(AppOptions options)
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

        QelGm.QelGmTrackerUrl = settings.TrackerUrl;
        QelGm.IsOfflineMode = settings.Offline;
        QelGm.StorePageUrl = settings.StorePageUrl;
        QelGm.SimulatePlatform = settings.SimulatePlatform;
        _log.Info($"GM server {settings.TrackerUrl}, game id {settings.GameId}, secret key from {secret.Source}{(settings.Offline ? ", offline" : string.Empty)}");

        var root = new SceneObject("QelGmController", active: false);
        var controller = root.AddComponent<QelGmController>();
        controller.Configure(settings.GameId, secret.Key, new GameSettings
        {
            AppStoreId = settings.AppStoreId,
            PersistentProgressEnabled = settings.PersistentProgressEnabled,
        });
        root.SetActive(true);
        QelGmControllerBase.DoAfterInitialized(() => _log.Info("GM controller ready; the game may start."));
        return controller;
    }

    /// <summary>True while the GM client still has a progress record on its way to the server.</summary>
    public static bool IsSending() => QelGm.PlayerProgress?.IsSending ?? false;

    /// <summary>Closes the client's connections at exit.</summary>
    public static void Stop() => QelGm.CloseTransport();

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
