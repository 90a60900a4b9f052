/*
 * Checks how the gm options are parsed, then that a full app run sends the secret key to its
 * server while keeping it out of the log and the output. The run test starts a small loopback
 * server, passes its address to the app, and compares the request body with the text the run left
 * behind.
 */
using PodiumDash.App.CommandLine;
using PodiumDash.App.Tests.Support;
using Xunit;

namespace PodiumDash.App.Tests.CommandLine;

public sealed class GmOptionsTests
{
    [Fact]
    public void The_gm_options_set_the_server_address_and_the_secret_file()
    {
        Assert.True(CommandLineParser.TryParse(["--gm-url", "https://gm.example.com/tracker", "--gm-secret-file=/run/secrets/gm"], out var o, out _));

        Assert.Equal("https://gm.example.com/tracker", o.GmUrl);
        Assert.Equal("/run/secrets/gm", o.GmSecretFile);
        Assert.Contains("--gm-url URL", CommandLineParser.HelpText(), StringComparison.Ordinal);
        Assert.Contains("--gm-secret-file FILE", CommandLineParser.HelpText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A blank value is refused just like a missing one.
    /// </summary>
    [Theory]
    [InlineData("--gm-url")]
    [InlineData("--gm-url", " ")]
    [InlineData("--gm-secret-file")]
    public void A_gm_option_without_a_value_is_refused(params string[] args)
    {
        Assert.False(CommandLineParser.TryParse(args, out _, out var error));
        Assert.NotEmpty(error);
    }
}

public sealed class GmStartupTests
{
    private const string Secret = "app-test-secret-9f2c";
    /// <summary>
    /// Larger than a 32-bit integer can hold, so the id has to be handled as a long.
    /// </summary>
    private const long PlayerId = 9_876_543_210L;

    [Fact]
    public void A_verbose_run_hands_the_key_only_to_the_server_and_logs_no_key_and_no_whole_id()
    {
        using var folder = new GmRunFolder("podiumdash-gm-app-", Secret + "\n");
        using var server = new OneAnswerServer(
            "{\"ServerReturnCode\":0,\"playerId\":" + PlayerId + ",\"gameSettings\":\"{}\",\"settings\":\"{}\",\"serverTime\":1780000000000}");

        var result = folder.Run(server.Url, TimeSpan.FromSeconds(60), "--headless", "--frames", "20000", "--verbose");

        Assert.Equal(0, result.ExitCode);
        // In a form body a plus stands for a space and must be replaced before unescaping: a+b%2Bc
        // becomes "a b+c". The other order would also turn the real plus into a space.
        var body = Uri.UnescapeDataString(server.Body.Replace('+', ' '));
        Assert.Contains("secretKey=" + Secret, body, StringComparison.Ordinal);
        // Single also fails the test if the field is missing or sent twice.
        var deviceId = body.Split('&').Single(f => f.StartsWith("deviceId=", StringComparison.Ordinal))["deviceId=".Length..];
        // Joins the log file and both streams, so a leak into any of them is caught.
        var log = File.ReadAllText(Path.Combine(folder.Folder, "podiumdash.log")) + result.StdErr + result.StdOut;
        Assert.Contains("GM controller ready", log, StringComparison.Ordinal);
        // The first four characters of the device id may be logged, followed by an ellipsis; the
        // whole id may not.
        Assert.Contains("DeviceId: " + deviceId[..4] + "…", log, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, log, StringComparison.Ordinal);
        Assert.DoesNotContain(deviceId, log, StringComparison.Ordinal);
        Assert.DoesNotContain("9876543210", log, StringComparison.Ordinal);
    }

    /// <summary>A loopback HTTP server that answers one POST with a fixed JSON text and keeps its body.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which is known only after Start; the address
        /// is therefore built after it.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly Task<string> _served;

        public OneAnswerServer(string answer)
        {
            _listener.Start();
            Url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port + "/tracker";
            _served = Task.Run(() => ServeAsync(answer));
        }

        public string Url { get; }

        /// <summary>
        /// Waits up to five seconds for the exchange to end. An empty text means no request was
        /// completed in that time, and the check for the key then fails.
        /// </summary>
        public string Body => _served.Wait(TimeSpan.FromSeconds(5)) ? _served.Result : string.Empty;

        public void Dispose() => _listener.Stop();

        private async Task<string> ServeAsync(string answer)
        {
            using var client = await _listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            // ASCII gives one char per byte, so the Content-Length byte count also serves as the
            // char count below. The body must come from this same reader, which may already have
            // buffered part of it.
            using var reader = new StreamReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
            var length = 0;
            // An empty line ends the headers, and null means the connection closed.
            for (var line = await reader.ReadLineAsync(); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync())
            {
                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                {
                    length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                }
            }

            var body = new char[length];
            var read = 0;
            // One read may return only part of the body, so reading goes on until the announced
            // length is reached.
            while (read < length)
            {
                read += await reader.ReadAsync(body.AsMemory(read));
            }

            // Encoded first because the Content-Length header must count bytes, not chars.
            var bytes = System.Text.Encoding.UTF8.GetBytes(answer);
            var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\nContent-Length: " + bytes.Length + "\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
            return new string(body);
        }
    }
}
