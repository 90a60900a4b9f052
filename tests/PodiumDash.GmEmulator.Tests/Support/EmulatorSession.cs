/*
 * Runs a real emulator for one test and talks to it over HTTP. StartAsync builds the logger,
 * starts the host with it and wraps both in a session. PostJsonAsync and InitializeAsync build on
 * PostAsync, which adds the valid credentials and hands over to PostRawAsync, the one place where
 * a form is put together. Each session has its own host, client and log, so tests share no state
 * through it.
 */
using System.Collections.Concurrent;
using System.Net.Http;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PodiumDash.GmEmulator.Hosting;
using PodiumDash.GmEmulator.Settings;

namespace PodiumDash.GmEmulator.Tests.Support;

/// <summary>
/// One emulator on an ephemeral loopback port plus a plain HTTP client that posts forms the way the game's
/// client does (base fields first). Dispose it at the end of the test.
/// </summary>
internal sealed class EmulatorSession : IAsyncDisposable
{
    /// <summary>
    /// Holds an ampersand, an equals sign, a plus and a space, which all need escaping in a form
    /// body, so a wrong encoding or decoding shows up as a wrong secret.
    /// </summary>
    public const string Secret = "test-secret-&=+ key";
    public const int GameId = 42;

    private EmulatorSession(EmulatorHost host, CapturingLogger logs)
    {
        Host = host;
        Logs = logs;
        // Redirects are not followed, so a test sees the redirect answer itself.
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
        {
            // The closing slash lets relative paths such as "tracker/initialize" and "admin/..."
            // resolve directly below the base address.
            BaseAddress = new Uri(host.BaseUrl + "/"),
            Timeout = TimeSpan.FromSeconds(10),
        };
    }

    public EmulatorHost Host { get; }

    public HttpClient Http { get; }

    public CapturingLogger Logs { get; }

    public static async Task<EmulatorSession> StartAsync(ServerSettings? settings = null, string? databasePath = null,
        long playerIdBase = 1000, TimeSpan? lateAnswerDelay = null)
    {
        // Made before the host so that it also catches what is logged during start-up; the same
        // instance is later exposed as Logs.
        var logs = new CapturingLogger();
        var host = await EmulatorHost.StartAsync(new EmulatorOptions
        {
            SecretKey = Secret,
            GameId = GameId,
            Settings = settings,
            DatabasePath = databasePath,
            PlayerIdBase = playerIdBase,
            LateAnswerDelay = lateAnswerDelay,
            LoggerProvider = logs,
            MinimumLogLevel = LogLevel.Debug,
        });
        return new EmulatorSession(host, logs);
    }

    /// <summary>Posts clientApiVersion, secretKey, gameId, then the given fields, to "/tracker/{endpoint}".</summary>
    public Task<HttpResponseMessage> PostAsync(string endpoint, params (string Name, string Value)[] fields) =>
        PostRawAsync(endpoint, Secret, GameId.ToString(System.Globalization.CultureInfo.InvariantCulture), fields);

    /// <summary>
    /// A null secret or gameId leaves the field out, while an empty string sends the field with no
    /// value, so both cases can be tested. The caller must dispose the response. A client passed in
    /// needs its own base address, because the path is relative.
    /// </summary>
    public async Task<HttpResponseMessage> PostRawAsync(string endpoint, string? secret, string? gameId,
        (string Name, string Value)[] fields, HttpClient? client = null)
    {
        // A list keeps the order of the fields and allows a name to appear twice, which a
        // dictionary would not.
        var form = new List<KeyValuePair<string, string>> { new("clientApiVersion", "1.2") };
        if (secret is not null)
        {
            form.Add(new("secretKey", secret));
        }

        if (gameId is not null)
        {
            form.Add(new("gameId", gameId));
        }

        foreach (var (name, value) in fields)
        {
            form.Add(new(name, value));
        }

        using var content = new FormUrlEncodedContent(form);
        // Awaited here rather than returned as a task, because the content is disposed when the
        // method exits and must outlive the sending.
        return await (client ?? Http).PostAsync("tracker/" + endpoint, content);
    }

    /// <summary>Posts and parses the JSON answer, failing the test on a non-200 status.</summary>
    public async Task<JsonElement> PostJsonAsync(string endpoint, params (string Name, string Value)[] fields)
    {
        using var response = await PostAsync(endpoint, fields);
        string body = await response.Content.ReadAsStringAsync();
        // The body is read before this check so that a failure message can quote it.
        // IsSuccessStatusCode accepts 200 to 299.
        Assert.True(response.IsSuccessStatusCode, $"{endpoint} answered {(int)response.StatusCode}: {body}");
        using var doc = JsonDocument.Parse(body);
        // The clone stays valid after the document is disposed on return; the bare root element
        // would not.
        return doc.RootElement.Clone();
    }

    /// <summary>Handshake for a device; returns the player id the emulator gave it.</summary>
    public async Task<long> InitializeAsync(string deviceId)
    {
        var answer = await PostJsonAsync("initialize", InitializeFields(deviceId));
        // A refusal can arrive inside a successful HTTP answer, so the return code is checked
        // before playerId is read.
        Assert.Equal(0, answer.GetProperty("ServerReturnCode").GetInt32());
        return answer.GetProperty("playerId").GetInt64();
    }

    /// <summary>
    /// Static and separate from InitializeAsync, so a test can change the fields or post them by
    /// another route.
    /// </summary>
    public static (string, string)[] InitializeFields(string deviceId) =>
    [
        ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
        ("deviceModel", "Desktop PC"), ("deviceOs", "Linux 6.1"), ("clientVersion", "1.25"),
        ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"),
    ];

    public async Task<JsonElement> GetAdminAsync(string path)
    {
        using var response = await Http.GetAsync("admin/" + path);
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"admin/{path} answered {(int)response.StatusCode}: {body}");
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, which closes its pooled connections before the host shuts down.
        Http.Dispose();
        await Host.DisposeAsync();
    }
}

/// <summary>Keeps every formatted log line of an emulator.</summary>
internal sealed class CapturingLogger : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads may log while the test thread reads.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    /// <summary>
    /// Leaves the lines in place, so they can still be read after the host has disposed its logger
    /// providers.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturingLogger owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepts every level; any filtering is left to the MinimumLogLevel given to the host.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A line reads "Warning: text", followed by a space and the full exception when there is
        /// one. The category name is not kept.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}
