using System.Globalization;
using System.Text.Json.Serialization;

namespace Client.Content;

// Where a title's symbols may stand: symbols only the client draws (client_only: never on a strip, never paid) and
// placement rules ("ids above 12 only on reels 2 and 4 of the feature strips"). Both are part of the title's
// constants; the validator checks every strip against them.

public sealed partial class ManifestTitleConstants
{
    /// <summary>The title's placement rules; none: every symbol may stand on every reel.</summary>
    [JsonPropertyName("placement"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ManifestPlacementRule>? Placement { get; set; }
}

/// <summary>
/// A placement rule: the symbols it names (by id in a reel set's catalogue, by name, or both) stand only on the given
/// reels of the strips of the given reel sets and modes, and on no other strip.
/// </summary>
public sealed class ManifestPlacementRule
{
    /// <summary>The rule's name; the validator names the rule by it.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Symbol ids of each reel set's catalogue, separated by ",": an id, a range "7-9" or an open range "13-".</summary>
    [JsonPropertyName("ids"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Ids { get; set; }

    /// <summary>Symbol names the rule holds besides its ids.</summary>
    [JsonPropertyName("symbols"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? Symbols { get; set; }

    /// <summary>The reel sets ("Reelset" the main one) whose strips may carry the symbols; none: every reel set.</summary>
    [JsonPropertyName("reel_sets"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? ReelSets { get; set; }

    /// <summary>The modes ("normal", "feature", a title's own) whose strips may carry the symbols; none: every mode.</summary>
    [JsonPropertyName("modes"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? Modes { get; set; }

    /// <summary>The reels, counted from 1 and separated by ",", that may carry the symbols.</summary>
    [JsonPropertyName("reels")] public string Reels { get; set; } = "";

    /// <summary>True when the strips of <paramref name="reelSet"/> in <paramref name="mode"/> may carry the symbols.</summary>
    public bool Covers(string reelSet, string mode) =>
        (ReelSets == null || ReelSets.Contains(reelSet, StringComparer.Ordinal)) && (Modes == null || Modes.Contains(mode, StringComparer.Ordinal));

    /// <summary>The id ranges of <see cref="Ids"/> (an open range ends at <see cref="int.MaxValue"/>); null when an item is no id or range.</summary>
    public List<(int From, int To)>? IdRanges()
    {
        var ranges = new List<(int, int)>();
        if (string.IsNullOrEmpty(Ids)) return ranges;
        foreach (string item in Ids.Split(','))
        {
            int dash = item.IndexOf('-');
            string from = dash < 0 ? item : item[..dash], to = dash < 0 ? item : item[(dash + 1)..];
            if (!TryId(from, out int a)) return null;
            int b = int.MaxValue;
            if (to.Length > 0 && !TryId(to, out b)) return null;
            if (b < a) return null;
            ranges.Add((a, b));
        }
        return ranges;
    }

    /// <summary>The reels of <see cref="Reels"/>, counted from 1; null when an item is no reel number.</summary>
    public List<int>? ReelList()
    {
        if (string.IsNullOrEmpty(Reels)) return null;
        var reels = new List<int>();
        foreach (string item in Reels.Split(','))
        {
            if (!TryId(item, out int reel) || reel < 1) return null;
            reels.Add(reel);
        }
        return reels;
    }

    /// <summary>The names of <paramref name="catalogue"/> the rule holds.</summary>
    public HashSet<string> SymbolsOf(List<ManifestSymbol> catalogue, List<(int From, int To)> ranges)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(ranges);
        var held = new HashSet<string>(StringComparer.Ordinal);
        for (int id = 0; id < catalogue.Count; id++)
        {
            ManifestSymbol? s = catalogue[id];
            if (s == null || s.Name == null) continue;
            if (ranges.Exists(r => id >= r.From && id <= r.To) || (Symbols != null && Symbols.Contains(s.Name, StringComparer.Ordinal))) held.Add(s.Name);
        }
        return held;
    }

    private static bool TryId(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
}

/// <summary>
/// The checks of client-only symbols and placement rules, part of <see cref="ManifestValidator.Validate"/>: a
/// client-only symbol on a strip or in a paytable, a rule that cannot be read, and every strip cell a rule forbids.
/// Each problem names the rule and the strip (or paytable) it is in.
/// </summary>
public static class ManifestPlacementChecks
{
    public static void Check(TitleManifest manifest, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(error);
        if (manifest.ReelSets == null) return;
        var sets = new List<(string ReelSet, string Mode, List<ManifestStrip> Strips, List<ManifestSymbol> Catalogue, int Reels)>();
        foreach (var (reelSet, mode, strips) in manifest.StripSets())
        {
            ManifestNamedReelSet? named = reelSet == ManifestReelSetModes.MainName ? null : manifest.FindReelSet(reelSet);
            List<ManifestSymbol> catalogue = named?.Symbols ?? manifest.Symbols ?? [];
            sets.Add((reelSet, mode, strips, catalogue, named?.Reels ?? manifest.Reels));
        }
        CheckClientOnly(manifest, sets.Select(s => (s.ReelSet, s.Mode, s.Strips, s.Catalogue)), error);

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (ManifestPlacementRule? rule in manifest.TitleConstants?.Placement ?? [])
        {
            if (rule == null) { error("placement: a rule entry is empty"); continue; }
            string who = "placement " + (string.IsNullOrWhiteSpace(rule.Name) ? "(no name)" : rule.Name) + ": ";
            if (string.IsNullOrWhiteSpace(rule.Name)) error(who + "the rule has no name");
            else if (!names.Add(rule.Name)) error(who + "the name is used twice");
            bool ok = true;
            foreach (string set in rule.ReelSets ?? [])
            {
                if (set != ManifestReelSetModes.MainName && manifest.FindReelSet(set) == null) { error(who + $"there is no reel set '{set}'"); ok = false; }
            }
            var covered = sets.Where(s => rule.Covers(s.ReelSet, s.Mode) && s.Strips.Count > 0).ToList();
            foreach (string mode in rule.Modes ?? [])
            {
                if (!sets.Exists(s => rule.Covers(s.ReelSet, mode) && s.Mode == mode && s.Strips.Count > 0))
                {
                    error(who + $"no reel set it names has strips of mode '{mode}'");
                    ok = false;
                }
            }
            List<(int From, int To)>? ranges = rule.IdRanges();
            if (ranges == null) { error(who + $"ids '{rule.Ids}' must be ids or ranges such as \"7-9\" or \"13-\""); ok = false; }
            if (string.IsNullOrEmpty(rule.Ids) && (rule.Symbols == null || rule.Symbols.Count == 0)) { error(who + "the rule names no ids and no symbols"); ok = false; }
            foreach (string symbol in rule.Symbols ?? [])
            {
                if (!sets.Exists(s => s.Catalogue.Exists(c => c != null && c.Name == symbol))) { error(who + $"'{symbol}' is no symbol of any reel set"); ok = false; }
            }
            List<int>? reels = rule.ReelList();
            if (reels == null) { error(who + $"reels '{rule.Reels}' must be reel numbers counted from 1, separated by \",\""); ok = false; }
            else if (covered.Count > 0)
            {
                // A rule over sets of several shapes may name reels only the wider ones have.
                int widest = covered.Max(s => s.Reels);
                foreach (int reel in reels.Where(r => r > widest).Distinct())
                {
                    error(who + $"no reel set it covers ({string.Join(", ", covered.Select(s => s.ReelSet + " " + s.Mode))}) has a reel {reel}");
                    ok = false;
                }
            }
            if (!ok) continue;
            if (!sets.Exists(s => rule.SymbolsOf(s.Catalogue, ranges!).Count > 0)) { error(who + "its ids name no symbol of any reel set"); continue; }

            // Every strip the rule does not allow the symbols on: the reels it leaves out and every set and mode it does not name.
            foreach (var (reelSet, mode, strips, catalogue, _) in sets)
            {
                HashSet<string> held = rule.SymbolsOf(catalogue, ranges!);
                if (held.Count == 0) continue;
                bool allowedHere = rule.Covers(reelSet, mode);
                for (int r = 0; r < strips.Count; r++)
                {
                    if (strips[r] == null || (allowedHere && reels!.Contains(r + 1))) continue;
                    foreach (string cell in strips[r].Cells().Distinct(StringComparer.Ordinal).Where(held.Contains))
                    {
                        error(who + $"strip {strips[r].Id} (reel set {reelSet}, mode {mode}, reel {r + 1}) holds {cell}, allowed only on reels {rule.Reels}"
                            + $" of {(rule.ReelSets == null ? "every reel set" : string.Join(", ", rule.ReelSets))}"
                            + $" in {(rule.Modes == null ? "every mode" : string.Join(", ", rule.Modes))}");
                    }
                }
            }
        }
    }

    private static void CheckClientOnly(TitleManifest manifest, IEnumerable<(string ReelSet, string Mode, List<ManifestStrip> Strips, List<ManifestSymbol> Catalogue)> sets,
        Action<string> error)
    {
        var clientOnly = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (reelSet, mode, strips, catalogue) in sets)
        {
            var own = catalogue.Where(s => s != null && s.Name != null && s.Flags != null && s.Has(ManifestSymbolFlags.ClientOnly))
                .Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
            clientOnly.UnionWith(own);
            if (own.Count == 0) continue;
            foreach (ManifestStrip strip in strips)
            {
                if (strip == null) continue;
                foreach (string cell in strip.Cells().Distinct(StringComparer.Ordinal).Where(own.Contains))
                {
                    error($"{ManifestSymbolFlags.ClientOnly}: strip {strip.Id} (reel set {reelSet}, mode {mode}) holds client-only symbol {cell}");
                }
            }
        }
        foreach (KeyValuePair<string, Dictionary<string, string>> table in manifest.Paytables ?? [])
        {
            foreach (string symbol in (table.Value?.Keys ?? Enumerable.Empty<string>()).Where(clientOnly.Contains))
            {
                error($"{ManifestSymbolFlags.ClientOnly}: paytable {table.Key} pays client-only symbol {symbol}");
            }
        }
    }
}
