/*
 * Checks when TrustedHttpClients hands out a kept client again and when it makes a new one.
 * CertificateFile writes throwaway trust files, and one test walks through the cases in order,
 * each step relying on the clients kept by the step before. No request is sent: a disposed client
 * is recognised by CancelPendingRequests throwing ObjectDisposedException.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Tests;

public class HttpClientsTests
{
    private static string CertificateFile(string folder, string name)
    {
        using var key = ECDsa.Create();
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        // Valid for a hundred years from the Unix epoch, so the result does not depend on the day
        // the test runs.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddYears(100));
        string path = Path.Combine(folder, name + ".pem");
        File.WriteAllText(path, certificate.ExportCertificatePem());
        return path;
    }

    /// <summary>A kept client is reused while its trust file and options stay; it is made again when either changes.</summary>
    [Fact]
    public void Kept_clients_follow_the_trust_file_and_their_options()
    {
        string folder = Directory.CreateTempSubdirectory("lumerra-trust").FullName;
        try
        {
            string first = CertificateFile(folder, "first"), second = CertificateFile(folder, "second");
            var kept = new TrustedHttpClients();
            var options = new HttpClientOptions { ConnectTimeout = TimeSpan.FromSeconds(5) };

            var a = kept.Get(first, options);
            // A separate options object with equal values must find the same client, so options
            // are compared by value.
            Assert.Same(a, kept.Get(first, new HttpClientOptions { ConnectTimeout = TimeSpan.FromSeconds(5) }));
            var other = kept.Get(first, options, key: "127.0.0.2");
            Assert.NotSame(a, other);

            // Same file and same default key but another timeout: the new client takes the place
            // of the first, which is disposed.
            var longer = kept.Get(first, options with { ConnectTimeout = TimeSpan.FromSeconds(6) });
            Assert.NotSame(a, longer);
            Assert.Throws<ObjectDisposedException>(() => a.CancelPendingRequests());

            var b = kept.Get(second, options);
            Assert.NotSame(longer, b);
            Assert.Throws<ObjectDisposedException>(() => longer.CancelPendingRequests());
            Assert.Throws<ObjectDisposedException>(() => other.CancelPendingRequests());   // a new trust file drops every kept client

            kept.Clear();
            Assert.Throws<ObjectDisposedException>(() => b.CancelPendingRequests());
            Assert.NotSame(b, kept.Get(second, options));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
