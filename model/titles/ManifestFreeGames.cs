using System.Globalization;
using System.Text.Json.Serialization;

namespace Client.Content;

public sealed partial class TitleManifest
{
    /// <summary>
    /// How a client-evaluated title plays its free games, where that differs from the stand-in's own free games
    /// (<see cref="ReelSetRules.FreeGamesPerTrigger"/> games, each paid once); none: those.
    /// </summary>
    [JsonPropertyName("free_games"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ManifestFreeGames? FreeGames { get; set; }
}

/// <summary>
/// The free games of a title that counts them itself: the games a trigger awards, the games a trigger during free
/// games adds, and the multipliers its free spins are paid at (the first at <see cref="FirstMultiplier"/>, every
/// later one at one of <see cref="Multipliers"/>, each equally likely and drawn apart from the spin).
/// </summary>
public sealed class ManifestFreeGames
{
    [JsonPropertyName("games")] public int Games { get; set; } = ReelSetRules.FreeGamesPerTrigger;

    /// <summary>
    /// The slices of a wheel that decides a trigger's games instead of <see cref="Games"/> ("8,10,12"), each equally
    /// likely; none: every trigger awards <see cref="Games"/>.
    /// </summary>
    [JsonPropertyName("games_wheel"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? GamesWheel { get; set; }

    [JsonPropertyName("extra_games")] public int ExtraGames { get; set; } = ReelSetRules.FreeGamesPerTrigger;

    /// <summary>The multipliers of the free spins after the first, as a list ("1,2,3").</summary>
    [JsonPropertyName("multipliers")] public string Multipliers { get; set; } = "1";

    [JsonPropertyName("first_multiplier")] public double FirstMultiplier { get; set; } = 1;

    /// <summary>The symbol whose cells award free games; none: any scatter symbol.</summary>
    [JsonPropertyName("trigger"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Trigger { get; set; }

    /// <summary>Cells of the trigger symbol that award free games (default <see cref="ReelSetRules.MinScattersForFeature"/>).</summary>
    [JsonPropertyName("min_count"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? MinCount { get; set; }

    /// <summary>
    /// The games the stand-in awards for a count of trigger cells ("3" → 5, "4" → 10); a count not listed takes the
    /// highest listed below it; none: <see cref="ReelSetRules.FreeGamesPerTrigger"/> for every count.
    /// </summary>
    [JsonPropertyName("games_by_count"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, int>? GamesByCount { get; set; }

    /// <summary>
    /// The games a trigger opens, each equally likely, when the spin's evaluation awarded <paramref name="awarded"/>
    /// (<see cref="ReelSetRules.GamesFor"/>): without own rules, or with games by trigger count, those games; else the
    /// rules' wheel or games per trigger. The exact math, the designer and the simulation count a feature alike.
    /// </summary>
    public static int[] TriggerGames(ManifestFreeGames? rules, int awarded) =>
        rules == null || rules.GamesByCount != null ? [awarded] : rules.GameCounts();

    /// <summary>The games a trigger during free games adds, as <see cref="TriggerGames"/> counts them (games per retrigger for own rules without counts).</summary>
    public static int RetriggerGames(ManifestFreeGames? rules, int awarded) =>
        rules == null || rules.GamesByCount != null ? awarded : rules.ExtraGames;

    /// <summary>The games a trigger may award, each equally likely: the wheel's slices, else <see cref="Games"/> alone.</summary>
    public int[] GameCounts()
    {
        var counts = new List<int>();
        foreach (string item in (GamesWheel ?? "").Split(','))
        {
            if (int.TryParse(item.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0) counts.Add(n);
        }
        return counts.Count == 0 ? [Games] : counts.ToArray();
    }

    /// <summary>The multipliers as numbers; an item that is no number is left out.</summary>
    public double[] MultiplierValues()
    {
        var values = new List<double>();
        foreach (string item in Multipliers.Split(','))
        {
            if (double.TryParse(item.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) values.Add(v);
        }
        return values.Count == 0 ? [1] : values.ToArray();
    }
}
