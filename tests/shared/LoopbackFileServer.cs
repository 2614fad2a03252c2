using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Lumerra.Tests.Shared;

/// <summary>
/// A plain-HTTP file server on a free loopback port: a path (without its leading slash) to bytes, a count of the
/// requests for each path, and switchable failures and delays. Each request is answered on its own task.
/// </summary>
public class LoopbackFileServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);

    /// <summary>What the server holds, by path without the leading slash ("b/hall.bundle"); anything else is a 404.</summary>
    public readonly ConcurrentDictionary<string, byte[]> Files = new(StringComparer.Ordinal);

    /// <summary>When set, every request is answered with this status.</summary>
    public volatile int FailWith;

    /// <summary>Milliseconds each reply waits before it is sent.</summary>
    public volatile int DelayMs;

    public LoopbackFileServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Base = $"http://127.0.0.1:{Port}/";
        listener.Prefixes.Add(Base);
        listener.Start();
        _ = Task.Run(Loop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/", the address every path is under.</summary>
    public string Base { get; }

    public string Url(string path) => Base + path;

    /// <summary>How many requests named the path (its query not counted).</summary>
    public int Hits(string path) => hits.GetValueOrDefault(path);

    private async Task Loop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        string file = ctx.Request.Url!.AbsolutePath.TrimStart('/');
        hits.AddOrUpdate(file, 1, (_, n) => n + 1);
        try
        {
            if (DelayMs > 0) await Task.Delay(DelayMs);
            if (FailWith != 0) ctx.Response.StatusCode = FailWith;
            else if (Files.TryGetValue(file, out var bytes))
            {
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
            }
            else ctx.Response.StatusCode = 404;
            ctx.Response.Close();
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        try { listener.Stop(); listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
