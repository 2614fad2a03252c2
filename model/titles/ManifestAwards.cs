using System.Globalization;
using System.Text.Json.Serialization;

namespace Client.Content;

// The awards a server-evaluated title gives: each names a key of the title's award string table, its coins and the
// rule the server checks after every spin. The client shows them from its string table; the stand-in server decides
// and credits them.

public sealed partial class TitleManifest
{
    /// <summary>The title's awards; none when the title gives no awards of its own.</summary>
    [JsonPropertyName("awards")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public List<ManifestAward>? Awards { get; set; }

    public ManifestAward? FindAward(string name) => Awards?.Find(a => string.Equals(a.Name, name, StringComparison.Ordinal));
}

public sealed class ManifestAward
{
    /// <summary>The award's key in the title's award string table, also its name on the wire (`game_name`).</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>The award's English text in the title's award string table; none: the award has no text of its own.</summary>
    [JsonPropertyName("text")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Text { get; set; }

    /// <summary>The award's picture: its tile on the medal sheet of the award pictures.</summary>
    [JsonPropertyName("tile")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int Tile { get; set; }

    /// <summary>The coins the award is worth, credited once when it is won.</summary>
    [JsonPropertyName("coins")] public double Coins { get; set; }

    [JsonPropertyName("rule")] public ManifestAwardRule Rule { get; set; } = new();
}

/// <summary>
/// When a spin wins the award: "line" — a payline pays <see cref="Count"/> or more of <see cref="Symbol"/> (the
/// paying symbol of the run, wilds counting for it); "spin" — the player's <see cref="Spin"/>-th normal spin of the
/// title.
/// </summary>
public sealed class ManifestAwardRule
{
    public const string LineKind = "line", SpinKind = "spin";

    [JsonPropertyName("kind")] public string Kind { get; set; } = "";

    [JsonPropertyName("symbol")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Symbol { get; set; }

    [JsonPropertyName("count")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int Count { get; set; }

    [JsonPropertyName("spin")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int Spin { get; set; }
}

public static class ManifestAwardValidator
{
    /// <summary>The tiles of the award pictures' medal sheet.</summary>
    public const int MedalTiles = 8;

    /// <summary>
    /// What is wrong with the name, coins and medal tile of the award <paramref name="at"/> names: no name or spaces
    /// around it, a name already in <paramref name="names"/> (else it is added), no coins, a tile off the sheet.
    /// </summary>
    public static IEnumerable<string> EntryProblems(string at, string? name, HashSet<string> names, double coins, int tile)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (name == null || name.Trim().Length == 0 || name.Trim() != name) yield return at + " has no name, or spaces around it";
        else if (!names.Add(name)) yield return at + " repeats the name \"" + name + "\"";
        if (!(coins > 0) || double.IsInfinity(coins)) yield return at + " gives no coins";
        if (tile < 0 || tile >= MedalTiles) yield return at + " names a medal tile outside 0.." + (MedalTiles - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What is wrong with the title's awards: empty or repeated names, no coins, an unknown rule.</summary>
    public static IEnumerable<string> Validate(TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (manifest.Awards == null) yield break;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < manifest.Awards.Count; i++)
        {
            ManifestAward? award = manifest.Awards[i];
            string at = manifest.Key + ": award " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (award == null)
            {
                yield return at + " is empty";
                continue;
            }
            foreach (string problem in EntryProblems(at, award.Name, names, award.Coins, award.Tile)) yield return problem;
            if (award.Text != null && award.Text.Trim().Length == 0) yield return at + " has an empty text";
            ManifestAwardRule rule = award.Rule ?? new ManifestAwardRule();
            switch (rule.Kind)
            {
                case ManifestAwardRule.LineKind:
                    if (rule.Symbol == null || manifest.FindSymbol(rule.Symbol) == null) yield return at + " names no symbol of the title";
                    if (rule.Count < 1 || rule.Count > manifest.Reels) yield return at + " asks for a count outside 1.." + manifest.Reels.ToString(CultureInfo.InvariantCulture);
                    break;
                case ManifestAwardRule.SpinKind:
                    if (rule.Spin < 1) yield return at + " names no spin";
                    break;
                default:
                    yield return at + " has an unknown rule \"" + rule.Kind + "\"";
                    break;
            }
        }
    }
}
