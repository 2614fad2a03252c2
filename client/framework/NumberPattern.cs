using System.Globalization;
using System.Text;

namespace Client.Framework;

/// <summary>
/// The one writer of numeric patterns such as "###,###,###,##0", "###########0.000m" or "#,###.#K": "0" is a digit
/// always written, "#" a digit written only when significant, a "," between digit positions of the whole part groups
/// thousands with ",", "." starts the decimals (at most as many as placeholders follow it; trailing zeros down to the
/// last "0" are dropped). The value is rounded half away from zero at its last placeholder. Characters before the
/// first and after the last placeholder are copied in place; other characters inside the number are copied after it.
/// A value of 0 under a pattern without any "0" placeholder writes no digits. Always the invariant culture.
/// </summary>
public static class NumberPattern
{
    private sealed class Parsed
    {
        public string prefix = "";
        public string suffix = "";
        public int minWhole;
        public int minDecimals;
        public int maxDecimals;
        public bool grouping;
        public bool anyZero;
    }

    private static readonly Dictionary<string, Parsed> cache = new(StringComparer.Ordinal);

    /// <summary>The value written by the pattern. A value that is not a finite number is written as 0.</summary>
    public static string Format(double value, string pattern)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        int n = FormatTo(buffer, value, pattern);
        return n >= 0 ? new string(buffer[..n]) : FormatLong(value, pattern);
    }

    /// <summary>The longest text <see cref="FormatTo"/> writes into a buffer of this length for any value whose
    /// pattern adds no more than a few characters.</summary>
    public const int MaxLength = 96;

    /// <summary>
    /// Writes the value by the pattern into <paramref name="destination"/> without building a string; returns the
    /// number of characters written, or −1 when they do not fit.
    /// </summary>
    public static int FormatTo(Span<char> destination, double value, string pattern)
    {
        Parsed p = Parse(pattern ?? "");
        if (!double.IsFinite(value)) value = 0;
        decimal rounded;
        if (Math.Abs(value) < 7.9e27)
            rounded = Math.Round((decimal)value, p.maxDecimals, MidpointRounding.AwayFromZero);
        else
            rounded = value < 0 ? decimal.MinValue : decimal.MaxValue;

        bool negative = rounded < 0;
        decimal abs = Math.Abs(rounded);
        decimal whole = decimal.Truncate(abs);
        decimal fraction = abs - whole;

        int at = 0;
        if (negative && !Put(destination, ref at, '-')) return -1;
        if (!Put(destination, ref at, p.prefix)) return -1;
        if (abs == 0 && !p.anyZero) return Put(destination, ref at, p.suffix) ? at : -1;

        // The whole part's digits, padded to the written minimum (a zero whole part has no digits of its own).
        Span<char> digits = stackalloc char[40];
        int count = 0;
        if (whole != 0 && !whole.TryFormat(digits, out count, "0", CultureInfo.InvariantCulture)) return -1;
        int pad = Math.Max(0, p.minWhole - count);
        int total = pad + count;
        for (int i = 0; i < total; i++)
        {
            if (!Put(destination, ref at, i < pad ? '0' : digits[i - pad])) return -1;
            int left = total - 1 - i;
            if (p.grouping && left > 0 && left % 3 == 0 && !Put(destination, ref at, ',')) return -1;
        }

        if (p.maxDecimals > 0)
        {
            // The fraction is rounded to the placeholders already: scaled up it is a whole number of that many digits.
            Span<char> decimals = stackalloc char[32];
            int places = Math.Min(p.maxDecimals, 28);
            decimal scaled = decimal.Truncate(fraction * Pow10(places));
            if (!scaled.TryFormat(decimals, out int written, "0", CultureInfo.InvariantCulture)) return -1;
            // Leading zeros of the fraction (0.05 is "05"), then zeros beyond the decimal's precision.
            int lead = places - written;
            Span<char> all = stackalloc char[p.maxDecimals];
            for (int i = 0; i < all.Length; i++)
                all[i] = i < lead ? '0' : i - lead < written ? decimals[i - lead] : '0';
            int keep = p.maxDecimals;
            while (keep > p.minDecimals && all[keep - 1] == '0') keep--;
            if (keep > 0)
            {
                if (!Put(destination, ref at, '.') || !Put(destination, ref at, all[..keep])) return -1;
            }
        }
        return Put(destination, ref at, p.suffix) ? at : -1;
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> and the value by the pattern on a label, building no text when the label
    /// shows it already (a rolling number writes its label every step).
    /// </summary>
    public static void Show(LabelWidget label, string? prefix, double value, string pattern)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        var p = (prefix ?? "").AsSpan();
        int n = p.Length <= buffer.Length ? FormatTo(buffer[p.Length..], value, pattern) : -1;
        if (n < 0)
        {
            label.text = (prefix ?? "") + Format(value, pattern);
            return;
        }
        p.CopyTo(buffer);
        label.SetText(buffer[..(p.Length + n)]);
    }

    private static decimal Pow10(int places)
    {
        decimal f = 1m;
        for (int i = 0; i < places; i++) f *= 10m;
        return f;
    }

    private static bool Put(Span<char> destination, ref int at, char c)
    {
        if (at >= destination.Length) return false;
        destination[at++] = c;
        return true;
    }

    private static bool Put(Span<char> destination, ref int at, ReadOnlySpan<char> text)
    {
        if (at + text.Length > destination.Length) return false;
        text.CopyTo(destination[at..]);
        at += text.Length;
        return true;
    }

    /// <summary>A pattern whose text does not fit the stack buffer (long prefixes or suffixes).</summary>
    private static string FormatLong(double value, string pattern)
    {
        int length = MaxLength * 2 + (pattern ?? "").Length * 2;
        while (true)
        {
            var buffer = new char[length];
            int n = FormatTo(buffer, value, pattern!);
            if (n >= 0) return new string(buffer, 0, n);
            length *= 2;
        }
    }

    private static bool IsPlaceholder(char c) => c == '#' || c == '0' || c == ',' || c == '.';

    private static Parsed Parse(string pattern)
    {
        lock (cache)
        {
            if (cache.TryGetValue(pattern, out var known)) return known;
            known = Build(pattern);
            cache[pattern] = known;
            return known;
        }
    }

    private static Parsed Build(string pattern)
    {
        var p = new Parsed();
        int first = -1, last = -1;
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] != '#' && pattern[i] != '0') continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0)
        {
            p.prefix = pattern;
            return p;
        }
        // A decimal point right after the last digit placeholder still belongs to the number.
        p.prefix = pattern[..first];
        var inside = new StringBuilder();
        bool inDecimals = false;
        bool seenWholeDigit = false;
        int lastZeroDecimal = 0;
        for (int i = first; i <= last; i++)
        {
            char c = pattern[i];
            if (c == '.' && !inDecimals) { inDecimals = true; continue; }
            if (c == '#' || c == '0')
            {
                if (c == '0') p.anyZero = true;
                if (inDecimals)
                {
                    p.maxDecimals++;
                    if (c == '0') lastZeroDecimal = p.maxDecimals;
                }
                else
                {
                    seenWholeDigit = true;
                    if (c == '0') p.minWhole++;
                    else if (p.minWhole > 0) p.minWhole++;
                }
                continue;
            }
            if (c == ',' && !inDecimals) { if (seenWholeDigit) p.grouping = true; continue; }
            if (!IsPlaceholder(c)) inside.Append(c);
        }
        p.minDecimals = lastZeroDecimal;
        p.suffix = inside.ToString() + pattern[(last + 1)..];
        return p;
    }
}
