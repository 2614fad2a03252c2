using System.Globalization;
using Engine;

namespace Client.Framework;

/// <summary>Countdown texts shared by the lobby's timed offers and promotions.</summary>
public static class TimeTexts
{
    /// <summary>Whole hours (at least two digits, not limited to a day), minutes and seconds: "49:05:09".</summary>
    public static string HoursMinutesSeconds(TimeSpan remaining)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        return new string(buffer[..Write(buffer, remaining)]);
    }

    /// <summary>Shows <see cref="HoursMinutesSeconds"/> on a label without building a string (a countdown ticks every second).</summary>
    public static void ShowHoursMinutesSeconds(LabelWidget label, TimeSpan remaining)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        label.SetText(buffer[..Write(buffer, remaining)]);
    }

    private const int MaxLength = 32;

    private static int Write(Span<char> destination, TimeSpan remaining)
    {
        long hours = (long)Math.Floor(remaining.TotalHours);
        hours.TryFormat(destination, out int at, "00", CultureInfo.InvariantCulture);
        destination[at++] = ':';
        remaining.Minutes.TryFormat(destination[at..], out int m, "00", CultureInfo.InvariantCulture);
        at += m;
        destination[at++] = ':';
        remaining.Seconds.TryFormat(destination[at..], out int sec, "00", CultureInfo.InvariantCulture);
        return at + sec;
    }
}
