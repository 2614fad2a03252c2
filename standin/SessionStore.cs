using System.Collections.Concurrent;

namespace Standin;

/// <summary>One device session: its id, the salt that signs its requests, the logged-in player and a free bag.</summary>
public sealed class StandinSession
{
    private volatile string? playerId;

    internal StandinSession(string id, string salt, DateTimeOffset created)
    {
        Id = id;
        Salt = salt;
        Created = created;
    }

    public string Id { get; }

    /// <summary>The session salt. Never logged.</summary>
    public string Salt { get; }

    public DateTimeOffset Created { get; }

    /// <summary>The player logged in on this session; null before a player login.</summary>
    public string? PlayerId
    {
        get => playerId;
        set => playerId = value;
    }

    /// <summary>Whatever later endpoints keep per session.</summary>
    public ConcurrentDictionary<string, object> Bag { get; } = new(StringComparer.Ordinal);

    /// <summary>The bag's value under <paramref name="key"/> when it is a <typeparamref name="T"/>; otherwise default.</summary>
    public T? Get<T>(string key) => Bag.TryGetValue(key, out object? value) && value is T typed ? typed : default;

    public override string ToString() => $"session {Id}"; // the salt stays out of any text form
}

/// <summary>The live device sessions, safe for concurrent requests.</summary>
public sealed class SessionStore
{
    private readonly ConcurrentDictionary<string, StandinSession> sessions = new(StringComparer.Ordinal);
    private readonly StandinRandom random;
    private readonly TimeProvider clock;

    public SessionStore(StandinRandom random, TimeProvider? clock = null)
    {
        this.random = random;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Raised after a session was removed (the reply records of the session go with it).</summary>
    public event Action<string>? Removed;

    public int Count => sessions.Count;

    /// <summary>Opens a session with a fresh id and, unless given, a fresh salt (both from the seeded random source).</summary>
    public StandinSession Create(string? salt = null)
    {
        while (true)
        {
            var session = new StandinSession(random.NextHex(16), salt ?? random.NextHex(16), clock.GetUtcNow());
            if (sessions.TryAdd(session.Id, session)) return session;
        }
    }

    public StandinSession? Find(string? id) =>
        id != null && sessions.TryGetValue(id, out StandinSession? session) ? session : null;

    /// <summary>The session whose salt is <paramref name="salt"/>; null when none (or for an empty salt).</summary>
    public StandinSession? FindBySalt(string? salt)
    {
        if (string.IsNullOrEmpty(salt)) return null;
        foreach (var session in sessions.Values)
        {
            if (string.Equals(session.Salt, salt, StringComparison.Ordinal)) return session;
        }
        return null;
    }

    public bool Remove(string id)
    {
        if (!sessions.TryRemove(id, out _)) return false;
        Removed?.Invoke(id);
        return true;
    }

    public IReadOnlyList<StandinSession> All() => sessions.Values.ToList();

    public void Clear()
    {
        foreach (string id in sessions.Keys) Remove(id);
    }

    /// <summary>True when <paramref name="value"/> is the salt of a live session.</summary>
    internal bool IsSalt(string value)
    {
        if (value.Length == 0) return false;
        foreach (var session in sessions.Values)
        {
            if (session.Salt.Length > 0 && string.Equals(session.Salt, value, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
