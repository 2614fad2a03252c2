/*
 * Puts feature rules through a JSON round trip, an unknown rule name and a set of broken values.
 * WithRules builds a new manifest on each call, so a test may damage its own freely. Two kinds of
 * failure are kept apart: text that cannot be read makes ManifestLoader.Parse return null and fill
 * the caller's error list, while a readable manifest with unsound values gets its messages from
 * ManifestValidator.Validate.
 */
using Client.Content;

namespace Client.Tests.Content;

/// <summary>The manifest's feature rules: read by their "rule" member, written back alike, checked by the validator.</summary>
public sealed class FeatureRuleManifestTests
{
    /// <summary>A sound default manifest with one rule of every kind (they name its symbols "Nine" and the wild).</summary>
    private static TitleManifest WithRules()
    {
        TitleManifest m = ManifestDefaults.Create("demo", 1, "Demo", "Demo", [], 100);
        // Takes the wild's name from its flag, so the rules stay valid if the defaults rename the
        // symbol.
        string wild = m.Symbols.First(s => s.Has(ManifestSymbolFlags.Wild)).Name;
        // The collect rule below names this operation; without the entry the validator would
        // report it as not one of the title's.
        m.Operations["collect_status"] = "collect_status.php";
        // The order is part of the tests: others reach these rules by index, 0 for wild cells up
        // to 4 for the marker.
        m.FeatureRules =
        [
            new WildCellsRule { Symbol = wild, Cells = ["2:1", "0:0"] },
            new BonusPrizeRule { Symbol = "Nine", Count = 3, Prize = 2, Award = "bonus" },
            new SpinMultiplierRule { Multipliers = "1:6,2:3,5:1" },
            new CollectRule { Symbol = "Nine", Target = 4, Prize = 3, Operation = "collect_status" },
            new MarkerRule { Symbol = "Nine", Wild = wild },
        ];
        return m;
    }

    [Fact]
    public void RulesAreReadByTheirRuleMemberInListOrderAndWrittenBackAlike()
    {
        TitleManifest m = WithRules();
        Assert.Empty(ManifestValidator.Validate(m));
        string json = ManifestLoader.ToJson(m);
        Assert.Contains("\"rule\": \"wild_cells\"", json, StringComparison.Ordinal);
        var errors = new List<string>();
        TitleManifest back = ManifestLoader.Parse("demo.json", json, errors)!;
        Assert.Empty(errors);
        Assert.Equal([typeof(WildCellsRule), typeof(BonusPrizeRule), typeof(SpinMultiplierRule), typeof(CollectRule), typeof(MarkerRule)],
            back.Rules().Select(r => r.GetType()));
        // Comparing the whole text a second time shows any member that was lost or changed on the
        // way, which the type check above cannot.
        Assert.Equal(json, ManifestLoader.ToJson(back));
        // The member may stand anywhere in its rule.
        string moved = json.Replace("\"rule\": \"spin_multiplier\",", "", StringComparison.Ordinal)
            .Replace("\"multipliers\": \"1:6,2:3,5:1\"", "\"multipliers\": \"1:6,2:3,5:1\", \"rule\": \"spin_multiplier\"", StringComparison.Ordinal);
        // Index 2 is still the multiplier rule, now with its "rule" member last, so the reader may
        // not depend on that member coming first. The error list is the one used above and has to
        // stay empty.
        Assert.IsType<SpinMultiplierRule>(ManifestLoader.Parse("demo.json", moved, errors)!.Rules()[2]);
        Assert.Empty(errors);
        // A manifest without rules writes none.
        Assert.DoesNotContain("feature_rules", ManifestLoader.ToJson(ManifestDefaults.Create("plain", 1, "Plain", "Plain", [], 100)), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnknownRuleIsAReadableProblemNotACrash()
    {
        string json = ManifestLoader.ToJson(WithRules()).Replace("\"rule\": \"markers\"", "\"rule\": \"sticky_wilds\"", StringComparison.Ordinal);
        var errors = new List<string>();
        // One unknown rule makes the whole manifest unreadable; the other four are not returned
        // without it. The error begins with the file name handed to Parse.
        Assert.Null(ManifestLoader.Parse("demo.json", json, errors));
        Assert.Contains(errors, e => e.StartsWith("demo.json: not a readable manifest", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second value is the complete message, not a fragment, so rewording the validator means
    /// changing it here too.
    /// </summary>
    public static TheoryData<string, string> BrokenRules => new()
    {
        { "written symbol", "demo: feature rule wild_cells writes 'Ghost', which the feature reel set lacks" },
        { "marker symbol", "demo: feature rule markers writes 'Ghost', which the normal reel set lacks" },
        { "reel set", "demo: feature rule wild_cells: no reel set 'lucky'" },
        { "cell", "demo: feature rule wild_cells: '5:0' is no cell of the window" },
        { "counted symbol", "demo: feature rule bonus_prize: counts 'Ghost', which the normal reel set lacks" },
        { "prize", "demo: feature rule bonus_prize: the prize must be positive" },
        { "multipliers", "demo: feature rule spin_multiplier: multipliers '0.5' must be values of at least 1 with positive weights" },
        { "operation", "demo: feature rule collect: operation 'collect_count' is not one of the title's" },
        { "empty entry", "demo: a feature rule entry is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void TheValidatorNamesTitleRuleAndReelSet(string fault, string expected)
    {
        TitleManifest m = WithRules();
        List<ManifestFeatureRule> rules = m.FeatureRules!;
        // The casts depend on the list order in WithRules and throw if a rule has moved.
        switch (fault)
        {
            case "written symbol": ((WildCellsRule)rules[0]).Symbol = "Ghost"; break;
            // Damages Wild and not Symbol, because the wild is what a marker rule writes. It is
            // checked against the normal reel set, while the wild cells rule is checked against
            // the feature one.
            case "marker symbol": ((MarkerRule)rules[4]).Wild = "Ghost"; break;
            case "reel set": ((WildCellsRule)rules[0]).Mode = "lucky"; break;
            // Added after two sound cells, so one bad cell is enough for an error.
            case "cell": ((WildCellsRule)rules[0]).Cells.Add("5:0"); break;
            case "counted symbol": ((BonusPrizeRule)rules[1]).Symbol = "Ghost"; break;
            case "prize": ((BonusPrizeRule)rules[1]).Prize = 0; break;
            case "multipliers": ((SpinMultiplierRule)rules[2]).Multipliers = "0.5"; break;
            case "operation": ((CollectRule)rules[3]).Operation = "collect_count"; break;
            // Serves "empty entry", and would also catch a key that has no case of its own.
            default: rules.Add(null!); break;
        }
        // Needs one message equal to the expected text; further messages are allowed.
        Assert.Contains(expected, ManifestValidator.Validate(m));
    }
}
