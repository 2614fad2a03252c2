using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// The HTTP side of bundle downloads. TLS is always validated: the system's roots, plus the certificates of the file
/// named by <see cref="TrustedCertificateFile"/> (a chain ending in one of them passes). Plain HTTP is accepted only
/// for loopback addresses. The application sets the trust file from the same setting as its server transport.
/// </summary>
public static class BundleNet
{
    private static readonly object gate = new();
    private static HttpClient? client;
    private static string? builtFor;
    private static X509Certificate2Collection? anchors;

    static BundleNet() => EngineReset.Register(Reset);

    /// <summary>A PEM or DER file of certificates trusted besides the system's roots; empty for none.</summary>
    public static string TrustedCertificateFile { get; set; } = "";

    /// <summary>Longest wait for a connection.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest time without any received byte before a download fails.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static void Reset()
    {
        lock (gate)
        {
            client?.Dispose();
            client = null;
            builtFor = null;
            anchors = null;
        }
        TrustedCertificateFile = "";
        ConnectTimeout = TimeSpan.FromSeconds(15);
        StallTimeout = TimeSpan.FromSeconds(30);
    }

    /// <summary>Null when the address may be downloaded, else the reason it may not.</summary>
    public static string? CheckAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return "Not a download address: " + url;
        if (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp) return "Only http and https addresses can be downloaded: " + url;
        if (u.Scheme == Uri.UriSchemeHttp && !IsLoopbackHost(u)) return "Plain HTTP is allowed only to loopback addresses: " + url;
        uri = u;
        return null;
    }

    private static bool IsLoopbackHost(Uri uri)
    {
        if (string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var a) && IPAddress.IsLoopback(a);
    }

    internal static HttpClient Client()
    {
        lock (gate)
        {
            string file = TrustedCertificateFile ?? "";
            if (client == null || !string.Equals(file, builtFor, StringComparison.Ordinal))
            {
                client?.Dispose();
                anchors = LoadAnchors(file);
                var trusted = anchors;
                var handler = new SocketsHttpHandler
                {
                    UseCookies = false,
                    AllowAutoRedirect = false,
                    UseProxy = false,
                    ConnectTimeout = ConnectTimeout,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(2),
                    ConnectCallback = ConnectAsync,
                };
                handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, chain, errors) => Validate(cert, chain, errors, trusted);
                handler.SslOptions.CertificateRevocationCheckMode = X509RevocationMode.NoCheck;
                client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
                builtFor = file;
            }
            return client;
        }
    }

    private static X509Certificate2Collection? LoadAnchors(string file)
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

    /// <summary>Plain HTTP is refused at connection time when the address resolved to something not on loopback.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, ct).ConfigureAwait(false);
            if (context.InitialRequestMessage.RequestUri is Uri uri && uri.Scheme == Uri.UriSchemeHttp
                && (socket.RemoteEndPoint is not IPEndPoint remote || !IPAddress.IsLoopback(remote.Address)))
                throw new IOException("Plain HTTP is allowed only to loopback addresses");
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A certificate the system trusts passes; otherwise only chain errors are judged again, against the trusted
    /// certificates alone (custom root trust). A missing certificate or a wrong host name always fails.
    /// </summary>
    internal static bool Validate(X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors, X509Certificate2Collection? trusted)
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
}
