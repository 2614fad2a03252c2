using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>What one HTTP client of the app needs; everything else is the same for all of them.</summary>
public sealed record HttpClientOptions
{
    /// <summary>Longest wait for a connection; a connection that takes longer fails with <see cref="HttpConnectTimeoutException"/>.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Connect to this address instead of resolving the host name (the name stays the TLS server name).</summary>
    public IPAddress? ConnectTo { get; init; }

    /// <summary>Certificates trusted besides the system's roots (see <see cref="HttpTrust.Validate"/>).</summary>
    public X509Certificate2Collection? Trusted { get; init; }

    /// <summary>The whole request's time limit; none by default (callers keep their own).</summary>
    public TimeSpan Timeout { get; init; } = System.Threading.Timeout.InfiniteTimeSpan;

    /// <summary>Cap on a buffered response body; null for the default.</summary>
    public long? MaxResponseBytes { get; init; }
}

/// <summary>Thrown (inside the request's exception) when a connection could not be made within its time limit.</summary>
public sealed class HttpConnectTimeoutException : TimeoutException
{
    public HttpConnectTimeoutException() : base("Connection timed out") { }
}

/// <summary>
/// The one place the app's HTTP clients are made (server requests, picture downloads, bundle downloads), all with
/// the same rules: TLS always validated (<see cref="HttpTrust"/>), plain HTTP only to loopback addresses, no
/// cookies, no redirects, no proxy, no automatic decompression. Tests put a fake <see cref="HttpMessageHandler"/>
/// in <see cref="Handler"/>: every client made afterwards sends through it instead of the network.
/// </summary>
public static class HttpClients
{
    static HttpClients() => EngineReset.Register(() => Handler = null);

    /// <summary>When set, clients send through this handler (it is not disposed with them); null: real sockets.</summary>
    public static HttpMessageHandler? Handler { get; set; }

    public static HttpClient Create(HttpClientOptions options)
    {
        var fake = Handler;
#pragma warning disable RS0030 // the one factory
        var client = fake != null
            ? new HttpClient(fake, disposeHandler: false)
            : new HttpClient(CreateSocketsHandler(options), disposeHandler: true);
#pragma warning restore RS0030
        client.Timeout = options.Timeout;
        if (options.MaxResponseBytes is long max) client.MaxResponseContentBufferSize = max;
        return client;
    }

    private static SocketsHttpHandler CreateSocketsHandler(HttpClientOptions options)
    {
        var trusted = options.Trusted;
        var address = options.ConnectTo;
        var timeout = options.ConnectTimeout;
#pragma warning disable RS0030 // the one factory
        var handler = new SocketsHttpHandler
#pragma warning restore RS0030
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectCallback = (context, ct) => ConnectAsync(context, address, timeout, ct),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) => HttpTrust.Validate(certificate, chain, errors, trusted);
        handler.SslOptions.CertificateRevocationCheckMode = X509RevocationMode.NoCheck;
        return handler;
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, IPAddress? address, TimeSpan timeout, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (address != null) await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), limit.Token).ConfigureAwait(false);
            else await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            HttpTrust.RefusePlainHttpOffLoopback(context, socket);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpConnectTimeoutException();
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}

/// <summary>
/// Kept clients, one per key (a target address, or "" for one client for everything), trusting the certificates of
/// a trust file besides the system's roots. A client is made again when the trust file named changes or its options
/// do; the old one is disposed. Thread-safe. The server transport, picture downloads and bundle downloads keep their
/// clients here.
/// </summary>
public sealed class TrustedHttpClients
{
    private readonly object gate = new();
    private readonly Dictionary<string, (HttpClient client, HttpClientOptions options)> clients = new(StringComparer.Ordinal);
    private string? loadedFile;
    private X509Certificate2Collection? anchors;

    /// <summary>
    /// The kept client for the key, made with <paramref name="options"/> and the certificates of
    /// <paramref name="trustFile"/> (its <see cref="HttpClientOptions.Trusted"/> is replaced by them).
    /// </summary>
    public HttpClient Get(string? trustFile, HttpClientOptions options, string key = "")
    {
        lock (gate)
        {
            string file = trustFile ?? "";
            if (!string.Equals(file, loadedFile, StringComparison.Ordinal))
            {
                DisposeAll();
                anchors = HttpTrust.LoadCertificates(file);
                loadedFile = file;
            }
            var wanted = options with { Trusted = anchors };
            if (clients.TryGetValue(key, out var kept))
            {
                if (kept.options == wanted) return kept.client;
                kept.client.Dispose();
            }
            var client = HttpClients.Create(wanted);
            clients[key] = (client, wanted);
            return client;
        }
    }

    /// <summary>Disposes the kept clients and forgets the trust file (new settings take effect for the next client).</summary>
    public void Clear()
    {
        lock (gate)
        {
            DisposeAll();
            loadedFile = null;
            anchors = null;
        }
    }

    private void DisposeAll()
    {
        foreach (var kept in clients.Values) kept.client.Dispose();
        clients.Clear();
    }
}
