using System.Security.Cryptography;

namespace Standin.Purchases;

public enum ReceiptKeyState
{
    /// <summary>Handed out for a purchase that has not been credited.</summary>
    Issued,

    /// <summary>The client reported the store purchase as failed; a later valid receipt still credits it.</summary>
    Cancelled,

    /// <summary>Its receipt was accepted and the pack's coins credited.</summary>
    Credited,
}

/// <summary>A receipt key: bound to one player and one product when it is issued.</summary>
public sealed class ReceiptKeyRecord
{
    public string Key { get; init; } = "";
    public string PlayerId { get; init; } = "";
    public string ProductId { get; init; } = "";
    public ReceiptKeyState State { get; set; }
    public DateTimeOffset IssuedAt { get; init; }

    /// <summary>The transaction that credited it.</summary>
    public string? TransactionId { get; set; }

    /// <summary>The reason the client gave when it cancelled the key.</summary>
    public string? CancelReason { get; set; }

    public override string ToString() => $"receipt key of player {PlayerId} for {ProductId} ({State})"; // the key stays out
}

/// <summary>A store transaction whose receipt was accepted.</summary>
public sealed class TransactionRecord
{
    public string TransactionId { get; init; } = "";
    public string ReceiptKey { get; init; } = "";
    public string PlayerId { get; init; } = "";
    public string ProductId { get; init; } = "";
    public string PurchaseTime { get; init; } = "";
    public string? Scene { get; init; }
    public string? Trigger { get; init; }
    public DateTimeOffset BookedAt { get; init; }
}

/// <summary>One credit of a pack's coins to a player.</summary>
public sealed class CreditRecord
{
    public string PlayerId { get; init; } = "";
    public string TransactionId { get; init; } = "";
    public string ProductId { get; init; } = "";
    public long Coins { get; init; }
    public double BalanceAfter { get; init; }
    public DateTimeOffset CreditedAt { get; init; }
}

/// <summary>
/// The stand-in's purchase ledger: receipt keys, accepted transactions and credits. Every change happens under
/// <see cref="Gate"/>, which also serialises the writes of the state file.
/// </summary>
public sealed class PurchaseLedger
{
    private readonly Dictionary<string, ReceiptKeyRecord> keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TransactionRecord> transactions = new(StringComparer.Ordinal);
    private readonly List<CreditRecord> credits = new();

    public object Gate { get; } = new();

    public IReadOnlyList<ReceiptKeyRecord> Keys
    {
        get
        {
            lock (Gate) return keys.Values.ToArray();
        }
    }

    public IReadOnlyList<TransactionRecord> Transactions
    {
        get
        {
            lock (Gate) return transactions.Values.ToArray();
        }
    }

    public IReadOnlyList<CreditRecord> Credits
    {
        get
        {
            lock (Gate) return credits.ToArray();
        }
    }

    public ReceiptKeyRecord? FindKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        lock (Gate) return keys.TryGetValue(key, out ReceiptKeyRecord? record) ? record : null;
    }

    public TransactionRecord? FindTransaction(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        lock (Gate) return transactions.TryGetValue(id, out TransactionRecord? record) ? record : null;
    }

    /// <summary>A fresh key (from the system's cryptographic source, never repeated) bound to the player and product.</summary>
    internal ReceiptKeyRecord Issue(string playerId, string productId)
    {
        lock (Gate)
        {
            string key;
            do
            {
                key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            }
            while (keys.ContainsKey(key));
            var record = new ReceiptKeyRecord { Key = key, PlayerId = playerId, ProductId = productId, State = ReceiptKeyState.Issued, IssuedAt = DateTimeOffset.UtcNow };
            keys[key] = record;
            return record;
        }
    }

    internal void Forget(ReceiptKeyRecord record)
    {
        lock (Gate) keys.Remove(record.Key);
    }

    internal void Add(TransactionRecord transaction, CreditRecord credit)
    {
        lock (Gate)
        {
            transactions[transaction.TransactionId] = transaction;
            credits.Add(credit);
        }
    }

    internal void Remove(TransactionRecord transaction, CreditRecord credit)
    {
        lock (Gate)
        {
            transactions.Remove(transaction.TransactionId);
            credits.Remove(credit);
        }
    }

    internal void Restore(IEnumerable<ReceiptKeyRecord> storedKeys, IEnumerable<TransactionRecord> storedTransactions, IEnumerable<CreditRecord> storedCredits)
    {
        lock (Gate)
        {
            keys.Clear();
            transactions.Clear();
            credits.Clear();
            foreach (ReceiptKeyRecord k in storedKeys) keys[k.Key] = k;
            foreach (TransactionRecord t in storedTransactions) transactions[t.TransactionId] = t;
            credits.AddRange(storedCredits);
        }
    }

    internal void Clear() => Restore([], [], []);
}
