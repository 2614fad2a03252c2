using System.Collections.Concurrent;

namespace Standin;

/// <summary>
/// Records the reply given to each signed request, keyed by (session, request_id, route), so that a retry of the same
/// request (same request_id, next attemptID) is answered from the record and never booked twice. A retry that
/// arrives while the first attempt is still being answered waits for that answer. Each session keeps only its most
/// recent records; a session's records go when the session is removed.
/// </summary>
public sealed class ReplyRecordStore
{
    /// <summary>Records kept per session; older ones are dropped first.</summary>
    public const int RecordsPerSession = 64;

    private readonly record struct Key(string RequestId, string Route);

    private sealed class SessionRecords
    {
        public readonly Dictionary<Key, Task<StandinReply>> Replies = new();
        public readonly Queue<Key> Order = new();
    }

    private readonly ConcurrentDictionary<string, SessionRecords> bySession = new(StringComparer.Ordinal);

    /// <summary>
    /// The recorded reply of (<paramref name="sessionId"/>, <paramref name="requestId"/>, <paramref name="route"/>);
    /// when there is none, runs <paramref name="produce"/> once, records its reply and returns it.
    /// <paramref name="replayed"/> tells which of the two happened. A producer that throws records nothing.
    /// </summary>
    public async Task<(StandinReply Reply, bool Replayed)> GetOrProduce(
        string sessionId, string requestId, string route, Func<Task<StandinReply>> produce)
    {
        var records = bySession.GetOrAdd(sessionId, _ => new SessionRecords());
        var key = new Key(requestId, route);
        TaskCompletionSource<StandinReply>? mine = null;
        Task<StandinReply> task;
        lock (records)
        {
            if (records.Replies.TryGetValue(key, out Task<StandinReply>? existing))
            {
                task = existing;
            }
            else
            {
                mine = new TaskCompletionSource<StandinReply>(TaskCreationOptions.RunContinuationsAsynchronously);
                task = mine.Task;
                records.Replies[key] = task;
                records.Order.Enqueue(key);
                while (records.Order.Count > RecordsPerSession) records.Replies.Remove(records.Order.Dequeue());
            }
        }
        if (mine == null) return (await task.ConfigureAwait(false), true);

        try
        {
            StandinReply reply = await produce().ConfigureAwait(false);
            mine.SetResult(reply);
            return (reply, false);
        }
        catch (Exception e)
        {
            lock (records)
            {
                if (records.Replies.TryGetValue(key, out var current) && current == mine.Task) records.Replies.Remove(key);
            }
            mine.SetException(e);
            mine.Task.Exception?.Handle(_ => true); // observed here; waiting retries get the same failure
            throw;
        }
    }

    /// <summary>Drops every record of a session.</summary>
    public void Forget(string sessionId) => bySession.TryRemove(sessionId, out _);

    public void Clear() => bySession.Clear();
}
