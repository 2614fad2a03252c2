/*
 * Hosts a Kestrel web server on loopback and answers its requests from a table of handlers that
 * can change while it runs. StartAsync begins the certificate load, builds the server, maps the
 * endpoints and only then binds the ports; the address properties are filled in once that bind
 * succeeds. For each request HandleAsync reads the body, builds a StandinRequest, asks Faults
 * whether to disturb it, has DispatchAsync find and run the handler, then logs and writes the
 * reply. Handlers that must not run twice for a retried request wrap their work in Replay.
 * DisposeAsync ends it all, also after a failed start.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Standin;

/// <summary>
/// The stand-in game server: HTTPS on the loopback addresses only, every route below <see cref="BasePath"/>.
/// Endpoints are added with <see cref="Map(string, Func{StandinRequest, Task{StandinReply}})"/>; GET and POST both
/// reach them. Runs as its own process (Program) or inside tests.
/// </summary>
public sealed class StandinServer : IAsyncDisposable
{
    /// <summary>
    /// Must begin and end with a slash: HandleAsync cuts exactly this text off the path, which
    /// leaves routes without a leading slash. The comparison is case-sensitive.
    /// </summary>
    public const string BasePath = "/project_slots/";

    /// <summary>
    /// Counts all tries, the first included: a failed bind is retried after attempts 1 to 4, and
    /// the fifth failure reaches the caller.
    /// </summary>
    private const int BindAttempts = 5;
    /// <summary>
    /// Writes no byte order mark, and turns invalid bytes into replacement characters, so a badly
    /// encoded body still reaches its endpoint instead of throwing.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// Exact routes, keyed by NormalizeRoute's result and case-sensitive. Requests read the table
    /// while Map or Unmap may change it, hence the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<StandinRequest, Task<StandinReply>>> routes = new(StringComparer.Ordinal);
    /// <summary>
    /// Folder handlers, whose keys end in a slash; DispatchAsync looks here only when routes has no
    /// entry.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<StandinRequest, Task<StandinReply>>> prefixRoutes = new(StringComparer.Ordinal);
    /// <summary>
    /// Never null: without a LogLine option it does nothing. Requests run in parallel, so the
    /// delegate can be called from several threads at once.
    /// </summary>
    private readonly Action<string> logLine;
    // The certificate loads on a worker while the endpoints are mapped; its first reader waits for it.
    private readonly Task<(X509Certificate2 Certificate, string Path)> certificateLoad;
    /// <summary>
    /// Blocks the calling thread until the load is done. GetResult rethrows the load's own
    /// exception rather than an AggregateException.
    /// </summary>
    private X509Certificate2 certificate => certificateLoad.GetAwaiter().GetResult().Certificate;
    /// <summary>
    /// Null until a host has started, and again after disposal. A request can arrive between the
    /// start and the assignment, so HandleAsync allows for null.
    /// </summary>
    private WebApplication? app;
    /// <summary>
    /// 0 while in use, 1 once disposal has begun; an int so that Interlocked.Exchange can test and
    /// set it in one step.
    /// </summary>
    private int disposed;

    private StandinServer(StandinOptions options, string dataDir, Task<(X509Certificate2 Certificate, string Path)> certificateLoad)
    {
        logLine = options.LogLine ?? (_ => { });
        AppId = options.AppId;
        StartBalance = options.StartBalance;
        DataDir = dataDir;
        this.certificateLoad = certificateLoad;
        Random = new StandinRandom(options.Seed);
        // Sessions shares the generator that the Random property exposes, so Random must be set
        // first; both draw from the one seeded source.
        Sessions = new SessionStore(Random);
        Replies = new ReplyRecordStore();
        // Session removal is passed on to the reply records, so both stores have to exist before
        // this line.
        Sessions.Removed += Replies.Forget;
        Faults = new FaultSwitch();
        Log = new RequestLog(Sessions.IsSalt);
    }

    /// <summary>The coins every new player starts with.</summary>
    public double StartBalance { get; }

    /// <summary>"https://127.0.0.1:PORT/project_slots/".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The same base under the host name: "https://localhost:PORT/project_slots/".</summary>
    public Uri LocalhostBaseAddress { get; private set; } = null!;

    /// <summary>The plain-HTTP base address when a plain-HTTP port is set; otherwise null.</summary>
    public Uri? HttpBaseAddress { get; private set; }

    /// <summary>The HTTPS port actually bound.</summary>
    public int Port { get; private set; }

    /// <summary>The addresses the server listens on, as the web server reports them.</summary>
    public IReadOnlyList<Uri> ListenAddresses { get; private set; } = [];

    /// <summary>True when the server also listens on ::1.</summary>
    public bool ListensOnIPv6 { get; private set; }

    /// <summary>
    /// An absolute path: StartAsync resolves it once, so a later change of the current directory
    /// does not move it.
    /// </summary>
    public string DataDir { get; }

    /// <summary>The application identifier the device login accepts.</summary>
    public string AppId { get; }

    /// <summary>The exported public certificate (PEM): the client's trusted certificate file.</summary>
    public string CertificatePath => certificateLoad.GetAwaiter().GetResult().Path;

    /// <summary>SHA-1 thumbprint of the served certificate.</summary>
    public string CertificateThumbprint => certificate.Thumbprint;

    /// <summary>
    /// HandleAsync asks it once per request, after the body was read in full.
    /// </summary>
    public FaultSwitch Faults { get; }
    public SessionStore Sessions { get; }
    public StandinRandom Random { get; }
    public ReplyRecordStore Replies { get; }
    public RequestLog Log { get; }

    /// <summary>The seed of <see cref="Random"/> (drawn when the options named none).</summary>
    public int Seed => Random.Seed;

    /// <summary>Raised once when the server is disposed, before it stops listening.</summary>
    internal event Action? Stopping;

    /// <summary>Writes one of the server's own log lines (never a field of a request).</summary>
    public void WriteLog(string line) => logLine(line);

    /// <summary>Starts a server; returns once it listens.</summary>
    public static async Task<StandinServer> StartAsync(StandinOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        Action<string> log = options.LogLine ?? (_ => { });
        string dataDir = Path.GetFullPath(options.DataDir ?? StandinOptions.DefaultDataDir());
        // The caller's token is deliberately not passed: cancelling the start stops the listening,
        // while a load already begun runs to its end.
        var certificateLoad = Task.Run(() => CertificateStore.LoadOrCreate(dataDir, log), CancellationToken.None);
        var server = new StandinServer(options, dataDir, certificateLoad);
        try
        {
            // Comes before ListenAsync, so that the first request to arrive already finds its
            // endpoint.
            Endpoints.StandinEndpoints.MapAll(server);
            await server.ListenAsync(options, ct).ConfigureAwait(false);
            return server;
        }
        catch
        {
            // Works although app may still be null: Stopping is raised all the same, and the host
            // is stopped only if there is one.
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Adds (or replaces) the endpoint of <paramref name="relativePath"/>, e.g. "o/device_salt.php".</summary>
    public void Map(string relativePath, Func<StandinRequest, Task<StandinReply>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        string route = NormalizeRoute(relativePath);
        // An empty result, as from "/project_slots/", would name no endpoint. FaultSwitch.AnyRoute
        // is refused too, so no endpoint can carry that value.
        if (route.Length == 0 || route == FaultSwitch.AnyRoute) throw new ArgumentException($"'{relativePath}' is not a route", nameof(relativePath));
        // Takes effect from the next lookup; a request already handed to the old handler finishes
        // there.
        routes[route] = handler;
    }

    /// <summary>
    /// Wraps a synchronous handler. If it throws, the exception leaves the wrapper before a task
    /// exists, which DispatchAsync still catches because it makes the call inside its try block.
    /// </summary>
    public void Map(string relativePath, Func<StandinRequest, StandinReply> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Map(relativePath, request => Task.FromResult(handler(request)));
    }

    /// <summary>
    /// Returns false when the route was not mapped. Folder handlers stay, so a matching prefix may
    /// answer the route afterwards.
    /// </summary>
    public bool Unmap(string relativePath) => routes.TryRemove(NormalizeRoute(relativePath), out _);

    /// <summary>
    /// Adds (or replaces) the endpoint of every route that starts with <paramref name="prefix"/>, e.g. "games/", and has
    /// no endpoint of its own; the longest matching prefix wins.
    /// </summary>
    public void MapPrefix(string prefix, Func<StandinRequest, Task<StandinReply>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        string route = NormalizeRoute(prefix);
        // The closing slash keeps "games/" from matching "gamesold/x.php". A bare "/" normalizes
        // to an empty string and is refused, so there is no catch-all.
        if (route.Length == 0 || !route.EndsWith('/')) throw new ArgumentException($"'{prefix}' is not a folder prefix", nameof(prefix));
        prefixRoutes[route] = handler;
    }

    /// <summary>
    /// A sorted copy taken at the time of the call; folder prefixes are not in it.
    /// </summary>
    public IReadOnlyCollection<string> Routes => routes.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Answers a signed request at most once: the first attempt of (session, request_id, route) runs
    /// <paramref name="produce"/> and its reply is recorded; a retry (same request_id, next attemptID) gets the
    /// recorded reply. A request without a request_id field is simply answered by <paramref name="produce"/>.
    /// </summary>
    public async Task<StandinReply> Replay(StandinRequest request, string sessionId, Func<Task<StandinReply>> produce)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Field reads the merged fields, so the id may come from the query or the body, and the
        // body's value wins.
        string? requestId = request.Field("request_id");
        if (requestId == null) return await produce().ConfigureAwait(false);
        var (reply, replayed) = await Replies.GetOrProduce(sessionId, requestId, request.Route, produce).ConfigureAwait(false);
        // Has to be set before the handler returns, because Record reads it afterwards to mark the
        // log line.
        if (replayed) request.Replayed = true;
        return reply;
    }

    /// <summary>
    /// The lambda defers produce, so a retry answered from the record does not run it.
    /// </summary>
    public Task<StandinReply> Replay(StandinRequest request, string sessionId, Func<StandinReply> produce) =>
        Replay(request, sessionId, () => Task.FromResult(produce()));

    /// <summary>"/project_slots/o/x.php", "o/x.php" and "/o/x.php" all name the route "o/x.php".</summary>
    public static string NormalizeRoute(string route)
    {
        ArgumentNullException.ThrowIfNull(route);
        string r = route.Trim();
        // Only the full base path with its leading slash is cut: "/project_slots/o/x.php" becomes
        // "o/x.php", while "project_slots/o/x.php" stays as it is.
        if (r.StartsWith(BasePath, StringComparison.Ordinal)) r = r[BasePath.Length..];
        return r.TrimStart('/');
    }

    public async ValueTask DisposeAsync()
    {
        // Only the first call does the work. A later or concurrent call returns at once, without
        // waiting for the first to finish.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            Stopping?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logLine("stopping: " + e.Message);
        }
        if (app != null)
        {
            try
            {
                // Stopping the host cancels the token linked in HandleAsync, so waiting endpoints
                // are released. The finally block disposes the host even if the stop throws.
                await app.StopAsync().ConfigureAwait(false);
            }
            finally
            {
                await app.DisposeAsync().ConfigureAwait(false);
                app = null;
            }
        }
        // Comes last, since open connections use the certificate. Result would block on a load
        // still running and throw for a failed one, hence the check.
        if (certificateLoad.IsCompletedSuccessfully) certificateLoad.Result.Certificate.Dispose();
    }

    private async Task ListenAsync(StandinOptions options, CancellationToken ct)
    {
        bool ipv6 = LoopbackBinding.IPv6Available(out string reason);
        if (!ipv6) logLine($"::1 is not available ({reason}); listening on 127.0.0.1 only");
        var addresses = ipv6 ? new[] { IPAddress.Loopback, IPAddress.IPv6Loopback } : new[] { IPAddress.Loopback };
        // Port 0 means "pick one", and a null HttpPort means no plain HTTP. With fixed ports a
        // retry would meet the same conflict, so only picked ports are retried.
        bool picked = options.Port == 0 || options.HttpPort == 0;

        for (int attempt = 1; ; attempt++)
        {
            var taken = new List<int>();
            int httpsPort = options.Port == 0 ? LoopbackBinding.PickFreePort(ipv6, taken) : options.Port;
            // Hands the HTTPS port to the second pick, so that it is not chosen again for plain
            // HTTP.
            taken.Add(httpsPort);
            int? httpPort = options.HttpPort == 0 ? LoopbackBinding.PickFreePort(ipv6, taken) : options.HttpPort;
            if (httpPort == httpsPort) throw new ArgumentException("the HTTPS and the plain-HTTP port must differ");

            // Each attempt needs a new host, because the ports are built into its Kestrel options.
            WebApplication candidate = Build(options, addresses, httpsPort, httpPort);
            try
            {
                await candidate.StartAsync(ct).ConfigureAwait(false);
            }
            catch (IOException e) when (picked && attempt < BindAttempts)
            {
                // A picked port was taken between the probe and the bind: pick again.
                logLine($"binding failed ({e.Message}); trying other ports");
                await candidate.DisposeAsync().ConfigureAwait(false);
                continue;
            }
            catch
            {
                await candidate.DisposeAsync().ConfigureAwait(false);
                throw;
            }

            // Set only after a successful start; failed candidates are disposed in the loop and
            // never reach DisposeAsync.
            app = candidate;
            var feature = candidate.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
            ListenAddresses = (feature?.Addresses ?? (ICollection<string>)[]).Select(a => new Uri(a)).ToArray();
            ListensOnIPv6 = ipv6;
            Port = httpsPort;
            string port = httpsPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
            BaseAddress = new Uri($"https://127.0.0.1:{port}{BasePath}");
            LocalhostBaseAddress = new Uri($"https://localhost:{port}{BasePath}");
            if (httpPort is int hp)
            {
                HttpBaseAddress = new Uri($"http://127.0.0.1:{hp.ToString(System.Globalization.CultureInfo.InvariantCulture)}{BasePath}");
            }
            logLine($"listening on {string.Join(", ", ListenAddresses)}");
            return;
        }
    }

    private WebApplication Build(StandinOptions options, IPAddress[] addresses, int httpsPort, int? httpPort)
    {
        // The empty builder brings no defaults, not even a server or logging, so whatever the host
        // needs has to be added here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Standin" });
        // The host must not react to Ctrl+C by itself: the owner (Program or a test) decides when it stops.
        builder.Services.AddSingleton<IHostLifetime, OwnerControlledLifetime>();
        // The longest that app.StopAsync waits for requests still running before it gives up on
        // them.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // A larger body makes the read in HandleAsync throw BadHttpRequestException, which is
            // answered with that exception's status code.
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            foreach (IPAddress address in addresses)
            {
                // All addresses share one port number, so a picked port has to be free on each of
                // them. Reading the certificate here waits for its load.
                kestrel.Listen(address, httpsPort, listen => listen.UseHttps(certificate));
                if (httpPort is int plain) kestrel.Listen(address, plain);
            }
        });
        WebApplication built = builder.Build();
        // Registers HandleAsync as the final step of the pipeline for all requests; it does not
        // start the host, which ListenAsync does.
        built.Run(HandleAsync);
        return built;
    }

    private async Task HandleAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        if (!path.StartsWith(BasePath, StringComparison.Ordinal))
        {
            // Answered before a StandinRequest exists, so it uses up no fault and gets no entry in
            // Log.
            await WriteAsync(context, StandinReply.Error(404, "not below " + BasePath)).ConfigureAwait(false);
            return;
        }
        string route = path[BasePath.Length..];
        var stopping = app?.Lifetime.ApplicationStopping ?? CancellationToken.None;
        // Cancelled when the client leaves or the server stops, whichever is first. It is disposed
        // when this method ends, so endpoints must not keep the token beyond their request.
        using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);

        string rawBody;
        try
        {
            using var reader = new StreamReader(context.Request.Body, Utf8, detectEncodingFromByteOrderMarks: false);
            rawBody = await reader.ReadToEndAsync(aborted.Token).ConfigureAwait(false);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException e)
        {
            await WriteAsync(context, StandinReply.Error(e.StatusCode, "bad request body")).ConfigureAwait(false);
            return;
        }
        catch (OperationCanceledException)
        {
            return;
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in context.Request.Headers) headers[header.Key] = header.Value.ToString();
        string query = context.Request.QueryString.HasValue ? context.Request.QueryString.Value![1..] : "";
        var request = new StandinRequest(
            this, context.Request.Method, route, query,
            IsFormBody(context.Request.ContentType) ? rawBody : null, rawBody,
            headers, context.Connection.RemoteIpAddress, aborted.Token);

        // Taken only after the body was read, so a request with a rejected body does not use up a
        // fault.
        Fault? fault = Faults.Take(route);
        StandinReply reply;
        switch (fault?.Kind)
        {
            case FaultKind.Drop:
                // Status 0 stands for "no reply was sent"; Record writes it that way.
                Record(request, 0, fault);
                context.Abort();
                return;
            case FaultKind.LoseReply:
                // The endpoint runs in full and only its reply is thrown away. Its effects stay,
                // so a client retrying with the same request_id can be given the reply recorded by
                // Replay.
                await DispatchAsync(request).ConfigureAwait(false);
                Record(request, 0, fault);
                context.Abort();
                return;
            case FaultKind.Status:
            case FaultKind.Malformed:
                // The fault supplies the whole reply; the endpoint does not run.
                reply = new StandinReply(fault.StatusCode, fault.ContentType, fault.Body);
                break;
            case FaultKind.Delay:
                try
                {
                    // The wait comes before the endpoint, so a client that gives up meanwhile
                    // causes no effects there.
                    await Task.Delay(fault.DelayBy, aborted.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    Record(request, 0, fault);
                    return;
                }
                reply = await DispatchAsync(request).ConfigureAwait(false);
                break;
            default:
                reply = await DispatchAsync(request).ConfigureAwait(false);
                break;
        }

        // Recorded before the reply is written, so a client that has its answer can already find
        // the request in Log.
        Record(request, reply.StatusCode, fault);
        await WriteAsync(context, reply).ConfigureAwait(false);
    }

    private async Task<StandinReply> DispatchAsync(StandinRequest request)
    {
        if (!routes.TryGetValue(request.Route, out var handler))
        {
            string? folder = null;
            foreach (var prefix in prefixRoutes)
            {
                // The dictionary has no useful order, so all prefixes are compared: for
                // "games/a/x.php", "games/a/" (8 characters) beats "games/" (6) whichever comes
                // first.
                if (request.Route.StartsWith(prefix.Key, StringComparison.Ordinal) && (folder == null || prefix.Key.Length > folder.Length))
                {
                    folder = prefix.Key;
                    handler = prefix.Value;
                }
            }
            if (folder == null || handler == null) return StandinReply.Error(404, "no endpoint " + request.Route);
        }
        try
        {
            // Awaited inside the try block so that failures after the handler's first await are
            // caught here too.
            return await handler(request).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (request.Aborted.IsCancellationRequested)
        {
            // Only for this request's own cancellation; a cancellation from another cause is
            // treated as a failure and gives 500.
            return StandinReply.Error(503, "request aborted");
        }
        catch (Exception e)
        {
            // The exception's details go to the log alone; the client gets a fixed text.
            logLine($"endpoint {Printable(request.Route)} failed: {e.GetType().Name}: {e.Message}");
            return StandinReply.Error(500, "endpoint failed");
        }
    }

    /// <summary>
    /// Called exactly once for every StandinRequest built, whichever branch HandleAsync takes. A
    /// replayed one logs, for example, "POST o/x.php -&gt; 200 [replayed]".
    /// </summary>
    private void Record(StandinRequest request, int statusCode, Fault? fault)
    {
        Log.Add(request, statusCode, fault, DateTimeOffset.UtcNow);
        string status = statusCode == 0 ? "no reply" : statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string extra = (fault != null ? $" [fault: {fault}]" : "") + (request.Replayed ? " [replayed]" : "");
        logLine($"{request.Method} {Printable(request.Route)} -> {status}{extra}");
    }

    private static async Task WriteAsync(HttpContext context, StandinReply reply)
    {
        // Status and content type must be set before the first body byte, because the headers go
        // out with it.
        context.Response.StatusCode = reply.StatusCode;
        context.Response.ContentType = reply.ContentType;
        try
        {
            if (reply.BinaryWriter != null)
            {
                if (reply.ContentLength is long length) context.Response.ContentLength = length;
                // Uses the client's token rather than the linked one, so a stopping server does
                // not itself cancel a reply being written.
                await reply.BinaryWriter(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
            }
            else
            {
                await context.Response.WriteAsync(reply.Body, Utf8, context.RequestAborted).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
        catch (IOException)
        {
            // The client went away in the middle of a binary body.
        }
    }

    private static bool IsFormBody(string? contentType)
    {
        // A body without a content type is read as form fields.
        if (string.IsNullOrWhiteSpace(contentType)) return true;
        // Cuts off parameters: "application/x-www-form-urlencoded; charset=UTF-8" still counts as
        // a form, "application/json" does not.
        int semicolon = contentType.IndexOf(';', StringComparison.Ordinal);
        ReadOnlySpan<char> media = (semicolon < 0 ? contentType : contentType[..semicolon]).AsSpan().Trim();
        return media.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Route text for a log line: control characters from the request path are shown as '?'.</summary>
    private static string Printable(string text)
    {
        // Returns the text itself in the usual case. A newline left in the route would split the
        // log line in two.
        if (!text.Any(char.IsControl)) return text;
        return new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    /// <summary>
    /// Both methods complete at once: the start waits for no outside signal, and since none is
    /// hooked, stopping has nothing to undo.
    /// </summary>
    private sealed class OwnerControlledLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
