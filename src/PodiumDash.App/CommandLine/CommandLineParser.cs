/*
 * Turns the command line into an AppOptions by looking each argument up in one static table of
 * rows, which the usage line and the help text also read. A row carries its own setter, so the
 * parsing loop knows no option by name; the setters call the small parse helpers, which throw
 * FormatException on bad text. TryParse catches that and returns it as a one-line error instead.
 * Rows added through AddOption stay for the life of the process and count only for parsing and
 * help requested afterwards.
 */
using System.Globalization;

namespace PodiumDash.App.CommandLine;

/// <summary>
/// The desktop app's options as a table: each row is a flag or an option taking one value, with its help line and
/// how it sets <see cref="AppOptions"/>. New options are new rows.
/// </summary>
public static class CommandLineParser
{
    /// <summary>Exit code for unknown or malformed options.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// Row order is the order shown in the usage line and the help. Keep "--help" last, because
    /// AddOption inserts in front of whatever row is last. A null second argument makes the row a
    /// flag, whose setter ignores its text. Passing int.MinValue to ParseInt means no lower limit.
    /// </summary>
    private static readonly List<OptionRow> _rows =
    [
        new("--headless", null, "run without a window, on virtual time, as fast as the CPU allows", (o, _) => o.Headless = true),
        new("--seed", "N", "seed of the run's random source (default 0)", (o, v) => o.Seed = ParseInt(v, int.MinValue)),
        new("--data-dir", "DIR", "folder for saved data (default $XDG_DATA_HOME/PodiumDash or ~/.local/share/PodiumDash)", (o, v) => o.DataDir = NonEmpty(v)),
        new("--verbose", null, "developer logging: debug lines on, and a log file in the data folder", (o, _) => o.Verbose = true),
        new("--debug-options", null, "developers: F12 opens the debug options panel (window only)", (o, _) => o.DebugOptions = true),
        new("--frames", "N", "stop after N frames", (o, v) => o.Frames = ParseInt(v, 0)),
        new("--gm-url", "URL", "GM server base URL (default http://127.0.0.1:5080/tracker; plain http only for loopback)", (o, v) => o.GmUrl = NonEmpty(v)),
        new("--gm-secret-file", "FILE", "file holding the GM secret key (default: $PODIUMDASH_GM_SECRET)", (o, v) => o.GmSecretFile = NonEmpty(v)),
        new("--autoplay", null, "the player's car drives itself (with --headless: play the levels and print one line each)", (o, _) => o.Autoplay = true),
        new("--level", "N", "start at level N of the catalogue (default 1)", (o, v) => o.Level = ParseInt(v, 1)),
        new("--levels", "N", "play N levels, then quit (headless: each level once, in catalogue order)", (o, v) => o.Levels = ParseInt(v, 1)),
        new("--screenshot", "FILE", "save a screenshot of the window to FILE (PNG)", (o, v) => o.Screenshot = NonEmpty(v)),
        new("--at", "SECONDS", "when to take the screenshot, seconds after start (default 0)", (o, v) => o.ScreenshotAt = ParseSeconds(v)),
        new("--window", "WxH", "window size in pixels (default: as the last run left it, else 540x960)", (o, v) => (o.WindowSize, o.WindowSizeGiven) = (ParseSize(v), true)),
        new("--fullscreen", null, "start in full screen (F11 toggles it; the last run's choice is kept unless --window is given)", (o, _) => o.Fullscreen = true),
        new("--export-sounds", "DIR", "write every game sound as a 16-bit WAV file into DIR and exit", (o, v) => o.ExportSoundsDir = NonEmpty(v)),
        new("--export-icon", "FILE", "write the game's icon to FILE (PNG) and exit", (o, v) => o.ExportIcon = NonEmpty(v)),
        new("--help", null, "print this help and exit", (o, _) => o.ShowHelp = true),
    ];

    /// <summary>One line naming every option, printed with a usage error.</summary>
    public static string UsageLine =>
        "usage: PodiumDash " + string.Join(' ', _rows.Select(r => r.Value is null ? $"[{r.Name}]" : $"[{r.Name} {r.Value}]"));

    /// <summary>Adds an option row (later features extend the command line here).</summary>
    public static void AddOption(string name, string? valueName, string help, Action<AppOptions, string> apply)
    {
        // A name already in the table keeps its first row; the new help and setter are dropped
        // without an error.
        if (_rows.Any(r => r.Name == name))
        {
            return;
        }

        // Inserting at Count - 1 puts the row before the last one, so "--help" still closes the
        // list.
        _rows.Insert(_rows.Count - 1, new OptionRow(name, valueName, help, apply));
    }

    /// <summary>The help text: one line per option.</summary>
    public static string HelpText()
    {
        // The widest left column, where the extra 1 is the space between name and value:
        // "--gm-secret-file FILE" counts 16 + 1 + 4 = 21. Padding to width + 2 then leaves at
        // least two spaces before the help.
        var width = _rows.Max(r => r.Name.Length + (r.Value is null ? 0 : r.Value.Length + 1));
        var lines = new List<string> { "Podium Dash", UsageLine, string.Empty, "Options:" };
        foreach (var row in _rows)
        {
            var left = row.Value is null ? row.Name : row.Name + " " + row.Value;
            lines.Add("  " + left.PadRight(width + 2) + row.Help);
        }

        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Parses the arguments; on failure returns false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string error)
    {
        // Both out values are set up front; after a failure the options still hold whatever the
        // earlier arguments set.
        options = new AppOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            // Only the first '=' splits, so a value may contain more of them. "--seed=5" becomes
            // "--seed" and "5", while "--seed=" gives an empty value, not a missing one.
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            // Names match exactly, case included, so a bare word also ends up as an unknown
            // option.
            var row = _rows.Find(r => r.Name == arg);
            if (row is null)
            {
                error = $"unknown option '{args[i]}'";
                return false;
            }

            string value = string.Empty;
            if (row.Value is not null)
            {
                if (inlineValue is not null)
                {
                    value = inlineValue;
                }
                else if (i + 1 < args.Count)
                {
                    // Advancing i consumes the next argument as the value even if it starts with a
                    // dash, which lets "--seed -5" work.
                    value = args[++i];
                }
                else
                {
                    error = $"option '{row.Name}' needs a value {row.Value}";
                    return false;
                }
            }
            else if (inlineValue is not null)
            {
                error = $"option '{row.Name}' takes no value";
                return false;
            }

            try
            {
                // Setters run in argument order, so the last of a repeated option wins.
                row.Apply(options, value);
            }
            catch (FormatException ex)
            {
                error = $"option '{row.Name}': {ex.Message}";
                return false;
            }
        }

        // Checked after the loop, so the two options conflict in either order.
        if (options.Headless && options.Screenshot is not null)
        {
            // Nothing is drawn headless: the screenshot asked for would never be saved.
            error = "option '--screenshot' needs the window; it cannot be used with '--headless'";
            return false;
        }

        return true;
    }

    /// <summary>A whole number of at least <paramref name="minimum"/>, or a format error naming the text.</summary>
    public static int ParseInt(string text, int minimum)
    {
        // Spaces and digit separators are refused, and a number too large for an int fails like
        // any other bad text.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            throw new FormatException(minimum == int.MinValue ? $"'{text}' is not a whole number" : $"'{text}' is not a whole number of at least {minimum}");
        }

        return value;
    }

    /// <summary>
    /// The decimal mark is a point in every locale. NaN fails the &gt;= 0 test and infinity the
    /// IsFinite test.
    /// </summary>
    private static double ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && double.IsFinite(seconds)
            ? seconds
            : throw new FormatException($"'{text}' is not a number of seconds of at least 0");

    /// <summary>
    /// NumberStyles.None takes digits only, so signs and spaces fail: "540x960" gives (540, 960),
    /// but "540 x 960" and "540x" are refused.
    /// </summary>
    private static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is >= 160 and <= 16384 && height is >= 160 and <= 16384)
        {
            return (width, height);
        }

        throw new FormatException($"'{text}' is not a window size like 540x960 (160 to 16384 pixels a side)");
    }

    /// <summary>
    /// Returns the text untrimmed.
    /// </summary>
    private static string NonEmpty(string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new FormatException("the value is empty") : text;

    /// <summary>
    /// Value is the placeholder shown in the help, such as "N", not what the user typed. Apply
    /// receives the typed text, or an empty string for a flag, and reports bad text by throwing
    /// FormatException.
    /// </summary>
    private sealed record OptionRow(string Name, string? Value, string Help, Action<AppOptions, string> Apply);
}
