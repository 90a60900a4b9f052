namespace PodiumDash.App.Tests.Support;

/// <summary>
/// A temporary data folder holding a GM secret file, for running the app against a GM server: the run gets the folder,
/// the server's address and the secret file, and never the secret from this process's environment.
/// </summary>
internal sealed class GmRunFolder : IDisposable
{
    private static readonly Dictionary<string, string?> WithoutSecretVariable = new() { ["PODIUMDASH_GM_SECRET"] = null };

    /// <summary>Creates a new folder named from <paramref name="prefix"/> and writes <paramref name="secretText"/>, as given, to its secret file.</summary>
    public GmRunFolder(string prefix, string secretText)
    {
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        SecretFile = Path.Combine(Folder, "secret.txt");
        File.WriteAllText(SecretFile, secretText);
    }

    /// <summary>The data folder the run uses.</summary>
    public string Folder { get; }

    /// <summary>The file holding the secret key.</summary>
    public string SecretFile { get; }

    /// <summary>Runs the app with <paramref name="args"/> against the server at <paramref name="gmUrl"/> until it ends (within <paramref name="timeout"/>).</summary>
    public (int ExitCode, string StdOut, string StdErr) Run(string gmUrl, TimeSpan timeout, params string[] args) =>
        AppProcess.Run(WithoutSecretVariable, timeout, [.. args, "--data-dir", Folder, "--gm-url", gmUrl, "--gm-secret-file", SecretFile]);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
