using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Client.Framework;

namespace Client.Server;

/// <summary>Where a request stands. The main thread polls it; the HTTP client's threads move it on.</summary>
public enum RequestState
{
    Queued = 0,
    Processing = 1,
    Finished = 2,
    Error = 3,
    ConnectionTimedOut = 4,
    TimedOut = 5,
}

/// <summary>
/// One HTTP request, sent in the background and polled from the main thread (no call on it blocks). A request is
/// made for a URL; when an address is given it is connected to that address while the URL's host name stays the
/// Host header and the TLS server name, so the certificate checks hold as for any other request.
/// </summary>
public sealed class ServerRequest
{
    private int state;

    internal ServerRequest(string method, string url, string? ip)
    {
        Method = method;
        Url = url;
        Ip = ip;
    }

    public string Method { get; }
    public string Url { get; }
    public string? Ip { get; }

    public RequestState State => (RequestState)Volatile.Read(ref state);

    /// <summary>Queued or processing: the request has not ended yet.</summary>
    public bool IsPending => State <= RequestState.Processing;

    /// <summary>The HTTP status of the reply; 0 while none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply body as text (UTF-8); null while no reply arrived.</summary>
    public string? Text { get; private set; }

    /// <summary>True when a reply (any status) arrived.</summary>
    public bool HasReply => State == RequestState.Finished;

    /// <summary>The error's message in the error state.</summary>
    public string? ErrorMessage { get; private set; }

    /// <summary>The secure connection could not be established (certificate refused, handshake failed).</summary>
    public bool SecureConnectionFailed { get; private set; }

    /// <summary>The reply was refused for its size (more than <see cref="ServerHttp.MaxReplyBytes"/>); asking again won't help.</summary>
    public bool ReplyTooLarge { get; private set; }

    public bool IsTimeout => State is RequestState.ConnectionTimedOut or RequestState.TimedOut;

    internal void MarkProcessing() => Interlocked.CompareExchange(ref state, (int)RequestState.Processing, (int)RequestState.Queued);

    internal void Finish(int status, string text)
    {
        StatusCode = status;
        Text = text;
        Volatile.Write(ref state, (int)RequestState.Finished);
    }

    internal void Fail(RequestState final, string? message, bool secure = false, bool tooLarge = false)
    {
        ErrorMessage = message;
        SecureConnectionFailed = secure;
        ReplyTooLarge = tooLarge;
        Volatile.Write(ref state, (int)final);
    }
}

/// <summary>
/// Sends <see cref="ServerRequest"/>s through clients from <see cref="HttpClients"/>. TLS is always validated: the
/// system's roots, plus the certificate file named by <see cref="TrustedCertificateFile"/>. Plain HTTP goes only to
/// loopback addresses. Clients are kept per target address, so a request for an address never rides on a pooled
/// connection to another one.
/// </summary>
public static class ServerHttp
{
    private static readonly TrustedHttpClients clients = new();

    /// <summary>
    /// The largest reply body a server request takes (8 MiB, far above any reply of the game server); a longer one
    /// is refused while it arrives, before more than this is held.
    /// </summary>
    public const int MaxReplyBytes = 8 * 1024 * 1024;

    static ServerHttp() => EngineReset.Register(Reset);

    /// <summary>A PEM or DER file of certificates trusted in addition to the system's roots; empty for none.</summary>
    public static string TrustedCertificateFile
    {
        get => ClientServices.Current.TrustedCertificateFile;
        set => ClientServices.Current.TrustedCertificateFile = value ?? "";
    }

    /// <summary>Where the stand-in server exports its certificate by default (its data folder).</summary>
    public static string DefaultTrustedCertificateFile() => ClientServices.DefaultTrustedCertificateFile();

    /// <summary>Drops the pooled clients (new settings take effect for the next request).</summary>
    public static void Reset() => clients.Clear();

    /// <summary>Starts a request; the returned object is polled until it has ended.</summary>
    public static ServerRequest Send(string method, string url, string? ip, byte[]? body, long connectTimeoutSeconds, long requestTimeoutSeconds)
    {
        var request = new ServerRequest(method, url, string.IsNullOrEmpty(ip) ? null : ip);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            request.Fail(RequestState.Error, "Only http and https addresses can be requested: " + url);
            return request;
        }
        IPAddress? address = null;
        if (request.Ip != null && !IPAddress.TryParse(request.Ip, out address))
        {
            request.Fail(RequestState.Error, "Not an IP address: " + request.Ip);
            return request;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !(IsLoopbackHost(uri) && (address == null || IPAddress.IsLoopback(address))))
        {
            request.Fail(RequestState.Error, "Plain HTTP is allowed only to loopback addresses: " + url);
            return request;
        }
        HttpClient client;
        try
        {
            client = ClientFor(address, TimeSpan.FromSeconds(Math.Max(1, connectTimeoutSeconds)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            request.Fail(RequestState.Error, "The trusted certificate file cannot be read: " + e.Message);
            return request;
        }
        _ = RunAsync(client, request, uri, body, TimeSpan.FromSeconds(Math.Max(1, requestTimeoutSeconds)));
        return request;
    }

    private static bool IsLoopbackHost(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.IdnHost, out IPAddress? a) && IPAddress.IsLoopback(a));

    private static async Task RunAsync(HttpClient client, ServerRequest request, Uri uri, byte[]? body, TimeSpan timeout)
    {
        await Task.Yield();
        request.MarkProcessing();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
            message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            message.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
            if (body != null)
            {
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                message.Content = content;
            }
            using HttpResponseMessage response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            string? text = await ReadCappedAsync(response.Content, cts.Token).ConfigureAwait(false);
            if (text == null)
            {
                request.Fail(RequestState.Error, "The reply of " + uri.GetLeftPart(UriPartial.Path) + " is longer than "
                    + MaxReplyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes; it was refused", tooLarge: true);
                return;
            }
            request.Finish((int)response.StatusCode, text);
        }
        catch (Exception e) when (Find<HttpConnectTimeoutException>(e) != null)
        {
            request.Fail(RequestState.ConnectionTimedOut, "Connection timed out");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            request.Fail(RequestState.TimedOut, "Request timed out");
        }
        catch (Exception e) when (Find<AuthenticationException>(e) != null)
        {
            request.Fail(RequestState.Error, e.Message, secure: true);
        }
        catch (Exception e)
        {
            request.Fail(RequestState.Error, e.Message);
        }
    }

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null once it grows past <see cref="MaxReplyBytes"/>.</summary>
    private static async Task<string?> ReadCappedAsync(HttpContent content, CancellationToken ct)
    {
        long? declared = content.Headers.ContentLength;
        if (declared > MaxReplyBytes) return null;
        await using Stream stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var body = new MemoryStream(declared is long known ? (int)known : 4096);
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (body.Length + n > MaxReplyBytes) return null;
            body.Write(chunk, 0, n);
        }
        ReadOnlySpan<byte> bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    private static T? Find<T>(Exception? e) where T : Exception
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is T found) return found;
        }
        return null;
    }

    private static HttpClient ClientFor(IPAddress? address, TimeSpan connectTimeout) =>
        clients.Get(TrustedCertificateFile, new HttpClientOptions { ConnectTimeout = connectTimeout, ConnectTo = address },
            address == null ? "" : address.ToString());

    /// <summary>TLS validation of the server: see <see cref="HttpTrust.Validate"/>.</summary>
    internal static bool Validate(X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors, X509Certificate2Collection? anchors)
        => HttpTrust.Validate(certificate, presented, errors, anchors);
}
