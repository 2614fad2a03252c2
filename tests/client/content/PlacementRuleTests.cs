/*
 * Breaks a known-good manifest in one way per case and checks what the manifest validator reports.
 * Each case starts from the fixture plus an unused client-only symbol, must validate clean, then
 * receives either one placement rule or one edit to a strip or paytable, and is validated again.
 * The label of a row in Cases is also the key of both switches in the theory, so the texts must
 * stay identical. A separate test sends a rule and the client-only flag through the manifest's
 * JSON writer and parser.
 */
using Client.Content;
using Lumerra.Tests.Shared;

namespace Client.Tests.Content;

/// <summary>Client-only symbols and placement rules on the fixture title, as the validator checks them.</summary>
public sealed class PlacementRuleTests
{
    private const string Glow = "Glow";

    /// <summary>The fixture with a client-only symbol Glow (id 8 of the main catalogue) that no strip or paytable names.</summary>
    private static TitleManifest WithGlow()
    {
        // The tests edit the returned manifest in place, so an instance shared between cases would
        // carry one case's fault into the next.
        TitleManifest m = FixtureTitle.Manifest();
        m.Symbols.Add(new ManifestSymbol { Name = Glow, Color = "#ffffff", Flags = [ManifestSymbolFlags.ClientOnly] });
        return m;
    }

    /// <summary>
    /// A null argument stays null on the rule instead of becoming an empty list, so a case can
    /// leave a field unset. Ids is range text such as "6-" (6 and up), and reels is a comma list
    /// that counts from 1.
    /// </summary>
    private static ManifestPlacementRule Rule(string name, string? ids, string[]? symbols, string[]? sets, string[]? modes, string reels) =>
        new() { Name = name, Ids = ids, Symbols = symbols?.ToList(), ReelSets = sets?.ToList(), Modes = modes?.ToList(), Reels = reels };

    /// <summary>
    /// The fragments of a row must all occur in one and the same error; an empty array demands no
    /// errors at all. A label that neither switch knows leaves the manifest unbroken: a row that
    /// expects an error then fails, but a row that expects none passes without testing anything.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        // case, what one error names (title, rule, strip or table); none: the manifest is sound
        { "client-only symbol in a strip", ["fixture:", "client_only", "strip 9913", "reel set Reelset", "mode feature", Glow] },
        { "client-only symbol in a named set's strip", ["fixture:", "client_only", "strip 9922", "reel set ReelsetFeature", Glow] },
        { "client-only symbol in a paytable", ["fixture:", "client_only", "paytable feature", Glow] },
        { "client-only symbol declared and unused", [] },
        { "ids above 5 only on reels 2 and 4 of the feature strips", ["fixture:", "placement high", "strip 9901", "reel 1", "Wild"] },
        { "ids above 5 on the normal strips' other reels", ["fixture:", "placement high", "strip 9903", "mode normal", "reel 3", "Wild"] },
        { "coin only on a set without it", ["fixture:", "placement coin", "strip 9931", "reel set ReelsetFeature1", "Coin"] },
        { "coin only on the side set", [] },
        { "wild and scatter allowed on every reel of every set", [] },
        { "ids above 5 allowed on every reel of every set", [] },
        { "unknown reel set", ["fixture:", "placement broken", "'ReelsetBonus'"] },
        { "unknown mode", ["fixture:", "placement broken", "'lucky'"] },
        { "reel beyond the set", ["fixture:", "placement broken", "ReelsetFeature1 normal", "has a reel 2"] },
        { "ids no range", ["fixture:", "placement broken", "ids '13-x'"] },
        { "ids name no symbol", ["fixture:", "placement broken", "name no symbol"] },
        { "unknown symbol", ["fixture:", "placement broken", "'Ghost'"] },
        { "no reels", ["fixture:", "placement broken", "reels ''"] },
        { "nothing named", ["fixture:", "placement broken", "no ids and no symbols"] },
        { "name twice", ["fixture:", "placement coin", "used twice"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheValidatorNamesTitleRuleAndStripOfEveryMisplacedSymbol(string fault, string[] named)
    {
        TitleManifest m = WithGlow();
        // The baseline must be clean before the fault goes in, otherwise a later error could not
        // be put down to the case.
        Assert.Empty(ManifestValidator.Validate(m));
        string[] all = [ManifestReelSetModes.MainName, FixtureTitle.FeatureSet, FixtureTitle.SideSet];
        // Yields null for the client-only cases, which are set up by the second switch. Example:
        // "6-" on the main set's normal strips with reels "1,2" leaves reel 3 outside the rule, so
        // the Wild on strip 9903 must be reported.
        ManifestPlacementRule? rule = fault switch
        {
            "ids above 5 only on reels 2 and 4 of the feature strips" => Rule("high", "6-", null, null, [ManifestReelSetModes.Feature], "2,4"),
            "ids above 5 on the normal strips' other reels" => Rule("high", "6-", null, [ManifestReelSetModes.MainName], ["normal"], "1,2"),
            "coin only on a set without it" => Rule("coin", null, ["Coin"], [FixtureTitle.FeatureSet], null, "1"),
            "coin only on the side set" => Rule("coin", null, ["Coin"], [FixtureTitle.SideSet], null, "1"),
            "ids above 5 allowed on every reel of every set" => Rule("specials", "6-", null, all, null, "1,2,3,4,5"),
            "wild and scatter allowed on every reel of every set" => Rule("specials", null, ["Wild", "Scatter"], all, null, "1,2,3,4,5"),
            "unknown reel set" => Rule("broken", "6", null, ["ReelsetBonus"], null, "1"),
            "unknown mode" => Rule("broken", "6", null, null, ["lucky"], "1"),
            "reel beyond the set" => Rule("broken", null, ["Coin"], [FixtureTitle.SideSet], null, "1,2"),
            "ids no range" => Rule("broken", "13-x", null, null, null, "1"),
            "ids name no symbol" => Rule("broken", "13-", null, null, null, "1"),
            "unknown symbol" => Rule("broken", null, ["Ghost"], null, null, "1"),
            "no reels" => Rule("broken", "6", null, null, null, ""),
            "nothing named" => Rule("broken", null, null, null, null, "1"),
            "name twice" => Rule("coin", null, ["Coin"], [FixtureTitle.SideSet], null, "1"),
            _ => null,
        };
        // The rule replaces the whole placement list, so no other rule can add errors. For "name
        // twice" the same rule is listed two times; alone it is the sound "coin only on the side
        // set" case, which leaves the repeated name as the only fault.
        if (rule != null) m.TitleConstants!.Placement = fault == "name twice" ? [rule, rule] : [rule];
        switch (fault)
        {
            // Strips are comma-separated names, so the symbol is appended with its comma. Index 2
            // is the third reel, whose strip the expected error calls 9913.
            case "client-only symbol in a strip": m.ReelSets.Feature[2].Strip += "," + Glow; break;
            case "client-only symbol in a named set's strip": m.FindReelSet(FixtureTitle.FeatureSet)!.Strips["feature"][1].Strip += "," + Glow; break;
            case "client-only symbol in a paytable": m.Paytables["feature"][Glow] = "0,0,5"; break;
        }

        List<string> errors = ManifestValidator.Validate(m);
        // Further errors beside the matching one are accepted. The match is ordinal, so a change
        // of case in the validator's wording breaks it.
        if (named.Length == 0) Assert.Empty(errors);
        else Assert.Contains(errors, e => named.All(n => e.Contains(n, StringComparison.Ordinal)));
    }

    [Fact]
    public void PlacementRulesAndTheClientOnlyFlagTravelThroughTheManifestText()
    {
        TitleManifest m = WithGlow();
        // Ids, symbols and sets are filled while modes stay null, so the round trip also shows
        // that an unset list comes back as null and not as an empty list.
        m.TitleConstants!.Placement = [Rule("high", "6-", ["Coin"], [ManifestReelSetModes.MainName, FixtureTitle.SideSet], null, "1,2,3,4,5")];
        var errors = new List<string>();
        TitleManifest read = ManifestLoader.Parse("fixture.json", ManifestLoader.ToJson(m), errors)!;
        // Parse reports problems through this list, so it is checked before the parsed manifest is
        // read.
        Assert.Empty(errors);
        ManifestPlacementRule rule = Assert.Single(read.TitleConstants!.Placement!);
        Assert.Equal(("high", "6-", "1,2,3,4,5"), (rule.Name, rule.Ids, rule.Reels));
        Assert.Equal(["Coin"], rule.Symbols!);
        Assert.Null(rule.Modes);
        Assert.True(read.FindSymbol(Glow)!.Has(ManifestSymbolFlags.ClientOnly));
    }
}
