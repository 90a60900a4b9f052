/*
 * Serves scripted HTTP answers over real loopback sockets, so client code can be tested against
 * slow, broken or encrypted connections. The constructor binds a port and starts the accept loop,
 * which hands each connection to its own ServeAsync task. That task does the TLS handshake if
 * there is a certificate, reads one request, records it, asks the script for a reply and writes
 * it. Requests and the two counters are filled by those background tasks while the test reads
 * them, hence the concurrent queue and the interlocked updates. Disposing cancels one shared token
 * that ends the loop and pending socket work.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace PodiumDash.GmClient.Tests.Support;

/// <summary>One request as the stub read it off the socket.</summary>
internal sealed record StubRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Ignores case, as HTTP header names do, and returns the first match when a name is repeated,
    /// or null when it is absent.
    /// </summary>
    public string? Header(string name)
    {
        foreach (var header in Headers)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }

        return null;
    }
}

/// <summary>How the stub answers one request.</summary>
internal sealed class StubReply
{
    public int Status { get; init; } = 200;

    public string Body { get; init; } = "{\"ServerReturnCode\":0}";

    /// <summary>Real time before the answer is written.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Close the connection instead of answering.</summary>
    public bool Drop { get; init; }

    /// <summary>Bytes written as the whole answer (headers included) before the connection closes; overrides the rest.</summary>
    public string? Raw { get; init; }

    /// <summary>Extra response headers.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public static StubReply Json(string body, int status = 200) => new() { Status = status, Body = body };
}

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 over a TcpListener (optionally behind TLS with a given certificate): one
/// request per connection, answered by a script, every request recorded with its raw headers and body.
/// </summary>
internal sealed class LoopbackHttpStub : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<StubRequest, StubReply> _script;
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Kept so that DisposeAsync can wait for the accept loop to end. The tasks serving single
    /// connections are not tracked here.
    /// </summary>
    private readonly Task _accepting;
    private int _connections;
    private int _tlsFailures;

    public LoopbackHttpStub(Func<StubRequest, StubReply>? script = null, X509Certificate2? certificate = null)
    {
        _script = script ?? (_ => new StubReply());
        _certificate = certificate;
        // Port 0 lets the system choose a free port, so several stubs can run side by side. The
        // chosen number can be read from LocalEndpoint only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string Origin => string.Create(CultureInfo.InvariantCulture, $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}");

    public ConcurrentQueue<StubRequest> Requests { get; } = new();

    /// <summary>
    /// Counts accepted sockets, including those that fail TLS or never send a whole request, so it
    /// can be higher than the number of Requests.
    /// </summary>
    public int Connections => Volatile.Read(ref _connections);

    public int TlsFailures => Volatile.Read(ref _tlsFailures);

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first because the same token ends the pending accept as well as
        // handshakes, reads and reply delays still under way.
        await _stop.CancelAsync();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // A failed accept ends the loop for good, whether it came from cancellation, from
                // the stopped listener or from a socket error.
                return;
            }

            Interlocked.Increment(ref _connections);
            // Not awaited, so a delayed reply doesn't hold up the next connection. The script can
            // therefore run on several threads at once and must guard any state it shares.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (_certificate is not null)
                {
                    var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                    try
                    {
                        await ssl.AuthenticateAsServerAsync(
                            new SslServerAuthenticationOptions { ServerCertificate = _certificate },
                            _stop.Token);
                    }
                    catch (Exception)
                    {
                        // Any exception in the handshake counts here, also the cancellation raised
                        // when the stub stops halfway through one. Such a connection never reaches
                        // Requests.
                        Interlocked.Increment(ref _tlsFailures);
                        await ssl.DisposeAsync();
                        return;
                    }

                    stream = ssl;
                }

                await using (stream)
                {
                    var request = await ReadRequestAsync(stream, _stop.Token);
                    if (request is null)
                    {
                        return;
                    }

                    // Recorded before the script runs, so requests that are then delayed or
                    // dropped are still visible to the test, and the script finds its own request
                    // already in the queue.
                    Requests.Enqueue(request);
                    var reply = _script(request);
                    // Delay applies to every kind of reply, and Drop is tested before Raw. A reply
                    // with all three set waits, then closes without writing a byte.
                    if (reply.Delay > TimeSpan.Zero)
                    {
                        await Task.Delay(reply.Delay, _stop.Token);
                    }

                    if (reply.Drop)
                    {
                        return;
                    }

                    if (reply.Raw is not null)
                    {
                        // Sent exactly as given, with no status line or length added, which lets a
                        // test send a truncated or malformed answer.
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(reply.Raw), _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                        return;
                    }

                    // Encoded before the head is built because Content-Length counts bytes, not
                    // characters: "é" is one character but two bytes in UTF-8.
                    var body = Encoding.UTF8.GetBytes(reply.Body);
                    var head = new StringBuilder();
                    head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} Stub\r\n");
                    head.Append("Content-Type: application/json; charset=utf-8\r\n");
                    head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n");
                    // Tells the client not to reuse the connection, since only one request is read
                    // from it.
                    head.Append("Connection: close\r\n");
                    // These are added after the fixed headers and don't replace them, so passing
                    // Content-Type here sends that header twice.
                    foreach (var header in reply.Headers)
                    {
                        head.Append(header.Key).Append(": ").Append(header.Value).Append("\r\n");
                    }

                    head.Append("\r\n");
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                }
            }
            catch (Exception)
            {
                // The client went away or the stub is stopping.
            }
        }
    }

    /// <summary>
    /// Returns null when the client closes before the head or the announced body is complete. The
    /// caller then closes without recording anything.
    /// </summary>
    private static async Task<StubRequest?> ReadRequestAsync(Stream stream, CancellationToken token)
    {
        var buffer = new List<byte>(4096);
        var one = new byte[1];
        while (true)
        {
            // Reading a single byte at a time stops exactly at the end of the head, so no body
            // bytes are taken from the stream too early.
            var read = await stream.ReadAsync(one, token);
            if (read == 0)
            {
                return null;
            }

            buffer.Add(one[0]);
            var n = buffer.Count;
            // An empty line ends the head, so the last four bytes are CR LF CR LF.
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // For "POST /initialize HTTP/1.1" this gives the method "POST" and the target
        // "/initialize".
        var start = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':', StringComparison.Ordinal);
            headers.Add(new(lines[i][..colon].Trim(), lines[i][(colon + 1)..].Trim()));
        }

        // The body size comes from Content-Length alone. Without that header the body is empty and
        // the second read loop doesn't run.
        var length = 0;
        foreach (var header in headers)
        {
            if (string.Equals(header.Key, "Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(header.Value, CultureInfo.InvariantCulture);
            }
        }

        var body = new byte[length];
        var filled = 0;
        while (filled < length)
        {
            // One read may return fewer bytes than asked for, so the loop goes on filling from the
            // current offset until the announced length is reached.
            var read = await stream.ReadAsync(body.AsMemory(filled), token);
            if (read == 0)
            {
                return null;
            }

            filled += read;
        }

        return new StubRequest(start[0], start[1], headers, body);
    }
}
