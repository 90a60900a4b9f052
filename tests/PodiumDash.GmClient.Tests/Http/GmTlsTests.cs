/*
 * Runs real TLS exchanges between GmHttpTransport and a loopback server stub, and checks the
 * certificate policy directly on built chains. Each transport test starts a stub with one kind of
 * certificate, posts a small form and reads both the response code and the stub's request list. A
 * refused connection shows as code 0, and an empty request list shows that the form was not
 * delivered. The policy tests leave the network out: they build an X509Chain under the policy's
 * own settings and hand it to IsAcceptable with chosen SslPolicyErrors.
 */
using System.Security.Cryptography.X509Certificates;
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Tests.Support;
using Xunit;

namespace PodiumDash.GmClient.Tests.Http;

public sealed class GmTlsTests : IDisposable
{
    /// <summary>
    /// Longer than the 10 and 15 handed to PostAsync, so the transport's own time-out comes first
    /// and this one only stops a hung request from blocking the run.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(30);
    private readonly TestCertificates _certificates = new();
    private readonly GmHttpTransport _transport;

    public GmTlsTests()
    {
        // xUnit makes a new instance for each test, and field initialisers run before this body,
        // so the roots exist by the time they are passed in.
        _transport = new GmHttpTransport(new GmTransportOptions { CustomTrustRoots = _certificates.TrustedRoots });
    }

    public void Dispose()
    {
        // The transport goes first because it was given roots that belong to _certificates.
        _transport.Dispose();
        _certificates.Dispose();
    }

    [Fact]
    public async Task A_certificate_from_the_trusted_root_for_this_host_connects()
    {
        await using var stub = new LoopbackHttpStub(certificate: _certificates.Trusted());

        var response = await Post(stub);

        Assert.Equal(200, response.Code);
        Assert.Single(stub.Requests);
    }

    [Fact]
    public async Task A_revocation_list_that_cannot_be_fetched_alone_does_not_reject()
    {
        await using var stub = new LoopbackHttpStub(certificate: _certificates.RevocationUnreachable());

        var response = await Post(stub);

        Assert.Equal(200, response.Code);
    }

    [Fact]
    public async Task A_revocation_list_server_that_never_answers_is_not_asked_during_a_request()
    {
        // Accepts connections and never answers: an online check would wait on it for longer than the request may take.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, so the real number can be read only after
        // Start.
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        // This pending accept is the detector: it completes as soon as anything connects, even
        // though no answer is ever written.
        var accept = silent.AcceptTcpClientAsync();
        await using var stub = new LoopbackHttpStub(certificate: _certificates.RevocationAt($"http://127.0.0.1:{port}/list.crl"));

        // A time-out a loaded machine's first TLS exchange stays well within: an online check would still show, as
        // the connection to the silent server below.
        var response = await _transport.PostAsync(stub.Origin + "/tracker/initialize", new GmForm().AddField("secretKey", "hush"), 15).WaitAsync(_bound);

        Assert.Equal(200, response.Code);
        Assert.Single(stub.Requests);
        Assert.False(accept.IsCompleted, "the revocation list was fetched during the request");
    }

    public static TheoryData<string> Rejected => new() { "name-mismatch", "untrusted", "expired" };

    [Theory]
    [MemberData(nameof(Rejected))]
    public async Task A_bad_certificate_fails_the_request_before_any_body_is_delivered(string kind)
    {
        // A new kind needs its own arm here, because the default arm yields the expired
        // certificate.
        var certificate = kind switch
        {
            "name-mismatch" => _certificates.NameMismatch(),
            "untrusted" => _certificates.Untrusted(),
            _ => _certificates.Expired(),
        };
        await using var stub = new LoopbackHttpStub(certificate: certificate);

        var response = await Post(stub);

        Assert.Equal(0, response.Code);
        Assert.StartsWith("tls", response.Error, StringComparison.Ordinal);
        // The form carries secretKey, so the check must fail during the handshake, not after the
        // request has gone out.
        Assert.Empty(stub.Requests);
    }

    [Fact]
    public async Task Without_custom_roots_the_test_root_is_not_trusted()
    {
        // This is the counterpart of the first test: the same certificate, but no
        // CustomTrustRoots. It shows that the acceptance there comes from the supplied roots.
        using var systemTrust = new GmHttpTransport();
        await using var stub = new LoopbackHttpStub(certificate: _certificates.Trusted());

        var response = await systemTrust.PostAsync(stub.Origin + "/tracker/initialize", new GmForm().AddField("secretKey", "hush"), 10).WaitAsync(_bound);

        Assert.Equal(0, response.Code);
        Assert.Empty(stub.Requests);
    }

    /// <summary>
    /// WaitAsync only ends the waiting with a TimeoutException; it does not cancel the post itself.
    /// </summary>
    private Task<GmResponse> Post(LoopbackHttpStub stub) =>
        _transport.PostAsync(stub.Origin + "/tracker/initialize", new GmForm().AddField("secretKey", "hush"), 10).WaitAsync(_bound);
}

public sealed class GmCertificatePolicyTests : IDisposable
{
    private readonly TestCertificates _certificates = new();

    public void Dispose() => _certificates.Dispose();

    [Fact]
    public void Only_an_undetermined_revocation_status_is_forgiven()
    {
        using var unreachable = BuildChain(_certificates.RevocationUnreachable(), out var unreachableBuilt);
        using var expired = BuildChain(_certificates.Expired(), out _);

        Assert.False(unreachableBuilt);
        // Clearing the two revocation flags must leave zero. Any other flag, such as NotTimeValid,
        // would survive the mask and fail with its name in the message.
        Assert.All(unreachable.ChainStatus, s => Assert.True((s.Status & ~(X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation)) == 0, s.Status.ToString()));
        Assert.True(GmCertificatePolicy.IsAcceptable(unreachable.ChainElements[0].Certificate, unreachable, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(GmCertificatePolicy.IsAcceptable(expired.ChainElements[0].Certificate, expired, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [Theory]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateNotAvailable)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch | System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors)]
    public void A_name_mismatch_or_a_missing_certificate_always_rejects(System.Net.Security.SslPolicyErrors errors)
    {
        // The test above accepts this kind of chain when RemoteCertificateChainErrors stands
        // alone, so a refusal here is due to the errors argument. The third row shows that a
        // forgivable chain error does not hide a name mismatch.
        using var chain = BuildChain(_certificates.RevocationUnreachable(), out _);

        Assert.False(GmCertificatePolicy.IsAcceptable(chain.ChainElements[0].Certificate, chain, errors));
    }

    private X509Chain BuildChain(X509Certificate2 leaf, out bool built)
    {
        // The caller owns the returned chain and must dispose it. After Build, ChainElements[0] is
        // the leaf, which is what the tests pass on as the certificate.
        var chain = new X509Chain { ChainPolicy = GmCertificatePolicy.CreateChainPolicy(_certificates.TrustedRoots) };
        built = chain.Build(leaf);
        return chain;
    }
}
