using Client.Content;
using Client.Protocol;
using Engine;

namespace Lumerra.Tests.Shared;

/// <summary>
/// A title that is no catalog row, for the title kit's tests: a main set with its feature strips, an inactive
/// "ReelsetFeature" spun on its own "feature" strips and paytable, a one-reel three-row side set "ReelsetFeature1"
/// with a symbol of its own and its own paytable, an overlay kind, the paytable reply of three tables and two title
/// constants. Its strip ids are in the block 9900 no catalog position reaches; it borrows the classes of the first
/// built catalog title. <see cref="Scene"/> adds a dialog with two named children.
/// </summary>
public static class FixtureTitle
{
    public const string Key = "fixture";
    public const int StripBlock = 9900;
    public const string FeatureSet = "ReelsetFeature", SideSet = "ReelsetFeature1", Dialog = "FeatureChoice";

    /// <summary>The dialog's children and their captions.</summary>
    public static readonly IReadOnlyList<(string Child, string Caption)> DialogChildren = [("FEATURE1", "FREE GAMES"), ("FEATURE2", "PICK A PRIZE")];

    /// <summary>The fixture's manifest, read back from its text as every manifest is.</summary>
    public static TitleManifest Manifest()
    {
        TitleManifest m = ManifestDefaults.Create(Key, 99, "Fixture", "Fixture", [], StripBlock, profile: 0, withFigures: false);
        m.Generated = false;
        m.Built = true;
        m.Paytables["side"] = new Dictionary<string, string>(StringComparer.Ordinal) { ["Coin"] = "0,0,50", ["Ace"] = "0,0,5" };
        m.ReelSets.Named =
        [
            new ManifestNamedReelSet
            {
                Name = FeatureSet,
                Reels = m.Reels,
                Rows = m.Rows,
                Strips = new(StringComparer.Ordinal) { ["feature"] = Strips(StripBlock + 21, m.ReelSets.Feature) },
                Window = [0, 0, TitleScenes.WindowWidth * 0.75f, TitleScenes.WindowHeight],
            },
            new ManifestNamedReelSet
            {
                Name = SideSet,
                Reels = 1,
                Rows = 3,
                Symbols = [.. m.Symbols.Take(6), new ManifestSymbol { Name = "Coin", Color = "#f0c030" }],
                Strips = new(StringComparer.Ordinal)
                {
                    ["normal"] = [new ManifestStrip { Id = (StripBlock + 31).ToString(System.Globalization.CultureInfo.InvariantCulture), Strip = "Coin,Nine,Ten,Coin,Jack,Queen,Coin,King,Ace" }],
                },
                Paylines = ["1"],
                Paytable = "side",
                Active = true,
                Window = [TitleScenes.WindowWidth * 0.78f, TitleScenes.WindowHeight * 0.2f, TitleScenes.WindowWidth * 0.2f, TitleScenes.WindowHeight * 0.6f],
                Overlays = [new ManifestOverlay { Id = 1, Name = "coin ring", Symbol = "Coin" }],
            },
        ];
        m.Overlays = [new ManifestOverlay { Id = 2, Name = "ace ring", Symbol = "Ace", Loop = "ping_pong" }];
        m.PaytableReply = new ManifestPaytableReply
        {
            Form = ManifestPaytableReply.TablesForm,
            Tables = new(StringComparer.Ordinal) { ["game_paytable"] = "game", ["feature_paytable"] = "feature", ["side_paytable"] = "side" },
        };
        m.TitleConstants = new ManifestTitleConstants
        {
            Symbols = new(StringComparer.Ordinal) { ["7"] = "Scatter", [SideSet + ":6"] = "Coin" },
            Names = new(StringComparer.Ordinal) { ["features"] = ["FEATURE1", "FEATURE2"] },
        };
        var errors = new List<string>();
        TitleManifest read = ManifestLoader.Parse(Key + ".json", ManifestLoader.ToJson(m), errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        return read;
    }

    private static List<ManifestStrip> Strips(int first, List<ManifestStrip> like) =>
        like.Select((s, r) => new ManifestStrip { Id = (first + r).ToString(System.Globalization.CultureInfo.InvariantCulture), Strip = s.Strip }).ToList();

    /// <summary>The fixture as a row of its own, with the classes of the first built catalog title.</summary>
    public static TBGameInfo.GameData Row()
    {
        TBGameInfo.GameData borrowed = TBGameInfo.GameInfo.Rows.First(r => TitleScenes.IsBuilt(r.Key) && r.SapBaseKey == null);
        return new TBGameInfo.GameData
        {
            GameIndex = 99,
            GameName = "Fixture",
            GameTitle = "Fixture",
            Key = Key,
            NetworkClass = borrowed.NetworkClass,
            HandlerClass = borrowed.NetworkClass,
            Operations = borrowed.Operations,
            ExtraOperations = [],
        };
    }

    /// <summary>The fixture's scene: the title scene of its manifest with the feature-choice dialog in its interface.</summary>
    public static SceneData Scene(TitleManifest manifest)
    {
        SceneData scene = TitleScenes.Build(Row(), manifest);
        scene.objects.Find(o => o.name == "UI")!.Add(TitleSceneParts.DialogWithChildren(Dialog, "CHOOSE YOUR FEATURE", DialogChildren,
            y: FeatureContentCentreY));
        return scene;
    }

    private const float FeatureContentCentreY = TitleScenes.WindowBottom + TitleScenes.WindowHeight / 2f;
}
