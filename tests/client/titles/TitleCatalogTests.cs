/*
 * Holds the catalog, the manifests, the generated scenes and the compiled classes to one another.
 * Scene data names classes as text, so one test walks committed and freshly built scenes and looks
 * each name up among the types. Others pin how a class name is derived from a row and that the
 * class exists. A source scan fails when a title key or title class is written in code outside the
 * rows, and the last test ties each manifest's built flag to its scene. Failures are gathered into
 * lists where possible, so one run reports them together.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Client.Content;
using Client.Protocol;
using Engine;

namespace Client.Tests.Titles;

/// <summary>
/// A title is its manifest, its catalog row and the classes that differ: the shell classes its scene names are
/// written by the build, and no title key stands in a hand list anywhere else in the code.
/// </summary>
public sealed partial class TitleCatalogTests
{
    /// <summary>
    /// Climbs from the test's output directory until a parent holds the solution file. Running the
    /// tests from a copy outside the source tree ends in the exception.
    /// </summary>
    private static string SourceRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumerra.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("the source tree was not found");
    }

    /// <summary>
    /// At least one dot is required: "Quarn.TessoveSS.Gameplay" matches, while a plain word such as
    /// "Spin" does not. Spaces and slashes rule a text out as well.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z_]\w*(\.[A-Za-z_]\w*)+$")]
    private static partial Regex DottedName();

    /// <summary>Every component type of the data, and every field text that names a class (the HUD's buttons), with where.</summary>
    private static IEnumerable<(string Where, string Name, bool Component)> NamedClasses(string where, IEnumerable<ObjectData> objects)
    {
        foreach (ObjectData o in objects)
        {
            foreach (ComponentData c in o.components)
            {
                yield return (where + "/" + o.name, c.type, true);
                foreach (KeyValuePair<string, JsonNode?> field in c.fields)
                {
                    // Numbers, booleans, arrays, objects and null fields are passed over; a string
                    // nested inside an array or object field is not looked at.
                    if (field.Value is JsonValue v && v.TryGetValue(out string? text) && DottedName().IsMatch(text))
                        yield return (where + "/" + o.name + "." + field.Key, text, false);
                }
            }
            // The same prefix goes down to the children, so a report shows the scene and the
            // object's own name but not its parents.
            foreach (var named in NamedClasses(where, o.children)) yield return named;
        }
    }

    [Fact]
    public void EveryClassThatSceneDataNamesIsACreatableType()
    {
        using var host = new HeadlessHost();
        // Registration has to come before the lookups below, since ContentTypes.Find is what
        // decides whether a component name counts as found.
        ClientContentTypes.Register();
        var scenes = new List<(string Where, SceneData Scene)>();
        // The committed scenes of the bundles, as the app downloads them.
        string bundles = Path.Combine(SourceRoot(), "client", "content", "bundles");
        foreach (string file in Directory.EnumerateFiles(bundles, "*.json", SearchOption.AllDirectories))
        {
            string folder = Path.GetFileName(Path.GetDirectoryName(file)!);
            // The immediate parent folder decides: "x/scenes/A.json" is read as a scene, while
            // JSON in other folders is skipped because it need not have that shape.
            if (folder is not ("scenes" or "objects")) continue;
            scenes.Add((Path.GetRelativePath(bundles, file), SceneData.Parse(File.ReadAllText(file))));
        }
        // Guards against an empty pass: if the bundles moved or the filter matched nothing, there
        // would be no names to miss.
        Assert.Contains(scenes, s => s.Where.EndsWith("Pelquar.json", StringComparison.Ordinal));
        // The scene every catalog row would get once its manifest is marked built, and every loader scene.
        ManifestSet manifests = ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly);
        // Rows not yet marked built are included, so a class missing for a future scene shows up
        // before its manifest is switched over.
        foreach (TBGameInfo.GameData row in TBGameInfo.GameInfo.Rows)
            scenes.Add(("row " + row.Key, TitleScenes.Build(row, manifests.Find(row.Key)!)));
        foreach (var (scene, title) in LoaderScenes.Targets()) scenes.Add(("loader " + scene, LoaderScenes.Build(scene, title)));

        var missing = new List<string>();
        foreach (var (where, scene) in scenes)
        {
            foreach (var (at, name, component) in NamedClasses(where, scene.objects))
            {
                // Component types must be registered. A field text is only a guess at a class
                // name, so it is held to the assembly when it begins with "Quarn." and otherwise
                // let through, as a dotted text may be something else.
                bool found = component
                    ? ContentTypes.Find(name) != null
                    : !name.StartsWith("Quarn.", StringComparison.Ordinal) || typeof(TBGameInfo).Assembly.GetType(name) != null;
                if (!found) missing.Add(at + ": " + name);
            }
        }
        // The same name can be reached more than once at one place, so duplicates are dropped from
        // the message.
        Assert.True(missing.Count == 0, "named but not built:\n" + string.Join("\n", missing.Distinct()));
    }

    [Fact]
    public void EveryRowsClassesFollowTheNetworkClassAndAHandWrittenClassWins()
    {
        // The null-forgiving mark means a key that is no longer in the catalog fails inside the
        // call that uses it, not as a failed comparison.
        TBGameInfo.GameData Row(string key) => TBGameInfo.GameInfo.ByKey(key)!;
        // The four rows show the forms a name takes: a namespace with a plain class, a namespace
        // with a prefixed class, and a prefixed class in the global namespace.
        Assert.Equal("Quarn.PelquarSS.Gameplay", TitleClasses.Of(Row("pelquar"), "Gameplay"));
        Assert.Equal("Quarn.Yarrowen.YRGameplay", TitleClasses.Of(Row("yarrowen_sap"), "Gameplay"));
        Assert.Equal("Quarn.WendarroSS.WQEventHandler", TitleClasses.Of(Row("wendarro"), "EventHandler"));
        Assert.Equal("XQSSScreens", TitleClasses.Of(Row("tovrelle"), "Screens"));
        // A jackpot edition uses its base title's classes and keeps its own network class.
        Assert.Equal("UV4SpinReelset", TitleClasses.Of(Row("uvandrel_4_sap"), "SpinReelset"));
        Assert.Equal("Quarn.HestrovaSS.Preloader", TitleClasses.Of(Row("hestrova_sap"), "Preloader"));
        Type sap = typeof(TBGameInfo).Assembly.GetType("SNNetworkSAP")!;
        // The edition's network class exists separately but derives directly from the base
        // title's, so it inherits that behaviour.
        Assert.Equal("SNNetwork", sap.BaseType!.FullName);
        // Sarnevik's screen set is written by hand (its dynamite pick), the rest of its classes are generated.
        Type screens = typeof(TBGameInfo).Assembly.GetType("SNScreens")!;
        // The field tells the hand-written screen set apart: it has to be the SNScreens that ended
        // up in the assembly.
        Assert.NotNull(screens.GetField("dynamiteFeature"));
        // The open generic is closed at run time over the hand-written screens. IsAssignableFrom
        // gives false for null, so a missing SNGameplay fails here too.
        Assert.True(typeof(Quarn.BaseGameplay<,>).MakeGenericType(screens, typeof(TBGameInfo).Assembly.GetType("SNNetwork")!)
            .IsAssignableFrom(typeof(TBGameInfo).Assembly.GetType("SNGameplay")));
        // First-generation rows: the monkey title by the same rule, Jostrel (on the base network) by its own entry.
        Assert.Equal("Client.Titles.VB2.VB2Gameplay", TitleScenes.ClassOf(FirstGenContent.Monkey, "Gameplay"));
        Assert.Equal("Client.Titles.Jostrel.JQGameplay", TitleScenes.ClassOf(FirstGenContent.Jostrel, "Gameplay"));
        Assert.Equal("Tembrel.Harrovel.Gameplay", TitleScenes.ClassOf(FirstGenContent.Harrovel, "Gameplay"));
    }

    /// <summary>
    /// Base titles and their editions appear side by side where both must lead to the same gameplay
    /// class, such as "sarnevik" and "sarnevik_sap".
    /// </summary>
    public static TheoryData<string, string> GameplayClasses => new()
    {
        { "sarnevik", "SNGameplay" },
        { "sarnevik_sap", "SNGameplay" },
        { "rhossavel", "RHGameplay" },
        { "zolvenne", "ZLGameplay" },
        { "uvandrel_4", "UV4Gameplay" },
        { "tovrelle", "XQSSGameplay" },
        { "tovrelle_sap", "XQSSGameplay" },
        { "wendarro", "Quarn.WendarroSS.WQGameplay" },
        { "yarrowen_sap", "Quarn.Yarrowen.YRGameplay" },
        { "yestravo", "Quarn.YestravoSS.YVGameplay" },
        { "yestravo_sap", "Quarn.YestravoSS.YVGameplay" },
        { "tessove", "Quarn.TessoveSS.Gameplay" },
        { "istrovan_sap", "Quarn.istrovanSS.Gameplay" },
        { "jostrel", "Client.Titles.Jostrel.JQGameplay" },
        { "vb2", "Client.Titles.VB2.VB2Gameplay" },
        { "harrovel", "Tembrel.Harrovel.Gameplay" },
    };

    [Theory]
    [MemberData(nameof(GameplayClasses))]
    public void EachRowsGameplayIsItsPrefixedClassAndExists(string key, string expected)
    {
        // First-generation titles may be absent from the main catalog, so the lookup falls back to
        // their own list. First throws if the key is in neither.
        TBGameInfo.GameData row = TBGameInfo.GameInfo.ByKey(key) ?? FirstGenContent.BuiltTitles.First(r => r.Key == key);
        Assert.Equal(expected, TitleScenes.ClassOf(row, "Gameplay"));
        // A correctly derived name is not enough: the assembly must contain a type with it.
        Assert.NotNull(typeof(TBGameInfo).Assembly.GetType(expected));
    }

    /// <summary>Source files outside the product's title lists: demo content, which shows one title by its key.</summary>
    private static bool IsDemo(string file) =>
        Path.GetFileName(file).StartsWith("ReelDemo", StringComparison.Ordinal) || Path.GetFileName(file).StartsWith("HudDemo", StringComparison.Ordinal);

    [Fact]
    public void NoTitleKeyOrTitleClassIsWrittenInCodeOutsideTheCatalogRows()
    {
        string root = SourceRoot();
        string rows = Path.Combine(root, "client", "protocol", "catalog", "TBGameInfo.Rows.cs");
        // The scan skips the rows by this exact path. If the file moved, it would be searched
        // itself and its own keys reported, so the move is named first.
        Assert.True(File.Exists(rows), "the catalog rows moved: " + rows);
        var needles = new List<string>();
        foreach (TBGameInfo.GameData row in TBGameInfo.GameInfo.Rows)
        {
            // The quotes are part of the needle, so a key counts only as a complete string literal
            // and not as part of a longer word or path.
            needles.Add("\"" + row.Key + "\"");
            int dot = row.NetworkClass.LastIndexOf('.');
            // A title's namespace, as code names its classes; global-namespace titles by their network class.
            needles.Add(dot < 0 ? row.NetworkClass : row.NetworkClass[..dot] + ".");
        }
        var found = new List<string>();
        // The tests folder is not in the list, which is why test code such as this can name titles
        // freely.
        foreach (string folder in new[] { "client", "standin", "model", "tools", "app" })
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(root, file);
                if (file == rows || IsDemo(file) || relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal))
                    continue;
                string[] lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    string line = lines[i].TrimStart();
                    // Lines that begin as comments may mention titles. A comment after code on the
                    // same line is still searched.
                    if (line.StartsWith("//", StringComparison.Ordinal)) continue;
                    foreach (string needle in needles)
                    {
                        int at = line.IndexOf(needle, StringComparison.Ordinal);
                        // A global-namespace network class counts only as a whole name.
                        if (at >= 0 && (needle.EndsWith('.') || needle.StartsWith('"') || IsWord(line, at, needle.Length)))
                            found.Add(relative + ":" + (i + 1) + ": " + needle);
                    }
                }
            }
        }
        Assert.True(found.Count == 0, "title keys or classes written by hand outside the catalog rows (put the fact in the manifest or the row):\n"
            + string.Join("\n", found));
    }

    /// <summary>
    /// Letters, digits and underscores on either side make the hit part of a longer name.
    /// "SNNetwork" found in "SNNetworkSAP" is followed by "S" and is rejected; the start and end of
    /// the line count as boundaries.
    /// </summary>
    private static bool IsWord(string line, int at, int length) =>
        (at == 0 || !char.IsLetterOrDigit(line[at - 1]) && line[at - 1] != '_')
        && (at + length == line.Length || !char.IsLetterOrDigit(line[at + length]) && line[at + length] != '_');

    [Fact]
    public void EveryBuiltTitleHasAWrittenManifestAndItsSceneAndEveryOtherAPlaceholder()
    {
        ManifestSet manifests = ManifestLoader.LoadEmbedded(typeof(TBGameInfo).Assembly);
        // Load errors are reported in full before any manifest is used, as the lookups below
        // assume that each row has one.
        Assert.True(manifests.IsValid, string.Join("\n", manifests.Errors));
        var files = LobbyContent.GeneratedFiles();
        foreach (TBGameInfo.GameData row in TBGameInfo.GameInfo.Rows)
        {
            TitleManifest manifest = manifests.Find(row.Key)!;
            // Two sources answer whether a title is built, the manifest and TitleScenes, and they
            // must agree for each row.
            Assert.Equal(manifest.Built, TitleScenes.IsBuilt(row.Key));
            if (manifest.Built) Assert.False(manifest.Generated, row.Key + " is marked built on a generated placeholder manifest");
            // A jackpot edition is built exactly when its base title is.
            if (row.SapBaseKey != null) Assert.Equal(manifests.Find(row.SapBaseKey)!.Built, manifest.Built);
            // The indexer throws if the file is absent, so a row without a built manifest still
            // needs a generated scene at this path.
            string scene = files[row.Key + "/scenes/" + row.GameName + ".json"];
            // The event handler's class name is the mark of a playable scene: it must be in a
            // built title's file and must not be in a placeholder's.
            Assert.Equal(manifest.Built, scene.Contains(TitleClasses.Of(row, "EventHandler"), StringComparison.Ordinal));
        }
    }
}
