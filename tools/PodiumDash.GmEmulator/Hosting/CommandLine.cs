/*
 * Turns the argument list into an EmulatorOptions that EmulatorHost.StartAsync can take. One pass
 * over the arguments fills local variables that start at their defaults, so options may come in
 * any order and a repeated one overwrites the earlier value. Checks that depend on the whole line,
 * the secret and the listen URLs, run after that pass. The environment is reached only through the
 * delegate passed in, so a caller can supply its own lookup.
 */
using System.Globalization;
using PodiumDash.GmEmulator.Settings;

namespace PodiumDash.GmEmulator.Hosting;

/// <summary>Reads the emulator's command line into <see cref="EmulatorOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Environment variable read for the secret key when --secret is not given (keeps it out of the process list).</summary>
    public const string SecretVariable = "GM_EMULATOR_SECRET";

    public const string Usage = """
        Usage: PodiumDash.GmEmulator --secret KEY [--urls http://127.0.0.1:5080] [--db FILE] [--game-id N]
                                     [--settings FILE.json] [--player-id-base N]
          --urls            loopback address(es) to listen on, separated by ';' (port 0 picks a free port)
          --db              SQLite database file (default gm-emulator.db; ':memory:' keeps nothing)
          --secret          secret key clients must send (or set GM_EMULATOR_SECRET)
          --game-id         game id clients must send (default: any positive id)
          --settings        settings document handed out at handshakes (default: the built-in default-settings.json)
          --player-id-base  id of the first player registered (default 1000)
        """;

    /// <summary>Parses the arguments.</summary>
    /// <exception cref="ArgumentException">An unknown option, a missing value, or a bad value (the message says which).</exception>
    /// <exception cref="FormatException">The settings file is not a settings document.</exception>
    public static EmulatorOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // These values stand when an option is absent. Null has a meaning of its own: no secret
        // yet, any positive game id, built-in settings.
        string urls = "http://127.0.0.1:5080";
        string db = "gm-emulator.db";
        string? secret = null;
        int? gameId = null;
        ServerSettings? settings = null;
        long playerIdBase = 1000;

        for (int i = 0; i < args.Count; i++)
        {
            string option = args[i];
            // Advances the loop's own index, so the loop steps over the value: with "--db x.db
            // --secret k", i goes from 0 to 1 here and the loop continues at 2. The next argument
            // is taken as it is, even if it looks like an option.
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{option} needs a value.");
                }

                return args[++i];
            }

            switch (option)
            {
                case "--urls":
                    urls = Value();
                    break;
                case "--db":
                    db = Value();
                    break;
                case "--secret":
                    secret = Value();
                    break;
                case "--game-id":
                    string gameText = Value();
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" fail, as does a
                    // number too large for int; "0" parses but is refused by the range test.
                    gameId = int.TryParse(gameText, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0
                        ? id
                        : throw new ArgumentException($"--game-id must be a positive integer, not \"{gameText}\".");
                    break;
                case "--settings":
                    string path = Value();
                    try
                    {
                        settings = ServerSettings.Load(path);
                    }
                    catch (IOException e)
                    {
                        // Both catches rethrow as ArgumentException, so the message names the
                        // option and the path while the cause stays as inner exception.
                        throw new ArgumentException($"--settings: cannot read \"{path}\": {e.Message}", e);
                    }
                    catch (FormatException e)
                    {
                        throw new ArgumentException($"--settings: \"{path}\": {e.Message}", e);
                    }

                    break;
                case "--player-id-base":
                    string baseText = Value();
                    playerIdBase = long.TryParse(baseText, NumberStyles.None, CultureInfo.InvariantCulture, out long first) && first > 0
                        ? first
                        : throw new ArgumentException($"--player-id-base must be a positive integer, not \"{baseText}\".");
                    break;
                default:
                    throw new ArgumentException($"Unknown option \"{option}\".");
            }
        }

        // The variable is looked up only when --secret was absent, so the command line wins.
        secret ??= environment(SecretVariable);
        if (string.IsNullOrEmpty(secret))
        {
            throw new ArgumentException($"A secret key is required: --secret KEY or {SecretVariable}.");
        }

        var urlList = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var url in urlList)
        {
            // Called only for its exception, so a bad address is reported before a host is built;
            // StartAsync parses the URLs again for the end points.
            LoopbackAddress.Parse(url);
        }

        // A null DatabasePath selects the in-memory store. Console logging and signal handling are
        // off by default in EmulatorOptions, so they are switched on here.
        return new EmulatorOptions
        {
            Urls = urlList,
            DatabasePath = db == ":memory:" ? null : db,
            SecretKey = secret,
            GameId = gameId,
            Settings = settings,
            PlayerIdBase = playerIdBase,
            LogToConsole = true,
            HandleConsoleSignals = true,
        };
    }
}
