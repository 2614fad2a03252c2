using System.Text.Json.Serialization;

namespace Client.Content;

// The reel sets of a title beyond its main one, what its paytable call answers, the overlay kinds of its reels and
// the constants its code names. A title with one reel set and the standard paytable reply leaves them all out.

public sealed partial class ManifestReelSets
{
    /// <summary>The title's further reel sets (feature, side and bonus sets), each a scene object of its own; none: only the main set.</summary>
    [JsonPropertyName("named"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ManifestNamedReelSet>? Named { get; set; }
}

/// <summary>
/// A further reel set of a title: the scene object "Cabinet/&lt;name&gt;" ("ReelsetFeature", "ReelsetFeature1", ...)
/// with its own shape, strips per mode and paytable. What it leaves out is the title's.
/// </summary>
public sealed class ManifestNamedReelSet
{
    /// <summary>The reel set's scene object name; titles find it, and hand it its paytable, by this name.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    [JsonPropertyName("reels")] public int Reels { get; set; }

    /// <summary>Visible rows per reel.</summary>
    [JsonPropertyName("rows")] public int Rows { get; set; }

    /// <summary>Its look and pace; none: the title's.</summary>
    [JsonPropertyName("reelset"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ManifestReelset? Reelset { get; set; }

    /// <summary>Its symbols; none: the title's.</summary>
    [JsonPropertyName("symbols"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ManifestSymbol>? Symbols { get; set; }

    /// <summary>Its paylines; none: the title's when it has the title's reel count, else none.</summary>
    [JsonPropertyName("paylines"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? Paylines { get; set; }

    /// <summary>
    /// Its strips by mode, a strip per reel: "normal", "feature" or a name of the title's own (a feature type,
    /// "lucky"); the first mode is the one the scene shows.
    /// </summary>
    [JsonPropertyName("strips")] public OrderedDictionary<string, List<ManifestStrip>> Strips { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The paytable of every mode; none: <see cref="ModePaytables"/>, else "feature" for the feature mode when the title has it, else "game".</summary>
    [JsonPropertyName("paytable"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Paytable { get; set; }

    /// <summary>The paytable of each mode that differs from <see cref="Paytable"/>.</summary>
    [JsonPropertyName("mode_paytables"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, string>? ModePaytables { get; set; }

    /// <summary>The reel set's object is active when the scene opens (default false: the title shows it when its feature needs it).</summary>
    [JsonPropertyName("active"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool Active { get; set; }

    /// <summary>The object carries a strip snapshot (<c>ReelsetContent</c>) for the title to edit.</summary>
    [JsonPropertyName("content"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool Content { get; set; }

    /// <summary>The game flow lists the reel set among its reel sets (default true; false for a set the title spins itself).</summary>
    [JsonPropertyName("gameplay"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Gameplay { get; set; }

    /// <summary>Its window in the cabinet, [x, y, width, height] in virtual pixels from the cabinet's lower left; none: the main window.</summary>
    [JsonPropertyName("window"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<float>? Window { get; set; }

    /// <summary>Its overlay kinds; none: none of its own.</summary>
    [JsonPropertyName("overlays"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ManifestOverlay>? Overlays { get; set; }

    /// <summary>True when the game flow lists it.</summary>
    public bool InGameplay => Gameplay ?? true;

    /// <summary>The mode the scene shows first: "normal" when it has it, else its first mode.</summary>
    public string FirstMode => Strips.ContainsKey(ManifestReelSetModes.Normal) || Strips.Count == 0 ? ManifestReelSetModes.Normal : Strips.GetAt(0).Key;

    /// <summary>The paytable name of <paramref name="mode"/>.</summary>
    public string PaytableOf(TitleManifest title, string mode)
    {
        ArgumentNullException.ThrowIfNull(title);
        if (ModePaytables != null && ModePaytables.TryGetValue(mode, out string? own)) return own;
        if (Paytable != null) return Paytable;
        return mode == ManifestReelSetModes.Feature && title.Paytables.ContainsKey(ManifestReelSetModes.Feature)
            ? ManifestReelSetModes.Feature
            : "game";
    }
}

/// <summary>The mode names every title shares.</summary>
public static class ManifestReelSetModes
{
    public const string Normal = "normal";
    public const string Feature = "feature";

    /// <summary>The scene object name of a title's main reel set.</summary>
    public const string MainName = "Reelset";
}

/// <summary>
/// What the title's paytable call answers: one plain table ("plain", the first of <see cref="Tables"/>) or an object
/// of tables ("tables"), each reply member (in order) with the manifest table it carries.
/// </summary>
public sealed class ManifestPaytableReply
{
    public const string PlainForm = "plain", TablesForm = "tables";

    [JsonPropertyName("form")] public string Form { get; set; } = TablesForm;

    /// <summary>Reply member to manifest paytable, in reply order.</summary>
    [JsonPropertyName("tables")] public OrderedDictionary<string, string> Tables { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The reply of a manifest without its own: "game_paytable" and "feature_paytable", or the game table alone.</summary>
    public static ManifestPaytableReply StandardOf(TitleManifest title)
    {
        ArgumentNullException.ThrowIfNull(title);
        var reply = new ManifestPaytableReply { Form = title.PlainPaytable ? PlainForm : TablesForm };
        if (title.PlainPaytable)
        {
            reply.Tables["paytable"] = "game";
            return reply;
        }
        reply.Tables["game_paytable"] = "game";
        // The feature table when the title has a feature reel set to pay it on, else the game table again.
        reply.Tables["feature_paytable"] = new ReelSetRules(title, feature: true).PaytableName;
        return reply;
    }
}

/// <summary>An overlay kind of a reel set: the picture and placement its cells get (the reel engine's overlay kind).</summary>
public sealed class ManifestOverlay
{
    /// <summary>The kind's id: titles and servers name kinds by it (gaps stay empty kinds).</summary>
    [JsonPropertyName("id")] public int Id { get; set; }

    /// <summary>The kind's name; its sheet is painted by this name.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>The symbol its instances attach to; none: placed by the title.</summary>
    [JsonPropertyName("symbol"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Symbol { get; set; }

    /// <summary>Instances attach to every cell of <see cref="Symbol"/> (default true).</summary>
    [JsonPropertyName("auto_generate"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? AutoGenerate { get; set; }

    [JsonPropertyName("depth"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Depth { get; set; }

    /// <summary>Scale x, y (default 1, 1) and shift in cells x, y (default 0, 0).</summary>
    [JsonPropertyName("scale"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<float>? Scale { get; set; }

    [JsonPropertyName("offset"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<float>? Offset { get; set; }

    [JsonPropertyName("is_static"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? IsStatic { get; set; }

    [JsonPropertyName("animated_only"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? AnimatedOnly { get; set; }

    [JsonPropertyName("non_animated_only"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? NonAnimatedOnly { get; set; }

    /// <summary>Frames per fixed step (default 0.25).</summary>
    [JsonPropertyName("anim_speed"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? AnimSpeed { get; set; }

    [JsonPropertyName("underlay"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Underlay { get; set; }

    [JsonPropertyName("popup"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Popup { get; set; }

    /// <summary>"loop" (default), "ping_pong" or "play_once".</summary>
    [JsonPropertyName("loop"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Loop { get; set; }

    public static readonly IReadOnlyList<string> Loops = ["loop", "ping_pong", "play_once"];

    /// <summary>The highest id a kind may have.</summary>
    public const int MaxId = 63;
}

/// <summary>
/// The constants a title's code names: symbol ids ("&lt;reel set&gt;:&lt;id&gt;" for a named reel set, "&lt;id&gt;"
/// for the main one) with the symbol's name at that position, named lists of texts (items, feature types) and where
/// symbols may stand (see <see cref="ManifestPlacementRule"/>).
/// </summary>
public sealed partial class ManifestTitleConstants
{
    [JsonPropertyName("symbols"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, string>? Symbols { get; set; }

    [JsonPropertyName("names"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, List<string>>? Names { get; set; }

    /// <summary>The reel-set name ("Reelset" for the main one) and the id of a <see cref="Symbols"/> key; false for a key of neither form.</summary>
    public static bool TryParseKey(string key, out string reelSet, out int id)
    {
        ArgumentNullException.ThrowIfNull(key);
        int colon = key.LastIndexOf(':');
        reelSet = colon < 0 ? ManifestReelSetModes.MainName : key[..colon];
        return int.TryParse(colon < 0 ? key : key[(colon + 1)..], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out id) && reelSet.Length > 0;
    }
}

public sealed partial class TitleManifest
{
    /// <summary>What the paytable call answers; none: <see cref="ManifestPaytableReply.StandardOf"/>.</summary>
    [JsonPropertyName("paytable_reply"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ManifestPaytableReply? PaytableReply { get; set; }

    /// <summary>The overlay kinds of the main reel set; none: none of its own.</summary>
    [JsonPropertyName("overlays"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ManifestOverlay>? Overlays { get; set; }

    /// <summary>The constants the title's code names; none: none.</summary>
    [JsonPropertyName("title_constants"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ManifestTitleConstants? TitleConstants { get; set; }

    /// <summary>The reply the paytable call answers: the manifest's own, else the standard one.</summary>
    public ManifestPaytableReply PaytableReplyOrStandard() => PaytableReply ?? ManifestPaytableReply.StandardOf(this);

    /// <summary>The further reel sets, in manifest order (empty when none).</summary>
    public IReadOnlyList<ManifestNamedReelSet> NamedReelSets() => (IReadOnlyList<ManifestNamedReelSet>?)ReelSets.Named ?? [];

    /// <summary>The named reel set <paramref name="name"/>, or none.</summary>
    public ManifestNamedReelSet? FindReelSet(string? name) =>
        name == null ? null : NamedReelSets().FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// The strip sets of the title in id order: the main normal and feature sets, then each named set's modes in
    /// manifest order. Set j of a catalog title at position p takes the ids (p+1)·100 + 10·j + 1 and on.
    /// </summary>
    public IEnumerable<(string ReelSet, string Mode, List<ManifestStrip> Strips)> StripSets()
    {
        yield return (ManifestReelSetModes.MainName, ManifestReelSetModes.Normal, ReelSets.Normal ?? []);
        yield return (ManifestReelSetModes.MainName, ManifestReelSetModes.Feature, ReelSets.Feature ?? []);
        foreach (ManifestNamedReelSet set in NamedReelSets())
        {
            if (set == null) continue;
            foreach (KeyValuePair<string, List<ManifestStrip>> mode in set.Strips ?? []) yield return (set.Name, mode.Key, mode.Value ?? []);
        }
    }

    /// <summary>
    /// The manifest as one reel set in one mode sees it: the set's shape, symbols, paylines and look, the mode's
    /// strips as its normal set and the mode's paytable as its "game" table. The main set is the title itself.
    /// </summary>
    public TitleManifest ViewOf(ManifestNamedReelSet set, string mode)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(mode);
        var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        if (Paytables.TryGetValue(set.PaytableOf(this, mode), out Dictionary<string, string>? table)) tables["game"] = table;
        else tables["game"] = new Dictionary<string, string>(StringComparer.Ordinal);
        return new TitleManifest
        {
            Key = Key,
            Id = Id,
            Scene = Scene,
            Title = Title,
            Generated = Generated,
            Built = Built,
            FirstGeneration = FirstGeneration,
            Reels = set.Reels,
            Rows = set.Rows,
            Symbols = set.Symbols ?? Symbols,
            Paylines = set.Paylines ?? (set.Reels == Reels ? Paylines : []),
            Paytables = tables,
            ReelSets = new ManifestReelSets { Normal = set.Strips.TryGetValue(mode, out List<ManifestStrip>? strips) ? strips : [] },
            BetLadder = BetLadder,
            Reelset = set.Reelset ?? Reelset,
            Overlays = set.Overlays,
        };
    }
}
