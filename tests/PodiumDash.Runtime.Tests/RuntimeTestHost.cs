using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using TarvelCoroutine;
using TarvelLog;

namespace PodiumDash.Runtime.Tests;

/// <summary>
/// A fresh headless host per test with the engine log captured and the logger switch on, so the services' own
/// lines can be checked. Everything is put back on dispose.
/// </summary>
public abstract class RuntimeTestHost : IDisposable
{
    protected RuntimeTestHost(bool debugModeOn = true)
    {
        Host = new HeadlessHost();
        EngineLog.AddThreadSink(Log);
        QelLog.DebugModeOnThisThread = debugModeOn;

        // Routines of the previous test's host are dead; drop them now rather than inside the test.
        CoroutineWorker.ReleaseIfGone();
        Log.Clear();
    }

    protected HeadlessHost Host { get; }

    protected MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        QelLog.DebugModeOnThisThread = null;
        EngineLog.RemoveThreadSink(Log);
        Host.Dispose();
    }

    protected int CountLines(string text)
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
}
