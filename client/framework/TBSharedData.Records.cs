using System.Text.Json;

namespace Client.Framework;

// The bonus records of a reply's meta block. Field names are the JSON keys. They are plain classes on purpose:
// a shared value compares them by identity, so every reply that brings a new record notifies.
public abstract partial class TBSharedData
{
    /// <summary>The reply's player_bonus block.</summary>
    public sealed class PlayerBonusData
    {
        public bool ready;
        public float balance;
        public float max;
        public float per_hour;
    }

    /// <summary>The reply's player_loyalty_bonus block.</summary>
    public sealed class DailyBonusData
    {
        public bool ready;
        public long ready_time;
        public string? multiplier;
        public int days_consecutive;
        public Dictionary<string, string>? coins;
        public Dictionary<string, string>? multipliers;
    }

    /// <summary>The reply's mini_bonus block; games holds "wheel" and "scratch" as loose JSON values.</summary>
    public sealed class MiniGameBonusData
    {
        public bool ready;
        public long ready_time;
        public int multiplier;
        public Dictionary<string, JsonElement>? games;
    }

    /// <summary>The reply's jackpot_zone block; time_left in microseconds.</summary>
    public sealed class JackpotZoneData
    {
        public float balance;
        public long time_left;
    }

    /// <summary>The reply's daily_spin block.</summary>
    public sealed class DailySpinData
    {
        public bool ready;
        public long ready_time;
        public int extra_spins;
    }
}
