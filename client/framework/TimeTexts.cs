using System.Globalization;

namespace Client.Framework;

/// <summary>Countdown texts shared by the lobby's timed offers and promotions.</summary>
public static class TimeTexts
{
    /// <summary>Whole hours (at least two digits, not limited to a day), minutes and seconds: "49:05:09".</summary>
    public static string HoursMinutesSeconds(TimeSpan remaining)
    {
        long hours = (long)Math.Floor(remaining.TotalHours);
        return hours.ToString("00", CultureInfo.InvariantCulture) + ":"
            + remaining.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":"
            + remaining.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
