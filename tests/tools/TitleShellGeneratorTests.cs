/*
 * Runs TitleShellGenerator over a small catalog held as source text and checks the classes and
 * route bindings it writes. Run drives the generator and returns the generated trees; Generate
 * reduces each tree to its class headers, while the binding tests search the text of
 * TitleRoutes.g.cs. The expected strings spell out full type names, so a change to the generator's
 * output format shows up here.
 */
using Lumerra.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tools.Tests;

public class TitleShellGeneratorTests
{
    /// <summary>
    /// Each row is a different case: a plain title, an edition of it, and a title whose key and
    /// network class carry the SAP suffix although its scene name does not. The hand-written
    /// Screens class is in the same source so that the generator can find it in the compilation.
    /// </summary>
    private const string Catalog = """
        namespace Client.Protocol
        {
            public static partial class TBGameInfo
            {
                private static object[] BuildRows() =>
                [
                    Row(1, "alpha", "Alpha", "Alpha", "Quarn.AlphaSS.GameNetwork", S.Default, P.Plain),
                    Row(2, "alpha_sap", "AlphaSAP", "Alpha SAP", "Quarn.AlphaSSSAP.GameNetwork", S.Default, P.Plain),
                    Row(3, "beta_sap", "Beta", "Beta", "BTNetworkSAP", S.Default, P.TwoTable, extra: [("feature_choose", "feature_choose.php")]),
                ];
            }
        }
        // Written by hand: Alpha's screen set; the generator leaves it out.
        namespace Quarn.AlphaSS { public class Screens { } }
        """;

    /// <summary>
    /// Returns the generated trees only, without the input. A test passes its own catalog to add
    /// hand-written declarations, and each call uses a new driver, so nothing carries over between
    /// tests.
    /// </summary>
    private static IEnumerable<SyntaxTree> Run(string catalog = Catalog)
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        // The compilation's own errors are not checked, which lets the catalog use Row, S and P
        // without declaring them.
        var compilation = CSharpCompilation.Create("Catalog", [CSharpSyntaxTree.ParseText(catalog)], references);
        return CSharpGeneratorDriver.Create(new TitleShellGenerator()).RunGenerators(compilation).GetRunResult().GeneratedTrees;
    }

    /// <summary>Each generated file with its classes as "Name : Base".</summary>
    private static Dictionary<string, string[]> Generate() => Run().ToDictionary(
        t => Path.GetFileName(t.FilePath),
        t => t.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>()
            .Select(c => c.Identifier.ValueText + (c.BaseList == null ? "" : " : " + c.BaseList.Types[0])).ToArray());

    [Fact]
    public void EachRowGetsItsShellByTheNetworkClassAndAHandWrittenClassIsLeftOut()
    {
        Dictionary<string, string[]> files = Generate();
        // Ordinal order puts "." before "_" and before letters, so alpha comes ahead of alpha_sap
        // and TitleRoutes comes last. Comparing the full list also fails on an unexpected file.
        Assert.Equal(["Title.alpha.g.cs", "Title.alpha_sap.g.cs", "Title.beta_sap.g.cs", "TitleRoutes.g.cs"], files.Keys.Order(StringComparer.Ordinal));
        // There is no Screens entry, as that class is hand-written, yet the generated bases still
        // refer to it. The comparison follows declaration order, so reordering the generator's
        // output breaks it, and only the first base type of a class is shown.
        Assert.Equal(
        [
            "GameNetwork : global::Client.Protocol.BaseGameNetwork",
            "Gameplay : global::Quarn.BaseGameplay<global::Quarn.AlphaSS.Screens, global::Quarn.AlphaSS.GameNetwork>",
            "EventHandler : global::Quarn.BaseEventHandler<global::Quarn.AlphaSS.Gameplay, global::Quarn.AlphaSS.Screens, global::Quarn.AlphaSS.GameNetwork>",
            "PlayGamble : global::Client.Gameplay.TBPlayGamble<global::Quarn.AlphaSS.Screens>",
            "SpinReelset : global::Client.Gameplay.DefaultSpinReelset<global::Quarn.AlphaSS.Gameplay>",
            "Preloader : global::Client.Shell.TBLevelLoader",
        ], files["Title.alpha.g.cs"]);
        // A jackpot edition: its network class only, on its base title's.
        Assert.Equal(["GameNetwork : global::Quarn.AlphaSS.GameNetwork"], files["Title.alpha_sap.g.cs"]);
        // Not an edition (its scene has no "SAP"): a title of its own, its prefix from "<P>NetworkSAP", two paytables.
        Assert.Equal(
        [
            "BTNetworkSAP : global::Client.Protocol.FeatureGameNetwork", "BTGameplay : global::Quarn.BaseGameplay<global::BTScreens, global::BTNetworkSAP>",
            "BTEventHandler : global::Quarn.BaseEventHandler<global::BTGameplay, global::BTScreens, global::BTNetworkSAP>",
            "BTScreens : global::Client.Gameplay.TBBaseScreens", "BTPlayGamble : global::Client.Gameplay.TBPlayGamble<global::BTScreens>",
            "BTSpinReelset : global::Client.Gameplay.DefaultSpinReelset<global::BTGameplay>", "BTPreloader : global::Client.Shell.TBLevelLoader",
        ], files["Title.beta_sap.g.cs"]);
    }

    [Fact]
    public void EveryRowsSwitchIsBoundUnderItsNetworkClassName()
    {
        // Single fails if the routes file is absent or generated twice.
        string routes = Run().Single(t => t.FilePath.EndsWith("TitleRoutes.g.cs", StringComparison.Ordinal)).ToString();
        // These network classes are all generated, so each binding passes GameURLSS alone.
        // BTNetworkSAP has no namespace and is therefore reached directly under global::.
        foreach (string network in new[] { "Quarn.AlphaSS.GameNetwork", "Quarn.AlphaSSSAP.GameNetwork", "BTNetworkSAP" })
            Assert.Contains("bindings.Bind(\"" + network + "\", new global::Client.Protocol.TitleBindings.Statics(global::" + network + ".GameURLSS));", routes);
    }

    /// <summary>
    /// The second text is the tail of the Bind call. GameURLSS is the first argument, or null when
    /// the class does not declare it; the other handlers follow as named arguments, and only when
    /// declared. A class with just GetPaytableSS thus gets "Statics(null, GamePaytableSS: ...".
    /// </summary>
    public static TheoryData<string, string> OwnHandlers => new()
    {
        // what Alpha's hand-written network class declares, the binding its row gets
        { "public static string? GameURLSS(string? op) => null;", "Statics(global::Quarn.AlphaSS.GameNetwork.GameURLSS));" },
        {
            "public static string? GameURLSS(string? op) => null; public static object StartGameSessionSS(object n, string k, object s, object f) => null!;",
            "Statics(global::Quarn.AlphaSS.GameNetwork.GameURLSS, GameSessionSS: global::Quarn.AlphaSS.GameNetwork.StartGameSessionSS));"
        },
        {
            "public static object GetPaytableSS(object n, string url) => null!;",
            "Statics(null, GamePaytableSS: global::Quarn.AlphaSS.GameNetwork.GetPaytableSS));"
        },
    };

    [Theory]
    [MemberData(nameof(OwnHandlers))]
    public void AHandWrittenNetworkClassBindsTheOwnHandlersItDeclares(string members, string binding)
    {
        // A second block of the same namespace is legal C# and merges with the catalog's, so Alpha
        // now has a hand-written network class beside its Screens.
        string catalog = Catalog + "\nnamespace Quarn.AlphaSS { public class GameNetwork { " + members + " } }\n";
        string routes = Run(catalog).Single(t => t.FilePath.EndsWith("TitleRoutes.g.cs", StringComparison.Ordinal)).ToString();
        // The row's name in front keeps another title's binding from matching, and the closing
        // brackets in the expected tail make an extra argument fail the test.
        Assert.Contains("bindings.Bind(\"Quarn.AlphaSS.GameNetwork\", new global::Client.Protocol.TitleBindings." + binding, routes);
    }
}
