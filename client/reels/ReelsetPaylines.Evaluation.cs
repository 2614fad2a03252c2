using System.Globalization;
using Client.Protocol;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

// The client's own evaluation of a spin on one reel set, and the application of the server's matches in the same
// result form. Both read the landing cells (the cell that stands at a row once the reel has landed), never the cells
// shown at the moment, since they run while the reels still travel toward known stops.
public partial class ReelsetPaylines
{
    /// <summary>The warning when the reel set has no active line set.</summary>
    public const string NullPaylineConfig = "Null payline config";

    /// <summary>The warning when the active line set is made for another reel count.</summary>
    public const string PaylineConfigMismatch = "Payline config doesn't match reelset";

    /// <summary>The error when server matches are to be applied but the last reply brought none.</summary>
    public const string NoPaylineMatches = "No payline matches provided";

    /// <summary>The largest line number a server key may name; a larger one is refused rather than grow the set.</summary>
    public const int MaxServerLineNumber = 10000;

    /// <summary>Source of the win-box material copies.</summary>
    public Material? paylineBox;

    /// <summary>Source of the line-segment material copies; its colour also tints generated and shown lines.</summary>
    public Material? paylineLine;

    public bool drawWildAndScatterBox = true;
    public bool drawPaylineLines = true;
    public SceneObject? paylinesContainer;
    public bool drawPayLineNoBox;
    public float paylineLineHeight = 0.03f;
    public List<float> paylineLineBias = new();
    public float paylineLineFrame;
    public float paylineAnimDirection;

    /// <summary>Offline, generated lines get a random colour.</summary>
    public bool useRandomPaylineColor;

    /// <summary>The server's matches of the last spin, written by the title's network class.</summary>
    [NotSetting] public TBNetworkGame.SSMatchDataSet? currentPaylineMatches;

    // Work space of the evaluation, kept between calls so that evaluating a line makes no new objects.
    [NotSetting] private readonly PaylineInstances leftRun = new();
    [NotSetting] private readonly PaylineInstances rightRun = new();
    [NotSetting] private readonly PaylineInstances largestRuns = new();
    [NotSetting] private readonly List<int> leftCells = new();
    [NotSetting] private readonly List<int> rightCells = new();
    [NotSetting] private Action<float>? multiplierSink;
    [NotSetting] private float runMultiplier = 1f;

    // ---- client evaluation ----

    /// <summary>
    /// Evaluates the active line set and the scatters on the landing window: every enabled line gets its win, the
    /// symbol and count that paid and its cells marked; every scatter symbol gets its pay. Disabled lines keep their
    /// results. Nothing with no active set or one made for another reel count (a warning says which).
    /// </summary>
    public void CheckValidPaylines()
    {
        PaylineConfig? config = UsableConfig();
        if (config == null) return;
        if (config.Dynamic) BuildDynamicPaylines(config);
        ClearValidPaylines();
        multiplierSink ??= MultiplyRun;
        List<PaylineData> lines = config.paylines;
        for (int id = 0; id < lines.Count; id++)
        {
            PaylineData line = lines[id];
            if (!line.Enabled) continue;
            bool both = line.order == PaylineOrder.Payline_BothWays;
            float leftWin = 0f, rightWin = 0f;
            int leftSymbol = -1, rightSymbol = -1, leftCount = 0, rightCount = 0;
            if (both || line.order == PaylineOrder.Payline_LeftToRight) leftWin = Pass(line, 0, leftRun, leftCells, out leftSymbol, out leftCount);
            if (both || line.order == PaylineOrder.Payline_RightToLeft) rightWin = Pass(line, 1, rightRun, rightCells, out rightSymbol, out rightCount);
            line.PayAmount = Math.Max(leftWin, rightWin);
            line.Active = line.PayAmount > 0f;
            if (!line.Active) continue;
            bool left = leftWin == line.PayAmount;
            line.SymbolID = left ? leftSymbol : rightSymbol;
            line.SymbolCount = left ? leftCount : rightCount;
            List<int> cells = left ? leftCells : rightCells;
            int m = RunReels(line);
            for (int k = 0; k < cells.Count; k++)
            {
                ReelData reel = reels[left ? k : m - 1 - k];
                reel.symbols[cells[k]].validPaylines[id] = true;
            }
        }
        CalculateScatterPayout();
    }

    /// <summary>One pass of a line: its win (pay times the multipliers of the run's cells), the symbol that gave it and
    /// its count (0 when the pass wins nothing).</summary>
    private float Pass(PaylineData line, int order, PaylineInstances run, List<int> cells, out int symbol, out int count)
    {
        cells.Clear();
        runMultiplier = 1f;
        BuildPaylineInstances(line, order, cells, multiplierSink, run);
        symbol = -1;
        float win = runMultiplier * CalculatePaylinePayout(run, ref symbol);
        count = win > 0f ? run[symbol] : 0;
        return win;
    }

    private void MultiplyRun(float multiplier) => runMultiplier *= multiplier;

    /// <summary>The reels a line's run can visit: as many as it has rows and the reel set has reels.</summary>
    private int RunReels(PaylineData line) => Math.Min(line.elements.Count, reels.Count);

    /// <summary>The run of one line in one direction (order 0 left to right, 1 right to left), in a new counts object.</summary>
    public PaylineInstances BuildPaylineInstances(PaylineData payline, int order, List<int>? items, Action<float>? updateMultiplier)
        => BuildPaylineInstances(payline, order, items, updateMultiplier, new PaylineInstances());

    /// <summary>
    /// The run of one line in one direction, written into <paramref name="into"/>. Each visited cell is the landing
    /// cell of its reel at that reel's row of the line. A cell stops the run when its symbol is not the fixed one, is
    /// no wild, and either a symbol is fixed already or it is a scatter; the first symbol that is no wild becomes the
    /// fixed one and the leading wilds count for it; a run of wilds alone gives every wild seen the whole run.
    /// <paramref name="items"/> receives the strip index of every cell of the run in visiting order and
    /// <paramref name="updateMultiplier"/> each cell's symbol multiplier.
    /// </summary>
    public PaylineInstances BuildPaylineInstances(PaylineData payline, int order, List<int>? items, Action<float>? updateMultiplier,
        PaylineInstances into)
    {
        ArgumentNullException.ThrowIfNull(payline);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        int m = RunReels(payline);
        bool isFixed = false;
        int fixedSymbol = -1, wilds = 0;
        for (int k = 0; k < m; k++)
        {
            int r = order == 1 ? m - 1 - k : k;
            ReelData reel = reels[r];
            if (reel.Height == 0) break;
            int index = reel.TargetToReel(payline.elements[r] - 1);
            int symbol = reel.symbols[index].symbolID;
            SymbolData? data = SymbolOf(symbol);
            if (data == null) break;
            bool wild = data.wildcard;
            if ((!isFixed || symbol != fixedSymbol) && !wild && (isFixed || data.scatter)) break;
            if (items != null) items.Add(index);
            if (updateMultiplier != null) updateMultiplier(data.multiplier);
            if (!isFixed || symbol == fixedSymbol) into.Add(symbol, 1);
            if (wild)
            {
                wilds++;
            }
            else if (!isFixed)
            {
                isFixed = true;
                fixedSymbol = symbol;
                into.Clear();
                into.Set(symbol, 1);
            }
        }
        if (wilds > 0)
        {
            if (isFixed) into.Add(fixedSymbol, wilds);
            else into.SetAll(wilds);
        }
        return into;
    }

    /// <summary>
    /// The best pay among a run's counts, in the order the symbols entered: each symbol's pay from the active table
    /// passes through every active handler's line callback and then its feature callback; a strictly larger amount
    /// wins and writes its symbol to <paramref name="selected"/> (untouched when nothing exceeds 0).
    /// </summary>
    public float CalculatePaylinePayout(PaylineInstances instances, ref int selected)
    {
        ArgumentNullException.ThrowIfNull(instances);
        float result = 0f;
        for (int i = 0; i < instances.Count; i++)
        {
            int symbol = instances.SymbolAt(i), count = instances.CountAt(i);
            float amount = PayOf(symbol, count);
            amount = SendSymbolPaylineCallback(symbol, count, amount);
            amount = SendSymbolFeatureCallback(symbol, count, amount);
            if (amount > result)
            {
                result = amount;
                selected = symbol;
            }
        }
        return result;
    }

    /// <summary>
    /// The pay of every scatter symbol, in id order: its active-table pay for the number of landing cells that show
    /// it (each row of a tall scatter counts), through every active handler's feature callback and then its line
    /// callback, stored in the symbol's <see cref="SymbolData.pays"/>.
    /// </summary>
    public void CalculateScatterPayout()
    {
        if (symbols == null) return;
        List<SymbolData> catalogue = symbols.symbols;
        for (int id = 0; id < catalogue.Count; id++)
        {
            SymbolData data = catalogue[id];
            if (data == null || !data.scatter) continue;
            int count = CountLanding(id);
            float amount = PayOf(id, count);
            amount = SendSymbolFeatureCallback(id, count, amount);
            amount = SendSymbolPaylineCallback(id, count, amount);
            data.pays = amount;
        }
    }

    private float PayOf(int symbolID, int count) => payouts == null ? 0f : payouts.GetPayout(payouts.activePayout, symbolID, count);

    /// <summary>The landing cells of the whole window that show a symbol.</summary>
    private int CountLanding(int symbolID)
    {
        int n = 0;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.Height == 0) continue;
            for (int row = 0; row < reel.visibleSymbols; row++)
            {
                if (reel.symbols[reel.TargetToReel(row)].symbolID == symbolID) n++;
            }
        }
        return n;
    }

    /// <summary>The active set when it fits the reel set; otherwise none, with the warning that says why.</summary>
    private PaylineConfig? UsableConfig()
    {
        PaylineConfig? config = paylines == null ? null : paylines.CurrentConfig;
        if (config == null)
        {
            Log.Warning(NullPaylineConfig, this);
            return null;
        }
        if (config.ReelCount != reels.Count)
        {
            Log.Warning(PaylineConfigMismatch, this);
            return null;
        }
        return config;
    }

    /// <summary>Empties the winning-line marks of every cell of every strip.</summary>
    private void ClearValidPaylines()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            ReelSymbol[] strip = reels[r].symbols;
            for (int i = 0; i < strip.Length; i++) strip[i].validPaylines.Clear();
        }
    }

    // ---- all-ways lines ----

    /// <summary>
    /// Rebuilds the lines of an all-ways set from the landing window: one line from every row of reel 0 that shows no
    /// scatter, extended reel by reel (<see cref="BuildPaylines"/>); rows end up 1-based.
    /// </summary>
    public void BuildDynamicPaylines(PaylineConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.ClearPaylines();
        if (reels.Count == 0 || reels[0].Height == 0) return;
        ReelData first = reels[0];
        for (int row = 0; row < first.visibleSymbols; row++)
        {
            int symbol = first.symbols[first.TargetToReel(row)].symbolID;
            SymbolData? data = SymbolOf(symbol);
            if (data == null || data.scatter) continue;
            int id = AppendGeneratedLine(config);
            PaylineData line = config.paylines[id];
            line.elements.Clear();
            line.elements.Add(row);
            line.Enabled = true;
            BuildPaylines(config, id, data.wildcard ? -1 : symbol);
        }
        List<PaylineData> lines = config.paylines;
        for (int i = 0; i < lines.Count; i++)
        {
            List<int> rows = lines[i].elements;
            for (int k = 0; k < rows.Count; k++) rows[k] += 1;
        }
    }

    /// <summary>
    /// Extends an all-ways line (0-based rows so far) on the next reel: every row whose landing cell shows no scatter
    /// and either the line symbol (-1: any), or a wild, continues it; the first such row extends the line itself,
    /// every further one a new line with the same rows so far. Depth first; a wild keeps the line symbol, any other
    /// symbol becomes it.
    /// </summary>
    public void BuildPaylines(PaylineConfig config, int ID, int symbolID)
    {
        ArgumentNullException.ThrowIfNull(config);
        PaylineData? line = config.GetPaylineData(ID);
        if (line == null) return;
        int k = line.elements.Count;
        if (k >= reels.Count) return;
        ReelData reel = reels[k];
        if (reel.Height == 0) return;
        bool first = true;
        for (int row = 0; row < reel.visibleSymbols; row++)
        {
            int symbol = reel.symbols[reel.TargetToReel(row)].symbolID;
            SymbolData? data = SymbolOf(symbol);
            if (data == null || data.scatter) continue;
            if (symbolID >= 0 && symbol != symbolID && !data.wildcard) continue;
            int target = ID;
            if (first)
            {
                first = false;
            }
            else
            {
                target = AppendGeneratedLine(config);
                List<int> rows = config.paylines[target].elements;
                rows.Clear();
                for (int j = 0; j < k; j++) rows.Add(line.elements[j]);
            }
            config.paylines[target].elements.Add(row);
            BuildPaylines(config, target, data.wildcard ? symbolID : symbol);
        }
    }

    /// <summary>Grows a set by one line and gives the new line the colour of a generated line; its id.</summary>
    private int AppendGeneratedLine(PaylineConfig config)
    {
        config.PaylineCount = config.PaylineCount + 1;
        int id = config.PaylineCount - 1;
        PaylineData line = config.paylines[id];
        Color tint = paylineLine == null ? new Color(1f, 1f, 1f, 1f) : paylineLine.Color;
        if (config.fromServerColors.Count > 0)
        {
            line.color = config.fromServerColors[Chance.Range(0, config.fromServerColors.Count)] * tint;
        }
        else if (useRandomPaylineColor && IsOffline())
        {
            float red = Chance.Range(0.2f, 1f);
            float green = Chance.Range(0.2f, 1f);
            float blue = Chance.Range(0.2f, 1f);
            line.color = new Color(red, green, blue, 1f) * tint;
        }
        return id;
    }

    private static bool IsOffline()
    {
        TBNetwork? network = TBNetwork.Instance;
        return network != null && !network.online;
    }

    // ---- symbol report ----

    /// <summary>
    /// Reports to every active handler each symbol's largest run over the enabled lines (in every direction a line
    /// is read, winning or not), and each scatter symbol's count of landing cells, in the order the symbols were met.
    /// </summary>
    public void ProcessPaylines()
    {
        PaylineConfig? config = UsableConfig();
        if (config == null) return;
        if (config.Dynamic && config.PaylineCount == 0) BuildDynamicPaylines(config);
        largestRuns.Clear();
        List<PaylineData> lines = config.paylines;
        for (int id = 0; id < lines.Count; id++)
        {
            PaylineData line = lines[id];
            if (!line.Enabled) continue;
            bool both = line.order == PaylineOrder.Payline_BothWays;
            if (both || line.order == PaylineOrder.Payline_LeftToRight) KeepLargest(BuildPaylineInstances(line, 0, null, null, leftRun));
            if (both || line.order == PaylineOrder.Payline_RightToLeft) KeepLargest(BuildPaylineInstances(line, 1, null, null, rightRun));
        }
        if (symbols != null)
        {
            List<SymbolData> catalogue = symbols.symbols;
            for (int id = 0; id < catalogue.Count; id++)
            {
                if (catalogue[id] == null || !catalogue[id].scatter) continue;
                int count = CountLanding(id);
                if (count > 0) largestRuns.Add(id, count);
            }
        }
        for (int i = 0; i < largestRuns.Count; i++) SendProcessPaylineSymbol(largestRuns.SymbolAt(i), largestRuns.CountAt(i));
    }

    private void KeepLargest(PaylineInstances run)
    {
        for (int i = 0; i < run.Count; i++) largestRuns.Max(run.SymbolAt(i), run.CountAt(i));
    }

    /// <summary>True when the two symbol ids are the same.</summary>
    public bool IsEqual(int symbolA, int symbolB) => symbolA == symbolB;

    // ---- server matches ----

    /// <summary>
    /// Applies the line matches of the last server reply to the active set in the form of the client evaluation:
    /// every matched line becomes active and enabled with the coins of its first match, the named symbol, the count of
    /// its matched cells and the rows the server reports; its matched landing cells are marked. A dynamic set gets
    /// one new line per match. Every line starts from no win (so applying one outcome twice pays it once), every
    /// symbol's scatter pay and forced animation are reset. Without matches an error line and nothing changes.
    /// </summary>
    public void ProcessCurrentMatches()
    {
        TBNetworkGame.SSMatchDataSet? matches = currentPaylineMatches;
        if (matches == null)
        {
            Log.Error(NoPaylineMatches, this);
            return;
        }
        ClearValidPaylines();
        if (symbols != null)
        {
            List<SymbolData> catalogue = symbols.symbols;
            for (int i = 0; i < catalogue.Count; i++)
            {
                if (catalogue[i] == null) continue;
                catalogue[i].pays = 0f;
                catalogue[i].forceAnimation = false;
            }
        }
        PaylineConfig? config = paylines == null ? null : paylines.GetPaylineConfig(paylines.activeConfig);
        if (config == null)
        {
            Log.Warning(NullPaylineConfig, this);
            return;
        }
        config.ClearWins();
        bool dynamic = config.Dynamic;
        if (dynamic) config.ClearPaylines();
        if (matches.paylines == null) return;
        Color tint = paylineLine == null ? new Color(1f, 1f, 1f, 1f) : paylineLine.Color;
        foreach (KeyValuePair<string, TBNetworkGame.SSMatchData> entry in matches.paylines)
        {
            TBNetworkGame.SSMatchData match = entry.Value;
            if (match == null) continue;
            int id;
            if (dynamic)
            {
                config.PaylineCount = config.PaylineCount + 1;
                id = config.PaylineCount - 1;
                PaylineData made = config.paylines[id];
                if (config.fromServerColors.Count > 0)
                {
                    made.color = config.fromServerColors[Chance.Range(0, config.fromServerColors.Count)] * tint;
                }
                RowsFromLocations(made, match.symbols_location);
            }
            else
            {
                if (!TBNetworkGame.SSMatchDataList.TryGetPaylineNumber(entry.Key, out int number) || number < 1 || number > MaxServerLineNumber)
                {
                    Log.Warning("Server match " + entry.Key + " names no line number from 1 to "
                        + MaxServerLineNumber.ToString(CultureInfo.InvariantCulture) + "; skipped", this);
                    continue;
                }
                if (number - 1 >= config.PaylineCount) config.PaylineCount = number;
                id = number - 1;
            }
            PaylineData line = config.paylines[id];
            line.Active = true;
            line.Enabled = true;
            if (match.matches == null || match.matches.Count == 0) continue;
            KeyValuePair<string, TBNetworkGame.SSMatchData.SSMatchInfo> first = match.matches.GetAt(0);
            TBNetworkGame.SSMatchData.SSMatchInfo info = first.Value;
            if (info == null) continue;
            line.PayAmount += info.coins;
            line.SymbolID = SymbolNamedBy(first.Key);
            ApplyMask(line, id, info.match_mask, match.symbols_location);
        }
    }

    /// <summary>The id of the symbol a match key names after its first "-"; -1 when the catalogue does not know it.</summary>
    private int SymbolNamedBy(string key)
    {
        int dash = key.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || symbols == null) return -1;
        if (symbols.quickAccess.Count == 0) symbols.UpdateQuickAccess();
        var lookup = symbols.quickAccess.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(key.AsSpan(dash + 1), out int id) && id < symbols.symbols.Count ? id : -1;
    }

    /// <summary>A new all-ways line's rows from the server's cells: one per location (row + 1), then each further
    /// reel the previous row, lowered to that reel's visible rows.</summary>
    private void RowsFromLocations(PaylineData line, string? locations)
    {
        List<int> rows = line.elements;
        rows.Clear();
        var cells = new CommaItems(locations);
        while (cells.Next(out ReadOnlySpan<char> item))
        {
            rows.Add(TryCell(item, out _, out int row) ? row + 1 : 1);
        }
        if (rows.Count == 0) return;
        for (int r = rows.Count; r < reels.Count; r++)
        {
            int previous = rows[r - 1];
            int visible = reels[r].visibleSymbols;
            rows.Add(previous > visible ? visible : previous);
        }
    }

    /// <summary>Counts and marks the matched cells of a line and takes the server's row of every reel it names.</summary>
    private void ApplyMask(PaylineData line, int id, string? mask, string? locations)
    {
        line.SymbolCount = 0;
        var marks = new CommaItems(mask);
        var cells = new CommaItems(locations);
        while (marks.Next(out ReadOnlySpan<char> mark))
        {
            if (!cells.Next(out ReadOnlySpan<char> cell)) break;
            if (!TryCell(cell, out int reelID, out int row))
            {
                Log.Warning("Server match cell '" + cell.ToString() + "' is not a reel:row pair; left out", this);
                continue;
            }
            if (mark.SequenceEqual("1"))
            {
                line.SymbolCount++;
                if (reelID >= 0 && reelID < reels.Count && reels[reelID].Height > 0)
                {
                    ReelData reel = reels[reelID];
                    reel.symbols[reel.TargetToReel(row)].validPaylines[id] = true;
                }
            }
            if (reelID >= 0 && reelID < line.elements.Count) line.elements[reelID] = row + 1;
        }
    }

    private static bool TryCell(ReadOnlySpan<char> cell, out int reelID, out int row)
    {
        row = 0;
        reelID = 0;
        int colon = cell.IndexOf(':');
        return colon > 0
            && int.TryParse(cell[..colon].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out reelID)
            && int.TryParse(cell[(colon + 1)..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out row);
    }

    /// <summary>The items of a comma-separated text, one after the other, without making strings.</summary>
    private ref struct CommaItems
    {
        private readonly ReadOnlySpan<char> text;
        private int start;

        public CommaItems(string? value)
        {
            text = value == null ? ReadOnlySpan<char>.Empty : value.AsSpan();
            start = text.Length == 0 ? -1 : 0;
        }

        public bool Next(out ReadOnlySpan<char> item)
        {
            item = default;
            if (start < 0) return false;
            ReadOnlySpan<char> rest = text[start..];
            int comma = rest.IndexOf(',');
            if (comma < 0)
            {
                item = rest.Trim();
                start = -1;
            }
            else
            {
                item = rest[..comma].Trim();
                start += comma + 1;
            }
            return true;
        }
    }
}
