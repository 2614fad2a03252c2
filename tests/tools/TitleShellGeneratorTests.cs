using Lumerra.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tools.Tests;

public class TitleShellGeneratorTests
{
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

    private static IEnumerable<SyntaxTree> Run()
    {
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Catalog", [CSharpSyntaxTree.ParseText(Catalog)], references);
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
        Assert.Equal(["Title.alpha.g.cs", "Title.alpha_sap.g.cs", "Title.beta_sap.g.cs", "TitleRoutes.g.cs"], files.Keys.Order(StringComparer.Ordinal));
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
        string routes = Run().Single(t => t.FilePath.EndsWith("TitleRoutes.g.cs", StringComparison.Ordinal)).ToString();
        foreach (string network in new[] { "Quarn.AlphaSS.GameNetwork", "Quarn.AlphaSSSAP.GameNetwork", "BTNetworkSAP" })
            Assert.Contains("bindings.Bind(\"" + network + "\", new global::Client.Protocol.TitleBindings.Statics(global::" + network + ".GameURLSS));", routes);
    }
}
