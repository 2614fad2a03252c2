using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Client.Content;
using Client.Framework;
using Standin;
using Standin.Endpoints;
using Standin.Evaluation;
using Standin.Evaluation.FeatureRules;

namespace Integration.Tests;

/// <summary>
/// What every reply of the stand-in's feature rules keeps, whichever rule a title has: each free-spin reply carries
/// its feature block (the last one with "spins_left" "0"), an open feature names its id, spins left and done and its
/// win so far (in the reply and in the session start's unfinished feature), numbers travel as text except where the
/// record types them, and a normal spin after a feature carries no feature block.
/// </summary>
public sealed class FeatureReplyInvariantTests : IClassFixture<StandinFixture>
{
    /// <summary>
    /// Row name that selects the combined title; RulesOf compares against it, so it must differ
    /// from every rule's type discriminator.
    /// </summary>
    private const string All = "all rules together";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The members a reply record types as JSON numbers: the spin win, the gamble's stake and start mark, a substitution's reel and row.</summary>
    private static readonly Regex TypedNumbers = new(
        "^(paytable_win|unfinished_gamble/gamble_balance|unfinished_gamble/gamble_started|(unfinished_feature/)?" + WildCellsPlay.SubsKey + "/[^/]+/[01])$",
        RegexOptions.CultureInvariant);

    private static readonly string[] OpenMembers = ["feature_id", "spins_left", "spins_done", "paytable_and_feature_win"];

    private readonly StandinFixture fixture;

    public FeatureReplyInvariantTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>Every rule a manifest may name, and all of them on one title.</summary>
    public static TheoryData<string> Rules()
    {
        var rows = new TheoryData<string>();
        // Rows come from the JSON attributes on the rule base type, so a newly registered rule is
        // tested without an edit here, provided FeatureRuleFixtures.Named knows its discriminator.
        // The cast requires string discriminators.
        foreach (JsonDerivedTypeAttribute type in typeof(ManifestFeatureRule).GetCustomAttributes<JsonDerivedTypeAttribute>()) rows.Add((string)type.TypeDiscriminator!);
        rows.Add(All);
        return rows;
    }

    private static ManifestFeatureRule[] RulesOf(string row) => row == All
        ? [.. typeof(ManifestFeatureRule).GetCustomAttributes<JsonDerivedTypeAttribute>().Select(t => FeatureRuleFixtures.Named((string)t.TypeDiscriminator!))]
        : [FeatureRuleFixtures.Named(row)];

    [Theory]
    [MemberData(nameof(Rules))]
    public void EveryReplyOfTheRuleKeepsTheFeatureBlocksAndTheNumberForms(string row)
    {
        TitleManifest title = FeatureRuleFixtures.Tessove(RulesOf(row));
        using var play = FeatureRuleFixtures.Play(fixture, title);
        using var t = new SpinHarness(fixture);
        using var capture = new ReplyCapture(t.Server);
        t.StartSession(FeatureRuleFixtures.Key);
        bool endedMidFeature = false;
        for (int n = 0; n < 16; n++)
        {
            // The trigger at spin 2 gives a feature played straight through; the one at spin 9
            // gives a feature interrupted by a new session. Together they supply the two ended
            // features and the resume demanded at the end.
            if (n == 2 || n == 9) t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
            if (n == 5) t.Games.Script.Enqueue(ScriptedOutcome.RuleEvent(BonusPrizePlay.AwardEvent, "1", "spin"));
            Assert.Equal(1, t.Spin().Successes);
            if (TBSharedData.freeGames == 0) continue;
            // Interrupts only one feature, the first seen from spin 9 on; later ones run through.
            if (n >= 9 && !endedMidFeature)
            {
                endedMidFeature = true;
                // A rule event inside the feature, and a session ended mid-feature.
                t.Games.Script.Enqueue(ScriptedOutcome.RuleEvent(BonusPrizePlay.AwardEvent, "1", "feature_spin"));
                Assert.Equal(1, t.Spin("free").Successes);
                t.StartSession(FeatureRuleFixtures.Key);
            }
            // The limit of 200 stops a feature that never runs out from hanging the test; the
            // assertion after the loop then fails instead.
            for (int k = 0; TBSharedData.freeGames > 0 && k < 200; k++) Assert.Equal(1, t.Spin("free").Successes);
            Assert.Equal(0, TBSharedData.freeGames);
            // The spin after the feature triggers nothing, so its reply is a plain normal one.
            t.Games.Script.Enqueue(ScriptedOutcome.Loss("spin"));
        }
        // A feature on the final pass leaves its scripted loss unused, so the queue is emptied
        // before the closing session start.
        t.Games.Script.Clear();
        t.StartSession(FeatureRuleFixtures.Key);

        var replies = capture.Replies;
        // Id of the feature under way, or null. A trigger sets it, the last free spin clears it,
        // and a session start must agree with it.
        string? open = null;
        var ended = new HashSet<string>(StringComparer.Ordinal);
        bool afterFeature = false, resumed = false;
        for (int i = 0; i < replies.Count; i++)
        {
            (string operation, JsonElement res) = replies[i];
            string where = $"{row}, reply {i} ({operation})";
            NumbersAreText(res, "", where);
            if (operation == "start_session")
            {
                bool has = res.TryGetProperty("unfinished_feature", out JsonElement unfinished);
                // Checked in both directions: a feature missing while one is open fails, and so
                // does one reported when none is open.
                Assert.True(has == (open != null), where + ": the unfinished feature does not match the open one");
                if (has)
                {
                    Open(unfinished, where + " unfinished_feature");
                    Assert.Equal(open, unfinished.GetProperty("feature_id").GetString());
                    resumed = true;
                }
                continue;
            }
            bool carries = res.TryGetProperty("feature", out JsonElement block);
            if (operation == "feature_spin")
            {
                Assert.True(carries, where + ": a free-spin reply without its feature block");
                Assert.Equal(open, block.GetProperty("feature_id").GetString());
                // Looks at the next reply that is not a session start. In feature_spin,
                // start_session, feature_spin the first is therefore not the last, while a free
                // spin followed by a spin, or by nothing, is.
                bool last = !replies.Skip(i + 1).Where(r => r.Operation != "start_session").Take(1).Any(r => r.Operation == "feature_spin");
                if (last)
                {
                    // Open is not called for the last block, because it demands more than zero
                    // spins left.
                    Assert.Equal("0", block.GetProperty("spins_left").GetString());
                    ended.Add(open!);
                    open = null;
                    afterFeature = true;
                }
                else
                {
                    Open(block, where + " feature");
                }
                continue;
            }
            // A session start skips this line through its continue, so the flag survives until the
            // next normal spin.
            if (afterFeature) Assert.False(carries, where + ": the normal spin after a feature carries a feature block");
            afterFeature = false;
            if (carries)
            {
                // Only a trigger carries one: a new feature, open, nothing played yet.
                Open(block, where + " feature");
                Assert.Equal("0", block.GetProperty("spins_done").GetString());
                Assert.Null(open);
                string id = block.GetProperty("feature_id").GetString()!;
                // Ids may not be reused: a second feature with an ended one's id would make the
                // two indistinguishable to a resuming client.
                Assert.DoesNotContain(id, ended);
                open = id;
            }
        }
        // Guards against an empty pass: without two completed features and one resume, the checks
        // above would have had too little to look at.
        Assert.True(ended.Count >= 2 && resumed, $"{row}: the run played {ended.Count} features, resumed: {resumed}");
    }

    [Fact]
    public void ATriggerThatAwardsNoGamesOpensNoFeatureAndPlayGoesOn()
    {
        TitleManifest copy = EvaluationManifests.Copy(FeatureRuleFixtures.Tessove());
        // Three trigger symbols still count as a trigger, but the table awards 0 games for them.
        copy.FreeGames = new ManifestFreeGames { MinCount = 3, GamesByCount = new() { ["3"] = 0 } };
        TitleManifest title = EvaluationManifests.Parse(ManifestLoader.ToJson(copy));
        using var play = FeatureRuleFixtures.Play(fixture, title);
        using var t = new SpinHarness(fixture);
        using var capture = new ReplyCapture(t.Server);
        t.StartSession(FeatureRuleFixtures.Key);
        t.Games.Script.Enqueue(ScriptedOutcome.TriggerFeature());
        Assert.Equal(1, t.Spin().Successes);
        Assert.False(capture.Last("spin").TryGetProperty("feature", out _), "a trigger of no games carries a feature block");
        Assert.Equal(0, TBSharedData.freeGames);
        // A further spin must succeed, which shows that the empty trigger left nothing blocking
        // play.
        Assert.Equal(1, t.Spin().Successes);
        t.StartSession(FeatureRuleFixtures.Key);
        Assert.False(capture.Last("start_session").TryGetProperty("unfinished_feature", out _));
    }

    /// <summary>An open feature's block: its id, spins left (more than none), spins done and win so far, each as text.</summary>
    private static void Open(JsonElement block, string where)
    {
        foreach (string member in OpenMembers)
        {
            Assert.True(block.TryGetProperty(member, out JsonElement v), $"{where}: no {member}");
            Assert.True(v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString()), $"{where}: {member} = {v.GetRawText()}");
        }
        // NumberStyles.None accepts digits only, so "3" passes, "0" fails the comparison, and "-1"
        // or "3.0" makes Parse throw.
        Assert.True(int.Parse(block.GetProperty("spins_left").GetString()!, NumberStyles.None, Inv) > 0, where + ": an open feature with no spins left");
        Assert.True(int.TryParse(block.GetProperty("spins_done").GetString(), NumberStyles.None, Inv, out _), where + ": spins_done");
        // A decimal point is allowed but no sign, exponent or thousands separator: "12.50" passes,
        // "1,000" does not.
        Assert.True(decimal.TryParse(block.GetProperty("paytable_and_feature_win").GetString(), NumberStyles.AllowDecimalPoint, Inv, out _),
            where + ": paytable_and_feature_win");
    }

    private static void NumbersAreText(JsonElement e, string path, string where)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // Builds the slash-joined path that TypedNumbers matches. A number at feature,
                // then spins_left, arrives as "feature/spins_left", which the pattern lacks, so it
                // fails.
                foreach (JsonProperty p in e.EnumerateObject()) NumbersAreText(p.Value, path.Length == 0 ? p.Name : path + "/" + p.Name, where);
                break;
            case JsonValueKind.Array:
                int n = 0;
                // Array items add their index to the path, so under a substitution only items 0
                // and 1 may be numbers; a number at index 2 fails.
                foreach (JsonElement item in e.EnumerateArray()) NumbersAreText(item, path + "/" + (n++).ToString(Inv), where);
                break;
            case JsonValueKind.Number:
                Assert.True(TypedNumbers.IsMatch(path), $"{where}: {path} is a JSON number ({e.GetRawText()}), not text");
                break;
        }
    }
}
