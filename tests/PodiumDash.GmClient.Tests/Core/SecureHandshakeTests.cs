/*
 * Runs the client over the real GmHttpTransport against listeners on this machine, with
 * certificates made for each test. Serve points the client at a listener and must come before
 * StartController. Because real sockets are involved, the tests wait by the wall clock with
 * RunUntilReal. What the listeners recorded then shows whether the form with the secret key
 * arrived.
 */
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;
using Status = TarvelGM.QelGm.InitializationStatus;

namespace PodiumDash.GmClient.Tests.Core;

/// <summary>
/// The handshake over TLS with certificates made for the test, and against a server that redirects: the secret
/// key must reach only the server whose certificate checks out, and never a second listener.
/// </summary>
public sealed class SecureHandshakeTests : GmTestHost
{
    /// <summary>
    /// Upper limit in real time, so a connection that hangs fails the test instead of blocking the
    /// run.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(20);
    private readonly TestCertificates _certificates = new();
    private readonly GmHttpTransport _transport;

    public SecureHandshakeTests()
    {
        // The test root is passed to this transport alone, so nothing has to be installed in the
        // machine's certificate store.
        _transport = new GmHttpTransport(new GmTransportOptions { CustomTrustRoots = _certificates.TrustedRoots });
        Service.Transport = _transport;
    }

    [Fact]
    public void A_trusted_certificate_for_the_host_connects_and_the_handshake_succeeds()
    {
        using var stub = Serve(new LoopbackHttpStub(_ => StubReply.Json(Handshakes.Good()), _certificates.Trusted()));
        StartController();

        Assert.True(RunUntilReal(() => Service.Status == Status.Initialized, _bound));

        // Shows that the key does arrive over a good connection, which gives the empty request
        // list in the next test its meaning.
        Assert.Contains("secretKey=", Assert.Single(stub.Stub.Requests).BodyText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("name-mismatch")]
    [InlineData("untrusted")]
    [InlineData("expired")]
    public void A_bad_certificate_fails_the_attempt_with_no_body_delivered_and_the_game_starts(string kind)
    {
        // The last arm takes any other name, so a new kind needs its own arm or it will test the
        // expired certificate again.
        var certificate = kind switch
        {
            "name-mismatch" => _certificates.NameMismatch(),
            "untrusted" => _certificates.Untrusted(),
            _ => _certificates.Expired(),
        };
        using var stub = Serve(new LoopbackHttpStub(_ => StubReply.Json(Handshakes.Good()), certificate));
        StartController();

        Assert.True(RunUntilReal(() => Service.Status == Status.Failed, _bound));
        Assert.True(RunUntilReal(() => Service.IsControllerReady, _bound));

        // The certificate is checked during the TLS handshake, before any HTTP is sent, so the
        // listener records no request.
        Assert.Empty(stub.Stub.Requests);
        Assert.Contains(Log.Lines, l => l.Message.Contains("error: tls", StringComparison.Ordinal));
    }

    [Fact]
    public void A_307_redirect_fails_the_attempt_and_never_delivers_the_secret_key_to_the_second_listener()
    {
        // Must be served before the other stub: Serve overwrites TrackerUrl, and the last call
        // decides where the client goes. A 307 is the telling status, because a client that
        // follows it repeats the POST with its body, secret included.
        using var elsewhere = Serve(new LoopbackHttpStub(_ => StubReply.Json(Handshakes.Good())));
        using var stub = Serve(new LoopbackHttpStub(_ => new StubReply
        {
            Status = 307,
            Body = string.Empty,
            Headers = [new("Location", elsewhere.Stub.Origin + "/tracker/initialize")],
        }));
        // Both listeners are made without a certificate, so the custom trust roots are not needed
        // here.
        Service.Transport = new GmHttpTransport();
        StartController();

        Assert.True(RunUntilReal(() => Service.Status == Status.Failed, _bound));
        Host.RunSeconds(1);

        Assert.Single(stub.Stub.Requests);
        // Counts connections, not requests, so even a socket opened without sending anything would
        // fail.
        Assert.Equal(0, elsewhere.Stub.Connections);
        Assert.Contains(Log.Lines, l => l.Message.Contains("responseCode: 307", StringComparison.Ordinal));
    }

    protected override void Dispose(bool disposing)
    {
        // The base class goes first, so the client is shut down before the transport and
        // certificates it uses.
        base.Dispose(disposing);
        _transport.Dispose();
        _certificates.Dispose();
    }

    private StubLease Serve(LoopbackHttpStub stub)
    {
        Service.TrackerUrl = stub.Origin + "/tracker";
        return new StubLease(stub);
    }

    private sealed class StubLease(LoopbackHttpStub stub) : IDisposable
    {
        public LoopbackHttpStub Stub { get; } = stub;

        /// <summary>
        /// The tests are synchronous, so the asynchronous disposal has to be waited for. Task.Run
        /// starts it on the thread pool, where its continuations do not need the blocked calling
        /// thread.
        /// </summary>
        public void Dispose() => Task.Run(() => Stub.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
