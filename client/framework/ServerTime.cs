namespace Client.Framework;

/// <summary>Server time: signed microseconds since 1970-01-01 00:00, with no time zone applied.</summary>
public static class ServerTime
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The epoch plus the server time; the epoch itself for 0 or less.</summary>
    public static DateTime ToDateTime(long serverTime)
    {
        if (serverTime <= 0) return Epoch;
        long maxMicros = (DateTime.MaxValue.Ticks - Epoch.Ticks) / 10;
        if (serverTime > maxMicros) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return Epoch.AddTicks(serverTime * 10);
    }

    /// <summary>Whole microseconds from the epoch to the time (the rest dropped); 0 at or before the epoch.</summary>
    public static long FromDateTime(DateTime time)
    {
        long ticks = time.Ticks - Epoch.Ticks;
        return ticks <= 0 ? 0 : ticks / 10;
    }
}
