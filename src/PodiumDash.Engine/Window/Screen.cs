namespace PodiumDash.Engine.Window;

/// <summary>
/// The size and pixel density of the game's screen: the window's drawable area under the window host, a virtual
/// screen in headless runs (540×960 at 96 dpi until something configures another).
/// </summary>
public static class Screen
{
    /// <summary>Density assumed when the display reports none.</summary>
    public const float DefaultDpi = 96f;

    /// <summary>Width in pixels.</summary>
    public static int Width { get; private set; } = 540;

    /// <summary>Height in pixels.</summary>
    public static int Height { get; private set; } = 960;

    /// <summary>Dots per inch; never 0 (drag thresholds are scaled by it).</summary>
    public static float Dpi { get; private set; } = DefaultDpi;

    /// <summary>Incremented whenever the size or density changes.</summary>
    public static int Version { get; private set; }

    /// <summary>
    /// Sets the screen. The window host calls it on start and on every resize; tests use it for a virtual screen.
    /// Sizes below 1 become 1; a density that is not a positive number becomes <see cref="DefaultDpi"/>.
    /// </summary>
    public static void Configure(int width, int height, float dpi = DefaultDpi)
    {
        width = System.Math.Max(1, width);
        height = System.Math.Max(1, height);
        dpi = float.IsFinite(dpi) && dpi > 0f ? dpi : DefaultDpi;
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
