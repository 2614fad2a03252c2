/*
 * Gathers the problems of title manifests as text lines, so one pass can show many mistakes at
 * once instead of stopping at the first. Validate walks a manifest in dependency order: its shape
 * and symbols first, then the strips, paylines and paytables that refer to them, then bets and
 * operations, and last the checks kept in other classes. Its local functions share the error list,
 * the symbol table and a flag saying whether the reel and row counts can be relied on. ValidateSet
 * runs Validate on each manifest and adds the clashes only a comparison between titles can reveal.
 */
using System.Globalization;

namespace Client.Content;

/// <summary>Checks title manifests: each on its own, and a whole set together (keys and strip ids unique).</summary>
public static class ManifestValidator
{
    /// <summary>
    /// Bounds Validate accepts for the reel count, inclusive; a count outside them also switches
    /// off the checks that compare list lengths with it.
    /// </summary>
    public const int MaxReels = 10;
    public const int MaxRows = 10;

    /// <summary>The problems of one manifest, each a line starting with its key; empty when it is sound.</summary>
    public static List<string> Validate(TitleManifest manifest)
    {
        // A null manifest is the caller's mistake and throws; null lists and entries inside a
        // manifest are content mistakes and are mostly turned into lines or read as empty.
        ArgumentNullException.ThrowIfNull(manifest);
        var errors = new List<string>();
        string who = string.IsNullOrEmpty(manifest.Key) ? "(no key)" : manifest.Key;
        // Puts the title key in front of each line, so lines of several titles can share one list;
        // the same delegate is handed to the outside checks below.
        void Error(string text) => errors.Add(who + ": " + text);

        if (!ManifestRoutes.IsValidKey(manifest.Key)) Error("the key must be 1-64 characters of a-z, 0-9 and _");
        if (manifest.Id <= 0) Error("the title id must be positive");
        if (string.IsNullOrWhiteSpace(manifest.Scene)) Error("the scene name is missing");
        if (string.IsNullOrWhiteSpace(manifest.Title)) Error("the display title is missing");
        if (manifest.Built && manifest.Generated) Error("a built title needs a written manifest, not a generated placeholder");
        if (manifest.JackpotMeterOnHud && !manifest.JackpotMeter) Error("the HUD shows a jackpot meter the title does not have");
        // Stays true only while both counts are in range. Later comparisons with Reels or Rows are
        // skipped once it is false, otherwise one wrong count would bring a follow-up error for
        // each strip, payline and paytable.
        bool shapeOk = true;
        if (manifest.Reels < 1 || manifest.Reels > MaxReels) { Error($"reels must be 1 to {MaxReels}"); shapeOk = false; }
        if (manifest.Rows < 1 || manifest.Rows > MaxRows) { Error($"rows must be 1 to {MaxRows}"); shapeOk = false; }

        // Symbols.
        var symbols = new Dictionary<string, ManifestSymbol>(StringComparer.Ordinal);
        if (manifest.Symbols == null || manifest.Symbols.Count == 0) Error("there are no symbols");
        foreach (ManifestSymbol symbol in manifest.Symbols ?? [])
        {
            if (symbol == null) { Error("a symbol entry is empty"); continue; }
            // A malformed name never enters the symbol table, so strips naming it are reported
            // too. For a duplicate the first entry stays, and its height is the one the strip
            // check uses.
            if (!IsValidName(symbol.Name)) Error($"symbol name '{symbol.Name}' must be letters, digits and _ only");
            else if (!symbols.TryAdd(symbol.Name, symbol)) Error($"symbol {symbol.Name} is listed twice");
            if (!IsColour(symbol.Color)) Error($"symbol {symbol.Name}: colour '{symbol.Color}' is not #RRGGBB");
            foreach (string flag in symbol.Flags ?? [])
            {
                if (!ManifestSymbolFlags.All.Contains(flag)) Error($"symbol {symbol.Name}: unknown flag '{flag}'");
            }
            if (symbol.Height < 1 || (shapeOk && symbol.Height > manifest.Rows)) Error($"symbol {symbol.Name}: height must be 1 to the row count");
        }

        // Reel strips.
        var stripIds = new HashSet<string>(StringComparer.Ordinal);
        // The id set above is filled by both calls, so an id used once in the normal set and once
        // in the feature set counts as a duplicate.
        ManifestReelSets sets = manifest.ReelSets ?? new ManifestReelSets();
        CheckReelSet("normal", sets.Normal, required: true);
        CheckReelSet("feature", sets.Feature, required: false);

        void CheckReelSet(string name, List<ManifestStrip>? strips, bool required)
        {
            int count = strips == null ? 0 : strips.Count;
            // The normal set must have one strip per reel even when it is empty. The feature set
            // may be left out, but once it has a strip it must be complete: 0 or 5 strips pass for
            // 5 reels, 3 do not.
            if (shapeOk && (required || count > 0) && count != manifest.Reels)
            {
                Error($"the {name} reel set has {count} strips for {manifest.Reels} reels");
            }
            foreach (ManifestStrip strip in strips ?? [])
            {
                if (strip == null) { Error($"a {name} strip entry is empty"); continue; }
                if (!IsValidStripId(strip.Id)) Error($"{name} strip id '{strip.Id}' must be letters, digits, _ and - only");
                else if (!stripIds.Add(strip.Id)) Error($"strip id {strip.Id} is used twice");
                CheckStrip(name, strip);
            }
        }

        void CheckStrip(string set, ManifestStrip strip)
        {
            string[] cells = strip.Cells();
            if (shapeOk && cells.Length < manifest.Rows) Error($"strip {strip.Id} is shorter than the visible rows");
            foreach (string cell in cells)
            {
                if (!symbols.ContainsKey(cell)) Error($"strip {strip.Id} names '{cell}', which is no symbol of the title");
            }
            // A tall symbol fills consecutive cells: every run of its name (the strip wraps around) is a multiple of its height.
            bool uniform = cells.Length > 0 && Array.TrueForAll(cells, c => c == cells[0]);
            for (int i = 0; i < cells.Length; i++)
            {
                // Skipping heights of 1 and less also keeps a height of 0, already reported with
                // the symbol, from reaching the remainder below as a divisor.
                if (!symbols.TryGetValue(cells[i], out ManifestSymbol? symbol) || symbol.Height <= 1) continue;
                // Counts each run once, from its first cell, the one whose cyclic predecessor
                // differs. With A,B,A,A and height 3 for A, cell 0 is skipped because cell 3 is
                // also A; cell 2 starts the run and wraps to 3 cells, which passes. A strip of one
                // symbol has no such start, so cell 0 stands in.
                if (uniform ? i != 0 : cells[(i - 1 + cells.Length) % cells.Length] == cells[i]) continue;
                // The length limit in the loop matters for a strip of one symbol, where the
                // wrapped comparison would never fail.
                int run = 0;
                while (run < cells.Length && cells[(i + run) % cells.Length] == cells[i]) run++;
                if (run % symbol.Height != 0)
                {
                    Error($"strip {strip.Id}: tall symbol {symbol.Name} covers {run} cells, not a multiple of its height {symbol.Height}");
                }
            }
        }

        // Paylines.
        if (manifest.Paylines == null || manifest.Paylines.Count == 0) Error("there are no paylines");
        for (int n = 0; n < (manifest.Paylines?.Count ?? 0); n++)
        {
            // A null payline is read as empty and so reported as having 0 entries.
            string line = manifest.Paylines![n] ?? "";
            string[] items = line.Length == 0 ? [] : line.Split(',');
            if (shapeOk && items.Length != manifest.Reels) Error($"payline {n + 1} has {items.Length} entries for {manifest.Reels} reels");
            foreach (string item in items)
            {
                // Rows are 0-based: with 3 rows, 0 to 2 pass. NumberStyles.None refuses signs and
                // blanks. ReelSetRules would not fail on a bad entry but clamp it or read it as 0,
                // playing another line than the one written, so the mistake has to surface here.
                if (!int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int row) || (shapeOk && row >= manifest.Rows))
                {
                    Error($"payline {n + 1}: '{item}' is not a visible row");
                }
            }
        }

        // Paytables: they name symbols of the title or of a further reel set of its own.
        var paid = new HashSet<string>(symbols.Keys, StringComparer.Ordinal);
        foreach (ManifestNamedReelSet set in manifest.ReelSets?.Named ?? [])
        {
            foreach (ManifestSymbol s in set?.Symbols ?? []) if (s != null && s.Name != null) paid.Add(s.Name);
        }
        // ReelSetRules falls back to this table whenever it does not use a "feature" one; without
        // it, the symbols would have no pays.
        if (manifest.Paytables == null || !manifest.Paytables.ContainsKey("game")) Error("there is no \"game\" paytable");
        foreach (KeyValuePair<string, Dictionary<string, string>> table in manifest.Paytables ?? [])
        {
            if (!ManifestRoutes.IsValidKey(table.Key)) Error($"paytable name '{table.Key}' must be a-z, 0-9 and _");
            foreach (KeyValuePair<string, string> pays in table.Value ?? [])
            {
                if (!paid.Contains(pays.Key)) Error($"paytable {table.Key} names '{pays.Key}', which is no symbol of the title");
                string[] items = string.IsNullOrEmpty(pays.Value) ? [] : pays.Value.Split(',');
                // The position in the list is the count less one: "0,0,5" pays 5 for three of a
                // symbol, and a count past the end pays 0, so a short list is accepted.
                if (items.Length == 0 || (shapeOk && items.Length > manifest.Reels))
                {
                    Error($"paytable {table.Key}: {pays.Key} must have 1 to {manifest.Reels} pays");
                }
                foreach (string item in items)
                {
                    // Zero is a valid pay; signs, blanks, fractions and values beyond int are not.
                    // ReelSetRules.ParsePays would silently turn an unparsable entry into 0.
                    if (!int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    {
                        Error($"paytable {table.Key}: pay '{item}' of {pays.Key} is not a whole number of coins");
                    }
                }
            }
        }

        // Bet ladder.
        string[] bets = string.IsNullOrEmpty(manifest.BetLadder) ? [] : manifest.BetLadder.Split(',');
        if (bets.Length == 0) Error("the bet ladder is empty");
        // Starting at 0 makes the first bet positive by the same comparison that keeps the rest
        // strictly rising: "1,2,2" fails at its third entry.
        double last = 0;
        foreach (string bet in bets)
        {
            // Written as a negated "greater than" so that NaN fails as well. The invariant culture
            // keeps "0.5" readable on every system.
            if (!double.TryParse(bet, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value) || !(value > last))
            {
                Error($"the bet ladder must hold positive numbers in rising order ('{bet}')");
                // Stops at the first bad bet, since later ones would be compared with a value that
                // is no longer meaningful.
                break;
            }
            last = value;
        }

        // Operations.
        foreach (KeyValuePair<string, string> operation in manifest.Operations ?? [])
        {
            if (!ManifestRoutes.IsValidKey(operation.Key)) Error($"operation name '{operation.Key}' must be a-z, 0-9 and _");
            // A title lists only its additions here; the standard names already have a file for
            // every title.
            if (ManifestRoutes.StandardOperations.Any(s => s.Key == operation.Key)) Error($"operation {operation.Key} is a standard one");
            if (!ManifestRoutes.IsValidFile(operation.Value)) Error($"operation {operation.Key}: '{operation.Value}' is not a request file name");
        }
        ManifestReelChecks.Check(manifest, shapeOk, Error);
        ManifestNamedChecks.Check(manifest, shapeOk, Error);
        foreach (ManifestFeatureRule? rule in manifest.FeatureRules ?? [])
        {
            if (rule == null) { Error("a feature rule entry is empty"); continue; }
            rule.CheckAll(manifest, Error);
        }
        // These lines are added as they come, without the prefix Error gives, so both validators
        // have to name the title themselves.
        foreach (string award in ManifestAwardValidator.Validate(manifest)) errors.Add(award);
        foreach (string award in FirstGenAwardValidator.Validate(manifest)) errors.Add(award);
        return errors;
    }

    /// <summary>The problems of a whole set: each manifest's own, then keys and strip ids used by more than one title.</summary>
    public static List<string> ValidateSet(IEnumerable<TitleManifest> manifests)
    {
        ArgumentNullException.ThrowIfNull(manifests);
        var errors = new List<string>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Strip id to the key of the first title that uses it. That owner is not replaced, so a
        // second and a third title with the same id are both reported against the first.
        var stripOwner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (TitleManifest manifest in manifests)
        {
            errors.AddRange(Validate(manifest));
            if (!keys.Add(manifest.Key)) errors.Add(manifest.Key + ": the key is used by another manifest");
            // Ids already seen in this title. Without it, an id that occurs twice within one title
            // would find itself in stripOwner and be reported as shared with its own title.
            var own = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (reelSet, mode, strips) in manifest.StripSets())
            {
                foreach (ManifestStrip strip in strips)
                {
                    if (strip == null || string.IsNullOrEmpty(strip.Id) || !own.Add(strip.Id)) continue;
                    if (stripOwner.TryGetValue(strip.Id, out string? other))
                    {
                        // Only strips of named reel sets get their place spelled out; for the main
                        // set the id stands alone.
                        string where = reelSet == ManifestReelSetModes.MainName ? "" : $"reel set {reelSet}, mode {mode}: ";
                        errors.Add($"{manifest.Key}: {where}strip id {strip.Id} is also used by {other}");
                    }
                    else
                    {
                        stripOwner[strip.Id] = manifest.Key;
                    }
                }
            }
        }
        return errors;
    }

    /// <summary>A symbol name: 1-40 ASCII letters, digits and "_" (strips and paytables carry names in list text).</summary>
    public static bool IsValidName(string? name)
    {
        // Unlike a route key, a name may have upper-case letters. The comma must stay excluded,
        // because the lists are split on it.
        if (string.IsNullOrEmpty(name) || name.Length > 40) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }

    /// <summary>A strip id: 1-40 ASCII letters, digits, "_" and "-" (it becomes part of a preference key).</summary>
    public static bool IsValidStripId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 40) return false;
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }

    private static bool IsColour(string? text)
    {
        // The length test comes before the indexing, so an empty text is refused without reading
        // past its end; the short form "#FFF" fails here too.
        if (text == null || text.Length != 7 || text[0] != '#') return false;
        for (int i = 1; i < 7; i++)
        {
            if (!char.IsAsciiHexDigit(text[i])) return false;
        }
        return true;
    }
}
