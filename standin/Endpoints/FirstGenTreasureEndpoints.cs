using System.Collections.Concurrent;
using System.Globalization;
using Client.Content;
using Standin.Evaluation;

namespace Standin.Endpoints;

/// <summary>An open treasure feature of a first-generation session: what it announced and what it credited.</summary>
public sealed class TreasureFeature : FirstGenFeature
{
    internal TreasureFeature(string id, string triggerSpinId, double lineBet, int freeSpins)
        : base(id, triggerSpinId, lineBet, freeSpins)
    {
    }

    /// <summary>The multiplier announced for the next feature spin.</summary>
    public int NextMultiplier { get; internal set; } = 1;

    /// <summary>The extra-games counts the treasure reply handed out (item n for n scatters).</summary>
    public string ExtraSpins { get; internal set; } = "";
}

/// <summary>What the treasure endpoints know per server; tests read and change it.</summary>
public sealed class TreasureSettings() : FirstGenFeatureSettings<TreasureFeature>("tf", 7001)
{
    /// <summary>Multipliers the next announcements take in order, before any random draw; for tests.</summary>
    public ConcurrentQueue<int> ScriptedMultipliers { get; } = new();

    /// <summary>The free games the reply names (the client keeps its scatter table's count).</summary>
    public int FreeSpins { get; set; } = 10;

    /// <summary>False: the treasure reply's next spin names its stops only, not its strips; for tests.</summary>
    public bool NextSpinReels { get; set; } = true;

    public override void Reset()
    {
        base.Reset();
        ScriptedMultipliers.Clear();
        FreeSpins = 10;
        NextSpinReels = true;
    }
}

/// <summary>
/// Harrovel's treasure feature: g/add_game_feature_yr_treasure.php opens it on the spin that triggered it, and
/// g/add_game_feature_yr_treasure_spin.php takes the report of each feature spin, which must land on the spin drawn
/// for it. Every feature spin is evaluated by the stand-in at the triggering spin's line bet times the multiplier it
/// announced for that spin, and that is credited; a reported win that differs is logged and recorded. The feature ends
/// with the report that names no free games left, whose reply hands back the session's drawn normal spin.
/// </summary>
public sealed class FirstGenTreasureEndpoints : FirstGenFeatureEndpoints<TreasureFeature, TreasureSettings>
{
    public const string TreasureRoute = "g/add_game_feature_yr_treasure.php";
    public const string TreasureSpinRoute = "g/add_game_feature_yr_treasure_spin.php";

    /// <summary>Multipliers a feature spin may be announced with.</summary>
    public static readonly int[] Multipliers = [1, 2, 3];

    private FirstGenTreasureEndpoints() { }

    internal static void Map(StandinServer server) => MapRoutes(server, TreasureRoute, TreasureSpinRoute, Open, SpinRules);

    private static StandinReply Open(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        TreasureSettings settings = Settings(request.Server);
        return FirstGenFeatureSteps.Open(request, session, player, settings.Features, f => FeatureData(settings, f), (game, spinId, lineBet) =>
        {
            var feature = new TreasureFeature(settings.NewFeatureId(), spinId, lineBet, settings.FreeSpins)
            {
                SpinsLeft = settings.FreeSpins,
                ExtraSpins = settings.ExtraSpins,
            };
            // The first feature spin is paid at 1: the client keeps its multiplier outside features until a feature
            // spin's reply names the next one.
            Announce(request.Server, game, feature, first: true);
            request.Server.WriteLog("first generation: session " + game.Id + " opened treasure feature " + feature.Id);
            return feature;
        });
    }

    /// <summary>
    /// A session opened while a treasure feature of the player's earlier session is open: the feature moves to the new
    /// session, whose start names it as unfinished ("Spins_Left", "Feature_ID", "Reels" as texts) with the triggering
    /// spin's bet and lines and the feature's win counter, and whose first spin is the feature's drawn spin.
    /// </summary>
    internal static void Resume(StandinServer server, FirstGenSession earlier, FirstGenSession game, Dictionary<string, object?> res) =>
        ResumeFeature(server, earlier, game, res, "treasure feature", feature =>
        {
            // The client starts a resumed feature at multiplier 1 (the record names none), so its next spin is paid at 1.
            feature.NextMultiplier = 1;
            return new Dictionary<string, object?>
            {
                ["Spins_Left"] = feature.SpinsLeft.ToString(CultureInfo.InvariantCulture),
                ["Feature_ID"] = feature.Id,
                ["Reels"] = feature.NextReels,
            };
        });

    private static Dictionary<string, object?> FeatureData(TreasureSettings settings, TreasureFeature feature) => new()
    {
        ["feature"] = new Dictionary<string, object?>
        {
            ["feature_id"] = feature.Id,
            ["freespins"] = feature.FreeSpins,
            ["extraspins"] = settings.ExtraSpins,
            ["multiplier"] = 1,
            ["next_multiplier"] = feature.NextMultiplier,
            ["freespins_each"] = "",
            ["next_spin"] = settings.NextSpinReels
                ? new Dictionary<string, object?> { ["stops"] = feature.NextStops, ["reels"] = feature.NextReels }
                : new Dictionary<string, object?> { ["stops"] = feature.NextStops },
        },
    };

    /// <summary>Draws the next feature spin and the multiplier it will be paid with.</summary>
    private static void Announce(StandinServer server, FirstGenSession game, TreasureFeature feature, bool first = false)
    {
        TreasureSettings settings = Settings(server);
        if (first) feature.NextMultiplier = 1;
        else feature.NextMultiplier = settings.ScriptedMultipliers.TryDequeue(out int scripted)
            ? scripted : Multipliers[server.Random.Next(Multipliers.Length)];
        DrawNext(server, game, feature, (_, kind, stops) => FirstGenEndpoints.FreeGamesScatters(game.Manifest, stops,
            kind == ReelSetKind.Feature ? game.Manifest.ReelSets.Feature : game.Manifest.ReelSets.Normal));
    }

    private static readonly HashSet<string> FeatureFieldNames = new(StringComparer.Ordinal)
    {
        "game_session_id", "spins_left", "feature_id", "win_counter", "reel_stops", "reels", "multiplier", "feature_pending", "win",
    };

    private static readonly FeatureSpinRules<TreasureFeature> SpinRules = new()
    {
        FieldNames = FeatureFieldNames,
        LogName = "feature",
        MultiplierText = "multiplier {0}",
        Multiplier = f => f.NextMultiplier,
        ExtraSpins = f => f.ExtraSpins,
        Draw = (server, game, feature) => Announce(server, game, feature),
        Ended = f => f.NextMultiplier = 1,
        NextMultiplier = f => f.NextMultiplier,
    };
}
