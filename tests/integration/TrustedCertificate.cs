using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Integration.Tests;

/// <summary>
/// Trusts exactly one certificate read from a file: the server's certificate must chain to it (as a custom root,
/// with no other trust anchors) and the host name checks of the TLS stack still hold. Nothing else is accepted.
/// </summary>
public sealed class TrustedCertificate : IDisposable
{
    private readonly X509Certificate2 anchor;

    private TrustedCertificate(X509Certificate2 anchor) => this.anchor = anchor;

    /// <summary>Reads a PEM or DER certificate file.</summary>
    public static TrustedCertificate FromFile(string path) =>
        new(X509CertificateLoader.LoadCertificateFromFile(path));

    public string Thumbprint => anchor.Thumbprint;

    /// <summary>A handler whose TLS validation is <see cref="Validate"/>.</summary>
    public SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(certificate, chain, errors);
        return handler;
    }

    public bool Validate(X509Certificate? certificate, X509Chain? presentedChain, SslPolicyErrors errors)
    {
        if (certificate == null) return false;
        // Only chain errors are ours to re-judge; a missing certificate or a wrong host name stays fatal.
        if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None) return false;

        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(anchor);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.VerificationFlags = X509VerificationFlags.NoFlag;
        if (presentedChain != null)
        {
            foreach (X509ChainElement element in presentedChain.ChainElements)
            {
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(leaf.RawDataMemory.Span))
                {
                    chain.ChainPolicy.ExtraStore.Add(element.Certificate);
                }
            }
        }
        if (!chain.Build(leaf)) return false;
        X509Certificate2 root = chain.ChainElements[^1].Certificate;
        return root.RawDataMemory.Span.SequenceEqual(anchor.RawDataMemory.Span);
    }

    public void Dispose() => anchor.Dispose();
}
