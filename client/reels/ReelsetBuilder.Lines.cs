using System.Globalization;
using Client.Content;

namespace Client.Reels;

public static partial class ReelsetBuilder
{
    /// <summary>The name of the line set a title's reel set is built with.</summary>
    public const string LineSetName = "Lines";

    /// <summary>The colours of the lines in the win display, line i taking entry i mod the count: bright, well apart
    /// in hue, and readable over the light cell backs.</summary>
    public static readonly Color[] LineColors =
    [
        new(0.95f, 0.22f, 0.20f, 1f), // red
        new(0.15f, 0.55f, 0.95f, 1f), // blue
        new(0.20f, 0.78f, 0.30f, 1f), // green
        new(1.00f, 0.62f, 0.10f, 1f), // orange
        new(0.72f, 0.30f, 0.92f, 1f), // violet
        new(0.05f, 0.80f, 0.80f, 1f), // teal
        new(0.96f, 0.30f, 0.62f, 1f), // pink
        new(0.85f, 0.78f, 0.10f, 1f), // mustard
        new(0.45f, 0.30f, 0.95f, 1f), // indigo
        new(0.55f, 0.85f, 0.15f, 1f), // lime
    ];

    /// <summary>
    /// Gives the reel set of <paramref name="so"/> the title's line set (each payline's 0-based rows become 1-based,
    /// read left to right; marked as the server's for a server-evaluated title, so that the session's lines and the
    /// server's matches apply to it) and one pay table per manifest paytable, named like it. The reel set's table is
    /// active: "feature" for a feature reel set when the title has one, else "game". Pays per symbol are the longest
    /// pay list (at least one per reel); a list shorter than that pays 0 beyond its end, as the server's rules do.
    /// </summary>
    public static void AddLinesAndPays(SceneObject so, TitleManifest manifest, int reelCount, bool feature, bool serverEvaluated)
    {
        ArgumentNullException.ThrowIfNull(so);
        ArgumentNullException.ThrowIfNull(manifest);
        PaylineManager? lines = so.GetComponent<PaylineManager>();
        if (lines != null)
        {
            var config = new PaylineConfig { name = LineSetName, fromServer = serverEvaluated };
            config.ReelCount = reelCount;
            config.fromServerColors.AddRange(LineColors);
            foreach (string text in manifest.Paylines)
            {
                var line = new PaylineData { order = PaylineOrder.Payline_LeftToRight };
                string[] parts = text.Split(',');
                for (int r = 0; r < reelCount; r++)
                {
                    int row = r < parts.Length && int.TryParse(parts[r], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
                    line.elements.Add(row + 1);
                }
                line.color = LineColors[config.paylines.Count % LineColors.Length];
                config.AddPayline(line);
            }
            lines.configs.Clear();
            lines.configs.Add(config);
            lines.activeConfig = 0;
        }

        PayoutManager? pays = so.GetComponent<PayoutManager>();
        SymbolManager? catalogue = so.GetComponent<SymbolManager>();
        if (pays == null || catalogue == null) return;
        int longest = reelCount;
        foreach (Dictionary<string, string> table in manifest.Paytables.Values)
        {
            foreach (string list in table.Values) longest = Math.Max(longest, list.Length == 0 ? 0 : list.Split(',').Length);
        }
        pays.symbols = catalogue;
        pays.payouts.Clear();
        pays.MaxInstances = longest;
        string active = feature && manifest.Paytables.ContainsKey("feature") && manifest.ReelSets.Feature.Count > 0 ? "feature" : "game";
        pays.activePayout = 0;
        foreach (KeyValuePair<string, Dictionary<string, string>> table in manifest.Paytables)
        {
            pays.AddPayoutConfig(table.Key);
            PayoutData made = pays.payouts[^1];
            foreach (KeyValuePair<string, string> entry in table.Value)
            {
                int id = catalogue.GetSymbolID(entry.Key);
                if (id < 0 || id >= made.symbols.Count) continue;
                string[] items = entry.Value.Length == 0 ? [] : entry.Value.Split(',');
                List<float> list = made.symbols[id].pays;
                for (int k = 0; k < list.Count && k < items.Length; k++)
                {
                    list[k] = int.TryParse(items[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? p : 0;
                }
            }
            if (string.Equals(table.Key, active, StringComparison.Ordinal)) pays.activePayout = pays.payouts.Count - 1;
        }
    }
}
