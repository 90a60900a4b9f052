/*
 * Tests GmHttpTransport alone, without a client, by posting forms to listeners on this machine and
 * comparing the returned GmResponse with what the listener sent or recorded. An HTTP answer comes
 * back with its status, while failures below HTTP come back as code 0 with an error text instead
 * of an exception. The first class covers form encoding, time-outs, broken answers, redirects, the
 * size cap and refused addresses. The second gives the transport a proxy and checks which requests
 * go through it.
 */
using System.Diagnostics;
using System.Globalization;
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Tests.Support;
using Xunit;

namespace PodiumDash.GmClient.Tests.Http;

/// <summary>
/// xUnit makes a new instance for each test case, so each has its own transport. The test that
/// disposes it by hand leads to a second Dispose here, which the transport has to tolerate.
/// </summary>
public sealed class GmHttpTransportTests : IDisposable
{
    /// <summary>
    /// A limit outside the transport's own time-out of 1 or 5 seconds: if that one fails to work,
    /// WaitAsync throws instead of letting the test hang.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(20);
    private readonly GmHttpTransport _transport = new();

    public void Dispose() => _transport.Dispose();

    [Fact]
    public async Task A_form_goes_out_as_one_url_encoded_post_with_a_length_and_no_extra_headers()
    {
        await using var stub = new LoopbackHttpStub();
        // The value holds a space, an ampersand, an equals sign and a plus, the characters that
        // would break a form if left bare. The number must be written with a point under any
        // culture.
        var form = new GmForm().AddField("clientApiVersion", 1.2).AddField("secretKey", "s e&c=r+t").AddField("gameId", 7);

        var response = await _transport.PostAsync(stub.Origin + "/tracker/initialize", form, 5).WaitAsync(_bound);

        // Compares code, text and error together, so a success must also have an empty error.
        Assert.Equal(new GmResponse(200, "{\"ServerReturnCode\":0}", string.Empty), response);
        var request = Assert.Single(stub.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/tracker/initialize", request.Target);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        Assert.Equal(request.Body.Length.ToString(CultureInfo.InvariantCulture), request.Header("Content-Length"));
        Assert.Equal("clientApiVersion=1.2&secretKey=s+e%26c%3Dr%2Bt&gameId=7", request.BodyText);
        // No chunked transfer, which agrees with the fixed length above, and no Expect header, so
        // the body does not wait for a 100 Continue.
        Assert.Null(request.Header("Transfer-Encoding"));
        Assert.Null(request.Header("Expect"));
        Assert.Null(request.Header("Authorization"));
        Assert.Null(request.Header("Cookie"));
    }

    /// <summary>
    /// An error status is still an answer: code and body are handed over and the error stays empty.
    /// Whether the body makes sense as a handshake is left to the caller, as the array row shows.
    /// </summary>
    [Theory]
    [InlineData(503, "Service Unavailable")]
    [InlineData(500, "<html><body>oops</body></html>")]
    [InlineData(404, "")]
    [InlineData(200, "[1,2]")]
    public async Task Status_and_body_come_back_as_they_were_sent(int status, string body)
    {
        await using var stub = new LoopbackHttpStub(_ => StubReply.Json(body, status));

        var response = await _transport.PostAsync(stub.Origin + "/tracker/initialize", new GmForm(), 5).WaitAsync(_bound);

        Assert.Equal(new GmResponse(status, body, string.Empty), response);
    }

    [Fact]
    public async Task An_answer_slower_than_the_time_out_gives_code_0_and_timeout_when_the_time_is_up()
    {
        await using var stub = new LoopbackHttpStub(_ => new StubReply { Delay = TimeSpan.FromSeconds(60) });
        var clock = Stopwatch.StartNew();

        var response = await _transport.PostAsync(stub.Origin + "/tracker/initialize", new GmForm(), 1).WaitAsync(_bound);

        // Not before the second is up, and long before the answer would come: the upper bound tells the time-out
        // from the answer, not how fast a loaded machine gets round to it.
        Assert.Equal(GmResponse.Timeout, response);
        // The lower bound is slightly under one second to allow for timer inaccuracy.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 15);
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("short-body")]
    [InlineData("garbage")]
    public async Task A_broken_answer_is_code_0_with_an_error(string fault)
    {
        // Three ways to break off: no answer, a body of 22 bytes where 100 were announced, and
        // text without a status line. The short body starts with status 200 and a complete-looking
        // answer, and must still not count as a success.
        await using var stub = new LoopbackHttpStub(_ => fault switch
        {
            "drop" => new StubReply { Drop = true },
            "short-body" => new StubReply { Raw = "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"ServerReturnCode\":0}" },
            _ => new StubReply { Raw = "this is not http\r\n\r\n" },
        });

        var response = await _transport.PostAsync(stub.Origin + "/tracker/initialize", new GmForm(), 5).WaitAsync(_bound);

        Assert.Equal(0, response.Code);
        Assert.NotEqual(string.Empty, response.Error);
        // A broken connection must stay distinguishable from a slow one in the log.
        Assert.NotEqual(GmResponse.TimeoutError, response.Error);
    }

    [Fact]
    public async Task A_refused_connection_is_code_0_with_an_error()
    {
        int port;
        // Opened just to obtain a free port, then closed, so that nothing is listening there when
        // the request is sent.
        await using (var stub = new LoopbackHttpStub())
        {
            port = stub.Port;
        }

        var response = await _transport.PostAsync(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/tracker/initialize"), new GmForm(), 5).WaitAsync(_bound);

        Assert.Equal(0, response.Code);
        Assert.NotEqual(string.Empty, response.Error);
    }

    /// <summary>
    /// Followed, 307 and 308 would repeat the form with its secret at the new address, and 301 and
    /// 302 would usually turn the POST into a GET. Both kinds must be returned to the caller.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_redirect_is_handed_back_and_never_followed(int status)
    {
        await using var elsewhere = new LoopbackHttpStub();
        await using var stub = new LoopbackHttpStub(_ => new StubReply
        {
            Status = status,
            Body = string.Empty,
            Headers = [new("Location", elsewhere.Origin + "/tracker/initialize")],
        });

        var response = await _transport.PostAsync(stub.Origin + "/tracker/initialize", new GmForm().AddField("secretKey", "hush"), 5).WaitAsync(_bound);

        Assert.Equal(status, response.Code);
        Assert.Equal(0, elsewhere.Connections);
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public async Task A_body_above_the_cap_fails_the_request()
    {
        // A cap of 4096 bytes against a body of 10,000, so the limit is exceeded without a large
        // transfer.
        using var transport = new GmHttpTransport(new GmTransportOptions { MaxResponseBytes = 4096 });
        await using var stub = new LoopbackHttpStub(_ => StubReply.Json(new string('x', 10_000)));

        var response = await transport.PostAsync(stub.Origin + "/tracker/initialize", new GmForm(), 5).WaitAsync(_bound);

        Assert.Equal(0, response.Code);
        // The part read before the cap is dropped, so a caller cannot mistake a cut body for a
        // full one.
        Assert.Equal(string.Empty, response.Text);
    }

    /// <summary>
    /// Plain http works for the loopback listeners above, so the first row is refused because of
    /// its host. The second is not an address at all. The fixed error text shows that the refusal
    /// came from the transport and not from a failed connection.
    /// </summary>
    [Theory]
    [InlineData("http://gm.example.com/tracker/initialize")]
    [InlineData("not a url")]
    public async Task An_address_that_is_not_allowed_is_refused_before_anything_is_sent(string url)
    {
        var response = await _transport.PostAsync(url, new GmForm().AddField("secretKey", "hush"), 5).WaitAsync(_bound);

        Assert.Equal(0, response.Code);
        Assert.Equal("refused url", response.Error);
    }

    [Fact]
    public async Task After_dispose_requests_fail_at_once()
    {
        // Requests after this must return code 0 like other failures, not throw
        // ObjectDisposedException at the caller.
        _transport.Dispose();

        var response = await _transport.PostAsync("http://127.0.0.1:9/tracker/initialize", new GmForm(), 5).WaitAsync(_bound);

        Assert.Equal(0, response.Code);
    }
}

/// <summary>
/// Uses a recording listener as the proxy, so its connection count and requests show what was sent
/// through it.
/// </summary>
public sealed class GmProxyTests
{
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_loopback_server_is_reached_directly_and_never_through_the_proxy()
    {
        await using var proxy = new LoopbackHttpStub();
        await using var server = new LoopbackHttpStub();
        // The proxy is set explicitly, so reaching the server without it is the transport's own
        // decision for loopback addresses.
        using var transport = new GmHttpTransport(new GmTransportOptions { Proxy = new System.Net.WebProxy(proxy.Origin) });

        var response = await transport.PostAsync(server.Origin + "/tracker/initialize", new GmForm().AddField("secretKey", "hush"), 5).WaitAsync(_bound);

        Assert.Equal(200, response.Code);
        Assert.Single(server.Requests);
        Assert.Equal(0, proxy.Connections);
    }

    [Fact]
    public async Task Other_servers_go_through_the_proxy_as_a_tunnel_without_the_body()
    {
        // The proxy turns the tunnel down, so the test never needs the outside server to exist.
        await using var proxy = new LoopbackHttpStub(_ => new StubReply { Status = 403, Body = string.Empty });
        using var transport = new GmHttpTransport(new GmTransportOptions { Proxy = new System.Net.WebProxy(proxy.Origin) });

        var response = await transport.PostAsync("https://gm.example.com/tracker/initialize", new GmForm().AddField("secretKey", "hush"), 5).WaitAsync(_bound);

        // The 403 came from the proxy and not from the server, so it is reported as a failed
        // connection with code 0.
        Assert.Equal(0, response.Code);
        var tunnel = Assert.Single(proxy.Requests);
        Assert.Equal("CONNECT", tunnel.Method);
        // The proxy sees a CONNECT with no body; the form with the secret would travel only inside
        // the encrypted tunnel.
        Assert.Empty(tunnel.Body);
    }
}
