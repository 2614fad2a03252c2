using System.Collections.Concurrent;
using System.Net;
using Client.Server;
using Engine;

namespace Integration.Tests;

/// <summary>
/// Faults on the client's side of the wire: the client's HTTP handler seam sends every request on to the stand-in
/// (over HTTPS, trusting only its certificate), then may put another reply in the place of the one that came back.
/// So the stand-in has booked what it was asked for while the client sees a gateway error, a cut reply or nothing.
/// A fault applies to the next N requests whose path ends with its route, or until cleared.
/// </summary>
public sealed class ClientFaultHandler : DelegatingHandler
{
    /// <summary>What the client gets in the place of the stand-in's reply.</summary>
    public abstract record Fault
    {
        /// <summary>The reply's status with a short text body (500, 502, 503, …).</summary>
        public sealed record Status(int Code) : Fault;

        /// <summary>A 200 whose body is cut off mid-way.</summary>
        public sealed record Cut : Fault;

        /// <summary>The connection breaks: no reply at all.</summary>
        public sealed record Lost : Fault;

        /// <summary>The request is not sent on; the client gets this status (nothing was booked).</summary>
        public sealed record Refused(int Code) : Fault;
    }

    private sealed class Entry(Fault fault, int remaining)
    {
        public Fault Fault { get; } = fault;
        public int Remaining = remaining; // < 0: until cleared
    }

    private readonly ConcurrentDictionary<string, Entry> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> applied = new();

    private ClientFaultHandler(HttpMessageHandler inner) : base(inner)
    {
    }

    /// <summary>
    /// Puts a handler in the client's seam (after the host's start, which clears the seam) that trusts the
    /// stand-in's certificate; the pooled server clients are dropped so the next request goes through it.
    /// </summary>
    public static ClientFaultHandler Install(StandinFixture fixture)
    {
        var handler = new ClientFaultHandler(fixture.Trust.CreateHandler());
        HttpClients.Handler = handler;
        ServerHttp.Reset();
        return handler;
    }

    /// <summary>The routes (as given to <see cref="Set"/>) of every fault applied so far, in order.</summary>
    public IReadOnlyList<string> Applied => applied.ToArray();

    /// <summary>The next <paramref name="count"/> requests of <paramref name="route"/> (negative: until cleared) get <paramref name="fault"/>.</summary>
    public void Set(string route, Fault fault, int count = 1) => faults[route] = new Entry(fault, count);

    public void Clear(string route) => faults.TryRemove(route, out _);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        (string Route, Fault Fault)? hit = Take(request.RequestUri!.AbsolutePath);
        if (hit is { Fault: Fault.Refused refused })
        {
            applied.Enqueue(hit.Value.Route);
            return Reply(refused.Code, "refused before the server");
        }
        HttpResponseMessage response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (hit == null) return response;
        // The stand-in has answered (and booked): read its reply through, then hand the client the fault instead.
        string body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        response.Dispose();
        applied.Enqueue(hit.Value.Route);
        return hit.Value.Fault switch
        {
            Fault.Status status => Reply(status.Code, "gateway error"),
            Fault.Cut => Reply(200, body[..(body.Length / 2)]),
            _ => throw new HttpRequestException("the connection broke before the reply"),
        };
    }

    private (string, Fault)? Take(string path)
    {
        foreach (var pair in faults)
        {
            if (!path.EndsWith(pair.Key, StringComparison.Ordinal)) continue;
            Entry entry = pair.Value;
            if (entry.Remaining < 0) return (pair.Key, entry.Fault);
            int left = Interlocked.Decrement(ref entry.Remaining);
            if (left <= 0) faults.TryRemove(new KeyValuePair<string, Entry>(pair.Key, entry));
            if (left >= 0) return (pair.Key, entry.Fault);
        }
        return null;
    }

    private static HttpResponseMessage Reply(int status, string body) =>
        new((HttpStatusCode)status) { Content = new StringContent(body) };
}
