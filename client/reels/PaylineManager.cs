using System.Globalization;
using Client.Framework;
using Client.Protocol;

namespace Client.Reels;

/// <summary>The directions in which a line is read.</summary>
public enum PaylineOrder
{
    Payline_LeftToRight = 0,
    Payline_RightToLeft = 1,
    Payline_BothWays = 2,
}

/// <summary>
/// One line: its 1-based visible row on each reel (reel 0 first), how it is read, and the result of the last
/// evaluation.
/// </summary>
public sealed class PaylineData
{
    public PaylineOrder order = PaylineOrder.Payline_LeftToRight;

    /// <summary>The 1-based visible row per reel (1 is the top row), reel 0 first.</summary>
    public List<int> elements = new();

    /// <summary>The line won in the last evaluation.</summary>
    [NotSetting] public bool Active;

    /// <summary>The line's win in the last evaluation: pay times cell multipliers, or coins for server matches.</summary>
    [NotSetting] public float PayAmount;

    /// <summary>The symbol that paid.</summary>
    [NotSetting] public int SymbolID;

    /// <summary>How many symbols paid.</summary>
    [NotSetting] public int SymbolCount;

    /// <summary>The line is played; disabled lines are not evaluated and keep their results.</summary>
    public bool Enabled = true;

    /// <summary>The line's colour in the win display.</summary>
    public Color color = new(1f, 1f, 1f, 1f);

    /// <summary>Back to the state of a new line: read left to right, no rows, no result, enabled, white.</summary>
    internal void ResetToNew()
    {
        order = PaylineOrder.Payline_LeftToRight;
        elements.Clear();
        Active = false;
        PayAmount = 0f;
        SymbolID = 0;
        SymbolCount = 0;
        Enabled = true;
        color = new Color(1f, 1f, 1f, 1f);
    }
}

/// <summary>
/// A named set of lines for one reel count. A set marked <see cref="fromServer"/> takes its lines from the game
/// session; a dynamic set (all ways) has its lines rebuilt for every evaluation.
/// </summary>
public sealed class PaylineConfig
{
    public string name = "";

    /// <summary>The side buttons of this set: groups of buttons, each named by its 1-based line number.</summary>
    public SceneObject? PaylineButtons;

    [Setting] private bool dynamic;

    /// <summary>The lines; index = line id, id + 1 = the line's number.</summary>
    public List<PaylineData> paylines = new();

    [Setting] private int reels;

    /// <summary>The set takes its lines from the server, and server matches may be applied to it.</summary>
    public bool fromServer;

    /// <summary>Colours for the lines made for this set; may be empty.</summary>
    public List<Color> fromServerColors = new();

    /// <summary>Removed lines kept for reuse, so rebuilding all-ways lines every spin makes no new ones.</summary>
    [NotSetting] private readonly Stack<PaylineData> spare = new();

    /// <summary>The number of lines. A larger value appends new lines (one top-row entry per reel, the set's colour
    /// i mod n when it takes server colours); a smaller one removes lines from the end.</summary>
    public int PaylineCount
    {
        get => paylines.Count;
        set
        {
            int target = Math.Max(0, value);
            while (paylines.Count > target) Release(paylines.Count - 1);
            while (paylines.Count < target)
            {
                PaylineData line = NewLine();
                for (int r = 0; r < reels; r++) line.elements.Add(1);
                if (fromServer && fromServerColors.Count > 0) line.color = fromServerColors[paylines.Count % fromServerColors.Count];
                paylines.Add(line);
            }
        }
    }

    /// <summary>The line of an id; none outside 0 … count − 1.</summary>
    public PaylineData? GetPaylineData(int id) => id >= 0 && id < paylines.Count ? paylines[id] : null;

    /// <summary>An all-ways set. Turning it on removes every line; turning it off keeps them.</summary>
    public bool Dynamic
    {
        get => dynamic;
        set
        {
            if (value && !dynamic) ClearPaylines();
            dynamic = value;
        }
    }

    /// <summary>The reel count the set is made for. A new value on a fixed set brings every line to that many rows,
    /// appending rows of 1 (the top row) or removing rows from the end.</summary>
    public int ReelCount
    {
        get => reels;
        set
        {
            reels = value;
            if (dynamic) return;
            int n = Math.Max(0, value);
            for (int i = 0; i < paylines.Count; i++)
            {
                List<int> rows = paylines[i].elements;
                while (rows.Count < n) rows.Add(1);
                if (rows.Count > n) rows.RemoveRange(n, rows.Count - n);
            }
        }
    }

    /// <summary>Removes every line.</summary>
    public void ClearPaylines()
    {
        while (paylines.Count > 0) Release(paylines.Count - 1);
    }

    public void AddPayline(PaylineData payline)
    {
        ArgumentNullException.ThrowIfNull(payline);
        paylines.Add(payline);
    }

    public void RemovePayline(int id)
    {
        if (id >= 0 && id < paylines.Count) paylines.RemoveAt(id);
    }

    /// <summary>Appends a line with the same reading order and rows (default colour), when the line exists.</summary>
    public void DuplicatePayline(int id)
    {
        PaylineData? source = GetPaylineData(id);
        if (source == null) return;
        PaylineData copy = NewLine();
        copy.order = source.order;
        copy.elements.AddRange(source.elements);
        paylines.Add(copy);
    }

    /// <summary>The sum of the wins of the enabled lines.</summary>
    public float GetTotalPayout()
    {
        float total = 0f;
        for (int i = 0; i < paylines.Count; i++)
        {
            if (paylines[i].Enabled) total += paylines[i].PayAmount;
        }
        return total;
    }

    /// <summary>Every line loses its win: not active, pay 0.</summary>
    public void ClearWins()
    {
        for (int i = 0; i < paylines.Count; i++)
        {
            paylines[i].Active = false;
            paylines[i].PayAmount = 0f;
        }
    }

    private PaylineData NewLine()
    {
        if (spare.Count == 0) return new PaylineData();
        PaylineData line = spare.Pop();
        line.ResetToNew();
        return line;
    }

    private void Release(int index)
    {
        spare.Push(paylines[index]);
        paylines.RemoveAt(index);
    }
}

/// <summary>
/// The line sets beside a reel set, one of them active. The evaluation, the server's matches, the win display and the
/// bet lines all work on the active set.
/// </summary>
public class PaylineManager : TBComponent
{
    /// <summary>Index of the active set in <see cref="configs"/>.</summary>
    public int activeConfig;

    /// <summary>The sets, in order.</summary>
    public List<PaylineConfig> configs = new();

    /// <summary>The active set; none when <see cref="activeConfig"/> names no set.</summary>
    public PaylineConfig? CurrentConfig => GetPaylineConfig(activeConfig);

    /// <summary>The set of an id; none outside 0 … count − 1.</summary>
    public PaylineConfig? GetPaylineConfig(int id) => id >= 0 && id < configs.Count ? configs[id] : null;

    public int ConfigCount => configs.Count;

    /// <summary>Every line of the active set loses its win (nothing without sets). Called at every spin start.</summary>
    public virtual void ClearWins()
    {
        PaylineConfig? config = CurrentConfig;
        if (config != null) config.ClearWins();
    }

    /// <summary>Number of lines of the active set; 0 without one.</summary>
    public int ActiveLineCount
    {
        get
        {
            PaylineConfig? config = CurrentConfig;
            return config == null ? 0 : config.PaylineCount;
        }
    }

    /// <summary>The 1-based row of each reel on a line of the active set; none for a line it does not have.</summary>
    public IReadOnlyList<int>? GetPaylineRows(int paylineID)
    {
        PaylineConfig? config = CurrentConfig;
        if (config == null) return null;
        PaylineData? line = config.GetPaylineData(paylineID);
        return line == null ? null : line.elements;
    }

    /// <summary>
    /// Takes the session's lines into the active set when it is marked <see cref="PaylineConfig.fromServer"/>: the
    /// set gets one line per server line, in the reply's order; each value part, a 0-based row, becomes the line's
    /// 1-based row on that reel; colours cycle through the set's colours; every line is enabled. Nothing without
    /// server lines or for a set that does not take them.
    /// </summary>
    public virtual void UpdateFromServer()
    {
        TBNetwork.PaylinesData? server = TBNetwork.server_paylines;
        PaylineConfig? config = CurrentConfig;
        if (server == null || config == null || !config.fromServer) return;
        config.ClearPaylines();
        config.PaylineCount = server.Count;
        int i = 0;
        foreach (KeyValuePair<string, TBNetwork.PaylineData> entry in server)
        {
            PaylineData line = config.paylines[i];
            string text = entry.Value == null ? "" : entry.Value.value ?? "";
            int position = 0, start = 0;
            while (start <= text.Length && position < line.elements.Count && text.Length > 0)
            {
                int comma = text.IndexOf(',', start);
                int end = comma < 0 ? text.Length : comma;
                if (int.TryParse(text.AsSpan(start, end - start), NumberStyles.Integer, CultureInfo.InvariantCulture, out int row))
                {
                    line.elements[position] = row + 1;
                }
                else
                {
                    Log.Warning("Server line " + entry.Key + " has a row that is not a whole number; reel "
                        + position.ToString(CultureInfo.InvariantCulture) + " keeps row 1", this);
                }
                position++;
                if (comma < 0) break;
                start = comma + 1;
            }
            if (config.fromServerColors.Count > 0) line.color = config.fromServerColors[i % config.fromServerColors.Count];
            line.Enabled = true;
            i++;
        }
    }

    /// <summary>Appends a set with that name for the reel set's reel count.</summary>
    public void AddPaylineConfig(string name)
    {
        Reelset? reelset = GetComponent<Reelset>();
        var config = new PaylineConfig { name = name ?? "" };
        config.ReelCount = reelset == null ? 0 : reelset.ReelsCount;
        configs.Add(config);
    }

    /// <summary>Appends a copy of a set: name, reel count, all-ways flag and each line's reading order and rows.</summary>
    public void DuplicateConfig(int id)
    {
        PaylineConfig? source = GetPaylineConfig(id);
        if (source == null) return;
        var copy = new PaylineConfig { name = source.name };
        copy.ReelCount = source.ReelCount;
        copy.Dynamic = source.Dynamic;
        for (int i = 0; i < source.paylines.Count; i++)
        {
            var line = new PaylineData { order = source.paylines[i].order };
            line.elements.AddRange(source.paylines[i].elements);
            copy.paylines.Add(line);
        }
        configs.Add(copy);
    }

    /// <summary>Removes a set and keeps <see cref="activeConfig"/> within the remaining ones.</summary>
    public void RemovePaylineConfig(int id)
    {
        if (id < 0 || id >= configs.Count) return;
        configs.RemoveAt(id);
        if (activeConfig >= configs.Count) activeConfig = Math.Max(0, configs.Count - 1);
    }
}
