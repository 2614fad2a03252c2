using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using Standin.Evaluation;

namespace Standin.Endpoints;

/// <summary>
/// What the endpoints of one first-generation feature keep per server: the open features, the stops tests queue for
/// the next feature spins, the extra-games counts the reply hands out and the feature ids. Tests read and change it.
/// </summary>
public abstract class FirstGenFeatureSettings<TFeature> where TFeature : FirstGenFeature
{
    /// <summary>The extra-games counts a feature reply hands out unless a test sets others (item n for n scatters).</summary>
    public const string DefaultExtraSpins = "0,0,5,5,5";

    private readonly string idPrefix;
    private readonly long firstId;
    private long nextFeature;

    /// <param name="idPrefix">The feature ids' prefix ("mf").</param>
    /// <param name="firstId">The number before the first id's.</param>
    protected FirstGenFeatureSettings(string idPrefix, long firstId)
    {
        this.idPrefix = idPrefix;
        this.firstId = firstId;
        nextFeature = firstId;
    }

    /// <summary>The features opened, by session id (the latest of each session).</summary>
    public ConcurrentDictionary<string, TFeature> Features { get; } = new(StringComparer.Ordinal);

    /// <summary>Stops ("s0,s1,...") the next feature spins are drawn at in order, before any random draw; for tests.</summary>
    public ConcurrentQueue<string> ScriptedDraws { get; } = new();

    /// <summary>The extra-games counts the feature reply hands out (item n for n scatters).</summary>
    public string ExtraSpins { get; set; } = DefaultExtraSpins;

    internal string NewFeatureId() => idPrefix + Interlocked.Increment(ref nextFeature).ToString(CultureInfo.InvariantCulture);

    public virtual void Reset()
    {
        Features.Clear();
        ScriptedDraws.Clear();
        ExtraSpins = DefaultExtraSpins;
        Interlocked.Exchange(ref nextFeature, firstId);
    }
}

/// <summary>
/// The base of a first-generation feature's endpoints: its settings per server, its two routes (the feature's opening
/// on the spin that triggered it and the report of each feature spin, both signed), the draw of the next feature spin
/// and the move of an open feature to a player's new session. A feature writes only what it answers and checks.
/// </summary>
public abstract class FirstGenFeatureEndpoints<TFeature, TSettings>
    where TFeature : FirstGenFeature
    where TSettings : FirstGenFeatureSettings<TFeature>, new()
{
    public const string NotTheTrigger = FirstGenFeatureSteps.NotTheTrigger;
    public const string NoFeature = FirstGenFeatureSteps.NoFeature;

    private static readonly ConditionalWeakTable<StandinServer, TSettings> state = new();

    private protected FirstGenFeatureEndpoints() { }

    public static TSettings Settings(StandinServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return state.GetValue(server, _ => new TSettings());
    }

    /// <summary>Maps the opening route to <paramref name="open"/> and the spin report route to the shared report steps.</summary>
    private protected static void MapRoutes(StandinServer server, string openRoute, string spinRoute,
        Func<StandinRequest, StandinSession, StandinPlayer, StandinReply> open, FeatureSpinRules<TFeature> rules)
    {
        server.Map(openRoute, request => FirstGenEndpoints.Signed(request, open));
        server.Map(spinRoute, request => FirstGenEndpoints.Signed(request,
            (r, session, player) => FirstGenFeatureSteps.ReportSpin(r, session, player, Settings(r.Server).Features, rules)));
    }

    /// <summary>
    /// Draws the next feature spin on the feature strips (the normal ones for a title without): a queued test draw as
    /// it is, else random stops, drawn again (a bounded number of times) while <see cref="FirstGenSettings.AvoidFreeGames"/>
    /// is set and <paramref name="scatters"/> counts a retrigger.
    /// </summary>
    private protected static void DrawNext(StandinServer server, FirstGenSession game, TFeature feature,
        Func<SpinEvaluator, ReelSetKind, int[], int> scatters)
    {
        TSettings settings = Settings(server);
        FirstGenSettings fg = FirstGenEndpoints.Settings(server);
        SpinEvaluator evaluator = SpinEvaluator.For(game.Manifest);
        ReelSetKind kind = evaluator.HasFeature ? ReelSetKind.Feature : ReelSetKind.Normal;
        feature.NextReels = string.Join(",", evaluator.Strips(kind).Select(s => s.Id));
        if (settings.ScriptedDraws.TryDequeue(out string? drawn))
        {
            feature.NextStops = drawn;
            return;
        }
        int[] stops = evaluator.RandomStops(kind, server.Random);
        // Bounded: a strip set that cannot avoid a retrigger still gets a spin.
        for (int attempt = 0; attempt < 1000 && fg.AvoidFreeGames && scatters(evaluator, kind, stops) >= FirstGenEndpoints.FreeGamesScatterCount; attempt++)
        {
            stops = evaluator.RandomStops(kind, server.Random);
        }
        feature.NextStops = string.Join(",", stops.Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Moves a feature of the player's earlier session that is still open to the new session: its start names it as
    /// unfinished (<paramref name="unfinished"/>'s fields) with the triggering spin's bet and lines and the feature's
    /// win counter, and its first spin is the feature's drawn spin. Nothing when no feature is open.
    /// </summary>
    private protected static void ResumeFeature(StandinServer server, FirstGenSession earlier, FirstGenSession game,
        Dictionary<string, object?> res, string logName, Func<TFeature, Dictionary<string, object?>> unfinished)
    {
        TFeature? feature = FirstGenFeatureSteps.Move(Settings(server).Features, earlier, game, res);
        if (feature == null) return;
        res["unfinished_feature"] = unfinished(feature);
        res["next_spin"] = new Dictionary<string, object?> { ["stops"] = feature.NextStops, ["reels"] = feature.NextReels };
        server.WriteLog("first generation: session " + game.Id + " resumes " + logName + " " + feature.Id);
    }
}
