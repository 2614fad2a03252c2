using System.Collections.Concurrent;

namespace Standin;

/// <summary>
/// Records the reply given to each signed request, keyed by (owner, request_id, route), so that a repeat of the same
/// request is answered from the record and never booked twice: a retry (same request_id, next attemptID) and a call
/// the client sends again after a new login, which keeps its first request_id. The owner is the logged-in player
/// when the session has one, so that a repeat signed by the player's next device session still finds the record;
/// before a player login it is the session. A repeat that arrives while the first attempt is still being answered
/// waits for that answer. Each owner keeps only its most recent records and request ids; a session's own records go
/// when the session is removed, and only the most recently started players keep theirs.
/// </summary>
public sealed class ReplyRecordStore
{
    /// <summary>Records kept per owner; older ones are dropped first.</summary>
    public const int RecordsPerSession = 64;

    /// <summary>Request ids remembered per player (handed out by any of its sessions); older ones are dropped first.</summary>
    public const int IssuedIdsPerPlayer = 64;

    /// <summary>Players whose records are kept; the one that got its first record longest ago goes first.</summary>
    public const int PlayersKept = 4096;

    private const string PlayerPrefix = "player:";
    private const string SessionPrefix = "session:";

    private readonly record struct Key(string RequestId, string Route);

    private sealed class OwnerRecords
    {
        public readonly Dictionary<Key, Task<StandinReply>> Replies = new();
        public readonly Queue<Key> Order = new();
        public readonly HashSet<string> Issued = new(StringComparer.Ordinal);
        public readonly Queue<string> IssuedOrder = new();
    }

    private readonly ConcurrentDictionary<string, OwnerRecords> byOwner = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> players = new();

    /// <summary>The owner of a session's records: its player once one logged in, else the session itself.</summary>
    public static string OwnerOf(StandinSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        string? player = session.PlayerId;
        return player != null ? PlayerPrefix + player : SessionPrefix + session.Id;
    }

    /// <summary>
    /// The recorded reply of (<paramref name="session"/>'s owner, <paramref name="requestId"/>, <paramref name="route"/>);
    /// when there is none, runs <paramref name="produce"/> once, records its reply and returns it.
    /// <paramref name="replayed"/> tells which of the two happened. A producer that throws records nothing.
    /// </summary>
    public Task<(StandinReply Reply, bool Replayed)> GetOrProduce(
        StandinSession session, string requestId, string route, Func<Task<StandinReply>> produce) =>
        Produce(OwnerOf(session), requestId, route, produce);

    /// <summary>The same for records that belong to the session named <paramref name="sessionId"/> only.</summary>
    public Task<(StandinReply Reply, bool Replayed)> GetOrProduce(
        string sessionId, string requestId, string route, Func<Task<StandinReply>> produce) =>
        Produce(SessionPrefix + sessionId, requestId, route, produce);

    private async Task<(StandinReply Reply, bool Replayed)> Produce(
        string owner, string requestId, string route, Func<Task<StandinReply>> produce)
    {
        OwnerRecords records = RecordsOf(owner);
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

    /// <summary>Notes a request id handed out to <paramref name="playerId"/> (by whichever of its sessions).</summary>
    public void NoteIssued(string playerId, string requestId)
    {
        OwnerRecords records = RecordsOf(PlayerPrefix + playerId);
        lock (records)
        {
            if (!records.Issued.Add(requestId)) return;
            records.IssuedOrder.Enqueue(requestId);
            while (records.IssuedOrder.Count > IssuedIdsPerPlayer) records.Issued.Remove(records.IssuedOrder.Dequeue());
        }
    }

    /// <summary>True when <paramref name="requestId"/> is one of the ids recently handed out to <paramref name="playerId"/>.</summary>
    public bool WasIssued(string playerId, string requestId)
    {
        if (!byOwner.TryGetValue(PlayerPrefix + playerId, out OwnerRecords? records)) return false;
        lock (records) return records.Issued.Contains(requestId);
    }

    private OwnerRecords RecordsOf(string owner)
    {
        if (byOwner.TryGetValue(owner, out OwnerRecords? found)) return found;
        var created = new OwnerRecords();
        OwnerRecords records = byOwner.GetOrAdd(owner, created);
        if (records == created && owner.StartsWith(PlayerPrefix, StringComparison.Ordinal))
        {
            players.Enqueue(owner);
            while (players.Count > PlayersKept && players.TryDequeue(out string? oldest)) byOwner.TryRemove(oldest, out _);
        }
        return records;
    }

    /// <summary>Drops every record of a session made before a player logged in on it.</summary>
    public void Forget(string sessionId) => byOwner.TryRemove(SessionPrefix + sessionId, out _);

    public void Clear()
    {
        byOwner.Clear();
        players.Clear();
    }
}
