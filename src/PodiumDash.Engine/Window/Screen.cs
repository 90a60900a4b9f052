using PodiumDash.Engine.Hosting;

namespace PodiumDash.Engine.Window;

/// <summary>
/// The size and pixel density of a host's screen: the window's drawable area under the window host, a virtual
/// screen in headless runs (540×960 at 96 dpi until something configures another).
/// </summary>
public sealed class ScreenMetrics
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; } = 540;

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; } = 960;

    /// <summary>Dots per inch; never 0 (drag thresholds are scaled by it).</summary>
    public float Dpi { get; private set; } = Screen.DefaultDpi;

    /// <summary>Incremented whenever the size or density changes.</summary>
    public int Version { get; private set; }

    /// <inheritdoc cref="Screen.Configure"/>
    public void Configure(int width, int height, float dpi = Screen.DefaultDpi)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        dpi = float.IsFinite(dpi) && dpi > 0f ? dpi : Screen.DefaultDpi;
        if (width == Width && height == Height && dpi == Dpi)
        {
            return;
        }

        Width = width;
        Height = height;
        Dpi = dpi;
        Version++;
    }
}

/// <summary>
/// The screen of the host running on this thread (<see cref="EngineHost.Screen"/>); with no host running, the
/// default virtual screen.
/// </summary>
public static class Screen
{
    /// <summary>Density assumed when the display reports none.</summary>
    public const float DefaultDpi = 96f;

    private static readonly ScreenMetrics _idle = new();

    private static ScreenMetrics Metrics => EngineHost.Current?.Screen ?? _idle;

    /// <summary>Width in pixels.</summary>
    public static int Width => Metrics.Width;

    /// <summary>Height in pixels.</summary>
    public static int Height => Metrics.Height;

    /// <summary>Dots per inch; never 0 (drag thresholds are scaled by it).</summary>
    public static float Dpi => Metrics.Dpi;

    /// <summary>Incremented whenever the size or density changes.</summary>
    public static int Version => Metrics.Version;

    /// <summary>
    /// Sets the running host's screen. The window host calls it on start and on every resize; tests use it for a
    /// virtual screen. Sizes below 1 become 1; a density that is not a positive number becomes <see cref="DefaultDpi"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static void Configure(int width, int height, float dpi = DefaultDpi) =>
        (EngineHost.Current ?? throw new InvalidOperationException("The screen belongs to a host: create one first.")).Screen.Configure(width, height, dpi);
}
