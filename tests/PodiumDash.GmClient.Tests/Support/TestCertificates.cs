/*
 * Builds two self-signed ECDSA roots and the server certificates they sign, so tests can take TLS
 * validation through its good and bad outcomes. The constructor makes both roots, and the factory
 * methods then call MakeLeaf with a different issuer, host, validity window or revocation address.
 * Each certificate handed out passes through Keep, which records it, and Dispose releases them
 * together. A certificate taken from here must therefore not be used once this object is disposed.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace PodiumDash.GmClient.Tests.Support;

/// <summary>Certificates made on the spot: a test root and server certificates it signs (or not).</summary>
internal sealed class TestCertificates : IDisposable
{
    /// <summary>
    /// Holds the roots as well as the server certificates. It is a plain list without a lock, so
    /// certificates should be made from one thread at a time.
    /// </summary>
    private readonly List<X509Certificate2> _made = [];

    public TestCertificates()
    {
        Root = MakeRoot("CN=Podium Dash Test Root");
        OtherRoot = MakeRoot("CN=Somebody Else's Root");
    }

    /// <summary>The root tests trust.</summary>
    public X509Certificate2 Root { get; }

    /// <summary>A root nobody trusts.</summary>
    public X509Certificate2 OtherRoot { get; }

    /// <summary>The trust store holding only <see cref="Root"/>.</summary>
    public X509Certificate2Collection TrustedRoots => [Root];

    /// <summary>A server certificate for 127.0.0.1 and localhost signed by the trusted root.</summary>
    public X509Certificate2 Trusted() => MakeLeaf(Root, ["localhost"], [IPAddress.Loopback], DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

    /// <summary>Signed by the trusted root, but for another host only.</summary>
    public X509Certificate2 NameMismatch() => MakeLeaf(Root, ["other.test"], [], DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

    /// <summary>For 127.0.0.1, signed by a root that is not trusted.</summary>
    public X509Certificate2 Untrusted() => MakeLeaf(OtherRoot, ["localhost"], [IPAddress.Loopback], DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));

    /// <summary>For 127.0.0.1, signed by the trusted root, but it ran out yesterday.</summary>
    public X509Certificate2 Expired() => MakeLeaf(Root, ["localhost"], [IPAddress.Loopback], DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(-1));

    /// <summary>For 127.0.0.1, signed by the trusted root, naming a revocation list nobody serves.</summary>
    public X509Certificate2 RevocationUnreachable() =>
        MakeLeaf(Root, ["localhost"], [IPAddress.Loopback], DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30), "http://127.0.0.1:9/none.crl");

    /// <summary>For 127.0.0.1, signed by the trusted root, naming a revocation list at <paramref name="crlUrl"/>.</summary>
    public X509Certificate2 RevocationAt(string crlUrl) =>
        MakeLeaf(Root, ["localhost"], [IPAddress.Loopback], DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30), crlUrl);

    public void Dispose()
    {
        foreach (var certificate in _made)
        {
            certificate.Dispose();
        }
    }

    private X509Certificate2 MakeRoot(string subject)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority, without which a chain through it would not
        // validate. The 0 is ignored because the flag before it says there is no path length
        // limit.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // MakeLeaf copies this identifier into the authority key identifier of each certificate it
        // signs, and that call throws when the issuer has none.
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // Starts 60 days back so that the window of the expired certificate, from 30 days ago to
        // yesterday, lies inside the root's own.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-60), DateTimeOffset.UtcNow.AddDays(365));
        // The PFX round trip yields a separate certificate that carries its own key, so it
        // outlives the key and certificate disposed at the end of this method.
        return Keep(X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null));
    }

    private X509Certificate2 MakeLeaf(X509Certificate2 issuer, string[] names, IPAddress[] addresses, DateTimeOffset from, DateTimeOffset to, string? crlUrl = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The common name is only a label here: the hosts the certificate is good for are listed
        // in the subject alternative names below.
        var request = new CertificateRequest("CN=" + (names.Length > 0 ? names[0] : "server"), key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in names)
        {
            san.AddDnsName(name);
        }

        foreach (var address in addresses)
        {
            san.AddIpAddress(address);
        }

        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(issuer, true, false));
        if (crlUrl is not null)
        {
            request.CertificateExtensions.Add(CertificateRevocationListBuilder.BuildCrlDistributionPointExtension([crlUrl]));
        }

        var serial = new byte[12];
        RandomNumberGenerator.Fill(serial);
        // Clears the top bit so the serial reads as a positive integer: a first byte of 0xF3
        // becomes 0x73.
        serial[0] &= 0x7F;
        using var issuerKey = issuer.GetECDsaPrivateKey()!;
        // Signing uses only the issuer's name and key, and the result holds just the public key,
        // so the private key has to be joined to it before the export.
        using var signed = request.Create(issuer.SubjectName, X509SignatureGenerator.CreateForECDsa(issuerKey), from, to, serial);
        using var withKey = signed.CopyWithPrivateKey(key);
        return Keep(X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null));
    }

    private X509Certificate2 Keep(X509Certificate2 certificate)
    {
        _made.Add(certificate);
        return certificate;
    }
}
