using System.Runtime.InteropServices;
using PodiumDash.Engine.Hosting;

namespace PodiumDash.Engine.Platform;

/// <summary>
/// Makes Ctrl-C (SIGINT) and SIGTERM quit the way closing the window does. The app listens from its first moment
/// (<see cref="Listen"/>) and attaches each host it runs: a signal only asks the attached host to quit, on its own
/// main thread at its next frame, so the quit call-ins run, data is saved and the process exits 0. A signal that
/// comes before any host runs (while content loads) quits the first host attached at its first frame. A second signal
/// while the first is still waiting ends the process at once, as usual, so a game that hangs can still be stopped.
/// Dispose to hand the signals back.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private EngineHost? _host;
    private int _received;

    private QuitSignals()
    {
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here: closing the window is the way to quit.
            }
        }
    }

    /// <summary>How many quit signals arrived so far.</summary>
    public int Received => Volatile.Read(ref _received);

    /// <summary>Starts catching SIGINT and SIGTERM for the process.</summary>
    public static QuitSignals Listen() => new();

    /// <summary>
    /// Routes the signals to a quit of <paramref name="host"/> (replacing the host attached before). When a signal
    /// came already, the host quits at its next frame.
    /// </summary>
    public void Attach(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Volatile.Write(ref _host, host);
        if (Received > 0)
        {
            PostQuit(host);
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
        Volatile.Write(ref _host, null);
    }

    private static void PostQuit(EngineHost host) =>
        host.Dispatcher.Post(static state => ((EngineHost)state!).RequestQuit(0), host);

    private void Handle(PosixSignalContext context)
    {
        // Runs on a signal thread: nothing here touches the game; the quit itself happens on the main thread.
        if (Interlocked.Increment(ref _received) > 1)
        {
            return;
        }

        context.Cancel = true;
        if (Volatile.Read(ref _host) is { } host)
        {
            PostQuit(host);
        }
    }
}
