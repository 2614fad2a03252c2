using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Client.Server;

/// <summary>
/// Reads the members of the reply's <c>meta</c> block (and of every record inside it) the way the game records are
/// read: <c>[]</c> where a map is expected is an empty map, and a member of the wrong type (null for a number, an
/// object where text is expected, a number that overflows its type) takes its default with a warning that names it.
/// Only that member is lost; the rest of the reply stays.
/// </summary>
internal static class TolerantMembers
{
    private static readonly HashSet<Type> tolerantTypes = Reachable(typeof(TBNetworkCore.httpMeta));

    /// <summary>The resolver modifier: wraps every member of the meta records in a tolerant reader.</summary>
    public static void Modify(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !tolerantTypes.Contains(info.Type)) return;
        foreach (var property in info.Properties)
        {
            if (property.CustomConverter != null) continue;
            var converterType = typeof(TolerantConverter<>).MakeGenericType(property.PropertyType);
            property.CustomConverter = (JsonConverter)Activator.CreateInstance(converterType, property.Name)!;
        }
    }

    /// <summary>The record types reachable from <paramref name="root"/> through fields, element and value types.</summary>
    private static HashSet<Type> Reachable(Type root)
    {
        var found = new HashSet<Type>();
        var queue = new Queue<Type>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            t = Nullable.GetUnderlyingType(t) ?? t;
            if (t.IsPrimitive || t == typeof(string) || t == typeof(object) || t == typeof(decimal) || t.IsEnum) continue;
            if (!found.Add(t)) continue;
            if (t.IsArray) { queue.Enqueue(t.GetElementType()!); continue; }
            for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            {
                if (b.IsGenericType) foreach (var a in b.GetGenericArguments()) queue.Enqueue(a);
            }
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance)) queue.Enqueue(f.FieldType);
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.GetIndexParameters().Length == 0) queue.Enqueue(p.PropertyType);
            }
        }
        return found;
    }

    private static bool IsMap(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
        {
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(OrderedDictionary<,>)) return true;
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return true;
        }
        return false;
    }

    private sealed class TolerantConverter<T>(string member) : JsonConverter<T>
    {
        private static readonly bool isMap = IsMap(typeof(T));
        private static readonly bool nullAllowed = !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null;

        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                if (!nullAllowed) Log.Warning("Reply member '" + member + "' is null where a number or switch is expected; it takes its default");
                return default;
            }
            if (isMap && reader.TokenType == JsonTokenType.StartArray)
            {
                var probe = reader;
                if (probe.Read() && probe.TokenType == JsonTokenType.EndArray)
                {
                    reader = probe;
                    return (T)Activator.CreateInstance(typeof(T))!;
                }
            }
            var start = reader;
            try
            {
                T? value = ReadValue(ref reader, options);
                if (!IsFinite(value))
                {
                    Log.Warning("Reply member '" + member + "' is not a finite number; it takes its default");
                    return default;
                }
                return value;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
            {
                reader = start;
                reader.Skip();
                Log.Warning("Reply member '" + member + "' could not be read (" + e.Message + "); it takes its default");
                return default;
            }
        }

        // The member type's own converter, called directly: the serializer's entry point costs far more than the
        // value itself for the many small members of a reply.
        private JsonConverter<T>? direct;
        private JsonSerializerOptions? directOptions;
        private static readonly bool isNumber = IsNumber(typeof(T));

        private T? ReadValue(ref Utf8JsonReader reader, JsonSerializerOptions options)
        {
            // A number written as text goes through the serializer, which applies the options' number handling.
            if (isNumber && reader.TokenType == JsonTokenType.String) return JsonSerializer.Deserialize<T>(ref reader, options);
            if (!ReferenceEquals(directOptions, options))
            {
                direct = options.GetConverter(typeof(T)) as JsonConverter<T>;
                directOptions = options;
            }
            var converter = direct;
            if (converter == null) return JsonSerializer.Deserialize<T>(ref reader, options);
            return converter.Read(ref reader, typeof(T), options);
        }

        private static bool IsNumber(Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            return t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
                || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(float) || t == typeof(double)
                || t == typeof(decimal);
        }

        /// <summary>False for a single or double that is NaN or infinite (a number that overflowed on reading).</summary>
        private static bool IsFinite(T? value)
        {
            if (typeof(T) == typeof(float)) return float.IsFinite((float)(object)value!);
            if (typeof(T) == typeof(double)) return double.IsFinite((double)(object)value!);
            if (typeof(T) == typeof(float?)) return value == null || float.IsFinite(((float?)(object?)value)!.Value);
            if (typeof(T) == typeof(double?)) return value == null || double.IsFinite(((double?)(object?)value)!.Value);
            return true;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, options);
    }
}

/// <summary>
/// Single and double reply members: a JSON number, or number text read with the invariant culture (the reply
/// options allow numbers as text). A value that is not finite (NaN, ±Infinity, or one that overflows such as 1e400)
/// is refused with a <see cref="JsonException"/>: inside <c>meta</c> the member then takes its default with a
/// warning; elsewhere the reply is not accepted, so a wrong number never reaches the player's state.
/// </summary>
internal sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        double value = FiniteNumbers.Read(ref reader);
        return value;
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        double value = FiniteNumbers.Read(ref reader);
        float single = (float)value;
        if (!float.IsFinite(single)) throw new JsonException("the number " + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " overflows a single");
        return single;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal static class FiniteNumbers
{
    public static double Read(ref Utf8JsonReader reader)
    {
        double value;
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (!reader.TryGetDouble(out value)) throw new JsonException("the number overflows a double");
        }
        else if (reader.TokenType == JsonTokenType.String)
        {
            // Number text is read from the reply's own bytes; a string is built only for an escaped or a bad one.
            bool plain = !reader.ValueIsEscaped && !reader.HasValueSequence;
            if (!plain || !double.TryParse(reader.ValueSpan, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value))
            {
                string text = reader.GetString() ?? "";
                if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value))
                    throw new JsonException("\"" + text + "\" is not a number");
            }
        }
        else throw new JsonException("expected a number, found " + reader.TokenType);
        if (!double.IsFinite(value)) throw new JsonException("the number is not finite");
        return value;
    }
}
