using System.Text.Json.Serialization;

namespace Client.Content;

// The data of one title, shared by the client's title content and the stand-in server so that symbol names, strip ids
// and paytables cannot drift apart. Lists travel in the same comma-separated text form the server sends them in:
// a strip is its symbol names in strip order (a tall symbol's name once per cell), a payline its 0-based row per reel,
// a pay list its pays for a count of 1, 2, ... and the bet ladder its line bets.

/// <summary>One title's manifest (one file "&lt;key&gt;.json").</summary>
public sealed partial class TitleManifest
{
    /// <summary>The catalog key, also the server key and the file name.</summary>
    [JsonPropertyName("key")] public string Key { get; set; } = "";

    /// <summary>The title id.</summary>
    [JsonPropertyName("id")] public int Id { get; set; }

    /// <summary>The title's scene name.</summary>
    [JsonPropertyName("scene")] public string Scene { get; set; } = "";

    /// <summary>The display title.</summary>
    [JsonPropertyName("title")] public string Title { get; set; } = "";

    /// <summary>True for a default made by <see cref="ManifestDefaults"/>; false for a written one.</summary>
    [JsonPropertyName("generated")] public bool Generated { get; set; }

    /// <summary>
    /// True when the title is built: the client writes its real scene (the others open a placeholder) and the stand-in
    /// lets its draws award free games. A built title's manifest is a written one, never a generated placeholder.
    /// </summary>
    [JsonPropertyName("built")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Built { get; set; }

    /// <summary>True when the title's paytable call answers one plain paytable (its catalog row's plain fetch); else the game and the feature paytable.</summary>
    [JsonPropertyName("plain_paytable")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool PlainPaytable { get; set; }

    /// <summary>True when the title has a progressive jackpot: the server keeps its meter and lists it in every reply.</summary>
    [JsonPropertyName("jackpot_meter")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool JackpotMeter { get; set; }

    /// <summary>True when the title's HUD shows its jackpot meter where its name would stand.</summary>
    [JsonPropertyName("jackpot_meter_on_hud")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool JackpotMeterOnHud { get; set; }

    /// <summary>Where the design of the title's strips aims inside the bands (tools/gamemath); none: the general aim.</summary>
    [JsonPropertyName("design_target")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public ManifestDesignTarget? DesignTarget { get; set; }

    /// <summary>
    /// True for a client-evaluated (first-generation) title: it has no catalog row, so the catalog-keyed lists and
    /// routes leave it out.
    /// </summary>
    [JsonPropertyName("first_generation")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool FirstGeneration { get; set; }

    [JsonPropertyName("reels")] public int Reels { get; set; }

    /// <summary>Visible rows per reel.</summary>
    [JsonPropertyName("rows")] public int Rows { get; set; }

    /// <summary>The title's operations beyond the standard ones: operation name to file below "games/&lt;key&gt;/".</summary>
    [JsonPropertyName("operations")] public Dictionary<string, string> Operations { get; set; } = new(StringComparer.Ordinal);

    [JsonPropertyName("symbols")] public List<ManifestSymbol> Symbols { get; set; } = [];

    [JsonPropertyName("reel_sets")] public ManifestReelSets ReelSets { get; set; } = new();

    /// <summary>Each payline: the 0-based visible row of every reel, reel 0 first, separated by ",".</summary>
    [JsonPropertyName("paylines")] public List<string> Paylines { get; set; } = [];

    /// <summary>Paytable name ("game", "feature", ...) to symbol name to pays per count, separated by ",".</summary>
    [JsonPropertyName("paytables")] public Dictionary<string, Dictionary<string, string>> Paytables { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The line bets, ascending, separated by ",".</summary>
    [JsonPropertyName("bet_ladder")] public string BetLadder { get; set; } = "";

    /// <summary>The title's declared figures (return, hit and trigger frequency, volatility); see <see cref="TitleMath"/>.</summary>
    [JsonPropertyName("math")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public ManifestMathFigures? Figures { get; set; }

    public ManifestSymbol? FindSymbol(string name) => Symbols.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>Every strip of the title: the main set's normal and feature strips, then the named sets' by mode.</summary>
    public IEnumerable<ManifestStrip> AllStrips() => StripSets().SelectMany(s => s.Strips);

    public ManifestStrip? FindStrip(string id) => AllStrips().FirstOrDefault(s => string.Equals(s.Id, id, StringComparison.Ordinal));
}

/// <summary>The aim of a title's math design: a return, a band of hit frequency and of spins per free-games trigger.</summary>
public sealed class ManifestDesignTarget
{
    [JsonPropertyName("rtp")] public double Rtp { get; set; }

    [JsonPropertyName("hit_low")] public double HitLow { get; set; }

    [JsonPropertyName("hit_high")] public double HitHigh { get; set; }

    [JsonPropertyName("every_low")] public double EveryLow { get; set; }

    [JsonPropertyName("every_high")] public double EveryHigh { get; set; }
}

public sealed partial class ManifestSymbol
{
    /// <summary>The symbol's name, as strips, paytables and the server's matches name it.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>"#RRGGBB": the colour the symbol is drawn with when it has no picture.</summary>
    [JsonPropertyName("color")] public string Color { get; set; } = "";

    /// <summary>Any of <see cref="ManifestSymbolFlags"/>.</summary>
    [JsonPropertyName("flags")] public List<string> Flags { get; set; } = [];

    /// <summary>Cells the symbol covers on its reel (a tall symbol covers more than one).</summary>
    [JsonPropertyName("height")] public int Height { get; set; } = 1;

    public bool Has(string flag) => Flags.Contains(flag, StringComparer.Ordinal);
}

public static class ManifestSymbolFlags
{
    public const string Wild = "wild";
    public const string Scatter = "scatter";
    public const string Bonus = "bonus";

    /// <summary>Drawn by the client only (a symbol its code puts on the board): never on a strip, never in a paytable.</summary>
    public const string ClientOnly = "client_only";

    public static readonly IReadOnlyList<string> All = [Wild, Scatter, Bonus, ClientOnly];
}

public sealed partial class ManifestReelSets
{
    /// <summary>One strip per reel for the normal game.</summary>
    [JsonPropertyName("normal")] public List<ManifestStrip> Normal { get; set; } = [];

    /// <summary>One strip per reel for the feature (free games); empty when the title has none.</summary>
    [JsonPropertyName("feature")] public List<ManifestStrip> Feature { get; set; } = [];
}

public sealed class ManifestStrip
{
    /// <summary>The strip id; unique across all titles, since the client caches strips by id alone.</summary>
    [JsonPropertyName("id")] public string Id { get; set; } = "";

    /// <summary>The symbol names in strip order, separated by "," (the text the server sends as the strip).</summary>
    [JsonPropertyName("strip")] public string Strip { get; set; } = "";

    public string[] Cells() => Strip.Length == 0 ? [] : Strip.Split(',');
}
