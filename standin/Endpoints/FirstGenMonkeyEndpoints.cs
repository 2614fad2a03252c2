using System.Collections.Concurrent;
using System.Globalization;
using Standin.Evaluation;

namespace Standin.Endpoints;

/// <summary>An open monkey feature of a first-generation session: what it granted and what it credited.</summary>
public sealed class MonkeyFeature : FirstGenFeature
{
    internal MonkeyFeature(string id, string triggerSpinId, double lineBet, int freeSpins, int multiplier, string extraSpins)
        : base(id, triggerSpinId, lineBet, freeSpins)
    {
        Multiplier = multiplier;
        ExtraSpins = extraSpins;
        SpinsLeft = freeSpins;
    }

    /// <summary>The multiplier every feature spin is paid with.</summary>
    public int Multiplier { get; }

    /// <summary>The extra-games counts handed out (item n for n scatters).</summary>
    public string ExtraSpins { get; }
}

/// <summary>What the monkey endpoints know per server; tests read and change it.</summary>
public sealed class MonkeySettings() : FirstGenFeatureSettings<MonkeyFeature>("mf", 8001)
{
    /// <summary>Free-games counts the next features take in order, before any draw from the wheel; for tests.</summary>
    public ConcurrentQueue<int> ScriptedFreeSpins { get; } = new();

    /// <summary>The multiplier the next features are paid with.</summary>
    public int Multiplier { get; set; } = 1;

    /// <summary>While set, the feature reply's next spin names no strips (the client keeps its main reel set).</summary>
    public bool OmitReels { get; set; }

    public override void Reset()
    {
        base.Reset();
        ScriptedFreeSpins.Clear();
        Multiplier = 1;
        OmitReels = false;
    }
}

/// <summary>
/// The monkey title's feature: g/add_game_feature_vb2_monkey.php opens it on the spin that triggered it, with the free
/// games turned on the wheel (8, 10, 12, 15 or 20), the extra games and the multiplier; and
/// g/add_game_feature_vb2_monkey_spin.php takes the report of each feature spin, which must land on the spin drawn for
/// it. Every feature spin is evaluated by the stand-in on the feature strips at the triggering spin's line bet times
/// the feature's multiplier, and that is credited; a reported win that differs is logged and recorded. The feature ends
/// with the report that names no free games left, whose reply hands back the session's drawn normal spin.
/// </summary>
public sealed class FirstGenMonkeyEndpoints : FirstGenFeatureEndpoints<MonkeyFeature, MonkeySettings>
{
    public const string MonkeyRoute = "g/add_game_feature_vb2_monkey.php";
    public const string MonkeySpinRoute = "g/add_game_feature_vb2_monkey_spin.php";

    /// <summary>The slices of the free-games wheel.</summary>
    public static readonly int[] WheelSlices = [8, 10, 12, 15, 20];

    /// <summary>The wheel the title's manifest declares (so its math counts what is served), else <see cref="WheelSlices"/>.</summary>
    public static int[] Wheel(Client.Content.TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return manifest.FreeGames is { GamesWheel: not null } rules ? rules.GameCounts() : WheelSlices;
    }

    private FirstGenMonkeyEndpoints() { }

    internal static void Map(StandinServer server) => MapRoutes(server, MonkeyRoute, MonkeySpinRoute, Open, SpinRules);

    private static StandinReply Open(StandinRequest request, StandinSession session, StandinPlayer player)
    {
        MonkeySettings settings = Settings(request.Server);
        return FirstGenFeatureSteps.Open(request, session, player, settings.Features, f => FeatureData(settings, f), (game, spinId, lineBet) =>
        {
            int[] wheel = Wheel(game.Manifest);
            int games = settings.ScriptedFreeSpins.TryDequeue(out int scripted) ? scripted : wheel[request.Server.Random.Next(wheel.Length)];
            var feature = new MonkeyFeature(settings.NewFeatureId(), spinId, lineBet, games, Math.Max(1, settings.Multiplier), settings.ExtraSpins);
            Draw(request.Server, game, feature);
            request.Server.WriteLog(string.Format(CultureInfo.InvariantCulture,
                "first generation: session {0} opened monkey feature {1} with {2} free games at x{3}", game.Id, feature.Id, games, feature.Multiplier));
            return feature;
        });
    }

    private static Dictionary<string, object?> FeatureData(MonkeySettings settings, MonkeyFeature feature) => new()
    {
        ["feature"] = new Dictionary<string, object?>
        {
            ["feature_id"] = feature.Id,
            ["freespins"] = feature.FreeSpins,
            ["extraspins"] = feature.ExtraSpins,
            ["multiplier"] = feature.Multiplier,
            ["next_spin"] = new Dictionary<string, object?>
            {
                ["stops"] = feature.NextStops,
                ["reels"] = settings.OmitReels ? null : feature.NextReels,
            },
        },
    };

    /// <summary>Draws the next feature spin on the feature strips (the normal ones for a title without).</summary>
    private static void Draw(StandinServer server, FirstGenSession game, MonkeyFeature feature) =>
        DrawNext(server, game, feature, (evaluator, kind, stops) => evaluator.Evaluate(kind, stops, 1).ScatterCount);

    /// <summary>
    /// A session opened while a monkey feature of the player's earlier session is open: the feature moves to the new
    /// session, whose start names it as unfinished ("Spins_Left", "Freespins", "Extraspins", "Multiplier",
    /// "Feature_ID", "Reels" as texts) with the triggering spin's bet and lines and the feature's win counter, and
    /// whose first spin is the feature's drawn spin.
    /// </summary>
    internal static void Resume(StandinServer server, FirstGenSession earlier, FirstGenSession game, Dictionary<string, object?> res) =>
        ResumeFeature(server, earlier, game, res, "monkey feature", feature => new Dictionary<string, object?>
        {
            ["Spins_Left"] = feature.SpinsLeft.ToString(CultureInfo.InvariantCulture),
            ["Freespins"] = feature.FreeSpins.ToString(CultureInfo.InvariantCulture),
            ["Extraspins"] = feature.ExtraSpins,
            ["Multiplier"] = feature.Multiplier.ToString(CultureInfo.InvariantCulture),
            ["Feature_ID"] = feature.Id,
            ["Reels"] = feature.NextReels,
        });

    /// <summary>The fields of a monkey feature spin report (the transport's own fields left out).</summary>
    private static readonly HashSet<string> FeatureFieldNames = new(StringComparer.Ordinal)
    {
        "game_session_id", "spins_left", "feature_id", "win_counter", "reel_stops", "reels", "win",
    };

    private static readonly FeatureSpinRules<MonkeyFeature> SpinRules = new()
    {
        FieldNames = FeatureFieldNames,
        LogName = "monkey feature",
        MultiplierText = "x{0}",
        Multiplier = f => f.Multiplier,
        ExtraSpins = f => f.ExtraSpins,
        Draw = Draw,
    };
}
