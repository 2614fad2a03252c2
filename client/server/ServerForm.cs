using System.Globalization;
using System.Text;

namespace Client.Server;

/// <summary>
/// The fields of one form request, in the order they were added. A name may occur more than once: fields are
/// appended, never replaced (a retried request carries the earlier attempt's fields too, and the server takes the
/// last occurrence). The body is the application/x-www-form-urlencoded text of the fields.
/// </summary>
public sealed class ServerForm
{
    private readonly List<KeyValuePair<string, string>> fields = new();

    public int Count => fields.Count;

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public void AddField(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public void AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public void AddField(string name, bool value) => AddField(name, value ? "true" : "false");

    /// <summary>True when a field of that name has been added.</summary>
    public bool HasField(string name)
    {
        for (int i = 0; i < fields.Count; i++)
        {
            if (string.Equals(fields[i].Key, name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The last value added under <paramref name="name"/>, or null.</summary>
    public string? LastValue(string name)
    {
        for (int i = fields.Count - 1; i >= 0; i--)
        {
            if (string.Equals(fields[i].Key, name, StringComparison.Ordinal)) return fields[i].Value;
        }
        return null;
    }

    /// <summary>The encoded body text: "name=value" pairs in order, joined by "&amp;".</summary>
    public string EncodedText()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            FormEncoding.Append(sb, fields[i].Key);
            sb.Append('=');
            FormEncoding.Append(sb, fields[i].Value);
        }
        return sb.ToString();
    }

    /// <summary>Exactly the bytes that are sent.</summary>
    public byte[] EncodedBody() => Encoding.ASCII.GetBytes(EncodedText());
}

/// <summary>Form encoding and decoding of names and values.</summary>
public static class FormEncoding
{
    private const string Hex = "0123456789abcdef";

    /// <summary>
    /// Letters, digits and "-", ".", "_", "~" stand for themselves; every other byte of the UTF-8 form (reserved
    /// characters, controls, non-ASCII) is written as "%" and two lower-case hex digits, so a space is "%20".
    /// </summary>
    public static string Encode(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        Append(sb, text);
        return sb.ToString();
    }

    public static void Append(StringBuilder sb, string text)
    {
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (IsUnreserved(c))
            {
                sb.Append(c);
                continue;
            }
            int length = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            int written = Encoding.UTF8.GetBytes(text.AsSpan(i, length), utf8);
            for (int k = 0; k < written; k++)
            {
                sb.Append('%').Append(Hex[utf8[k] >> 4]).Append(Hex[utf8[k] & 0xF]);
            }
            i += length - 1;
        }
    }

    private static bool IsUnreserved(char c) =>
        (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || (c >= '0' && c <= '9') || c == '-' || c == '.' || c == '_' || c == '~';

    /// <summary>Form decoding: "%XX" becomes a byte, "+" a space; the bytes are read as UTF-8.</summary>
    public static string Decode(string text)
    {
        if (text.IndexOf('%') < 0 && text.IndexOf('+') < 0) return text;
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%' && i + 2 < text.Length && char.IsAsciiHexDigit(text[i + 1]) && char.IsAsciiHexDigit(text[i + 2]))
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
                bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
