using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// The HTTP side of bundle downloads. TLS is always validated: the system's roots, plus the certificates of the file
/// named by <see cref="TrustedCertificateFile"/> (a chain ending in one of them passes). Plain HTTP is accepted only
/// for loopback addresses. The application hands over its trust setting itself (<see cref="TrustedCertificateSetting"/>),
/// so the downloads always read the setting its server transport reads.
/// </summary>
public static class BundleNet
{
    private static readonly TrustedHttpClients clients = new();

    static BundleNet() => EngineReset.Register(Reset);

    private static string trustedCertificateFile = "";

    /// <summary>
    /// A PEM or DER file of certificates trusted besides the system's roots; empty for none. Read from
    /// <see cref="TrustedCertificateSetting"/> while one is installed (setting it then changes nothing); else the
    /// value set here.
    /// </summary>
    public static string TrustedCertificateFile
    {
        get => TrustedCertificateSetting is { } setting ? setting() ?? "" : trustedCertificateFile;
        set => trustedCertificateFile = value ?? "";
    }

    /// <summary>The application's trust setting, read at every download; none: <see cref="TrustedCertificateFile"/> as set.</summary>
    public static Func<string?>? TrustedCertificateSetting { get; set; }

    /// <summary>Longest wait for a connection.</summary>
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest time without any received byte before a download fails.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public static void Reset()
    {
        clients.Clear();
        trustedCertificateFile = "";
        TrustedCertificateSetting = null;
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

    private static bool IsLoopbackHost(Uri uri) => HttpTrust.IsLoopbackHost(uri);

    internal static HttpClient Client() => clients.Get(TrustedCertificateFile, new HttpClientOptions { ConnectTimeout = ConnectTimeout });

    /// <summary>TLS validation of bundle hosts: see <see cref="HttpTrust.Validate"/>.</summary>
    internal static bool Validate(X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors, X509Certificate2Collection? trusted)
        => HttpTrust.Validate(certificate, presented, errors, trusted);
}
