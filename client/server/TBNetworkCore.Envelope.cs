using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Client.Framework;

namespace Client.Server;

// Reply records: public fields named exactly like the JSON members. Decoding is case-sensitive, members a record
// does not declare are ignored, maps keep the server's key order, text fields take JSON numbers and booleans as
// their text, and numeric fields take numbers written as text (parsed with the invariant culture).
public partial class TBNetworkCore
{
    /// <summary>A text-keyed map that keeps the order of the JSON object's members.</summary>
    public class OrderedMap<TValue> : OrderedDictionary<string, TValue>
    {
        public OrderedMap() : base(StringComparer.Ordinal) { }
    }

    public class httpResponseBase
    {
        public httpMeta meta = null!;
    }

    public class httpResponse<T> : httpResponseBase
    {
        public T data = default!;
    }

    public class httpMeta
    {
        public string? UTC;
        public long time;
        public string? player_id;
        public string? status;
        public string? status_reason;
        public string? request_id;
        public string? next_request_id;
        public httpStats? stats;
        public httpBonuses? bonuses;
        public httpMessages? player_messages;
        public httpMessages? system_messages;
        public httpEvents? game_events;
        public httpJackpots? game_jackpots;
        public JackpotData? platinum_jackpot;
        public httpInfo? info;
        public httpGameList? games_list;
        public OrderedMap<object?>? flags;
        public TBSharedData.PlayerBonusData? player_bonus;
        public TBSharedData.DailyBonusData? player_loyalty_bonus;
        public TBSharedData.MiniGameBonusData? mini_bonus;
        public TBSharedData.JackpotZoneData? jackpot_zone;
        public TBSharedData.DailySpinData? daily_spin;
        public OrderedMap<BundleData>? bundles;
        public string? notifications_enabled;
    }

    public class httpStats
    {
        public string? Current_Level;
        public string? Current_Level_Name;
        public string? Maximum_Bet;
        public string? Next_Level;
        public string? Next_Level_Name;
        public string? Prev_Level_Name;
        public string? Lower_Points_Limit;
        public string? User_Points;
        public string? Points_To_Advance;
        public string? Total_Spins;
        public string? Balance_Coins;
    }

    public class httpInfo
    {
        public string? Name;
        public string? Facebook_Connected;
        public string? Facebook_Logged_In;
        public string? Friends_Updated_Time;
        public string? Facebook_Email_Opt_In;
        public string? Facebook_Email_Opt_In_Bonus;
        public string? Facebook_First_Login_Bonus;
    }

    public class MessageData
    {
        public long Created_Time;
        public long Expiry_Time;
        public string? Subject;
        public int Priority;
        public string? Message;
        public float Delay;
        public bool isSystemMessage;
    }

    public class EventData
    {
        public long created_time;
        public int priority;
        public string? @event;
        public string? data;
    }

    public class GameListData
    {
        public bool available;
        public bool unlocked;
        public bool enabled;
        public int min_level;
        public string? min_level_name;
        public float priority;
    }

    public class DeviceKeyData
    {
        public DevicePlayerKey? auth;

        public class DevicePlayerKey
        {
            public string? player_id;
            public string? device_player_key;
        }
    }

    public class GameOfferData
    {
    }

    public class httpGenericData : OrderedMap<string?> { }
    public class httpBonuses : OrderedMap<object?> { }
    public class httpMessages : OrderedMap<MessageData> { }
    public class GameEvents : OrderedMap<EventData> { }
    public class httpEvents : OrderedMap<GameEvents> { }
    public class JackpotData : OrderedMap<object?> { }
    public class httpJackpots : OrderedMap<JackpotData> { }
    public class httpGameList : OrderedMap<GameListData> { }
    public class httpGameOffers : OrderedMap<GameOfferData> { }

    /// <summary>The reader options every reply is decoded with.</summary>
    public static readonly JsonSerializerOptions ReplyJsonOptions = CreateReplyJsonOptions(tolerant: true);

    /// <summary>The same options without the tolerant reading of the <c>meta</c> members: a reply that reads with them
    /// reads the same with <see cref="ReplyJsonOptions"/> (tolerance changes only what would fail), in far less time.</summary>
    private static readonly JsonSerializerOptions StrictReplyJsonOptions = CreateReplyJsonOptions(tolerant: false);

    private static JsonSerializerOptions CreateReplyJsonOptions(bool tolerant)
    {
        var resolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver();
        if (tolerant) resolver.Modifiers.Add(TolerantMembers.Modify);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            AllowTrailingCommas = false,
            MaxDepth = 64,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(new LenientTextConverter());
        options.Converters.Add(new PlainValueConverter());
        options.Converters.Add(new FiniteDoubleConverter());
        options.Converters.Add(new FiniteSingleConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>
    /// Decodes a reply text; throws <see cref="JsonException"/> when it is not valid JSON of that shape. A reply is
    /// read strictly first; only one that fails so is read again member by member with <see cref="ReplyJsonOptions"/>,
    /// where a wrong <c>meta</c> member takes its default with a warning and a wrong member elsewhere still refuses it.
    /// </summary>
    public static T? DecodeReply<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, StrictReplyJsonOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            return JsonSerializer.Deserialize<T>(text, ReplyJsonOptions);
        }
    }

    /// <summary>
    /// The last step of every call: status "ok" (exact) hands the data (an empty <typeparamref name="T"/> when the
    /// reply has none) to <paramref name="result"/> and then runs <paramref name="onSuccess"/>; any other status hands
    /// the status reason, absent included, to <paramref name="onFailure"/>.
    /// </summary>
    public static void CheckResponse<T>(httpResponse<T> response, Action<T>? result, Action? onSuccess, Action<string?>? onFailure)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(response);
        httpMeta? meta = response.meta;
        if (meta != null && string.Equals(meta.status, "ok", StringComparison.Ordinal))
        {
            if (result != null)
            {
                T data = response.data;
                result(data == null ? new T() : data);
            }
            onSuccess?.Invoke();
            return;
        }
#if DEBUG
        Log.Error((meta == null ? null : meta.status) + ": " + (meta == null ? null : meta.status_reason));
#endif
        onFailure?.Invoke(meta == null ? null : meta.status_reason);
    }

    /// <summary>Text fields: a JSON string as it is, a number as its literal text, a boolean as "true"/"false".</summary>
    private sealed class LenientTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (ReplyJsonReading.TryReadText(ref reader, out string? text)) return text;
            throw new JsonException($"expected text, found {reader.TokenType}");
        }

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    /// <summary>
    /// Values typed as object: text, a number (long when it is whole and fits, else double), a boolean, null, an
    /// ordered map of such values or a list of them.
    /// </summary>
    private sealed class PlainValueConverter : JsonConverter<object>
    {
        public override bool HandleNull => true;

        public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReplyJsonReading.ReadPlain(ref reader, strict: true);

        public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value, value.GetType(), options);
    }

    /// <summary>
    /// Number text from a reply, read with the invariant culture; false when it is not a number, or not a finite one
    /// ("NaN", "Infinity", or a value such as "1e400" that overflows).
    /// </summary>
    public static bool TryParseReplyNumber(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
