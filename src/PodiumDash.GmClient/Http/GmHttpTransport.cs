using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace PodiumDash.GmClient.Http;

/// <summary>Settings of <see cref="GmHttpTransport"/>.</summary>
public sealed class GmTransportOptions
{
    /// <summary>Longest any request may take when its caller gives no time-out, in whole seconds.</summary>
    public const int DefaultTimeoutCapSeconds = 100;

    /// <summary>Largest response body read, in bytes; a longer body fails the request.</summary>
    public const int DefaultMaxResponseBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Roots to trust instead of the system's trust store (a private server, or tests with certificates made on
    /// the spot). Null or empty: the system's trust store.
    /// </summary>
    public X509Certificate2Collection? CustomTrustRoots { get; init; }

    /// <summary>Cap for requests without a time-out of their own, in whole seconds (at least 1).</summary>
    public int TimeoutCapSeconds { get; init; } = DefaultTimeoutCapSeconds;

    /// <summary>Largest response body read, in bytes.</summary>
    public int MaxResponseBytes { get; init; } = DefaultMaxResponseBytes;

    /// <summary>
    /// The proxy for non-loopback servers; null uses the system's proxy settings. Loopback servers are always
    /// reached directly (see <see cref="GmHttpTransport"/>).
    /// </summary>
    public IWebProxy? Proxy { get; init; }

    /// <summary>
    /// The clock the time-outs run on; null is real time. A run on virtual time passes its own, so a slow machine
    /// never turns a healthy answer into a time-out.
    /// </summary>
    public TimeProvider? TimeProvider { get; init; }
}

/// <summary>
/// The GM client's HTTP transport: one <see cref="HttpClient"/> over its own <see cref="SocketsHttpHandler"/>.
/// Every request is an HTTP/1.1 POST of a URL-encoded form with a Content-Length (never chunked), no
/// <c>Expect: 100-continue</c>, no cookies, no custom or authentication headers. Redirects are never followed (a
/// 3xx is handed back as it came), so a form holding the secret key is never re-posted elsewhere. Server
/// certificates are judged by <see cref="GmCertificatePolicy"/>. Plain http is refused for non-loopback hosts, and a
/// loopback server is always reached directly, never through a proxy, so a plain-http body stays on the machine.
/// Time-outs are per request in whole seconds (of real time, unless the options give another clock) and cover the whole exchange (connect, TLS, headers,
/// body); a time-out gives code 0 and error "timeout". The work runs off the main thread; the returned task
/// completes on a pool thread and never faults.
/// </summary>
public sealed class GmHttpTransport : IGmTransport, IDisposable
{
    private static readonly MediaTypeHeaderValue _formContentType = new(GmForm.ContentType);

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _disposal = new();
    private readonly int _timeoutCapSeconds;
    private readonly int _maxResponseBytes;
    private readonly TimeProvider _time;
    private int _disposed;

    /// <summary>Creates the transport and its handler.</summary>
    public GmHttpTransport(GmTransportOptions? options = null)
    {
        options ??= new GmTransportOptions();
        _timeoutCapSeconds = Math.Max(1, options.TimeoutCapSeconds);
        _maxResponseBytes = Math.Max(1024, options.MaxResponseBytes);
        _time = options.TimeProvider ?? TimeProvider.System;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = true,
            Proxy = new LoopbackDirectProxy(options.Proxy ?? HttpClient.DefaultProxy),
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = GmCertificatePolicy.Validate,
                CertificateChainPolicy = GmCertificatePolicy.CreateChainPolicy(options.CustomTrustRoots),
            },
        };
        _client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        _client.DefaultRequestHeaders.ExpectContinue = false;
    }

    /// <inheritdoc />
    public Task<GmResponse> PostAsync(string url, GmForm form, int timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (Volatile.Read(ref _disposed) != 0)
        {
            return Task.FromResult(GmResponse.TransportFailure("transport closed"));
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !GmUrlPolicy.IsAllowed(uri, out _))
        {
            return Task.FromResult(GmResponse.TransportFailure("refused url"));
        }

        // Encode on the caller's thread: the form is not shared with the pool thread that sends it.
        var body = form.EncodeToBytes();
        var seconds = timeoutSeconds > 0 ? Math.Min(timeoutSeconds, _timeoutCapSeconds) : _timeoutCapSeconds;
        return Task.Run(() => SendAsync(uri, body, seconds));
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _disposal.Cancel();
        _client.Dispose();
        _disposal.Dispose();
    }

    private async Task<GmResponse> SendAsync(Uri uri, byte[] body, int timeoutSeconds)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds), _time);
        CancellationTokenSource? linked = null;
        try
        {
            linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _disposal.Token);
        }
        catch (ObjectDisposedException)
        {
            return GmResponse.TransportFailure("transport closed");
        }

        using (linked)
        {
            var token = linked.Token;
            try
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = _formContentType;
                content.Headers.ContentLength = body.Length;
                using var request = new HttpRequestMessage(HttpMethod.Post, uri)
                {
                    Content = content,
                    Version = HttpVersion.Version11,
                    VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                };
                request.Headers.ExpectContinue = false;
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                var text = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
                return text is null ? GmResponse.TransportFailure("response too large") : new GmResponse(code, text, string.Empty);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                return GmResponse.Timeout;
            }
            catch (OperationCanceledException)
            {
                return GmResponse.TransportFailure("transport closed");
            }
            catch (HttpRequestException ex)
            {
                return GmResponse.TransportFailure(Describe(ex));
            }
            catch (IOException ex)
            {
                // The connection broke while the body was read: no complete answer arrived.
                return GmResponse.TransportFailure("connection lost: " + ex.Message);
            }
            catch (ObjectDisposedException)
            {
                return GmResponse.TransportFailure("transport closed");
            }
#pragma warning disable CA1031 // the transport hands every failure back as a response, never throws
            catch (Exception ex)
            {
                return GmResponse.TransportFailure(ex.GetType().Name + ": " + ex.Message);
            }
#pragma warning restore CA1031
        }
    }

    private async Task<string?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > _maxResponseBytes)
        {
            return null;
        }

        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var read = await stream.ReadAsync(chunk.AsMemory(), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                if (buffer.Length + read > _maxResponseBytes)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }

            // Invalid UTF-8 becomes replacement characters; the reader then sees text it cannot parse.
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }

    private static string Describe(HttpRequestException ex)
    {
        for (Exception? inner = ex; inner is not null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException)
            {
                return "tls: the server's certificate was rejected";
            }
        }

        return ex.HttpRequestError switch
        {
            HttpRequestError.ConnectionError => "connection failed: " + ex.Message,
            HttpRequestError.SecureConnectionError => "tls: " + ex.Message,
            HttpRequestError.ResponseEnded => "connection closed before a whole answer arrived",
            HttpRequestError.InvalidResponse => "invalid response",
            _ => ex.HttpRequestError + ": " + ex.Message,
        };
    }
}

/// <summary>A proxy that never proxies loopback addresses and leaves every other choice to the proxy it wraps.</summary>
internal sealed class LoopbackDirectProxy(IWebProxy inner) : IWebProxy
{
    public ICredentials? Credentials
    {
        get => inner.Credentials;
        set => inner.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => inner.GetProxy(destination);

    public bool IsBypassed(Uri host) => IsLoopback(host) || inner.IsBypassed(host);

    private static bool IsLoopback(Uri host) =>
        host.IsLoopback
        || string.Equals(host.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.IdnHost.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
