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

        var builder = new StringBuilder(24);
        if (negative) builder.Append('-');
        builder.Append(p.prefix);
        if (abs == 0 && !p.anyZero)
        {
            builder.Append(p.suffix);
            return builder.ToString();
        }

        string digits = whole == 0 ? "" : whole.ToString("0", CultureInfo.InvariantCulture);
        if (digits.Length < p.minWhole) digits = new string('0', p.minWhole - digits.Length) + digits;
        for (int i = 0; i < digits.Length; i++)
        {
            builder.Append(digits[i]);
            int left = digits.Length - 1 - i;
            if (p.grouping && left > 0 && left % 3 == 0) builder.Append(',');
        }

        if (p.maxDecimals > 0)
        {
            string decimals = fraction == 0 ? "" : fraction.ToString("0." + new string('0', p.maxDecimals), CultureInfo.InvariantCulture)[2..];
            if (decimals.Length < p.maxDecimals) decimals = decimals.PadRight(p.maxDecimals, '0');
            int keep = p.maxDecimals;
            while (keep > p.minDecimals && decimals[keep - 1] == '0') keep--;
            if (keep > 0)
            {
                builder.Append('.');
                builder.Append(decimals, 0, keep);
            }
        }
        builder.Append(p.suffix);
        return builder.ToString();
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
