namespace Client.Server;

/// <summary>Server time: signed microseconds since 1970-01-01 00:00, with no time zone applied.</summary>
public partial class TBNetworkCore
{
    private static readonly DateTime ServerEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The epoch plus the server time; the epoch itself for 0 or less.</summary>
    public static DateTime ServerTimeToDateTime(long server_time)
    {
        if (server_time <= 0) return ServerEpoch;
        long maxMicros = (DateTime.MaxValue.Ticks - ServerEpoch.Ticks) / 10;
        if (server_time > maxMicros) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return ServerEpoch.AddTicks(server_time * 10);
    }

    /// <summary>Whole microseconds from the epoch to the time (the rest dropped); 0 at or before the epoch.</summary>
    public static long DateTimeToServerTime(DateTime time)
    {
        long ticks = time.Ticks - ServerEpoch.Ticks;
        return ticks <= 0 ? 0 : ticks / 10;
    }
}
