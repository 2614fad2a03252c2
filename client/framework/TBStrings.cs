using System.Globalization;
using System.Text.Json;

namespace Client.Framework;

/// <summary>
/// Named JSON string tables (key to items such as "en", "font", "fontsize"), kept for the whole run. Lookups walk
/// the tables in their order: a table loaded again keeps its place; a new table takes the place of the most
/// recently removed one that is still free, or else goes to the end.
/// </summary>
public static class TBStrings
{
    /// <summary>Items of one key: item name to value, a text, a whole number (long) or a number (double).</summary>
    public sealed class TBEntry : OrderedDictionary<string, object>
    {
        public TBEntry() : base(StringComparer.Ordinal) { }
    }

    /// <summary>One table: key to its items, in the order of the JSON text.</summary>
    public sealed class TBTable : OrderedDictionary<string, TBEntry>
    {
        public TBTable() : base(StringComparer.Ordinal) { }
    }

    internal struct Slot
    {
        public string? name;
        public TBTable? table;
    }

    // The table sequence: slots in search order; a removed table leaves a free slot, reused most recent first.
    private static List<Slot> slots => ClientState.Current.Framework.slots;
    private static Stack<int> freeSlots => ClientState.Current.Framework.freeSlots;
    private static Dictionary<string, int> slotOfName => ClientState.Current.Framework.slotOfName;

    /// <summary>The tables by name (a view in search order).</summary>
    public static IReadOnlyList<KeyValuePair<string, TBTable>> stringTables
    {
        get
        {
            var result = new List<KeyValuePair<string, TBTable>>(slotOfName.Count);
            foreach (var s in slots)
                if (s.name != null) result.Add(new KeyValuePair<string, TBTable>(s.name, s.table!));
            return result;
        }
    }

    private static void RemoveAll()
    {
        slots.Clear();
        freeSlots.Clear();
        slotOfName.Clear();
    }

    private static void Remove(string name)
    {
        if (!slotOfName.Remove(name, out int index)) return;
        slots[index] = default;
        freeSlots.Push(index);
    }

    private static void Add(string name, TBTable table)
    {
        var slot = new Slot { name = name, table = table };
        int index;
        if (freeSlots.Count > 0)
        {
            index = freeSlots.Pop();
            slots[index] = slot;
        }
        else
        {
            index = slots.Count;
            slots.Add(slot);
        }
        slotOfName[name] = index;
    }

    /// <summary>
    /// Loads a table from JSON text under a name (with reset, every table is removed first). A table of that name is
    /// replaced in its place, or removed when the text is the JSON null. True when a table was read. Text that is not
    /// a string table is logged and changes nothing, also with reset.
    /// </summary>
    public static bool loadStringData(string name, string jsonText, bool reset)
    {
        if (name == null)
        {
            Log.Error("A string table needs a name");
            return false;
        }
        TBTable? table;
        try
        {
            table = Parse(jsonText);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            Log.Error("String table " + name + " could not be read (" + e.Message + "); the tables loaded before are kept");
            return false;
        }

        if (reset) RemoveAll();
        if (slotOfName.TryGetValue(name, out int index))
        {
            if (table != null) slots[index] = new Slot { name = name, table = table };
            else Remove(name);
        }
        else if (table != null)
        {
            Add(name, table);
        }
        return table != null;
    }

    private static TBTable? Parse(string jsonText)
    {
        if (jsonText == null) throw new FormatException("no text");
        using var doc = JsonDocument.Parse(jsonText);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the text is not a JSON object");
        var table = new TBTable();
        foreach (var key in root.EnumerateObject())
        {
            if (key.Value.ValueKind == JsonValueKind.Null) continue;
            if (key.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException("the key " + key.Name + " does not hold an object");
            var entry = new TBEntry();
            foreach (var item in key.Value.EnumerateObject())
            {
                var v = item.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.String: entry[item.Name] = v.GetString()!; break;
                    case JsonValueKind.Number:
                        if (v.TryGetInt64(out long whole)) entry[item.Name] = whole;
                        else if (v.TryGetDouble(out double d) && double.IsFinite(d)) entry[item.Name] = d;
                        else entry[item.Name] = v.GetRawText();
                        break;
                    case JsonValueKind.True: entry[item.Name] = "true"; break;
                    case JsonValueKind.False: entry[item.Name] = "false"; break;
                    case JsonValueKind.Null: break;
                    default: throw new FormatException("the item " + item.Name + " of " + key.Name + " is not a text or a number");
                }
            }
            table[key.Name] = entry;
        }
        return table;
    }

    /// <summary>Removes the named table; none removes every table.</summary>
    public static void releaseStringData(string? name)
    {
        if (name == null) RemoveAll();
        else Remove(name);
    }

    private static string TextOf(object value) => value switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => PlainDecimal(d),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// A number as plain decimal text, never with an exponent: the shortest digits that read back to the same value
    /// ("R"), with the exponent written out as zeros (1E+20 is "100000000000000000000", 1E-07 is "0.0000001").
    /// </summary>
    internal static string PlainDecimal(double d)
    {
        string r = d.ToString("R", CultureInfo.InvariantCulture);
        int e = r.IndexOf('E', StringComparison.Ordinal);
        if (e < 0) return r;
        int exponent = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string mantissa = r.Substring(0, e);
        bool negative = mantissa.StartsWith('-');
        if (negative) mantissa = mantissa.Substring(1);
        int dot = mantissa.IndexOf('.', StringComparison.Ordinal);
        string digits = dot < 0 ? mantissa : mantissa.Remove(dot, 1);
        int point = (dot < 0 ? mantissa.Length : dot) + exponent;
        string text;
        if (point <= 0) text = "0." + new string('0', -point) + digits;
        else if (point >= digits.Length) text = digits + new string('0', point - digits.Length);
        else text = digits.Substring(0, point) + "." + digits.Substring(point);
        return negative ? "-" + text : text;
    }

    /// <summary>The item of the key in the first table that has both, as text; none when no table has it.</summary>
    public static string? itemValueFromKey(string key, string itemName)
    {
        if (key == null || itemName == null) return null;
        for (int i = 0; i < slots.Count; i++)
        {
            var table = slots[i].table;
            if (table == null) continue;
            if (table.TryGetValue(key, out var entry) && entry.TryGetValue(itemName, out var value))
                return TextOf(value);
        }
        return null;
    }

    /// <summary>The English text ("en") of the key.</summary>
    public static string? stringFromKey(string key) => itemValueFromKey(key, "en");

    /// <summary>The text of the key in the named language.</summary>
    public static string? stringFromKey(string key, string language) => itemValueFromKey(key, language);

    /// <summary>The font name ("font") of the key.</summary>
    public static string? fontFromKey(string key) => itemValueFromKey(key, "font");

    /// <summary>The "fontsize" item as a whole number; 0 when no table has it or when it is not a whole number (logged).</summary>
    public static int fontSizeFromKey(string key)
    {
        var text = itemValueFromKey(key, "fontsize");
        if (text == null) return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size)) return size;
        Log.Error("The font size of " + key + " is not a whole number: " + text);
        return 0;
    }

    /// <summary>Every key (over all tables, in order) whose item has exactly this text; a key may come twice.</summary>
    public static List<string> KeysWithItemValue(string itemName, string itemValue)
    {
        var result = new List<string>();
        if (itemName == null) return result;
        for (int i = 0; i < slots.Count; i++)
        {
            var table = slots[i].table;
            if (table == null) continue;
            foreach (var (key, entry) in table)
                if (entry.TryGetValue(itemName, out var value) && string.Equals(TextOf(value), itemValue, StringComparison.Ordinal))
                    result.Add(key);
        }
        return result;
    }

    /// <summary>The keys of the named table in their order; an empty list when there is no such table.</summary>
    public static List<string> KeysOfTable(string name)
    {
        var result = new List<string>();
        if (name == null || !slotOfName.TryGetValue(name, out int index)) return result;
        result.AddRange(slots[index].table!.Keys);
        return result;
    }

    /// <summary>Writes the named table to the log: "n. key" per key, then "    item: value" per item.</summary>
    public static void listStringData(string name)
    {
        if (name == null || !slotOfName.TryGetValue(name, out int index)) return;
        int n = 0;
        foreach (var (key, entry) in slots[index].table!)
        {
            n++;
            Log.Info(n.ToString(CultureInfo.InvariantCulture) + ". " + key);
            foreach (var (item, value) in entry) Log.Info("    " + item + ": " + TextOf(value));
        }
    }
}

/// <summary>Loads its string table when its scene starts, in place of every table loaded before.</summary>
public class TBStringsLoader : TBComponent
{
    public TextAsset? stringData;

    protected override void OnStart()
    {
        base.OnStart();
        if (stringData == null)
        {
            Log.Warning("String loader without string data", this);
            return;
        }
        TBStrings.loadStringData(stringData.Name, stringData.Text, true);
    }
}
