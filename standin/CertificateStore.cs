using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Standin;

/// <summary>
/// The stand-in's TLS certificate: self-signed, naming 127.0.0.1, ::1 and localhost, made on the first start and
/// reused later. The certificate with its key lives in the data folder as <see cref="KeyFileName"/> (owner-only on
/// Unix); the public part is exported as <see cref="PublicFileName"/> (PEM), the file the client names as its
/// trusted certificate.
/// </summary>
public static class CertificateStore
{
    public const string KeyFileName = "standin-cert.pfx";
    public const string PublicFileName = "standin-cert.pem";
    public const string SubjectName = "CN=Lumerra stand-in server";

    /// <summary>A certificate closer to its end than this is replaced by a new one.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(14);

    /// <summary>Life of a new certificate.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(825);

    private const string ServerAuthOid = "1.3.6.1.5.5.7.3.1";

    /// <summary>Loads the certificate from <paramref name="dataDir"/>, or makes and stores one; returns it with the exported public file's path.</summary>
    public static (X509Certificate2 Certificate, string PublicPath) LoadOrCreate(string dataDir, Action<string> log)
    {
        CreatePrivateDirectory(dataDir);
        string keyPath = Path.Combine(dataDir, KeyFileName);
        string publicPath = Path.Combine(dataDir, PublicFileName);

        using (AcquireLock(Path.Combine(dataDir, "standin-cert.lock")))
        {
            X509Certificate2? certificate = TryLoad(keyPath, log);
            if (certificate == null)
            {
                certificate = Create();
                WriteFile(keyPath, certificate.Export(X509ContentType.Pkcs12), ownerOnly: true);
                certificate.Dispose();
                // Reload from the file so the key is in the form the TLS stack of every platform accepts.
                certificate = X509CertificateLoader.LoadPkcs12FromFile(keyPath, null);
                log($"made a new certificate {certificate.Thumbprint} in {keyPath}");
            }
            else
            {
                log($"reusing certificate {certificate.Thumbprint} from {keyPath}");
            }

            byte[] pem = System.Text.Encoding.ASCII.GetBytes(certificate.ExportCertificatePem() + "\n");
            if (!File.Exists(publicPath) || !File.ReadAllBytes(publicPath).AsSpan().SequenceEqual(pem))
            {
                WriteFile(publicPath, pem, ownerOnly: false);
            }
            return (certificate, publicPath);
        }
    }

    private static X509Certificate2? TryLoad(string keyPath, Action<string> log)
    {
        if (!File.Exists(keyPath)) return null;
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(keyPath, null);
        }
        catch (CryptographicException e)
        {
            string aside = keyPath + ".unreadable";
            File.Move(keyPath, aside, overwrite: true);
            log($"certificate file {keyPath} is unreadable ({e.Message}); kept it as {aside} and making a new one");
            return null;
        }

        if (!certificate.HasPrivateKey)
        {
            log($"certificate file {keyPath} has no private key; making a new one");
            certificate.Dispose();
            return null;
        }
        if (certificate.NotAfter.ToUniversalTime() - DateTime.UtcNow < RenewBefore || certificate.NotBefore.ToUniversalTime() > DateTime.UtcNow)
        {
            log($"certificate {certificate.Thumbprint} is valid only {certificate.NotBefore:u} .. {certificate.NotAfter:u}; making a new one");
            certificate.Dispose();
            return null;
        }
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(keyPath);
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & others) != 0)
            {
                File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                log($"certificate key file {keyPath} was readable by others; made it owner-only");
            }
        }
        return certificate;
    }

    private static X509Certificate2 Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(SubjectName, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build(critical: false));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, critical: true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid(ServerAuthOid) }, critical: false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, critical: false));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddDays(-1), now.Add(Lifetime));
    }

    private static void CreatePrivateDirectory(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
        }
        else
        {
            Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Writes through a temporary file and a rename, so a reader never sees half a file.</summary>
    private static void WriteFile(string path, byte[] content, bool ownerOnly)
    {
        string temp = path + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = ownerOnly
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        }
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Keeps two servers started on one data folder at once from making two certificates.</summary>
    private static FileStream AcquireLock(string path)
    {
        DateTime giveUp = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                Thread.Sleep(50);
            }
        }
    }
}
