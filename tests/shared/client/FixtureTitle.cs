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

    /// <summary>The name of the fixture's manifest file beside this one, embedded in the test assemblies.</summary>
    public const string ResourceName = "fixture/fixture.json";

    /// <summary>The fixture's manifest, read from its file as every manifest is (a fresh copy per call).</summary>
    public static TitleManifest Manifest()
    {
        using Stream stream = typeof(FixtureTitle).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the fixture's manifest is not embedded: " + ResourceName);
        using var reader = new StreamReader(stream);
        var errors = new List<string>();
        return ManifestLoader.Parse(ResourceName, reader.ReadToEnd(), errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
    }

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
