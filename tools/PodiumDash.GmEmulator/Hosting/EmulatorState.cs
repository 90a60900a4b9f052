using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using PodiumDash.GmEmulator.Faults;
using PodiumDash.GmEmulator.Settings;
using PodiumDash.GmEmulator.Storage;

namespace PodiumDash.GmEmulator.Hosting;

/// <summary>What one running emulator shares between its endpoints: options, store, fault script, settings.</summary>
internal sealed class EmulatorState : IDisposable
{
    private readonly byte[] _secret;
    private ServerSettings _settings;
    private TaskCompletionSource _requestSignal = NewSignal();

    public EmulatorState(EmulatorOptions options, ILogger logger)
    {
        Options = options;
        Logger = logger;
        _secret = Encoding.UTF8.GetBytes(options.SecretKey);
        _settings = options.Settings ?? ServerSettings.Default;
        Store = new EmulatorStore(options.DatabasePath);
    }

    public EmulatorOptions Options { get; }

    public ILogger Logger { get; }

    public EmulatorStore Store { get; }

    public FaultScript Faults { get; } = new();

    public TimeProvider Time => Options.TimeProvider;

    /// <summary>Settings handed out by the next handshakes; replacing them is atomic.</summary>
    public ServerSettings Settings
    {
        get => Volatile.Read(ref _settings);
        set => Volatile.Write(ref _settings, value);
    }

    /// <summary>Completes (and is replaced) whenever a request is recorded or answered.</summary>
    public Task RequestSignal => Volatile.Read(ref _requestSignal).Task;

    /// <summary>Whether <paramref name="secretKey"/> is the configured secret (constant time).</summary>
    public bool IsSecretKey(string? secretKey) =>
        secretKey is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secretKey), _secret);

    public void PulseRequests() => Interlocked.Exchange(ref _requestSignal, NewSignal()).TrySetResult();

    public void Dispose() => Store.Dispose();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
