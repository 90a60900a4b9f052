using System.Globalization;

namespace PodiumDash.Engine.Window;

/// <summary>
/// How the window host opens its window and when it stops. The app's command line fills it in; every value has a
/// working default (a 540×960 portrait window, vsync on, 60 frames per second).
/// </summary>
public sealed class WindowOptions
{
    /// <summary>Window width in pixels (at least 64).</summary>
    public int Width { get; set; } = 540;

    /// <summary>Window height in pixels (at least 64).</summary>
    public int Height { get; set; } = 960;

    /// <summary>Seed of the host's random streams.</summary>
    public int Seed { get; set; }

    /// <summary>Window title.</summary>
    public string Title { get; set; } = "Podium Dash";

    /// <summary>The window's icon, or null for the window system's default.</summary>
    public WindowIcon? Icon { get; set; }

    /// <summary>True to log when the first frame is drawn (developer logging).</summary>
    public bool LogStartupTime { get; set; }

    /// <summary>True to start fullscreen (F11 switches at run time).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>True to let the user resize the window.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>True to ask for vertical sync.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Frame-rate cap; 0 or less runs uncapped.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>True to ask for 4× multisampling (costly on software GL).</summary>
    public bool Msaa { get; set; }

    /// <summary>True to ask for a high-DPI framebuffer where the platform has one.</summary>
    public bool HighDpi { get; set; } = true;

    /// <summary>True to try to open the audio device (a missing device means silent play, never a failure).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Exit with code 0 after this many frames; null runs until closed.</summary>
    public int? Frames { get; set; }

    /// <summary>File to save the window to (PNG), or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Game time in seconds at which the screenshot is taken.</summary>
    public double ScreenshotAt { get; set; }

    /// <summary>
    /// When set, every frame advances the game by exactly this many seconds whatever the wall clock says
    /// (reproducible screenshots); null uses real time.
    /// </summary>
    public double? FixedFrameTime { get; set; }

    /// <summary>The keyboard and mouse the host reads; null for the real ones (tests put a fake here).</summary>
    internal IWindowDevices? Devices { get; set; }

    /// <summary>
    /// Reads the window options from command-line arguments and ignores the ones it does not know:
    /// <c>--window WxH</c>, <c>--fullscreen</c>, <c>--no-vsync</c>, <c>--fps N</c> (0 uncapped), <c>--msaa</c>,
    /// <c>--no-audio</c>, <c>--frames N</c>, <c>--screenshot FILE</c>, <c>--at SECONDS</c>, <c>--fixed-step SECONDS</c>.
    /// A malformed value keeps the default and is reported in <paramref name="errors"/>.
    /// </summary>
    public static WindowOptions FromArgs(IReadOnlyList<string> args, List<string>? errors = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var next = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--window":
                    if (TryParseSize(next, out var w, out var h))
                    {
                        options.Width = w;
                        options.Height = h;
                    }
                    else
                    {
                        errors?.Add($"--window expects WIDTHxHEIGHT, got '{next}'.");
                    }

                    i++;
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--no-vsync":
                    options.VSync = false;
                    break;
                case "--msaa":
                    options.Msaa = true;
                    break;
                case "--no-audio":
                    options.Audio = false;
                    break;
                case "--fps":
                    if (int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps))
                    {
                        options.TargetFps = fps;
                    }
                    else
                    {
                        errors?.Add($"--fps expects a number, got '{next}'.");
                    }

                    i++;
                    break;
                case "--frames":
                    if (int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) && frames > 0)
                    {
                        options.Frames = frames;
                    }
                    else
                    {
                        errors?.Add($"--frames expects a positive number, got '{next}'.");
                    }

                    i++;
                    break;
                case "--screenshot":
                    if (!string.IsNullOrWhiteSpace(next))
                    {
                        options.ScreenshotPath = next;
                    }
                    else
                    {
                        errors?.Add("--screenshot expects a file name.");
                    }

                    i++;
                    break;
                case "--at":
                    if (double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var at) && at >= 0)
                    {
                        options.ScreenshotAt = at;
                    }
                    else
                    {
                        errors?.Add($"--at expects seconds, got '{next}'.");
                    }

                    i++;
                    break;
                case "--fixed-step":
                    if (double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) && step > 0)
                    {
                        options.FixedFrameTime = step;
                    }
                    else
                    {
                        errors?.Add($"--fixed-step expects seconds, got '{next}'.");
                    }

                    i++;
                    break;
            }
        }

        return options;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null)
        {
            return false;
        }

        var x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            && width >= 64 && height >= 64;
    }
}
