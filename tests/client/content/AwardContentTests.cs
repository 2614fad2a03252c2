/*
 * Compares the awards of embedded manifests with the client's string tables, then feeds damaged
 * manifests to the validator. The fault tests each write an embedded manifest to JSON and parse it
 * again, so they edit a copy of their own. They check that the copy is sound, break one thing by a
 * short fault key, and expect exactly one error holding a given fragment. The key comes from a
 * theory table and is turned into an edit by the switch in the test, so a new fault needs both a
 * row and a case.
 */
using System.Text.Json;
using Client.Content;
using Client.Protocol;

namespace Client.Tests.Content;

/// <summary>The awards of the titles: the server's rules in the manifests and the client's string tables name the same awards.</summary>
public sealed class AwardContentTests
{
    /// <summary>
    /// TBGameInfo only serves to name the client's assembly, which carries the manifests as
    /// embedded data.
    /// </summary>
    private static ManifestSet Embedded() => ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly);

    [Theory]
    [InlineData("tessove")]
    [InlineData("marqueth")]
    [InlineData("marqueth_sap")]
    [InlineData("pelquar")]
    [InlineData("hestrova")]
    [InlineData("hestrova_sap")]
    [InlineData("pordessa")]
    [InlineData("mosqualen")]
    [InlineData("mosqualen_sap")]
    [InlineData("jolvenna")]
    [InlineData("jolvenna_sap")]
    public void EveryAwardOfAPlainTitlesManifestHasItsTextPictureAndTileInTheTitlesTable(string key)
    {
        TBGameInfo.GameData row = TBGameInfo.GameInfo.ByKey(key)!;
        TitleManifest manifest = Embedded().Find(key)!;
        string? path = AwardContent.TableOf(row);
        Assert.NotNull(path);
        // A row with a SapBaseKey is held against the table of that base key, while its manifest
        // is still found under its own key. The manifest of such a row therefore has to name the
        // same awards as the base title's table.
        AwardText[] table = AwardContent.Tables[row.SapBaseKey ?? key];
        // Both sides are sorted, so order is free, but a name that is missing, extra or repeated
        // on one side fails.
        Assert.Equal(manifest.Awards!.Select(a => a.Name).Order(StringComparer.Ordinal), table.Select(a => a.Key).Order(StringComparer.Ordinal));

        using JsonDocument json = JsonDocument.Parse(AwardContent.TableJson(table));
        foreach (AwardText award in table)
        {
            // GetProperty throws when the key is absent, so an award left out of the JSON also
            // fails here.
            JsonElement entry = json.RootElement.GetProperty(award.Key);
            Assert.False(string.IsNullOrWhiteSpace(entry.GetProperty("en").GetString()));
            Assert.Equal(AwardContent.MedalSheet, entry.GetProperty("imagefile").GetString());
            int tile = int.Parse(entry.GetProperty("pattern").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // The range includes both ends and tiles count from 0, hence the minus one: a sheet of
            // 4 columns and 2 rows would allow 0 to 7.
            Assert.InRange(tile, 0, AwardContent.MedalColumns * AwardContent.MedalRows - 1);
        }
    }

    [Fact]
    public void EveryOfHarrovelsAwardsHasItsTextAndAMedalTileAndItsAutomaticAwardKeepsItsRule()
    {
        using JsonDocument json = JsonDocument.Parse(FirstGenContent.HarrovelAwardsText());
        // Tiles are gathered by award name during the loop, so the check after it does not depend
        // on the order of the JSON.
        var tiles = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonProperty award in json.RootElement.EnumerateObject())
        {
            Assert.False(string.IsNullOrWhiteSpace(award.Value.GetProperty("en").GetString()), award.Name);
            Assert.Equal(AwardContent.MedalSheet, award.Value.GetProperty("imagefile").GetString());
            tiles[award.Name] = int.Parse(award.Value.GetProperty("pattern").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        }
        // Pins exact tiles, pairing the two tuples by position: WINSINROW-3 has to stay on tile 3
        // and STAGS-3 on tile 2. An award that is gone throws at the lookup.
        Assert.Equal((3, 1, 4, 0, 7, 2), (tiles["WINSINROW-3"], tiles["SPINS-500"], tiles["RETRIGGER"], tiles["WIN-1M"], tiles["GAMBLES-5"], tiles["STAGS-3"]));
        JsonElement auto = json.RootElement.GetProperty(FirstGenContent.HarrovelAutoAward);
        // GetString throws on a JSON number, so the flag and the count have to be written as text,
        // "3" and not 3.
        Assert.Equal(("1", "Stag", "3"), (auto.GetProperty("auto-award").GetString(), auto.GetProperty("symbol").GetString(), auto.GetProperty("count").GetString()));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "no name", "has no name" },
        { "spaced name", "spaces around it" },
        { "repeated name", "repeats the name" },
        { "no coins", "gives no coins" },
        { "unknown symbol", "names no symbol" },
        { "count too high", "count outside 1..5" },
        { "no spin", "names no spin" },
        { "unknown rule", "unknown rule" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AManifestAwardThatTheServerCouldNotDecideIsRefused(string fault, string message)
    {
        TitleManifest manifest = ManifestLoader.Parse("tessove.json", ManifestLoader.ToJson(Embedded().Find("tessove")!), [])!;
        // Proves the copy sound before the damage, so the error found later can only come from the
        // fault.
        Assert.Empty(ManifestValidator.Validate(manifest));
        List<ManifestAward> awards = manifest.Awards!;
        // The indexes lean on the order of tessove's awards: the symbol and count faults have to
        // show on award 0 and the spin fault on award 1. Reordering the manifest can break these
        // cases. A key without a case would change nothing and fail below for want of an error.
        switch (fault)
        {
            case "no name": awards[0].Name = " "; break;
            case "spaced name": awards[0].Name = "Crown Jewels "; break;
            case "repeated name": awards[1].Name = awards[0].Name; break;
            case "no coins": awards[0].Coins = 0; break;
            case "unknown symbol": awards[0].Rule.Symbol = "Ghost"; break;
            // One above the upper end of the accepted range 1..5.
            case "count too high": awards[0].Rule.Count = 6; break;
            case "no spin": awards[1].Rule.Spin = 0; break;
            case "unknown rule": awards[2].Rule.Kind = "scatter"; break;
        }
        // Single fails on none and on several, so a fault must be reported once and set off no
        // further errors. A repeated name, for example, is one error and not one for each of the
        // two awards.
        string error = Assert.Single(ManifestValidator.Validate(manifest));
        Assert.StartsWith("tessove: award ", error);
        Assert.Contains(message, error);
    }

    public static TheoryData<string, string> FirstGenFaults => new()
    {
        { "empty entry", "is empty" },
        { "no name", "has no name" },
        { "repeated name", "repeats the name" },
        { "no text", "has no text" },
        { "no coins", "gives no coins" },
        { "tile off the sheet", "medal tile outside" },
        { "no count", "names no count" },
        { "no win", "names no win" },
        { "unknown symbol", "names no symbol" },
        { "unknown rule", "unknown rule" },
    };

    [Theory]
    [MemberData(nameof(FirstGenFaults))]
    public void AMalformedFirstGenerationAwardIsRefused(string fault, string message)
    {
        TitleManifest manifest = ManifestLoader.Parse("harrovel.json", ManifestLoader.ToJson(Embedded().Find("harrovel")!), [])!;
        Assert.Empty(ManifestValidator.Validate(manifest));
        List<FirstGenAward> awards = manifest.FirstGenAwards!;
        // Finds an award by the kind of its rule instead of its position, because a count, win or
        // symbol fault only tells on a rule that uses that value. It throws if the manifest has no
        // award of the kind.
        FirstGenAward Kind(string kind) => awards.First(a => a.Rule.Kind == kind);
        switch (fault)
        {
            // The validator has to report a null entry as an error instead of failing on it.
            case "empty entry": awards[0] = null!; break;
            case "no name": awards[0].Name = ""; break;
            case "repeated name": awards[1].Name = awards[0].Name; break;
            case "no text": awards[0].Text = " "; break;
            // NaN compares false with every number, so a plain "coins <= 0" test would let it
            // through; it must be refused like zero coins.
            case "no coins": awards[0].Coins = double.NaN; break;
            // MedalTiles itself already lies off the sheet, so this tries the boundary and not
            // some far value.
            case "tile off the sheet": awards[0].Tile = ManifestAwardValidator.MedalTiles; break;
            case "no count": Kind(FirstGenAward.SpinsKind).Rule.Count = 0; break;
            case "no win": Kind(FirstGenAward.WinKind).Rule.Win = 0; break;
            case "unknown symbol": Kind(FirstGenAward.LineKind).Rule.Symbol = "Ghost"; break;
            case "unknown rule": awards[0].Rule.Kind = "scatter"; break;
        }
        string error = Assert.Single(ManifestValidator.Validate(manifest));
        Assert.StartsWith("harrovel: first-generation award ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void AFirstGenerationAwardListOnAServerEvaluatedTitleIsRefused()
    {
        TitleManifest manifest = ManifestLoader.Parse("tessove.json", ManifestLoader.ToJson(Embedded().Find("tessove")!), [])!;
        manifest.FirstGenAwards = [new FirstGenAward { Name = "WIN-5K", Text = "A win of 5,000", Coins = 500, Rule = new() { Kind = FirstGenAward.WinKind, Win = 5000 } }];
        // Looks for this one whole message among the errors and, unlike the fault tests, allows
        // others beside it.
        Assert.Contains("tessove: a first-generation award list on a server-evaluated title", ManifestValidator.Validate(manifest));
    }
}
