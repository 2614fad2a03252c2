using System.Text.Json;
using Client.Content;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>
/// Fixture titles for the feature-rule seam: Tessove's manifest with rules added, played on one server in its place
/// (so the client's routes and strips reach it), and the replies of its spins and sessions captured as JSON.
/// </summary>
internal static class FeatureRuleFixtures
{
    public const string Key = "tessove";
    public const string Wild = "Crown";
    public const string Scatter = "Chest";

    public static WildCellsRule WildCell() => new() { Mode = RuleModes.Feature, Symbol = Wild, Cells = ["2:1"] };

    public static BonusPrizeRule Bonus(string mode) => new() { Mode = mode, Symbol = "Diamond", Count = 15, Prize = 2, Award = "bonus" };

    public static SpinMultiplierRule Multiplier() => new() { Mode = RuleModes.Feature, Multipliers = "1:3,2:1" };

    public static CollectRule Collect() => new() { Symbol = Scatter, Target = 3, Prize = 1 };

    public static MarkerRule Markers() => new() { Symbol = "Diamond", Wild = Wild, Life = 2 };

    /// <summary>The fixture of the rule a manifest names <paramref name="name"/>; a rule without one fails loudly.</summary>
    public static ManifestFeatureRule Named(string name) => name switch
    {
        WildCellsRule.Name => WildCell(),
        BonusPrizeRule.Name => Bonus(RuleModes.Normal),
        SpinMultiplierRule.Name => Multiplier(),
        CollectRule.Name => Collect(),
        MarkerRule.Name => Markers(),
        _ => throw new ArgumentException("no fixture for feature rule " + name, nameof(name)),
    };

    /// <summary>Tessove with <paramref name="rules"/>, through the manifest text (so the rules' JSON form is read as a file's).</summary>
    public static TitleManifest Tessove(params ManifestFeatureRule[] rules) => Tessove([], rules);

    /// <summary>Tessove with more symbols (ones no strip has) and <paramref name="rules"/>.</summary>
    public static TitleManifest Tessove(IEnumerable<ManifestSymbol> symbols, params ManifestFeatureRule[] rules)
    {
        TitleManifest copy = EvaluationManifests.Copy(GamesTitles.BuiltIn.Manifests.Find(Key)!);
        copy.Symbols.AddRange(symbols);
        copy.FeatureRules = [.. rules];
        return EvaluationManifests.Parse(ManifestLoader.ToJson(copy));
    }

    /// <summary>Plays <paramref name="manifest"/> in Tessove's place on the fixture's server until disposed.</summary>
    public static IDisposable Play(StandinFixture fixture, TitleManifest manifest)
    {
        GamesTitles.Replace(fixture.Server, manifest);
        return new Restore(() => GamesTitles.Restore(fixture.Server, manifest.Key));
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>The replies of the game operations of one server, in order, as parsed JSON `res` blocks.</summary>
internal sealed class ReplyCapture : IDisposable
{
    private static readonly string[] Operations = ["start_session", "spin", "feature_spin"];
    private readonly StandinServer server;
    private readonly List<(string Operation, JsonElement Res)> replies = [];

    public ReplyCapture(StandinServer server)
    {
        this.server = server;
        foreach (string operation in Operations)
        {
            GameOperationHandler inner = operation switch
            {
                "start_session" => GamesSessionEndpoints.StartSession,
                "spin" => GamesSpinEndpoints.Spin,
                _ => GamesSpinEndpoints.FeatureSpin,
            };
            GamesEndpoints.MapOperation(server, operation, async (request, route) =>
            {
                StandinReply reply = await inner(request, route);
                using JsonDocument doc = JsonDocument.Parse(reply.Body);
                if (Res(doc.RootElement) is { } res)
                {
                    lock (replies) replies.Add((operation, res.Clone()));
                }
                return reply;
            });
        }
    }

    public IReadOnlyList<(string Operation, JsonElement Res)> Replies
    {
        get
        {
            lock (replies) return replies.ToArray();
        }
    }

    public JsonElement Last(string operation) => Replies.Last(r => r.Operation == operation).Res;

    private static JsonElement? Res(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == "res") return p.Value;
            if (Res(p.Value) is { } inner) return inner;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (string operation in Operations) GamesEndpoints.UnmapOperation(server, operation);
    }
}
