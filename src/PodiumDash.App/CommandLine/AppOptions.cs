namespace PodiumDash.App.CommandLine;

/// <summary>Everything the command line can set. Defaults are what a player gets with no options.</summary>
public sealed class AppOptions
{
    /// <summary>Run without a window, on virtual time, as fast as the CPU allows.</summary>
    public bool Headless { get; set; }

    /// <summary>Seed of the run's random source.</summary>
    public int Seed { get; set; }

    /// <summary>The game's data folder; null picks the per-user default (a throwaway folder for a headless run).</summary>
    public string? DataDir { get; set; }

    /// <summary>True when <see cref="DataDir"/> is a throwaway folder made for this run and removed at its end.</summary>
    public bool DataDirIsTemporary { get; set; }

    /// <summary>Developer logging: the debug switch on, and a log file in the data folder.</summary>
    public bool Verbose { get; set; }

    /// <summary>With a window: F12 opens the developer options panel.</summary>
    public bool DebugOptions { get; set; }

    /// <summary>Stop after this many frames; null runs until quit.</summary>
    public int? Frames { get; set; }

    /// <summary>Base URL of the GM server (ends in "/tracker"); null keeps the settings file's address.</summary>
    public string? GmUrl { get; set; }

    /// <summary>A file holding the GM secret key; null reads the environment variable instead.</summary>
    public string? GmSecretFile { get; set; }

    /// <summary>The player's car drives itself (through the same joystick the mouse drags).</summary>
    public bool Autoplay { get; set; }

    /// <summary>The catalogue level to start at (1 is the first); null starts at 1.</summary>
    public int? Level { get; set; }

    /// <summary>How many levels to play before quitting; null plays on.</summary>
    public int? Levels { get; set; }

    /// <summary>File the window saves a screenshot to (PNG), or null for none.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Where to write the game's icon (PNG) before exiting, or null.</summary>
    public string? ExportIcon { get; set; }

    /// <summary>Seconds after start at which the screenshot is taken.</summary>
    public double ScreenshotAt { get; set; }

    /// <summary>Window size in pixels (portrait 540×960 by default).</summary>
    public (int Width, int Height) WindowSize { get; set; } = (540, 960);

    /// <summary>True when the command line gave the window size (it then wins over the size kept from the last run).</summary>
    public bool WindowSizeGiven { get; set; }

    /// <summary>Start in full screen (F11 toggles it while playing).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Write every game sound as a WAV file into this folder and exit; null to play.</summary>
    public string? ExportSoundsDir { get; set; }

    /// <summary>Print the options and exit.</summary>
    public bool ShowHelp { get; set; }
}
