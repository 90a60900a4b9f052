using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace PodiumDash.GmClient.Http;

/// <summary>
/// How the GM client judges a server certificate. The platform's chain and host-name validation decides; the one
/// relaxation is that a chain whose only faults are an undetermined revocation status (the revocation server could
/// not be asked, or gave no answer) is still accepted. A certificate for another host name, a missing certificate,
/// an untrusted root, an expired or not yet valid certificate, a revoked one, or any other chain fault rejects.
/// Applies only to the GM client's own HTTP handler; nothing process-wide is changed.
/// </summary>
public static class GmCertificatePolicy
{
    private const X509ChainStatusFlags RevocationUndetermined =
        X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation;

    /// <summary>The validation callback for <see cref="SslClientAuthenticationOptions.RemoteCertificateValidationCallback"/>.</summary>
    public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        IsAcceptable(certificate, chain, errors);

    /// <summary>True when the certificate is acceptable under the rules above.</summary>
    public static bool IsAcceptable(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null)
        {
            return false;
        }

        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        // Only chain faults may be forgiven; a name mismatch or a missing certificate never is.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || chain is null)
        {
            return false;
        }

        var sawStatus = false;
        foreach (var status in chain.ChainStatus)
        {
            if (status.Status == X509ChainStatusFlags.NoError)
            {
                continue;
            }

            sawStatus = true;
            if ((status.Status & ~RevocationUndetermined) != 0)
            {
                return false;
            }
        }

        foreach (var element in chain.ChainElements)
        {
            foreach (var status in element.ChainElementStatus)
            {
                if ((status.Status & ~RevocationUndetermined) != 0)
                {
                    return false;
                }
            }
        }

        // Chain errors reported with no fault named: nothing shows it is only revocation, so reject.
        return sawStatus;
    }

    /// <summary>
    /// The chain policy of the GM handler: revocation below the root checked from the cached status only (no list
    /// is fetched during a request, so a slow or silent list server can never outlast the request's time-out; an
    /// undetermined status is forgiven as above, a cached revocation rejects), and either the system's trust store
    /// or, when <paramref name="customRoots"/> holds certificates, only those roots (tests, private servers).
    /// </summary>
    public static X509ChainPolicy CreateChainPolicy(X509Certificate2Collection? customRoots)
    {
        var policy = new X509ChainPolicy
        {
            RevocationMode = X509RevocationMode.Offline,
            RevocationFlag = X509RevocationFlag.ExcludeRoot,
            VerificationFlags = X509VerificationFlags.NoFlag,
        };
        if (customRoots is { Count: > 0 })
        {
            policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            policy.CustomTrustStore.AddRange(customRoots);
        }

        return policy;
    }
}
