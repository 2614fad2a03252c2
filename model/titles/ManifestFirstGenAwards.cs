using System.Globalization;
using System.Text.Json.Serialization;

namespace Client.Content;

// The award list of a client-evaluated (first-generation) title: the client's own checks queue the awards by these
// rules, its award string table shows their texts, and the stand-in server lists them with their coins.

public sealed partial class TitleManifest
{
    /// <summary>A first-generation title's award list, in the order the server lists it; none for other titles.</summary>
    [JsonPropertyName("first_gen_awards")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<FirstGenAward>? FirstGenAwards { get; set; }
}

/// <summary>
/// One award of a first-generation title. Its rule's kind says when the client queues it: "wins_in_row" — at least
/// <see cref="FirstGenAwardRule.Count"/> wins in a row; "spins" — at least <see cref="FirstGenAwardRule.Count"/> spins
/// played; "retrigger" — a free spin won free games again; "win" — a shown win of at least
/// <see cref="FirstGenAwardRule.Win"/> outside a gamble; "gambles" — at least <see cref="FirstGenAwardRule.Count"/>
/// gambles won in a row; "line" — given by the event handler when a line shows at least
/// <see cref="FirstGenAwardRule.Count"/> of <see cref="FirstGenAwardRule.Symbol"/> (an automatic award).
/// </summary>
public sealed class FirstGenAward
{
    public const string WinsInRowKind = "wins_in_row", SpinsKind = "spins", RetriggerKind = "retrigger", WinKind = "win",
        GamblesKind = "gambles", LineKind = "line";

    /// <summary>The award's id: its key in the title's award string table and its name in the server's list.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>The award's English text in the title's award string table.</summary>
    [JsonPropertyName("text")] public string Text { get; set; } = "";

    /// <summary>The award's picture: its tile on the medal sheet of the award pictures.</summary>
    [JsonPropertyName("tile")] public int Tile { get; set; }

    /// <summary>The coins the server's list gives for the award.</summary>
    [JsonPropertyName("coins")] public double Coins { get; set; }

    [JsonPropertyName("rule")] public FirstGenAwardRule Rule { get; set; } = new();
}

public sealed class FirstGenAwardRule
{
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";

    [JsonPropertyName("count")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int Count { get; set; }

    [JsonPropertyName("win")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float Win { get; set; }

    [JsonPropertyName("symbol")] [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Symbol { get; set; }
}

public static class FirstGenAwardValidator
{
    /// <summary>
    /// What is wrong with a first-generation award list: a list on a server-evaluated title, an empty entry, empty or
    /// repeated names, no text, no coins, a tile off the medal sheet, an unknown rule or a rule without its figure.
    /// </summary>
    public static IEnumerable<string> Validate(TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (manifest.FirstGenAwards == null) yield break;
        if (!manifest.FirstGeneration) yield return manifest.Key + ": a first-generation award list on a server-evaluated title";
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < manifest.FirstGenAwards.Count; i++)
        {
            FirstGenAward? award = manifest.FirstGenAwards[i];
            string at = manifest.Key + ": first-generation award " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (award == null)
            {
                yield return at + " is empty";
                continue;
            }
            foreach (string problem in ManifestAwardValidator.EntryProblems(at, award.Name, names, award.Coins, award.Tile)) yield return problem;
            if (award.Text == null || award.Text.Trim().Length == 0) yield return at + " has no text";
            FirstGenAwardRule rule = award.Rule ?? new FirstGenAwardRule();
            switch (rule.Kind)
            {
                case FirstGenAward.WinsInRowKind:
                case FirstGenAward.SpinsKind:
                case FirstGenAward.GamblesKind:
                    if (rule.Count < 1) yield return at + " names no count";
                    break;
                case FirstGenAward.WinKind:
                    if (!(rule.Win > 0) || float.IsInfinity(rule.Win)) yield return at + " names no win";
                    break;
                case FirstGenAward.RetriggerKind:
                    break;
                case FirstGenAward.LineKind:
                    if (rule.Symbol == null || manifest.FindSymbol(rule.Symbol) == null) yield return at + " names no symbol of the title";
                    if (rule.Count < 1 || rule.Count > manifest.Reels) yield return at + " asks for a count outside 1.." + manifest.Reels.ToString(CultureInfo.InvariantCulture);
                    break;
                default:
                    yield return at + " has an unknown rule \"" + rule.Kind + "\"";
                    break;
            }
        }
    }
}
