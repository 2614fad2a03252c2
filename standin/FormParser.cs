using System.Text;

namespace Standin;

/// <summary>
/// Reads application/x-www-form-urlencoded text (a request body or a query string) into name/value pairs.
/// A name that occurs again replaces the earlier value: the last occurrence wins, as the client's signing expects
/// (a retried request appends a new timestamp, attempt number and hash behind the old ones).
/// </summary>
public static class FormParser
{
    /// <summary>The pairs in the order they appear, repeats included, names and values decoded.</summary>
    public static List<KeyValuePair<string, string>> ParsePairs(string? text)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(text)) return pairs;
        int start = text[0] == '?' ? 1 : 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('&', start);
            if (end < 0) end = text.Length;
            if (end > start)
            {
                ReadOnlySpan<char> piece = text.AsSpan(start, end - start);
                int eq = piece.IndexOf('=');
                string name = Decode(eq < 0 ? piece : piece[..eq]);
                string value = eq < 0 ? "" : Decode(piece[(eq + 1)..]);
                if (name.Length > 0) pairs.Add(new KeyValuePair<string, string>(name, value));
            }
            start = end + 1;
        }
        return pairs;
    }

    /// <summary>The fields by name (ordinal, case-sensitive); for a repeated name the last value.</summary>
    public static Dictionary<string, string> Parse(string? text)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in ParsePairs(text)) fields[pair.Key] = pair.Value;
        return fields;
    }

    /// <summary>
    /// Form decoding: "+" is a space, "%XX" is a byte, the bytes are read as UTF-8 (invalid sequences become U+FFFD).
    /// A "%" that is not followed by two hex digits stays as it is.
    /// </summary>
    public static string Decode(ReadOnlySpan<char> text)
    {
        if (text.IndexOfAny('+', '%') < 0) return text.ToString();
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%' && i + 2 < text.Length && IsHex(text[i + 1]) && IsHex(text[i + 2]))
            {
                bytes.Add((byte)((HexValue(text[i + 1]) << 4) | HexValue(text[i + 2])));
                i += 2;
            }
            else if (c < 0x80)
            {
                bytes.Add((byte)c);
            }
            else
            {
                // A raw non-ASCII character (not escaped by the sender): keep it as its UTF-8 bytes.
                int length = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
                int written = Encoding.UTF8.GetBytes(text.Slice(i, length), utf8);
                for (int k = 0; k < written; k++) bytes.Add(utf8[k]);
                i += length - 1;
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static bool IsHex(char c) => char.IsAsciiHexDigit(c);

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
