using System.Text.Json;
using PodiumDash.Analytics.Recording;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Storage;
using TarvelLog;

namespace PodiumDash.Analytics.Tests;

/// <summary>
/// A temporary data folder with a real preferences store bound in it, a headless host, and the engine log captured
/// with the service logger switch on. <see cref="Restart"/> throws the host and the store away and opens new ones
/// over the same folder, as a new run of the game would. Everything is put back on dispose.
/// </summary>
public abstract class AnalyticsTestHost : IDisposable
{
    private PreferencesStore _store;

    protected AnalyticsTestHost()
    {
        DataFolderPath = Path.Combine(Path.GetTempPath(), "podiumdash-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolderPath);
        EngineLog.AddThreadSink(Log);
        EngineLog.WriteToStandardErrorOnThisThread = false;
        QelLog.DebugModeOnThisThread = true;
        _store = OpenStore();
        Host = new HeadlessHost();
    }

    protected string DataFolderPath { get; }

    protected HeadlessHost Host { get; private set; }

    protected MemoryLogSink Log { get; } = new();

    protected string JournalPath => Path.Combine(DataFolderPath, AnalyticsJournal.FileName);

    /// <summary>Ends this run and starts the next one over the same data folder.</summary>
    protected void Restart()
    {
        Host.RaiseQuit();
        Host.Dispose();
        Preferences.BindOnThisThread(null);
        _store.Dispose();
        _store = OpenStore();
        Host = new HeadlessHost();
    }

    /// <summary>The journal file's lines, each parsed (a line that is not JSON fails the test here).</summary>
    protected List<JsonElement> ReadJournal()
    {
        var lines = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(JournalPath))
        {
            using var document = JsonDocument.Parse(line);
            lines.Add(document.RootElement.Clone());
        }

        return lines;
    }

    /// <summary>The journal lines of one service, as "call" or "call:argument" texts in file order.</summary>
    protected List<string> JournalCalls(string service)
    {
        var calls = new List<string>();
        foreach (var line in ReadJournal())
        {
            if (line.GetProperty("service").GetString() != service)
            {
                continue;
            }

            var call = line.GetProperty("call").GetString()!;
            if (line.TryGetProperty("eventId", out var id))
            {
                call += ":" + id.GetString();
            }
            else if (line.TryGetProperty("eventName", out var name))
            {
                call += ":" + name.GetString();
            }
            else if (line.TryGetProperty("customId", out var customId))
            {
                call += ":" + customId.GetString();
            }
            else if (line.TryGetProperty("enabled", out var enabled))
            {
                call += ":" + enabled.GetBoolean();
            }

            calls.Add(call);
        }

        return calls;
    }

    protected int CountLog(string text)
    {
        var n = 0;
        foreach (var line in Log.Lines)
        {
            if (line.Message.Contains(text, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Host.Dispose();
        Preferences.BindOnThisThread(null);
        _store.Dispose();
        QelLog.DebugModeOnThisThread = null;
        EngineLog.RemoveThreadSink(Log);
        EngineLog.WriteToStandardErrorOnThisThread = null;
        try
        {
            Directory.Delete(DataFolderPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private PreferencesStore OpenStore()
    {
        var store = PreferencesStore.Open(Path.Combine(DataFolderPath, "preferences.db"));
        Preferences.BindOnThisThread(store);
        return store;
    }
}
