namespace PodiumDash.GmClient.Settings;

/// <summary>
/// The GM secret key and where it came from. It is read from a file named on the command line or from the
/// environment variable <see cref="EnvironmentVariable"/>; never from code or content. Only <see cref="Source"/>
/// may be logged, never <see cref="Key"/>. No key configured gives an empty key: the handshake still runs (the
/// server refuses it and the game starts offline).
/// </summary>
public sealed class GmSecret
{
    /// <summary>The environment variable holding the secret key.</summary>
    public const string EnvironmentVariable = "PODIUMDASH_GM_SECRET";

    /// <summary>Largest secret file read, in bytes.</summary>
    public const int MaxFileBytes = 4096;

    private GmSecret(string key, string source)
    {
        Key = key;
        Source = source;
    }

    /// <summary>The secret key ("" when none is configured). Never log it.</summary>
    public string Key { get; }

    /// <summary>Where the key came from, for the log: "file", "environment" or "none".</summary>
    public string Source { get; }

    /// <summary>True when a non-empty key was found.</summary>
    public bool IsConfigured => Key.Length > 0;

    /// <summary>
    /// Finds the key: the file wins when given (its text trimmed of surrounding white space), else the environment
    /// variable. A file that cannot be read gives no key, with <paramref name="problem"/> naming the fault (never the key).
    /// </summary>
    /// <param name="secretFile">The command line's file, or null.</param>
    /// <param name="readEnvironment">Reads an environment variable (injected for tests).</param>
    /// <param name="problem">A one-line fault for the log, or null.</param>
    public static GmSecret Resolve(string? secretFile, Func<string, string?>? readEnvironment, out string? problem)
    {
        problem = null;
        if (!string.IsNullOrWhiteSpace(secretFile))
        {
            try
            {
                var info = new FileInfo(secretFile);
                if (!info.Exists)
                {
                    problem = $"GM secret file '{secretFile}' does not exist; no secret key";
                    return new GmSecret(string.Empty, "none");
                }

                if (info.Length > MaxFileBytes)
                {
                    problem = $"GM secret file '{secretFile}' is larger than {MaxFileBytes} bytes; no secret key";
                    return new GmSecret(string.Empty, "none");
                }

                return new GmSecret(File.ReadAllText(secretFile).Trim(), "file");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"GM secret file '{secretFile}' could not be read ({ex.GetType().Name}); no secret key";
                return new GmSecret(string.Empty, "none");
            }
        }

        var fromEnvironment = (readEnvironment ?? Environment.GetEnvironmentVariable)(EnvironmentVariable)?.Trim();
        return string.IsNullOrEmpty(fromEnvironment) ? new GmSecret(string.Empty, "none") : new GmSecret(fromEnvironment, "environment");
    }

    /// <summary>Never the key itself.</summary>
    public override string ToString() => "GmSecret(" + Source + ")";
}
