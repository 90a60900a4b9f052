using PodiumDash.Engine.Storage;

namespace PodiumDash.Engine.Window;

/// <summary>
/// Keeps the window's size and full-screen state in the preferences, so the next start opens the window as the player
/// left it. The command line wins: a size given there opens a window of that size (full screen only if asked for too).
/// </summary>
public static class WindowPlacement
{
    /// <summary>Preference key of the window's width outside full screen, in window units.</summary>
    public const string WidthKey = "windowWidth";

    /// <summary>Preference key of the window's height outside full screen, in window units.</summary>
    public const string HeightKey = "windowHeight";

    /// <summary>Preference key of the full-screen state (1 in full screen).</summary>
    public const string FullscreenKey = "windowFullscreen";

    /// <summary>Smallest window side restored; a smaller stored value (a damaged store) keeps the default size.</summary>
    public const int MinimumSide = 160;

    /// <summary>Largest window side restored.</summary>
    public const int MaximumSide = 16384;

    /// <summary>
    /// Sets <paramref name="options"/>' size and full screen from <paramref name="store"/>, except what the command
    /// line said: <paramref name="sizeGiven"/> keeps the options' size and opens a window, <paramref name="fullscreenGiven"/>
    /// opens full screen whatever was stored.
    /// </summary>
    public static void Restore(PreferencesStore store, WindowOptions options, bool sizeGiven, bool fullscreenGiven)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        if (!sizeGiven)
        {
            var width = store.GetInt(WidthKey);
            var height = store.GetInt(HeightKey);
            if (width is >= MinimumSide and <= MaximumSide && height is >= MinimumSide and <= MaximumSide)
            {
                options.Width = width;
                options.Height = height;
            }
        }

        options.Fullscreen = fullscreenGiven || (!sizeGiven && store.GetBool(FullscreenKey));
    }

    /// <summary>Writes the host's window state to <paramref name="store"/> on every change the player makes and at quit.</summary>
    public static void Track(WindowHost host, PreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(store);
        void Save()
        {
            var (width, height) = host.WindowedSize;
            store.SetInt(WidthKey, width);
            store.SetInt(HeightKey, height);
            store.SetBool(FullscreenKey, host.IsFullscreen);
        }

        host.WindowStateChanged += Save;
        host.Quitting += Save;
    }
}
