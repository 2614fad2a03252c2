/*
 * Checks the title manifests built into the client against the game catalogue, the default
 * generator, the validator and the loader. The first tests read the embedded set and compare it
 * with the catalogue rows by key and position, while the later ones take a small sound manifest
 * from Demo and change it. One test doubles as a tool: with an environment variable set, it writes
 * stale generated manifests into the source tree instead of failing.
 */
using Lumerra.Tests.Shared;
using System.Globalization;
using Client.Content;
using Client.Protocol;

namespace Client.Tests.Protocol;

public sealed class TitleManifestTests
{
    /// <summary>Set to 1 to (re)write the generated default manifests into client/content/titles.</summary>
    private const string WriteVariable = "LUMERRA_WRITE_TITLE_MANIFESTS";

    /// <summary>
    /// Catalogue keys whose manifests must have Generated set to false. The generator comparison
    /// skips them, and their strip ids are checked by range instead. A key listed here must also be
    /// a catalogue row, since its position there gives the strip base.
    /// </summary>
    private static readonly string[] WrittenTitles =
    [
        "tessove", "marqueth", "pelquar", "hestrova", "pordessa", "mosqualen", "jolvenna",
        "marqueth_sap", "hestrova_sap", "mosqualen_sap", "jolvenna_sap",
    ];

    /// <summary>
    /// Reads what was built into the client assembly, so manifests just written to the source
    /// folder are seen only after the next build.
    /// </summary>
    private static ManifestSet Embedded() => ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly);

    [Fact]
    public void EveryCatalogRowHasOneValidManifestThatAgreesWithIt()
    {
        ManifestSet set = Embedded();
        Assert.True(set.IsValid, string.Join("\n", set.Errors));
        // Client-evaluated titles have manifests of their own but no catalog row.
        Assert.Equal(TBGameInfo.GameInfo.Data.Keys.Order(StringComparer.Ordinal),
            set.Titles.Where(t => !t.FirstGeneration).Select(t => t.Key).Order(StringComparer.Ordinal));
        Assert.All(set.Titles.Where(t => t.FirstGeneration), t => Assert.Equal(t.Scene, FirstGenTitles.GetGameName(t.Id)));
        foreach (TBGameInfo.GameData row in TBGameInfo.GameInfo.Rows)
        {
            TitleManifest manifest = set.Find(row.Key)!;
            Assert.Equal((row.GameIndex, row.GameName, row.GameTitle), (manifest.Id, manifest.Scene, manifest.Title));
            Assert.Equal(row.ExtraOperations, manifest.Operations.ToList());
            Assert.Equal(row.PaytableKind == TitlePaytableKind.Plain, manifest.PlainPaytable);
            Assert.Equal(!WrittenTitles.Contains(row.Key), manifest.Generated);
        }
    }

    [Fact]
    public void GeneratedManifestsAreExactlyWhatTheGeneratorGives()
    {
        bool write = Environment.GetEnvironmentVariable(WriteVariable) == "1";
        // The folder stays null in a normal run, so the source tree is looked up only for writing,
        // and a mismatch then goes to the stale list.
        string? folder = write ? SourceFolder() : null;
        ManifestSet set = Embedded();
        var stale = new List<string>();
        // Counts by index because the strip base comes from the row's position; inserting or
        // moving a row can therefore make the manifests of other rows stale.
        for (int position = 0; position < TBGameInfo.GameInfo.Rows.Count; position++)
        {
            TBGameInfo.GameData row = TBGameInfo.GameInfo.Rows[position];
            if (WrittenTitles.Contains(row.Key)) continue;
            string expected = ManifestLoader.ToJson(ManifestDefaults.Create(row.Key, row.GameIndex, row.GameName, row.GameTitle,
                row.ExtraOperations, ManifestDefaults.StripBaseFor(position), plainPaytable: row.PaytableKind == TitlePaytableKind.Plain));
            TitleManifest? current = set.Find(row.Key);
            // Both sides go through ToJson, so the content is compared and not the layout of the
            // file. A missing manifest counts as a mismatch.
            if (current != null && ManifestLoader.ToJson(current) == expected) continue;
            if (folder != null) File.WriteAllText(Path.Combine(folder, row.Key + ManifestLoader.FileExtension), expected);
            else stale.Add(row.Key);
        }
        Assert.True(stale.Count == 0, $"regenerate with {WriteVariable}=1: " + string.Join(", ", stale));
    }

    [Fact]
    public void WrittenManifestsUseTheStripIdsOfTheirCatalogPosition()
    {
        ManifestSet set = Embedded();
        foreach (string key in WrittenTitles)
        {
            int position = TBGameInfo.GameInfo.Rows.ToList().FindIndex(r => r.Key == key);
            int stripBase = ManifestDefaults.StripBaseFor(position);
            foreach (ManifestStrip strip in set.Find(key)!.AllStrips())
            {
                int id = int.Parse(strip.Id, CultureInfo.InvariantCulture);
                // Both ends are allowed: a strip base of 100 permits the ids 101 to 199. An id
                // that is no whole number already fails in the parse above.
                Assert.InRange(id, stripBase + 1, stripBase + 99);
            }
        }
    }

    /// <summary>
    /// The first text selects the change made by Break, the second is a part of the message the
    /// validator must then give. A new row needs a case in Break too, or its default branch throws.
    /// </summary>
    public static TheoryData<string, string> BrokenManifests => new()
    {
        { "strip symbol", "names 'Ghost', which is no symbol of the title" },
        { "paytable key", "paytable game names 'Ghost', which is no symbol" },
        { "tall symbol cut", "tall symbol Tower covers 3 cells, not a multiple of its height 2" },
        { "payline row", "payline 1: '3' is not a visible row" },
        { "strip count", "the normal reel set has 4 strips for 5 reels" },
        { "symbol name", "symbol name 'Wild,2' must be letters" },
        { "duplicate symbol", "symbol Nine is listed twice" },
        { "duplicate strip in title", "strip id 101 is used twice" },
        { "bet ladder", "the bet ladder must hold positive numbers in rising order ('5')" },
        { "colour", "colour 'red' is not #RRGGBB" },
        { "standard operation", "operation spin is a standard one" },
        { "operation file", "'../x.php' is not a request file name" },
        { "key", "the key must be 1-64 characters" },
        { "built placeholder", "a built title needs a written manifest, not a generated placeholder" },
        { "meter on the hud", "the HUD shows a jackpot meter the title does not have" },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void ValidatorNamesTheFaultOfABrokenManifest(string fault, string expected)
    {
        TitleManifest manifest = Demo("demo", 100);
        Break(manifest, fault);
        List<string> errors = ManifestValidator.Validate(manifest);
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
        // The same manifest left unchanged gives no errors, so the message found above comes from
        // the change made by Break.
        Assert.Empty(ManifestValidator.Validate(Demo("demo", 100)));
    }

    [Fact]
    public void StripIdsMustBeUniqueAcrossTitlesAndFilesNamedAfterTheirKey()
    {
        List<string> errors = ManifestValidator.ValidateSet([Demo("first", 100), Demo("second", 100)]);
        Assert.Contains("second: strip id 101 is also used by first", errors);

        // The strip bases differ, so no id clash mixes with the three faults: a key unlike its
        // file name, a misspelt property and JSON cut off in the middle.
        ManifestSet set = ManifestLoader.Load(
        [
            new("titles/first.json", ManifestLoader.ToJson(Demo("first", 100))),
            new("titles/renamed.json", ManifestLoader.ToJson(Demo("second", 200))),
            new("titles/typo.json", ManifestLoader.ToJson(Demo("typo", 300)).Replace("\"bet_ladder\"", "\"bet_laddr\"")),
            new("titles/cut.json", "{ \"key\": \"cut\", "),
        ]);
        Assert.False(set.IsValid);
        Assert.Contains(set.Errors, e => e.StartsWith("titles/renamed.json: the file holds the key 'second'", StringComparison.Ordinal));
        Assert.Contains(set.Errors, e => e.StartsWith("titles/typo.json: not a readable manifest", StringComparison.Ordinal));
        Assert.Contains(set.Errors, e => e.StartsWith("titles/cut.json: not a readable manifest", StringComparison.Ordinal));
        // A wrong file name is reported but its manifest stays in the set, while the two
        // unreadable files add no title.
        Assert.Equal(["first", "second"], set.Titles.Select(t => t.Key).Order());
    }

    [Fact]
    [UseCulture("de-DE")]
    public void ManifestNumbersAreReadTheSameUnderACommaDecimalCulture()
    {
        TitleManifest manifest = Demo("demo", 100);
        // Read the German way, with the dot as a group separator, this would become 5, 1, 25, 10
        // and fail the rising order.
        manifest.BetLadder = "0.5,1,2.5,10";
        Assert.Empty(ManifestValidator.Validate(manifest));
        // The comma separates entries under this culture too, giving 0, 5, 1: zero is not positive
        // and 1 follows 5.
        manifest.BetLadder = "0,5,1";
        Assert.Contains(ManifestValidator.Validate(manifest), e => e.Contains("rising order", StringComparison.Ordinal));
    }

    /// <summary>A sound default manifest with one two-cell tall symbol on its first strip.</summary>
    private static TitleManifest Demo(string key, int stripBase)
    {
        TitleManifest manifest = ManifestDefaults.Create(key, 1, "Demo", "Demo", [], stripBase);
        manifest.Symbols.Add(new ManifestSymbol { Name = "Tower", Color = "#808080", Height = 2 });
        ManifestStrip first = manifest.ReelSets.Normal[0];
        // Two cells match the height of 2, so the tall symbol is whole and the manifest stays
        // valid.
        first.Strip = "Tower,Tower," + first.Strip;
        return manifest;
    }

    /// <summary>
    /// Changes the given manifest in place, so a caller needs a fresh one from Demo for each fault.
    /// </summary>
    private static void Break(TitleManifest m, string fault)
    {
        ManifestStrip first = m.ReelSets.Normal[0];
        switch (fault)
        {
            case "strip symbol": first.Strip += ",Ghost"; break;
            case "paytable key": m.Paytables["game"]["Ghost"] = "0,0,1"; break;
            // A third Tower in front of the two from Demo makes 3 cells, which a height of 2 does
            // not divide.
            case "tall symbol cut": first.Strip = "Tower," + first.Strip; break;
            case "payline row": m.Paylines[0] = "3,1,1,1,1"; break;
            case "strip count": m.ReelSets.Normal.RemoveAt(4); break;
            case "symbol name": m.Symbols[6].Name = "Wild,2"; break;
            case "duplicate symbol": m.Symbols.Add(new ManifestSymbol { Name = "Nine", Color = "#000000" }); break;
            case "duplicate strip in title": m.ReelSets.Feature[0].Id = first.Id; break;
            case "bet ladder": m.BetLadder = "1,10,5"; break;
            case "colour": m.Symbols[0].Color = "red"; break;
            case "standard operation": m.Operations["spin"] = "spin.php"; break;
            case "operation file": m.Operations["feature_choose"] = "../x.php"; break;
            case "key": m.Key = "Demo/../x"; break;
            case "built placeholder": m.Built = true; break;
            case "meter on the hud": m.JackpotMeterOnHud = true; break;
            default: throw new ArgumentException(fault);
        }
    }

    private static string SourceFolder()
    {
        // Climbs from the test output folder towards the root; Parent is null above the root,
        // which ends the loop and leads to the exception.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumerra.sln"))) return Path.Combine(dir.FullName, "client", "content", "titles");
        }
        throw new InvalidOperationException("the source tree was not found");
    }
}
