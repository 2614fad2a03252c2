using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// The TLS and plain-HTTP rules shared by every HTTP client of the app: the system's roots are trusted, plus the
/// certificates of one configured file; validation is never turned off; plain HTTP goes only to loopback addresses.
/// </summary>
public static class HttpTrust
{
    /// <summary>Reads a PEM or DER certificate file; null (with a warning) when it is missing or unreadable.</summary>
    public static X509Certificate2Collection? LoadCertificates(string? file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
        try
        {
            var collection = new X509Certificate2Collection();
            string text = File.ReadAllText(file);
            if (text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)) collection.ImportFromPem(text);
            else collection.Add(X509CertificateLoader.LoadCertificateFromFile(file));
            return collection;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warning("The trusted certificate file '" + file + "' can't be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A certificate the system trusts passes. Otherwise only chain errors are judged again, against the trusted
    /// certificates alone (custom root trust): the chain must end in one of them. A missing certificate or a wrong
    /// host name always fails.
    /// </summary>
    public static bool Validate(X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors, X509Certificate2Collection? trusted)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null || trusted == null || trusted.Count == 0) return false;
        if ((errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None) return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(trusted);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (presented != null)
            foreach (X509ChainElement element in presented.ChainElements)
                if (!element.Certificate.RawDataMemory.Span.SequenceEqual(leaf.RawDataMemory.Span)) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        if (!chain.Build(leaf)) return false;
        var root = chain.ChainElements[^1].Certificate;
        foreach (X509Certificate2 anchor in trusted)
            if (root.RawDataMemory.Span.SequenceEqual(anchor.RawDataMemory.Span)) return true;
        return false;
    }

    /// <summary>Throws when a plain HTTP request's connection reached an address that is not loopback.</summary>
    public static void RefusePlainHttpOffLoopback(SocketsHttpConnectionContext context, Socket socket)
    {
        if (context.InitialRequestMessage.RequestUri is Uri uri && uri.Scheme == Uri.UriSchemeHttp
            && (socket.RemoteEndPoint is not IPEndPoint remote || !IPAddress.IsLoopback(remote.Address)))
            throw new IOException("Plain HTTP is allowed only to loopback addresses");
    }

    /// <summary>True for "localhost" and loopback address literals.</summary>
    public static bool IsLoopbackHost(Uri uri)
    {
        if (string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var a) && IPAddress.IsLoopback(a);
    }
}
