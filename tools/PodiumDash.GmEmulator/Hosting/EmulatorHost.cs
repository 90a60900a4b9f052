using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PodiumDash.GmEmulator.Admin;
using PodiumDash.GmEmulator.Faults;
using PodiumDash.GmEmulator.Protocol;
using PodiumDash.GmEmulator.Settings;
using PodiumDash.GmEmulator.Storage;

namespace PodiumDash.GmEmulator.Hosting;

/// <summary>
/// A running GM emulator: a loopback web server speaking the tracker protocol under "/tracker", the admin
/// API under "/admin" and an overview page at "/". Start it with <see cref="StartAsync"/>; dispose it to stop it.
/// Besides the admin API over HTTP, the same controls are offered here for tests in the same process.
/// </summary>
public sealed class EmulatorHost : IAsyncDisposable
{
    private const long MaxTrackerBodyBytes = 8L * 1024 * 1024;

    private readonly WebApplication _app;
    private readonly EmulatorState _state;
    private int _disposed;

    private EmulatorHost(WebApplication app, EmulatorState state, IReadOnlyList<string> boundUrls)
    {
        _app = app;
        _state = state;
        BoundUrls = boundUrls;
    }

    /// <summary>Base URL of the first address listened on, e.g. "http://127.0.0.1:5080" (no trailing slash).</summary>
    public string BaseUrl => BoundUrls[0];

    /// <summary>The URL clients use as their tracker base: <see cref="BaseUrl"/> + "/tracker".</summary>
    public string TrackerUrl => BaseUrl + "/tracker";

    /// <summary>Every address listened on, with the real port where 0 was asked for.</summary>
    public IReadOnlyList<string> BoundUrls { get; }

    /// <summary>Pending scripted faults; add rules here or through POST /admin/faults.</summary>
    public FaultScript Faults => _state.Faults;

    /// <summary>What the next handshakes hand out; assign to change it.</summary>
    public ServerSettings Settings
    {
        get => _state.Settings;
        set => _state.Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Starts an emulator and returns once it listens.
    /// </summary>
    /// <exception cref="ArgumentException">A listen URL is not a loopback http URL, or the secret key is empty.</exception>
    /// <exception cref="IOException">A port is taken (the web server's own exception may also surface).</exception>
    public static async Task<EmulatorHost> StartAsync(EmulatorOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.SecretKey))
        {
            throw new ArgumentException("A secret key is required.", nameof(options));
        }

        if (options.Urls.Count == 0)
        {
            throw new ArgumentException("At least one listen URL is required.", nameof(options));
        }

        var endPoints = new List<IPEndPoint>();
        foreach (var url in options.Urls)
        {
            endPoints.Add(LoopbackAddress.Parse(url));
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxTrackerBodyBytes;
            foreach (var endPoint in endPoints)
            {
                kestrel.Listen(endPoint);
            }
        });

        builder.Logging.ClearProviders();
        if (options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss.fff ";
            });
        }

        if (options.LoggerProvider is not null)
        {
            builder.Logging.AddProvider(new KeepProvider(options.LoggerProvider));
        }

        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("System", LogLevel.Warning);

        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(3));
        if (!options.HandleConsoleSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        }

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("GmEmulator");
        var state = new EmulatorState(options, logger);
        try
        {
            foreach (var warning in state.Settings.Warnings)
            {
                logger.LogWarning("Settings: {Warning}", warning);
            }

            MapRoutes(app, state);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            state.Dispose();
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var bound = new List<string>();
        foreach (var address in addresses ?? [])
        {
            bound.Add(address.TrimEnd('/'));
        }

        if (bound.Count == 0)
        {
            foreach (var endPoint in endPoints)
            {
                bound.Add(LoopbackAddress.ToUrl(endPoint));
            }
        }

        logger.LogInformation("GM emulator listening on {Url} (tracker base {Tracker}), {Database}, game id {GameId}",
            bound[0], bound[0] + "/tracker", string.IsNullOrEmpty(options.DatabasePath) ? "in-memory database" : "database " + options.DatabasePath,
            options.GameId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "any");
        return new EmulatorHost(app, state, bound);
    }

    /// <summary>Requests received, in arrival order; optionally of one endpoint ("initialize", ...).</summary>
    public IReadOnlyList<RequestRecord> GetRequests(string? endpoint = null) => _state.Store.GetRequests(NormalizeOrNull(endpoint));

    /// <summary>Registered players by id.</summary>
    public IReadOnlyList<PlayerRecord> GetPlayers() => _state.Store.GetPlayers();

    /// <summary>Stored session records in arrival order.</summary>
    public IReadOnlyList<SessionRecord> GetSessions(long? playerId = null) => _state.Store.GetSessions(playerId);

    /// <summary>Progress sums per player, step and outcome.</summary>
    public IReadOnlyList<ProgressRecord> GetProgress(long? playerId = null) => _state.Store.GetProgress(playerId);

    /// <summary>One-off reports, optionally of one kind ("session", "payment", "performance", "pushToken", "abTest", "advertiserId").</summary>
    public IReadOnlyList<ReportRecord> GetReports(string? kind = null, long? playerId = null) => _state.Store.GetReports(kind, playerId);

    /// <summary>Session totals (see <see cref="Ledger"/>).</summary>
    public Ledger GetLedger(long? playerId = null) => _state.Store.GetLedger(playerId);

    /// <summary>Empties every stored table (faults and settings stay).</summary>
    public void Reset() => _state.Store.Reset();

    /// <summary>
    /// Waits until at least <paramref name="count"/> requests to <paramref name="endpoint"/> have been received
    /// and returns the <paramref name="count"/>-th of them (it may still be unanswered).
    /// </summary>
    /// <exception cref="TimeoutException">They did not arrive within <paramref name="timeout"/> (default 10 s).</exception>
    public async Task<RequestRecord> WaitForRequestAsync(string endpoint, int count = 1, TimeSpan? timeout = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        string name = TrackerEndpoint.Normalize(endpoint) ?? throw new ArgumentException($"Unknown endpoint \"{endpoint}\".", nameof(endpoint));
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            var signal = _state.RequestSignal;
            var requests = _state.Store.GetRequests(name);
            if (requests.Count >= count)
            {
                return requests[count - 1];
            }

            try
            {
                await signal.WaitAsync(deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                throw new TimeoutException($"Waited in vain for request {count} to \"{name}\" ({requests.Count} arrived).");
            }
        }
    }

    /// <summary>Completes when the emulator stops (Ctrl+C on the command line, or disposal).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening (answers still being delayed are abandoned) and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _state.Dispose();
        }
    }

    private static string? NormalizeOrNull(string? endpoint) =>
        endpoint is null ? null : TrackerEndpoint.Normalize(endpoint) ?? throw new ArgumentException($"Unknown endpoint \"{endpoint}\".", nameof(endpoint));

    private static void MapRoutes(WebApplication app, EmulatorState state)
    {
        app.Use((context, next) => LoopbackGuard.InvokeAsync(context, next, state.Logger));

        var tracker = new TrackerService(state, app.Lifetime);
        foreach (var endpoint in TrackerEndpoint.All)
        {
            string name = endpoint;
            app.MapPost("/tracker/" + name, (HttpContext context) => tracker.HandleAsync(context, name));
        }

        app.MapAdmin(state);

        app.MapGet("/", (HttpContext context) =>
        {
            context.Response.Headers.ContentSecurityPolicy = StatusPage.ContentSecurityPolicy;
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return Results.Content(StatusPage.Render(state.Store, state.Time.GetUtcNow()), "text/html; charset=utf-8");
        });
    }

    /// <summary>Host lifetime for emulators inside another process: no console signal handling, no start-up banner.</summary>
    private sealed class InProcessLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Hands the caller's provider to the logging system without letting it dispose the provider.</summary>
    private sealed class KeepProvider(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
