using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Client.Server;

namespace Client.Protocol;

public partial class TBNetworkGame
{
    /// <summary>
    /// Reading rules of the game-call reply records. The records carry their rules on their members (<see cref="LooseAttribute"/>)
    /// and maps (<see cref="LooseMapAttribute"/>), so they decode the same way with any options that include fields:
    /// <see cref="Options"/> here, or the reply envelope's own options when a record is the <c>data</c> of
    /// <c>TBNetworkCore.httpResponse&lt;T&gt;</c>.
    /// <para>Rules: names are case-sensitive and exactly the JSON keys; undeclared members are ignored; numbers may come
    /// as JSON numbers or as text and are read with the invariant culture; a value of the wrong kind leaves the member
    /// at its default and writes one warning line; an empty JSON array (the server's empty map) reads as absent, for a
    /// map as for a record; any other JSON array given for a map reads as a map keyed "0", "1", ...</para>
    /// </summary>
    public static class RecordJson
    {
        /// <summary>Options for decoding a record on its own.</summary>
        public static readonly JsonSerializerOptions Options = CreateOptions();

        private static JsonSerializerOptions CreateOptions()
        {
            var options = new JsonSerializerOptions
            {
                IncludeFields = true,
                PropertyNameCaseInsensitive = false,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
                MaxDepth = 64,
            };
            options.MakeReadOnly(populateMissingResolver: true);
            return options;
        }

        /// <summary>
        /// Decodes <paramref name="json"/> as a <typeparamref name="T"/>; a text that is not JSON, or not an object, gives
        /// null and a warning line instead of an exception.
        /// </summary>
        public static T? Decode<T>(string? json) where T : class
        {
            if (string.IsNullOrEmpty(json))
            {
                Log.Warning("Reply record " + typeof(T).Name + ": no text to read");
                return null;
            }
            try
            {
                return JsonSerializer.Deserialize<T>(json, Options);
            }
            catch (JsonException e)
            {
                Log.Warning("Reply record " + typeof(T).Name + " could not be read: " + e.Message);
                return null;
            }
        }

        internal static void Mismatch(JsonTokenType found, string expected)
        {
            Log.Warning("Reply value of kind " + found + " where " + expected + " was expected; using the default");
        }

        /// <summary>Skips the current value (also a whole object or array); true when it was an empty array.</summary>
        internal static bool SkipValue(ref Utf8JsonReader reader)
        {
            bool emptyArray = IsEmptyArray(ref reader);
            reader.Skip();
            return emptyArray;
        }

        /// <summary>True when the reader stands on the start of an empty array; the reader does not move.</summary>
        internal static bool IsEmptyArray(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.StartArray) return false;
            Utf8JsonReader ahead = reader;
            return ahead.Read() && ahead.TokenType == JsonTokenType.EndArray;
        }

        internal static void WritePlain(Utf8JsonWriter writer, object? value, JsonSerializerOptions options)
        {
            switch (value)
            {
                case null:
                    writer.WriteNullValue();
                    break;
                case string s:
                    writer.WriteStringValue(s);
                    break;
                case bool b:
                    writer.WriteBooleanValue(b);
                    break;
                case long l:
                    writer.WriteNumberValue(l);
                    break;
                case int i:
                    writer.WriteNumberValue(i);
                    break;
                case double d:
                    writer.WriteNumberValue(d);
                    break;
                case float f:
                    writer.WriteNumberValue(f);
                    break;
                default:
                    JsonSerializer.Serialize(writer, value, value.GetType(), options);
                    break;
            }
        }
    }

    /// <summary>Text form of a loosely typed value and number reading from text, always with the invariant culture.</summary>
    public static class LooseValue
    {
        /// <summary>The value as text: text as it is, numbers in the invariant culture, booleans "true"/"false".</summary>
        public static string? Text(object? value) => value switch
        {
            null => null,
            string s => s,
            bool b => b ? "true" : "false",
            long l => l.ToString(CultureInfo.InvariantCulture),
            int i => i.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            JsonElement e => e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText(),
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };

        public static bool TryInt(string? text, out int value)
        {
            value = 0;
            if (string.IsNullOrWhiteSpace(text)) return false;
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
            // "3.0" and "3e0" are whole numbers too.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            {
                value = (int)d;
                return true;
            }
            value = 0;
            return false;
        }

        public static bool TryLong(string? text, out long value)
        {
            value = 0;
            if (string.IsNullOrWhiteSpace(text)) return false;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue)
            {
                value = (long)d;
                return true;
            }
            value = 0;
            return false;
        }

        public static bool TryDouble(string? text, out double value)
        {
            value = 0;
            if (string.IsNullOrWhiteSpace(text)) return false;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value))
            {
                value = 0;
                return false;
            }
            return true;
        }

        public static bool TryFloat(string? text, out float value)
        {
            value = 0;
            if (string.IsNullOrWhiteSpace(text)) return false;
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
            {
                value = 0;
                return false;
            }
            return true;
        }

        /// <summary>The integer of a value; <paramref name="fallback"/> when absent, and with a warning line when unreadable.</summary>
        public static int Int(object? value, int fallback, string what)
        {
            if (value == null) return fallback;
            if (TryInt(Text(value), out int v)) return v;
            Log.Warning("Reply value " + what + " is not a whole number; using " + fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        /// <summary>The decimal number of a value; <paramref name="fallback"/> when absent, and with a warning line when unreadable.</summary>
        public static float Float(object? value, float fallback, string what)
        {
            if (value == null) return fallback;
            if (TryFloat(Text(value), out float v)) return v;
            Log.Warning("Reply value " + what + " is not a number; using " + fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        /// <summary>The decimal number of a value as double; <paramref name="fallback"/> when absent or unreadable.</summary>
        public static double Double(object? value, double fallback, string what)
        {
            if (value == null) return fallback;
            if (TryDouble(Text(value), out double v)) return v;
            Log.Warning("Reply value " + what + " is not a number; using " + fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        /// <summary>The items of a comma-separated list text; none for no text or an empty text.</summary>
        public static string[] Items(string? list) =>
            string.IsNullOrEmpty(list) ? [] : list.Split(',', StringSplitOptions.TrimEntries);

        /// <summary>The integers of a comma-separated list text; an unreadable item counts as 0 and writes a warning line.</summary>
        public static int[] Ints(string? list, string what)
        {
            string[] items = Items(list);
            var result = new int[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                if (!TryInt(items[i], out result[i]))
                {
                    Log.Warning("Reply list " + what + " has an item that is not a whole number; using 0");
                    result[i] = 0;
                }
            }
            return result;
        }

        /// <summary>The numbers of a comma-separated list text; an unreadable item is left out and writes a warning line.</summary>
        public static double[] Doubles(string? list, string what)
        {
            string[] items = Items(list);
            var result = new List<double>(items.Length);
            foreach (string item in items)
            {
                if (TryDouble(item, out double d)) result.Add(d);
                else Log.Warning("Reply list " + what + " has an item that is not a number; left out");
            }
            return result.ToArray();
        }
    }

    /// <summary>
    /// Marks a record member that is read loosely: text members take numbers and booleans as their text, number members
    /// take numbers written as text, boolean members take "true"/"false" and 1/0, record members take only objects;
    /// anything else leaves the member at its default with a warning line.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class LooseAttribute : JsonConverterAttribute
    {
        public override JsonConverter? CreateConverter(Type typeToConvert) => LooseConverters.For(typeToConvert);
    }

    /// <summary>Marks a map record (a text-keyed map) that is read loosely, entry by entry.</summary>
    [AttributeUsage(AttributeTargets.Class)]
    public sealed class LooseMapAttribute : JsonConverterAttribute
    {
        /// <summary>An empty JSON array reads as an empty map instead of no map (for maps whose absence means
        /// something else than having no entries, such as the match lists of a spin).</summary>
        public bool EmptyArrayIsEmptyMap { get; set; }

        public override JsonConverter? CreateConverter(Type typeToConvert) => LooseConverters.For(typeToConvert);
    }

    internal static class LooseConverters
    {
        private static readonly Dictionary<Type, JsonConverter> cache = new();

        public static JsonConverter For(Type type)
        {
            lock (cache)
            {
                if (cache.TryGetValue(type, out JsonConverter? known)) return known;
                JsonConverter made = Make(type);
                cache[type] = made;
                return made;
            }
        }

        private static JsonConverter Make(Type type)
        {
            if (type == typeof(string)) return new LooseText();
            if (type == typeof(int)) return new LooseInt();
            if (type == typeof(long)) return new LooseLong();
            if (type == typeof(float)) return new LooseFloat();
            if (type == typeof(double)) return new LooseDouble();
            if (type == typeof(bool)) return new LooseBool();
            if (type == typeof(object)) return new LoosePlain();
            Type? valueType = MapValueType(type);
            if (valueType != null)
            {
                return (JsonConverter)Activator.CreateInstance(typeof(LooseMap<,>).MakeGenericType(type, valueType))!;
            }
            if (type.IsClass) return (JsonConverter)Activator.CreateInstance(typeof(LooseRecord<>).MakeGenericType(type))!;
            throw new InvalidOperationException("no loose reading for " + type.Name);
        }

        /// <summary>The value type of a text-keyed ordered map type, or null when <paramref name="type"/> is none.</summary>
        internal static Type? MapValueType(Type type)
        {
            for (Type? t = type; t != null; t = t.BaseType)
            {
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(OrderedDictionary<,>)
                    && t.GetGenericArguments()[0] == typeof(string))
                {
                    return t.GetGenericArguments()[1];
                }
            }
            return null;
        }
    }

    private sealed class LooseText : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (ReplyJsonReading.TryReadText(ref reader, out string? text)) return text;
            RecordJson.Mismatch(reader.TokenType, "text");
            RecordJson.SkipValue(ref reader);
            return null;
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    private abstract class LooseNumber<T> : JsonConverter<T> where T : struct
    {
        public override bool HandleNull => true;

        protected abstract string Kind { get; }
        protected abstract bool TryToken(ref Utf8JsonReader reader, out T value);
        protected abstract bool TryText(string text, out T value);
        protected abstract T FromBool(bool value);

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            T value;
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return default;
                case JsonTokenType.Number:
                    if (TryToken(ref reader, out value) || TryText(ReplyJsonReading.NumberText(ref reader), out value)) return value;
                    break;
                case JsonTokenType.String:
                    string text = reader.GetString() ?? "";
                    if (text.Length == 0) return default;
                    if (TryText(text, out value)) return value;
                    break;
                case JsonTokenType.True:
                    return FromBool(true);
                case JsonTokenType.False:
                    return FromBool(false);
                default:
                    RecordJson.SkipValue(ref reader);
                    break;
            }
            RecordJson.Mismatch(reader.TokenType, Kind);
            return default;
        }
    }

    private sealed class LooseInt : LooseNumber<int>
    {
        protected override string Kind => "a whole number";
        protected override bool TryToken(ref Utf8JsonReader reader, out int value) => reader.TryGetInt32(out value);
        protected override bool TryText(string text, out int value) => LooseValue.TryInt(text, out value);
        protected override int FromBool(bool value) => value ? 1 : 0;
        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LooseLong : LooseNumber<long>
    {
        protected override string Kind => "a whole number";
        protected override bool TryToken(ref Utf8JsonReader reader, out long value) => reader.TryGetInt64(out value);
        protected override bool TryText(string text, out long value) => LooseValue.TryLong(text, out value);
        protected override long FromBool(bool value) => value ? 1 : 0;
        public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LooseFloat : LooseNumber<float>
    {
        protected override string Kind => "a number";
        protected override bool TryToken(ref Utf8JsonReader reader, out float value) => reader.TryGetSingle(out value) && float.IsFinite(value);
        protected override bool TryText(string text, out float value) => LooseValue.TryFloat(text, out value);
        protected override float FromBool(bool value) => value ? 1 : 0;
        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LooseDouble : LooseNumber<double>
    {
        protected override string Kind => "a number";
        protected override bool TryToken(ref Utf8JsonReader reader, out double value) => reader.TryGetDouble(out value) && double.IsFinite(value);
        protected override bool TryText(string text, out double value) => LooseValue.TryDouble(text, out value);
        protected override double FromBool(bool value) => value ? 1 : 0;
        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class LooseBool : JsonConverter<bool>
    {
        public override bool HandleNull => true;

        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True:
                    return true;
                case JsonTokenType.False:
                case JsonTokenType.Null:
                    return false;
                case JsonTokenType.Number:
                    if (reader.TryGetDouble(out double d)) return d != 0;
                    break;
                case JsonTokenType.String:
                    string text = (reader.GetString() ?? "").Trim();
                    if (text.Length == 0 || text == "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
                    if (text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
                    break;
                default:
                    RecordJson.SkipValue(ref reader);
                    break;
            }
            RecordJson.Mismatch(reader.TokenType, "true or false");
            return false;
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }

    private sealed class LoosePlain : JsonConverter<object>
    {
        public override bool HandleNull => true;

        public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReplyJsonReading.ReadPlain(ref reader, strict: false);

        public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options) =>
            RecordJson.WritePlain(writer, value, options);
    }

    /// <summary>A record member: an object is read as the record, anything else leaves the member absent.</summary>
    private sealed class LooseRecord<T> : JsonConverter<T> where T : class
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.StartObject:
                {
                    // The record type itself carries no converter, so this reads it member by member. It reads from a
                    // copy of the reader: a record whose members are not all loose may still refuse a value, and then
                    // only this member is lost, not the whole reply.
                    Utf8JsonReader copy = reader;
                    T? value;
                    try
                    {
                        value = JsonSerializer.Deserialize<T>(ref copy, options);
                    }
                    catch (JsonException e)
                    {
                        Log.Warning("Reply record " + typeof(T).Name + " could not be read: " + e.Message);
                        value = null;
                    }
                    reader.Skip();
                    return value;
                }
                default:
                    JsonTokenType found = reader.TokenType;
                    bool emptyArray = RecordJson.SkipValue(ref reader);
                    if (!emptyArray) RecordJson.Mismatch(found, "an object (" + typeof(T).Name + ")");
                    return null;
            }
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, options);
    }

    /// <summary>
    /// A text-keyed map read entry by entry in the order of the JSON object; an entry of the wrong kind is left out with
    /// a warning line. An empty JSON array reads as no map (an empty map for a map marked
    /// <see cref="LooseMapAttribute.EmptyArrayIsEmptyMap"/>), any other as a map keyed by the item index ("0", "1", ...).
    /// </summary>
    private sealed class LooseMap<TMap, TValue> : JsonConverter<TMap> where TMap : OrderedDictionary<string, TValue>, new()
    {
        private static readonly bool valueIsRecord = typeof(TValue).IsClass && typeof(TValue) != typeof(string)
            && typeof(TValue) != typeof(object);

        private static readonly bool emptyArrayIsEmptyMap =
            typeof(TMap).GetCustomAttributes(typeof(LooseMapAttribute), true) is [LooseMapAttribute { EmptyArrayIsEmptyMap: true }, ..];

        public override bool HandleNull => true;

        public override TMap? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.StartObject:
                {
                    var map = new TMap();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        string key = reader.GetString() ?? "";
                        reader.Read();
                        if (TryReadValue(ref reader, options, out TValue value)) map[key] = value;
                    }
                    return map;
                }
                case JsonTokenType.StartArray:
                {
                    // The server writes an empty map as an empty array: that is no map at all (a feature block that
                    // comes as [] must not read as a running feature).
                    if (RecordJson.IsEmptyArray(ref reader))
                    {
                        reader.Skip();
                        return emptyArrayIsEmptyMap ? new TMap() : null;
                    }
                    var map = new TMap();
                    int index = 0;
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (TryReadValue(ref reader, options, out TValue value)) map[index.ToString(CultureInfo.InvariantCulture)] = value;
                        index++;
                    }
                    return map;
                }
                default:
                    RecordJson.Mismatch(reader.TokenType, "a map (" + typeof(TMap).Name + ")");
                    RecordJson.SkipValue(ref reader);
                    return null;
            }
        }

        private static bool TryReadValue(ref Utf8JsonReader reader, JsonSerializerOptions options, out TValue value)
        {
            var converter = (JsonConverter<TValue>)LooseConverters.For(typeof(TValue));
            value = converter.Read(ref reader, typeof(TValue), options)!;
            // A record entry that was not an object is left out (the converter said why).
            return value != null || !valueIsRecord;
        }

        public override void Write(Utf8JsonWriter writer, TMap value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, TValue> entry in value)
            {
                writer.WritePropertyName(entry.Key);
                if (typeof(TValue) == typeof(object)) RecordJson.WritePlain(writer, entry.Value, options);
                else JsonSerializer.Serialize(writer, entry.Value, options);
            }
            writer.WriteEndObject();
        }
    }
}
