/*
 * Checks the parts of a title's manifest that go beyond its main reels and reports problems as
 * text through an error callback, so one run can list many of them. Check walks the named reel
 * sets first, sharing one set of names and one set of strip ids across them, and then hands the
 * manifest to the helpers for overlays, paytable reply, constants, placement, free games and strip
 * ids. The strip id rule can also be run alone through the public CheckStripBlock, which takes the
 * block from its caller and returns the problems as a list. Neither entry point changes the
 * manifest.
 */
using System.Globalization;

namespace Client.Content;

/// <summary>
/// The checks of a title's further reel sets, paytable reply, overlay kinds, constants (with its placement rules),
/// free-games trigger and strip id block, part of <see cref="ManifestValidator.Validate"/>. Each problem names the reel set it is in.
/// </summary>
public static class ManifestNamedChecks
{
    /// <summary>The highest strip set index of a title: its ids stay inside its block of a hundred.</summary>
    public const int MaxStripSet = 8;

    /// <summary>
    /// The shapeOk flag says whether the title's own reels and rows can be relied on; it only
    /// reaches CheckFreeGames, where their product bounds min_count. Problems in the manifest go to
    /// the callback, while a null manifest or callback throws.
    /// </summary>
    public static void Check(TitleManifest manifest, bool shapeOk, Action<string> error)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(error);
        var mainSymbols = Names(manifest.Symbols);
        // The main set's name is entered beforehand, so a named set that takes it is reported as
        // declared twice.
        var names = new HashSet<string>(StringComparer.Ordinal) { ManifestReelSetModes.MainName };
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // The main set's strip ids are collected without a report here; they are gathered so that
        // a named set reusing one of them is caught below.
        foreach (ManifestStrip strip in (manifest.ReelSets?.Normal ?? []).Concat(manifest.ReelSets?.Feature ?? []))
        {
            if (strip != null && strip.Id != null) ids.Add(strip.Id);
        }

        foreach (ManifestNamedReelSet set in manifest.ReelSets?.Named ?? [])
        {
            if (set == null) { error("a named reel set entry is empty"); continue; }
            string who = "reel set " + set.Name + ": ";
            if (!ManifestValidator.IsValidName(set.Name)) error($"reel set name '{set.Name}' must be letters, digits and _ only");
            else if (!names.Add(set.Name)) error($"reel set {set.Name} is declared twice");
            // Turns false when reels or rows are out of range, which skips the comparisons against
            // those numbers below, so one bad size does not set off a string of follow-on errors.
            bool ok = true;
            if (set.Reels < 1 || set.Reels > ManifestValidator.MaxReels) { error(who + $"reels must be 1 to {ManifestValidator.MaxReels}"); ok = false; }
            if (set.Rows < 1 || set.Rows > ManifestValidator.MaxRows) { error(who + $"rows must be 1 to {ManifestValidator.MaxRows}"); ok = false; }
            // A set without its own symbols uses the main catalogue. An empty list is not the same
            // as none: it counts as a catalogue holding nothing, so the strips' cells are then
            // reported as well.
            HashSet<string> symbols = set.Symbols == null ? mainSymbols : Names(set.Symbols);
            if (set.Symbols != null && set.Symbols.Count == 0) error(who + "there are no symbols");
            if (set.Strips == null || set.Strips.Count == 0) error(who + "there are no strips");
            foreach (KeyValuePair<string, List<ManifestStrip>> mode in set.Strips ?? [])
            {
                string where = who + "mode " + mode.Key + ": ";
                if (!ManifestRoutes.IsValidKey(mode.Key)) error(who + $"mode name '{mode.Key}' must be a-z, 0-9 and _");
                // A mode whose list is null counts as 0 strips, so for a set of 5 reels it is
                // reported as "0 strips for 5 reels".
                int count = mode.Value == null ? 0 : mode.Value.Count;
                if (ok && count != set.Reels) error(where + $"{count} strips for {set.Reels} reels");
                foreach (ManifestStrip strip in mode.Value ?? [])
                {
                    if (strip == null) { error(where + "a strip entry is empty"); continue; }
                    if (!ManifestValidator.IsValidStripId(strip.Id)) error(where + $"strip id '{strip.Id}' must be letters, digits, _ and - only");
                    else if (!ids.Add(strip.Id)) error(where + $"strip id {strip.Id} is used twice");
                    string[] cells = strip.Cells();
                    // An empty strip has no cells and so falls under this error too, since rows is
                    // at least 1 whenever ok holds.
                    if (ok && cells.Length < set.Rows) error(where + $"strip {strip.Id} is shorter than the visible rows");
                    // Distinct keeps an unknown symbol to one error per strip, however many cells
                    // repeat it.
                    foreach (string cell in cells.Distinct())
                    {
                        if (!symbols.Contains(cell)) error(where + $"strip {strip.Id} names '{cell}', which is no symbol of the reel set");
                    }
                }
                string table = set.PaytableOf(manifest, mode.Key);
                if (manifest.Paytables != null && !manifest.Paytables.ContainsKey(table)) error(where + $"paytable {table} is not declared");
            }
            // The loop above looks up paytables from the modes that have strips; this one goes the
            // other way and finds paytable entries for modes without any.
            foreach (string mode in set.ModePaytables?.Keys ?? Enumerable.Empty<string>())
            {
                if (set.Strips == null || !set.Strips.ContainsKey(mode)) error(who + $"mode_paytables names mode {mode}, which has no strips");
            }
            for (int n = 0; ok && n < (set.Paylines?.Count ?? 0); n++)
            {
                // A null payline is read as empty text, which splits into one empty item and so
                // fails the row test below instead of throwing.
                string[] items = (set.Paylines![n] ?? "").Split(',');
                if (items.Length != set.Reels) error(who + $"payline {n + 1} has {items.Length} entries for {set.Reels} reels");
                foreach (string item in items)
                {
                    // NumberStyles.None accepts digits only, so "-1" and " 1" are refused and no
                    // lower bound is needed. Rows count from 0: with 3 rows, 0 to 2 pass and 3 is
                    // an error.
                    if (!int.TryParse(item, NumberStyles.None, CultureInfo.InvariantCulture, out int row) || row >= set.Rows)
                        error(who + $"payline {n + 1}: '{item}' is not a visible row");
                }
            }
            // The count is tested first so that reading items 2 and 3 cannot run past the list.
            // The finite test is needed besides the sign test, because NaN <= 0 is false and would
            // pass.
            if (set.Window != null && (set.Window.Count != 4 || !set.Window.TrueForAll(float.IsFinite) || set.Window[2] <= 0 || set.Window[3] <= 0))
                error(who + "window must be x, y and a positive width and height");
            CheckOverlays(set.Overlays, symbols, who, error);
        }
        CheckOverlays(manifest.Overlays, mainSymbols, "reel set " + ManifestReelSetModes.MainName + ": ", error);
        CheckReply(manifest, error);
        CheckConstants(manifest, error);
        ManifestPlacementChecks.Check(manifest, error);
        CheckFreeGames(manifest, shapeOk, mainSymbols, error);
        CheckStripBlock(manifest, error);
    }

    private static HashSet<string> Names(List<ManifestSymbol>? symbols)
    {
        // Ordinal comparison makes names case-sensitive; null entries and null names are left out.
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (ManifestSymbol s in symbols ?? []) if (s != null && s.Name != null) set.Add(s.Name);
        return set;
    }

    private static void CheckOverlays(List<ManifestOverlay>? overlays, HashSet<string> symbols, string who, Action<string> error)
    {
        // Both sets are new for this call, so ids and names must be unique within one reel set,
        // while two reel sets may use the same ones.
        var ids = new HashSet<int>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (ManifestOverlay kind in overlays ?? [])
        {
            if (kind == null) { error(who + "an overlay entry is empty"); continue; }
            string what = who + "overlay " + kind.Name + ": ";
            if (kind.Id < 0 || kind.Id > ManifestOverlay.MaxId) error(what + $"id must be 0 to {ManifestOverlay.MaxId}");
            else if (!ids.Add(kind.Id)) error(what + $"id {kind.Id} is declared twice");
            if (string.IsNullOrWhiteSpace(kind.Name)) error(who + $"overlay {kind.Id} has no name");
            else if (!names.Add(kind.Name)) error(what + "the name is declared twice");
            if (kind.Symbol != null && !symbols.Contains(kind.Symbol)) error(what + $"'{kind.Symbol}' is no symbol of the reel set");
            if (kind.Loop != null && !ManifestOverlay.Loops.Contains(kind.Loop)) error(what + $"loop '{kind.Loop}' must be one of " + string.Join(", ", ManifestOverlay.Loops));
            if (kind.Scale != null && (kind.Scale.Count != 2 || !kind.Scale.TrueForAll(v => float.IsFinite(v) && v > 0))) error(what + "scale must be two positive numbers");
            if (kind.Offset != null && (kind.Offset.Count != 2 || !kind.Offset.TrueForAll(float.IsFinite))) error(what + "offset must be two numbers");
            // A missing speed does not match the pattern and is accepted; NaN and infinity are
            // refused, and 0 is allowed.
            if (kind.AnimSpeed is float s && !(float.IsFinite(s) && s >= 0)) error(what + "anim_speed must be 0 or more");
        }
    }

    private static void CheckReply(TitleManifest manifest, Action<string> error)
    {
        ManifestPaytableReply? reply = manifest.PaytableReply;
        if (reply == null) return;
        if (reply.Form != ManifestPaytableReply.PlainForm && reply.Form != ManifestPaytableReply.TablesForm)
            error($"paytable_reply: form '{reply.Form}' must be \"plain\" or \"tables\"");
        // Without tables there is nothing further to compare, so the check ends here; a wrong form
        // alone does not stop it.
        if (reply.Tables == null || reply.Tables.Count == 0) { error("paytable_reply: there are no tables"); return; }
        if (reply.Form == ManifestPaytableReply.PlainForm && reply.Tables.Count != 1) error("paytable_reply: a plain reply carries one table");
        foreach (KeyValuePair<string, string> member in reply.Tables)
        {
            if (!ManifestRoutes.IsValidKey(member.Key)) error($"paytable_reply: member name '{member.Key}' must be a-z, 0-9 and _");
            // The null test must come before the lookup, because a dictionary throws on a null
            // key.
            if (manifest.Paytables == null || member.Value == null || !manifest.Paytables.ContainsKey(member.Value))
                error($"paytable_reply: member {member.Key} names paytable '{member.Value}', which is not declared");
        }
    }

    private static void CheckConstants(TitleManifest manifest, Action<string> error)
    {
        ManifestTitleConstants? constants = manifest.TitleConstants;
        if (constants == null) return;
        foreach (KeyValuePair<string, string> entry in constants.Symbols ?? [])
        {
            if (!ManifestTitleConstants.TryParseKey(entry.Key, out string setName, out int id))
            {
                error($"title constant '{entry.Key}' must be \"<reel set>:<id>\" or \"<id>\"");
                continue;
            }
            List<ManifestSymbol>? symbols;
            if (setName == ManifestReelSetModes.MainName) symbols = manifest.Symbols;
            else
            {
                ManifestNamedReelSet? set = manifest.FindReelSet(setName);
                if (set == null) { error($"title constant {entry.Key}: there is no reel set {setName}"); continue; }
                // Uses the same fallback as the strip checks: a named set without its own symbols
                // is numbered by the main catalogue.
                symbols = set.Symbols ?? manifest.Symbols;
            }
            // The id is the symbol's position in the catalogue, counted from 0. Inserting or
            // reordering symbols therefore shifts ids, and the name comparison below reveals
            // constants that no longer match.
            if (symbols == null || id >= symbols.Count)
                error($"title constant {entry.Key}: reel set {setName} has no symbol {id} (named {entry.Value})");
            else if (symbols[id] == null || !string.Equals(symbols[id].Name, entry.Value, StringComparison.Ordinal))
                error($"title constant {entry.Key}: symbol {id} of reel set {setName} is {symbols[id]?.Name}, not {entry.Value}");
        }
        foreach (KeyValuePair<string, List<string>> list in constants.Names ?? [])
        {
            if (list.Value == null || list.Value.Count == 0 || list.Value.Exists(string.IsNullOrWhiteSpace))
                error($"title constant list {list.Key} must hold names");
            else if (list.Value.Distinct(StringComparer.Ordinal).Count() != list.Value.Count)
                error($"title constant list {list.Key} names one entry twice");
        }
    }

    private static void CheckFreeGames(TitleManifest manifest, bool shapeOk, HashSet<string> symbols, Action<string> error)
    {
        ManifestFreeGames? free = manifest.FreeGames;
        if (free == null) return;
        if (free.Trigger != null && !symbols.Contains(free.Trigger)) error($"free_games: trigger '{free.Trigger}' is no symbol of the title");
        // A window of 5 reels by 3 rows has 15 cells, so 15 passes and 16 fails. When the shape is
        // not usable only the lower bound of 1 is applied.
        if (free.MinCount is int min && (min < 1 || (shapeOk && min > manifest.Reels * manifest.Rows)))
            error("free_games: min_count must be 1 to the window's cells");
        foreach (KeyValuePair<string, int> entry in free.GamesByCount ?? [])
        {
            // The keys are text and must be plain digits from 1 up; an award of 0 games is
            // accepted below, a negative one is not.
            if (!int.TryParse(entry.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
                error($"free_games: games_by_count key '{entry.Key}' is not a count of cells");
            if (entry.Value < 0) error($"free_games: games_by_count {entry.Key} must award 0 or more games");
        }
    }

    /// <summary>
    /// The block of a hundred strip ids the title's numeric strip ids lie in (from its first normal strip), or none
    /// when its ids are not all numbers.
    /// </summary>
    public static int? StripBlockOf(TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ManifestStrip? first = manifest.ReelSets?.Normal?.FirstOrDefault();
        // Only the first normal strip is read here; the private CheckStripBlock looks at the other
        // ids before it relies on this result.
        if (first == null || !int.TryParse(first.Id, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id < 1) return null;
        // Integer division drops the remainder, and subtracting 1 first keeps the hundredth id in
        // its own block: 1 and 100 give 0, 101 gives 100.
        return (id - 1) / 100 * 100;
    }

    /// <summary>
    /// The problems of a title's strip ids against the block a caller that knows the title's catalog position gives
    /// (<see cref="ManifestDefaults.StripBaseFor"/>), each a line starting with the key; empty when every strip set
    /// lies where it belongs. The manifest alone names no position (its <c>id</c> is the game's, shared by some
    /// titles), so <see cref="ManifestValidator.Validate"/> holds the ids to the block of the first normal strip.
    /// </summary>
    public static List<string> CheckStripBlock(TitleManifest manifest, int block)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var errors = new List<string>();
        string who = string.IsNullOrEmpty(manifest.Key) ? "(no key)" : manifest.Key;
        // Passing the block switches the private overload to strict mode, where an id that is no
        // number is an error instead of a reason to skip the title.
        CheckStripBlock(manifest, e => errors.Add(who + ": " + e), block);
        return errors;
    }

    // Strip set j (main normal, main feature, then each named set's modes in order) of a title whose ids are numbers
    // takes block + 10·j + 1 and on, one id per reel. Without a known block, the first normal strip's is taken and a
    // title whose ids are not all numbers is left alone.
    private static void CheckStripBlock(TitleManifest manifest, Action<string> error, int? known = null)
    {
        if (manifest.ReelSets == null) return;
        // The order of this list is part of the rule, since a set's position decides its ids.
        // Adding a mode before others moves the ids expected of those after it.
        var sets = manifest.StripSets().ToList();
        foreach (var (reelSet, mode, strips) in sets)
        {
            foreach (ManifestStrip strip in strips)
            {
                if (strip != null && int.TryParse(strip.Id, NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
                if (known != null) error($"reel set {reelSet}, mode {mode}: strip id {strip?.Id} is no number of the title's block {known}");
                // The first null strip or non-numeric id ends the whole check, so with a known
                // block at most one such error is reported. Past this loop no strip is null, which
                // the code below relies on.
                return;
            }
        }
        int? block = known ?? StripBlockOf(manifest);
        if (block == null) return;
        for (int j = 0; j < sets.Count; j++)
        {
            var (reelSet, mode, strips) = sets[j];
            // An empty set is passed over but keeps its position, so the sets after it do not move
            // down.
            if (strips.Count == 0) continue;
            // Positions 0 to 8 are allowed, nine sets in all, the last starting at block + 81.
            // Going on with the loop reports the further sets too.
            if (j > MaxStripSet) { error($"reel set {reelSet}, mode {mode}: more than {MaxStripSet + 1} strip sets do not fit the title's block"); continue; }
            for (int r = 0; r < strips.Count; r++)
            {
                // In block 400, the fourth reel (r = 3) of the third set (j = 2) must have the id
                // 400 + 20 + 3 + 1 = 424.
                int expected = block.Value + 10 * j + r + 1;
                // Compares text, not numbers, so an id with a leading zero such as "0424" parses
                // above but is still reported here.
                if (strips[r].Id != expected.ToString(CultureInfo.InvariantCulture))
                    error($"reel set {reelSet}, mode {mode}: strip id {strips[r].Id} of reel {r + 1} is outside the title's block (expected {expected})");
            }
        }
    }
}
