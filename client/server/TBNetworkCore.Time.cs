using Client.Framework;

namespace Client.Server;

/// <summary>Server time: signed microseconds since 1970-01-01 00:00, with no time zone applied (<see cref="ServerTime"/>).</summary>
public partial class TBNetworkCore
{
    /// <summary>The epoch plus the server time; the epoch itself for 0 or less.</summary>
    public static DateTime ServerTimeToDateTime(long server_time) => ServerTime.ToDateTime(server_time);

    /// <summary>Whole microseconds from the epoch to the time (the rest dropped); 0 at or before the epoch.</summary>
    public static long DateTimeToServerTime(DateTime time) => ServerTime.FromDateTime(time);
}
