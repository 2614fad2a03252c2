using System.Globalization;
using Client.Framework;
using Client.Protocol;

namespace Client.Reels;

/// <summary>One named pay table: entry i holds the pays of symbol id i.</summary>
public sealed class PayoutData
{
    public string name = "";
    public List<SymbolPayouts> symbols = new();
}

/// <summary>
/// The pay tables of a reel set: for every catalogue symbol and every count of matching symbols, the pay. One table is
/// active; the line and scatter evaluation reads it. The server's pay table is copied into the table "Online", which
/// then becomes the active one.
/// </summary>
public partial class PayoutManager : TBComponent
{
    /// <summary>The name of the table that holds the server's pays.</summary>
    public const string OnlineTable = "Online";

    /// <summary>The pay table to copy next, shared by every pay-table component; none when there is none.</summary>
    public static TBNetworkGame.PaytableContent? server_payouts { get => ClientState.Current.Reels.server_payouts; set => ClientState.Current.Reels.server_payouts = value; }

    /// <summary>The server paytable this manager took over last (into its "Online" table); none before.</summary>
    [NotSetting] public TBNetworkGame.PaytableContent? onlinePayouts;

    /// <summary>The catalogue of the same scene object.</summary>
    [NotSetting] public SymbolManager? symbols;

    [Setting] private int _count;

    /// <summary>The tables; index = table id.</summary>
    public List<PayoutData> payouts = new();

    /// <summary>Id of the table the evaluation uses.</summary>
    public int activePayout;

    /// <summary>False keeps the server's table out of this reel set.</summary>
    public bool hasPayouts = true;

    protected override void OnCreate()
    {
        base.OnCreate();
        symbols = GetComponent<SymbolManager>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        UpdateFromServer();
    }

    /// <summary>Pays per symbol: the largest count a table covers. A new value pads every pay list of every table with
    /// zeros or cuts it from the end.</summary>
    public int MaxInstances
    {
        get => _count;
        set
        {
            if (value == _count) return;
            int n = Math.Max(0, value);
            for (int t = 0; t < payouts.Count; t++)
            {
                List<SymbolPayouts> table = payouts[t].symbols;
                for (int s = 0; s < table.Count; s++) Fit(table[s].pays, n);
            }
            _count = value;
        }
    }

    private static void Fit(List<float> pays, int n)
    {
        while (pays.Count < n) pays.Add(0f);
        if (pays.Count > n) pays.RemoveRange(n, pays.Count - n);
    }

    /// <summary>
    /// The pay of <paramref name="count"/> symbols of <paramref name="symbolID"/> in table <paramref name="configID"/>:
    /// 0 for a count of 0 or less; 0 with a warning for a table, symbol or count the tables do not cover.
    /// </summary>
    public float GetPayout(int configID, int symbolID, int count)
    {
        if (count <= 0) return 0f;
        if (configID < 0 || configID >= payouts.Count)
        {
            Log.Warning("configID out of range: " + configID.ToString(CultureInfo.InvariantCulture), this);
            return 0f;
        }
        List<SymbolPayouts> table = payouts[configID].symbols;
        if (symbolID < 0 || symbolID >= table.Count)
        {
            Log.Warning("symbolID out of range: " + symbolID.ToString(CultureInfo.InvariantCulture), this);
            return 0f;
        }
        List<float> pays = table[symbolID].pays;
        if (count > pays.Count)
        {
            Log.Warning("count out of range: " + count.ToString(CultureInfo.InvariantCulture), this);
            return 0f;
        }
        return pays[count - 1];
    }

    /// <summary>Writes the pay for <paramref name="count"/> symbols; the caller keeps the indices in range.</summary>
    public void SetPayout(int configID, int symbolID, int count, float value) => payouts[configID].symbols[symbolID].pays[count - 1] = value;

    /// <summary>
    /// Copies <see cref="server_payouts"/> into the table "Online" (appended when there is none) and makes it active.
    /// For each server entry in order, a name the catalogue knows gets its pays: the k-th integer of the list for each
    /// of its pay entries, the last value read repeated where the list is shorter (0 when none was read), values
    /// beyond the symbol's pays dropped. Unknown names are skipped; symbols the server does not name keep their pays.
    /// Nothing without a server table or when <see cref="hasPayouts"/> is false.
    /// </summary>
    public virtual void UpdateFromServer()
    {
        TBNetworkGame.PaytableContent? server = server_payouts;
        if (server == null || !hasPayouts) return;
        onlinePayouts = server;
        symbols = GetComponent<SymbolManager>();
        int online = payouts.FindIndex(p => p != null && string.Equals(p.name, OnlineTable, StringComparison.Ordinal));
        if (online < 0)
        {
            AddPayoutConfig(OnlineTable);
            online = payouts.Count - 1;
        }
        activePayout = online;
        List<SymbolPayouts> table = payouts[online].symbols;
        if (symbols == null) return;
        foreach (KeyValuePair<string, string?> entry in server)
        {
            int id = symbols.GetSymbolID(entry.Key);
            if (id < 0 || id >= table.Count) continue;
            List<float> pays = table[id].pays;
            string text = entry.Value ?? "";
            int start = 0, last = 0;
            bool more = text.Length > 0;
            for (int k = 0; k < pays.Count; k++)
            {
                if (more)
                {
                    int comma = text.IndexOf(',', start);
                    int end = comma < 0 ? text.Length : comma;
                    if (int.TryParse(text.AsSpan(start, end - start), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) last = value;
                    else Log.Warning("Paytable entry of " + entry.Key + " has an item that is not a whole number", this);
                    more = comma >= 0;
                    start = comma + 1;
                }
                pays[k] = last;
            }
        }
    }

    /// <summary>Appends a table of zeros: one entry per catalogue symbol, <see cref="MaxInstances"/> pays each.</summary>
    public void AddPayoutConfig(string name)
    {
        SymbolManager? catalogue = GetSymbols();
        var table = new PayoutData { name = name ?? "" };
        int n = catalogue == null ? 0 : catalogue.SymbolCount;
        for (int s = 0; s < n; s++) table.symbols.Add(Zeros(_count));
        payouts.Add(table);
    }

    /// <summary>Appends a copy of a table (same name; for every catalogue symbol its first pays up to
    /// <see cref="MaxInstances"/>); nothing for an id out of range.</summary>
    public void DuplicateConfig(int id)
    {
        if (id < 0 || id >= payouts.Count) return;
        PayoutData source = payouts[id];
        var copy = new PayoutData { name = source.name };
        SymbolManager? catalogue = GetSymbols();
        int n = catalogue == null ? source.symbols.Count : catalogue.SymbolCount;
        for (int s = 0; s < n; s++)
        {
            SymbolPayouts pays = Zeros(_count);
            if (s < source.symbols.Count)
            {
                List<float> from = source.symbols[s].pays;
                for (int k = 0; k < _count && k < from.Count; k++) pays.pays[k] = from[k];
            }
            copy.symbols.Add(pays);
        }
        payouts.Add(copy);
    }

    public void RemovePayoutConfig(int id)
    {
        if (id >= 0 && id < payouts.Count) payouts.RemoveAt(id);
    }

    public string GetConfigName(int id) => id >= 0 && id < payouts.Count ? payouts[id].name : "";

    public void SetConfigName(int id, string name)
    {
        if (id >= 0 && id < payouts.Count) payouts[id].name = name ?? "";
    }

    public int GetConfigCount() => payouts.Count;

    /// <summary>Brings every table to the catalogue's size: extra symbol entries go from the end, missing ones are
    /// appended as <see cref="MaxInstances"/> zeros.</summary>
    public void UpdatePays()
    {
        SymbolManager? catalogue = GetSymbols();
        if (catalogue == null) return;
        int n = catalogue.SymbolCount;
        for (int t = 0; t < payouts.Count; t++)
        {
            List<SymbolPayouts> table = payouts[t].symbols;
            if (table.Count > n) table.RemoveRange(n, table.Count - n);
            while (table.Count < n) table.Add(Zeros(_count));
        }
    }

    /// <summary>The stored catalogue, looked up again when it is gone.</summary>
    public SymbolManager? GetSymbols()
    {
        if (symbols == null) symbols = GetComponent<SymbolManager>();
        return symbols;
    }

    private static SymbolPayouts Zeros(int n)
    {
        var pays = new SymbolPayouts();
        for (int k = 0; k < n; k++) pays.pays.Add(0f);
        return pays;
    }
}
