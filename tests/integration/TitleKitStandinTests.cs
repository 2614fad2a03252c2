/*
 * Checks how the server side turns a title manifest into behaviour, without running a client. The
 * paytable test serializes the reply and compares its shape with the manifest's declaration, the
 * scatter test evaluates a hand-built window, and the last test asks a rule spin which reel set it
 * resolves to. Titles come from the built-in manifests or from FixtureTitle, whose manifest one
 * test changes before it builds an evaluator.
 */
using System.Text.Json;
using Client.Content;
using Lumerra.Tests.Shared;
using Standin.Endpoints;
using Standin.Evaluation;

namespace Integration.Tests;

/// <summary>The stand-in's side of the title kit: the paytable reply a manifest declares, and free games by trigger and count.</summary>
public sealed class TitleKitStandinTests
{
    public static TheoryData<string, string> Replies => new()
    {
        // title, the reply's "paytable" member as text
        { FixtureTitle.Key, "{\"game_paytable\":{\"Nine\":" },
        { "tessove", "{\"Pearl\":" },
        { "hestrova", "{\"game_paytable\":{" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void ThePaytableReplyIsTheOneTheManifestDeclares(string key, string starts)
    {
        // The fixture's title is built on request; the other keys are looked up among the built-in
        // manifests.
        TitleManifest title = key == FixtureTitle.Key ? FixtureTitle.Manifest() : GamesTitles.BuiltIn.Manifests.Find(key)!;
        string text = JsonSerializer.Serialize(GamesSessionEndpoints.PaytableOf(title));
        Assert.StartsWith(starts, text, StringComparison.Ordinal);
        ManifestPaytableReply reply = title.PaytableReplyOrStandard();
        if (reply.Form == ManifestPaytableReply.TablesForm)
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            // The outer members must come in the declared order, whereas the symbols inside each
            // table are sorted first, so only their set counts.
            Assert.Equal(reply.Tables.Keys, doc.RootElement.EnumerateObject().Select(p => p.Name));
            foreach (var (member, table) in reply.Tables)
            {
                Assert.Equal(title.Paytables[table].Keys.Order(), doc.RootElement.GetProperty(member).EnumerateObject().Select(p => p.Name).Order());
            }
        }
    }

    public static TheoryData<int, int> ScatterWindows => new()
    {
        // visible scatters, free games the stand-in awards with games_by_count 3 → 8, 5 → 20
        { 2, 0 },
        { 3, 8 },
        { 4, 8 },
        { 5, 20 },
    };

    [Theory]
    [MemberData(nameof(ScatterWindows))]
    public void TheEvaluatorAwardsTheGamesOfTheTriggerCount(int scatters, int games)
    {
        TitleManifest title = FixtureTitle.Manifest();
        // The keys act as thresholds: 4 scatters have no entry of their own and get the 8 games of
        // "3", while 2 reach no entry and get 0.
        title.FreeGames = new ManifestFreeGames { GamesByCount = new() { ["3"] = 8, ["5"] = 20 } };
        var evaluator = new SpinEvaluator(title);
        // Puts a scatter in the top row of the first reels only. With 3 scatters, reels 0 to 2
        // start with "Scatter" and the rest with "Nine".
        string[][] window = Enumerable.Range(0, title.Reels)
            .Select(r => new[] { r < scatters ? "Scatter" : "Nine", "Ten", "Jack" }).ToArray();
        SpinOutcome outcome = evaluator.EvaluateWindow(ReelSetKind.Normal, window, 1);
        Assert.Equal(games, outcome.FreeGamesAwarded);
    }

    /// <summary>A rule spin names the reel set it plays on: the main set by kind, a named set with its own shape and symbols.</summary>
    [Theory]
    [InlineData(null, "normal", 5, true)]
    [InlineData("Reelset", "feature", 5, true)]
    [InlineData(FixtureTitle.FeatureSet, "feature", 5, true)]
    [InlineData(FixtureTitle.SideSet, "normal", 1, false)]
    public void ARuleSpinPlaysTheReelSetItNames(string? set, string mode, int reels, bool coinMissing)
    {
        TitleManifest title = FixtureTitle.Manifest();
        var evaluator = SpinEvaluator.For(title);
        var spin = new Standin.Evaluation.FeatureRules.RuleSpin
        {
            Evaluator = evaluator, State = new Standin.Evaluation.FeatureRules.RuleState(), Operation = "spin",
            LineBet = 1, Random = new Standin.StandinRandom(1), ReelSetName = set, Mode = mode,
            Kind = mode == "feature" ? ReelSetKind.Feature : ReelSetKind.Normal,
        };
        Assert.Equal(reels, spin.ReelSet.Reels);
        // Same compares references: the spin and the evaluator must share one rules object for a
        // given set and mode, not two equal ones.
        Assert.Same(spin.ReelSet, evaluator.Rules(set, mode));
        // Only the side set's catalogue holds "Coin". A null name is looked up as "Reelset", the
        // main set.
        Assert.Equal(coinMissing, !RuleModes.Catalogue(title, set ?? "Reelset").Contains("Coin"));
    }
}
