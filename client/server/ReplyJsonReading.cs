using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Client.Server;

/// <summary>
/// The token readings shared by the reply envelope's converters and the game-call reply records. Each reader keeps its
/// own answer to a token it cannot take (the envelope refuses the reply, a record falls back to the default).
/// </summary>
internal static class ReplyJsonReading
{
    /// <summary>The literal text of the current number token.</summary>
    public static string NumberText(ref Utf8JsonReader reader) =>
        Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan);

    /// <summary>
    /// A text value: a JSON string as it is, a number as its literal text, a boolean as "true"/"false"; false (and
    /// the reader unmoved) for any other token, null included.
    /// </summary>
    public static bool TryReadText(ref Utf8JsonReader reader, out string? text)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                text = reader.GetString();
                return true;
            case JsonTokenType.Number:
                text = NumberText(ref reader);
                return true;
            case JsonTokenType.True:
                text = "true";
                return true;
            case JsonTokenType.False:
                text = "false";
                return true;
            default:
                text = null;
                return false;
        }
    }

    /// <summary>
    /// A loosely typed value: text, a number (long when whole and in range, else double), a boolean, null, an ordered
    /// map of such values or a list of them. A token that starts no value throws a <see cref="JsonException"/> when
    /// <paramref name="strict"/>, and otherwise reads as null.
    /// </summary>
    public static object? ReadPlain(ref Utf8JsonReader reader, bool strict)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Number:
                if (reader.TryGetInt64(out long whole)) return whole;
                // A number that overflows a double stays its literal text, which every number read refuses.
                if (reader.TryGetDouble(out double real) && double.IsFinite(real)) return real;
                return System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(ReadPlain(ref reader, strict));
                return list;
            }
            case JsonTokenType.StartObject:
            {
                var map = new TBNetworkCore.OrderedMap<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString() ?? "";
                    reader.Read();
                    map[name] = ReadPlain(ref reader, strict);
                }
                return map;
            }
            default:
                if (strict) throw new JsonException($"unexpected {reader.TokenType}");
                return null;
        }
    }
}
