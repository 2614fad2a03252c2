/*
 * Checks the awards button and count by loading generated title scenes into a headless host.
 * BundleScene picks a scene's text out of the content build, and Open loads it and steps two
 * frames. The award data lives in static fields of TBAward, which the test sets by hand in place
 * of a server reply before letting frames run so that the label can follow.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Engine;

namespace Client.Tests.Content;

/// <summary>The awards corner of a server-evaluated title's HUD: the AWARDS button and the won/total count.</summary>
public sealed class TitleAwardsHudTests
{
    private static string BundleScene(string relative)
    {
        foreach (var (path, text) in LobbyContent.GeneratedFiles())
            if (path == relative) return text;
        throw new InvalidOperationException("the content build writes no " + relative);
    }

    private static HeadlessHost Open(string relative, string scene)
    {
        var host = new HeadlessHost();
        Boot.Install();
        host.World.Scenes.RegisterBuiltIn(SceneData.Parse(BundleScene(relative)));
        host.World.Scenes.Load(scene);
        // No server answers here: the title's network component goes, so no connection dialog covers the HUD.
        EngineObject.DestroyImmediate(SceneObject.Find("Network")!);
        host.Frames(2);
        return host;
    }

    /// <summary>
    /// The first won entries are marked as won: Awards(1, 3) gives Award 0 with Won = 1 and Awards
    /// 1 and 2 with Won = 0. The caller must set TBAward.awardsWon to match, as it is a separate
    /// field.
    /// </summary>
    private static TBAward.AwardsData Awards(int won, int total)
    {
        var map = new TBAward.AwardsData();
        for (int i = 0; i < total; i++)
            map["Award " + i] = new TBAward.AwardInfo { Name = "Award " + i, Coins = 1000f, Won = i < won ? 1 : 0 };
        return map;
    }

    private static string Count() => SceneObject.Find(TitleAwardsHud.CountPath)!.Transform.Find("Value")!.SceneObject.GetComponent<LabelWidget>()!.text;

    [Theory]
    [InlineData("tessove/scenes/Tessove.json", "Tessove")]
    [InlineData("pelquar/scenes/Pelquar.json", "Pelquar")]
    public void TheButtonOpensTheTitlesAwardListAndTheCountFollowsTheAwards(string relative, string scene)
    {
        using HeadlessHost host = Open(relative, scene);
        // Static fields outlive the host, so values left by an earlier case are cleared before the
        // first count is read.
        TBAward.awards = null;
        TBAward.awardsWon = 0;
        var button = SceneObject.Find(TitleAwardsHud.ButtonPath);
        Assert.True(button != null, "no awards button");
        // Without the server's list the count reads "0/0".
        host.Frames(2);
        Assert.Equal("0/0", Count());

        TBAward.awards = Awards(1, 3);
        TBAward.awardsWon = 1;
        host.Frames(2);
        Assert.Equal("1/3", Count());

        // The button names the screen set's list and opens it when tapped where it stands.
        var show = button!.GetComponent<ShowAwardsDialog>()!;
        var screens = TBComponent.GetInstance<TBBaseScreens>(false, true)!;
        Assert.Same(screens.awardListScreen, show.awardsDialog);
        // After 120 frames no modal may be up, so the dialog found below was opened by the tap.
        host.Frames(120);
        Assert.False(TBComponent.ModalExists);
        // The layout counts 768 units to the screen height. At a height of 1536, k is 2 and an
        // offset of 10 units becomes 20 pixels. Offsets start at the screen centre, and ButtonY is
        // subtracted because click positions run the other way vertically.
        float k = host.ScreenSize.Y / 768f;
        host.Click(host.ScreenSize.X / 2f + TitleAwardsHud.X * k, host.ScreenSize.Y / 2f - TitleAwardsHud.ButtonY * k);
        Assert.True(host.RunUntil(() => TBComponent.GetInstance<TBAwardsDialog>(false, true) != null, 200), "the tap opened no awards list");
        TBAward.awards = null;
    }

    [Theory]
    [InlineData("tessove/scenes/Tessove.json", true)]
    [InlineData("Harrovel/scenes/Harrovel.json", false)]
    public void OnlyTheServerEvaluatedTitlesHaveTheAwardsCorner(string relative, bool shown)
    {
        // This reads the parsed scene data without loading it. Single demands exactly one root
        // object named UI, and the two checks look at its direct children.
        SceneData data = SceneData.Parse(BundleScene(relative));
        List<ObjectData> ui = data.objects.Single(o => o.name == "UI").children;
        Assert.Equal(shown, ui.Any(c => c.name == "Awards"));
        Assert.Equal(shown, ui.Any(c => c.name == "PlayerAwards"));
    }
}
