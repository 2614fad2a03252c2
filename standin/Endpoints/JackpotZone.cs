using System.Runtime.CompilerServices;

namespace Standin.Endpoints;

/// <summary>
/// The server-wide jackpot zone every player reply carries in <c>jackpot_zone</c>: a <c>balance</c> that starts at
/// <see cref="Seed"/> and grows by <see cref="Share"/> of every bet of every player (server-evaluated spins and the
/// normal spins of first-generation reports), and a <c>time_left</c> in microseconds to the next deadline. Deadlines
/// come every <see cref="Period"/> from the first record on; when one passes, the next one is set and the balance
/// starts again from the seed (the stand-in pays the jackpot to no one; tests send its winner message themselves).
/// </summary>
public sealed class JackpotZone
{
    private static readonly ConditionalWeakTable<StandinServer, JackpotZone> state = new();

    public const double DefaultSeed = 50000;
    public const double DefaultShare = 0.05;
    public static readonly TimeSpan DefaultPeriod = TimeSpan.FromHours(6);

    private readonly object gate = new();
    private double balance;
    private DateTimeOffset? deadline;

    private JackpotZone() => Reset();

    public static JackpotZone For(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new JackpotZone());
    }

    /// <summary>Server time for the deadlines.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The balance after each deadline.</summary>
    public double Seed { get; set; } = DefaultSeed;

    /// <summary>The part of every bet that goes into the jackpot.</summary>
    public double Share { get; set; } = DefaultShare;

    /// <summary>Time between two deadlines (at least a second).</summary>
    public TimeSpan Period { get; set; } = DefaultPeriod;

    /// <summary>Deadlines passed so far.</summary>
    public int Rounds { get; private set; }

    public void Reset()
    {
        lock (gate)
        {
            Clock = TimeProvider.System;
            Seed = DefaultSeed;
            Share = DefaultShare;
            Period = DefaultPeriod;
            balance = DefaultSeed;
            deadline = null;
            Rounds = 0;
        }
    }

    /// <summary>A bet of <paramref name="amount"/> coins was placed: its share goes into the jackpot.</summary>
    public void AddBet(double amount)
    {
        if (!double.IsFinite(amount) || amount <= 0) return;
        lock (gate)
        {
            Roll(Clock.GetUtcNow());
            balance = Math.Round(balance + amount * Share, 2);
        }
    }

    /// <summary>Sets the balance (test knob).</summary>
    public void SetBalance(double value)
    {
        lock (gate)
        {
            Roll(Clock.GetUtcNow());
            balance = value;
        }
    }

    /// <summary>The balance and the microseconds to the deadline now.</summary>
    public (double Balance, long TimeLeft) Current()
    {
        lock (gate)
        {
            DateTimeOffset now = Clock.GetUtcNow();
            Roll(now);
            return (balance, Math.Max(0, (deadline!.Value - now).Ticks / 10));
        }
    }

    /// <summary>Writes the record into a meta block.</summary>
    public void Write(Dictionary<string, object?> meta)
    {
        var (b, left) = Current();
        meta["jackpot_zone"] = new Dictionary<string, object?> { ["balance"] = b, ["time_left"] = left };
    }

    private void Roll(DateTimeOffset now)
    {
        TimeSpan period = Period < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : Period;
        if (deadline == null)
        {
            deadline = now + period;
            return;
        }
        if (now < deadline.Value) return;
        long passed = (now - deadline.Value).Ticks / period.Ticks + 1;
        deadline = deadline.Value + TimeSpan.FromTicks(period.Ticks * passed);
        balance = Seed;
        Rounds += (int)Math.Min(passed, int.MaxValue - Rounds);
    }
}
