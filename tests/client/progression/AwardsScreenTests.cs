/*
 * Builds the awards dialog from its registered template and reads back the rows, header labels and
 * visibility flags it ends up with. Host registers the content and loads the string table, Awards
 * sets the static award map, and Open makes the dialog and lets it run two frames, in that order.
 * Rows follow the order of the map, which is why tests pick them by index. A PlayerAwards label,
 * the ShortName cut and a row made by hand are tested without going through the dialog's rows.
 */
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Engine;
using Lumerra.Tests.Shared;

namespace Client.Tests.Progression;

/// <summary>The awards list: its rows, its header counts, the hide-won box and the player's award label.</summary>
public sealed class AwardsScreenTests
{
    private const string Table = "awards-screen-test";

    private const string TableText = """
        {
          "Five Wilds": {"en": "Five of a kind! Land five wilds", "imagefile": "medals", "pattern": "3"},
          "Gold Rush": {"en": "Gold rush. Win big", "imagefile": "medals", "pattern": "1"},
          "No Bonus": {"en": "No bonus here", "imagefile": "medals", "pattern": "2"}
        }
        """;

    // 2017-03-05 14:07:09 UTC in server seconds.
    private static readonly long WonAt = TBNetworkCore.DateTimeToServerTime(new DateTime(2017, 3, 5, 14, 7, 9, DateTimeKind.Utc));

    /// <summary>
    /// The dialog template is loaded by path in Open, so the registrations have to be done before
    /// it. The caller owns the returned host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        ClientContentTypes.Register();
        DialogTemplates.Register();
        TitleDialogs.Register();
        TBStrings.loadStringData(Table, TableText, false);
        return host;
    }

    /// <summary>
    /// The three awards cover an unwon row, a won row and a won row without coins. awardsWon is set
    /// by hand to match the two wins, since nothing counts them when the map is assigned directly.
    /// </summary>
    private static void Awards()
    {
        TBAward.awards = new TBAward.AwardsData
        {
            ["Five Wilds"] = new TBAward.AwardInfo { Name = "Five Wilds", Coins = 25000f, Won = 0 },
            ["Gold Rush"] = new TBAward.AwardInfo { Name = "Gold Rush", Coins = 1234567f, Won = 1, Won_Time = WonAt },
            ["No Bonus"] = new TBAward.AwardInfo { Name = "No Bonus", Coins = 0f, Won = 1, Won_Time = WonAt },
        };
        TBAward.awardsWon = 2;
    }

    private static TBAwardsDialog Open(HeadlessHost host)
    {
        TBAwardsDialog? dialog = TBComponent.GetInstance(Resources.Load<TBAwardsDialog>(TBAwardsDialog.TemplatePath));
        Assert.NotNull(dialog);
        host.Frames(2);
        return dialog!;
    }

    private static string Text(Transform parent, string path) => parent.Find(path)!.SceneObject.GetComponent<LabelWidget>()!.text;

    /// <summary>
    /// ActiveSelf is the object's own flag, so a row that is hidden as a whole doesn't make its
    /// parts count as hidden.
    /// </summary>
    private static bool Shown(Transform parent, string path) => parent.Find(path)!.SceneObject.ActiveSelf;

    /// <summary>
    /// The cut is made at whichever mark comes first and keeps the mark itself: "Keep. Going! on"
    /// ends at its full stop, not at the exclamation mark. Text without a mark, the empty one
    /// included, comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Five of a kind! Land five wilds", "Five of a kind!")]
    [InlineData("Gold rush. Win big", "Gold rush.")]
    [InlineData("Keep. Going! on", "Keep.")]
    [InlineData("No mark at all", "No mark at all")]
    [InlineData("", "")]
    public void ARowsNameIsCutAfterItsFirstStopOrExclamationMark(string text, string shown) =>
        Assert.Equal(shown, TBAwardsDialog.ShortName(text));

    /// <summary>
    /// Both cultures expect the same strings, with English day and month names and comma groups, so
    /// the dialog may not format with the current culture.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void TheRowsShowNameWonTimeAndCoinsAndTheHeaderCountsTheWonAwards(string culture)
    {
        using (CultureSwitch.To(culture))
        {
            using var host = Host();
            Awards();
            TBSharedData.totalGameSpins = 1234;
            TBAwardsDialog.gameName = "Tessove";
            TBAwardsDialog dialog = Open(host);

            Assert.Equal(3, dialog.awardItemList.Count);
            Transform five = dialog.awardItemList[0].Transform, gold = dialog.awardItemList[1].Transform, none = dialog.awardItemList[2].Transform;
            Assert.Equal(("Five of a kind!", "", false), (Text(five, "Label1"), Text(five, "Label2"), dialog.awardItemList[0].won));
            Assert.Equal(("Gold rush.", "Sun, 05 Mar 2017 14:07:09", true), (Text(gold, "Label1"), Text(gold, "Label2"), dialog.awardItemList[1].won));
            Assert.Equal(("25,000", "1,234,567"), (Text(five, "Coins"), Text(gold, "Coins")));
            Assert.True(Shown(five, "Coins") && Shown(five, "CoinsBack"));
            Assert.False(Shown(none, "Coins") || Shown(none, "CoinsBack"));
            Assert.False(Shown(five, "Stars") || Shown(five, "StarsBack") || Shown(gold, "Stars"));
            // The won rows are the highlighted copies, the others the normal ones.
            Assert.NotNull(gold.Find("Back"));
            Transform gui = dialog.Transform.Find("GUI")!;
            // Won over total: awardsWon is 2 and the map has 3 entries. The spin count 1234 is
            // written without a group separator, unlike the coins.
            Assert.Equal(("Tessove", "1234 Spins", "2 of 3 won"), (Text(gui, "Title"), Text(gui, "TotalSpins"), Text(gui, "AwardsWon")));
            Assert.False(Shown(gui, "TotalDuels"));
            Assert.True(host.Logged("Update award item Gold Rush"));
        }
    }

    [Fact]
    public void WithoutAnAwardMapTheListHasNoRowsAndTheLabelReadsZeroOfZero()
    {
        using var host = Host();
        // A null map is logged and the header keeps its empty label, while the PlayerAwards label
        // below writes 0/0 for the same state.
        TBAward.awards = null;
        TBAwardsDialog dialog = Open(host);
        Assert.Empty(dialog.awardItemList);
        Assert.True(host.Logged("null awards"));
        Assert.Equal("", Text(dialog.Transform.Find("GUI")!, "AwardsWon"));

        var label = new SceneObject("PlayerAwards");
        label.AddChild("Value").AddComponent<LabelWidget>();
        label.AddComponent<PlayerAwards>();
        host.Frames(2);
        Assert.Equal("0/0", Text(label.Transform, "Value"));
        // The map is set while the label already exists, so the label has to pick up a changed map
        // on a later frame.
        Awards();
        host.Frames(2);
        Assert.Equal("2/3", Text(label.Transform, "Value"));
    }

    [Fact]
    public void TickingTheBoxHidesExactlyTheWonRowsAndClearingItShowsThemAgain()
    {
        using var host = Host();
        Awards();
        TBAwardsDialog dialog = Open(host);
        ToggleWidget box = dialog.SceneObject.GetComponentInChildren<ToggleWidget>(true)!;

        box.IsChecked = true;
        host.Frame();
        // Five Wilds, the first row, is the one award not won. The rows are switched off rather
        // than removed, so awardItemList keeps its three entries.
        Assert.Equal([true, false, false], dialog.awardItemList.Select(i => i.SceneObject.ActiveSelf));
        box.IsChecked = false;
        host.Frame();
        Assert.Equal([true, true, true], dialog.awardItemList.Select(i => i.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutATemplateEitherPictureModeShowsTheAtlasSpriteAndItsTile(bool fromAtlas)
    {
        using var host = Host();
        Awards();
        TBAwardsDialog.getSpriteFromAtlas = fromAtlas;
        TBAwardsDialog dialog = Open(host);
        Assert.Null(TBAwardsDialog.awardListTemplate);
        TiledSpriteWidget icon = dialog.awardItemList[0].Transform.Find("Icon")!.SceneObject.GetComponent<TiledSpriteWidget>()!;
        Assert.Equal(("medals", 3), (icon.spriteName, icon.frameIndex));
    }

    [Fact]
    public void WithATemplateTheRowCopiesThePictureNamedByItsImageAndLogsAMissingOne()
    {
        using var host = Host();
        var holder = SceneObject.NewTemplate("AwardPictures");
        holder.AddChild("medals").AddChild("Face Object");
        var row = new SceneObject("Row");
        row.AddChild("Template");
        foreach (string child in new[] { "Label1", "Label2", "Coins", "CoinsBack", "Stars", "StarsBack" }) row.AddChild(child).AddComponent<LabelWidget>();
        TBAwardsItem item = row.AddComponent<TBAwardsItem>();

        // The copy goes under the Template child and brings its own children along, which Face
        // Object shows.
        item.UpdateAwardItem("Name", null, holder, "medals", 10f, 0, "", false);
        Transform template = row.Transform.Find("Template")!;
        Assert.Equal(1, template.ChildCount);
        Assert.True(template.GetChild(0).Find("Face Object") != null);
        item.UpdateAwardItem("Name", null, holder, "missing", 10f, 0, "", false);
        Assert.True(host.Logged("Award template not found: missing"));
        // Even with no picture to show, the rest of the row is still filled: the star count 2
        // becomes the label "2" and won is taken over.
        item.UpdateAwardItem("Name", null, holder, "", 10f, 2, "", true);
        Assert.True(host.LoggedContaining("Empty sprite name:Name"));
        Assert.Equal(("2", true), (row.Transform.Find("Stars")!.SceneObject.GetComponent<LabelWidget>()!.text, item.won));
    }
}
