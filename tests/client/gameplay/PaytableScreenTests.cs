using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Client.Tests.Reels;
using Client.Tests.Shell;
using Engine;

namespace Client.Tests.Gameplay;

public sealed class PaytableScreenTests
{
    [Theory]
    [InlineData(25000f, "25K")]
    [InlineData(12500f, "12.5K")]
    [InlineData(10000f, "10000")]
    [InlineData(250f, "250")]
    [InlineData(1234567f, "1,234.6K")]
    public void PaysAboveTenThousandReadInThousands(float pay, string text)
    {
        Assert.Equal(text, TBPaytable.FormatPay(pay));
    }

    /// <summary>
    /// A page for the fixture's symbols A and B (none for C): counts 1 … 5 under each, "2" shown with a dash in the
    /// template and the others hidden with empty values.
    /// </summary>
    private static (SceneObject Page, TBPaytable Table) Page(Reelset target)
    {
        var page = new SceneObject("Page");
        page.SetActive(false);
        foreach (string symbol in new[] { "A", "B" })
        {
            var cell = new SceneObject(symbol);
            cell.Transform.SetParent(page.Transform, false);
            for (int c = 1; c <= 5; c++)
            {
                var count = new SceneObject(c.ToString(System.Globalization.CultureInfo.InvariantCulture));
                count.Transform.SetParent(cell.Transform, false);
                var value = new SceneObject("value");
                value.Transform.SetParent(count.Transform, false);
                value.AddComponent<LabelWidget>().text = c == 2 ? "-" : "";
                count.SetActive(c == 2);
            }
        }
        var table = page.AddComponent<TBPaytable>();
        table.targetReelset = target;
        return (page, table);
    }

    private static (bool Active, string Text) Count(SceneObject page, string path)
    {
        var count = page.Transform.Find(path)!.SceneObject;
        return (count.ActiveSelf, count.Transform.Find("value")!.SceneObject.GetComponent<LabelWidget>()!.text);
    }

    private static void ServerTable(LineFixture f, string a, string b)
    {
        PayoutManager.server_payouts = new TBNetworkGame.PaytableContent { ["A"] = a, ["B"] = b };
        f.Pays.UpdateFromServer();
    }

    [Fact]
    public void ThePageShowsTheActiveTableKeepsUnpaidCountsAsTheTemplateHasThemAndSkipsSymbolsItHasNoChildFor()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        ServerTable(f, "0,0,5,25000,12500", "0,0,0,40,10000");
        var (page, _) = Page(f.Reelset);
        page.SetActive(true);
        host.Frames(1);

        Assert.Equal((true, "5"), Count(page, "A/3"));
        Assert.Equal((true, "25K"), Count(page, "A/4"));
        Assert.Equal((true, "12.5K"), Count(page, "A/5"));
        Assert.Equal((true, "-"), Count(page, "A/2"));
        Assert.Equal((false, ""), Count(page, "A/1"));
        Assert.Equal((false, ""), Count(page, "B/3"));
        Assert.Equal((true, "40"), Count(page, "B/4"));
        Assert.Equal((true, "10000"), Count(page, "B/5"));
#if DEBUG
        Assert.True(host.Logged("Paytable symbol missing: C"));
#endif
        Assert.False(host.Logged("Paytable symbol missing: A"));
    }

    [Fact]
    public void ReopenedAfterANewOnlineTableThePageShowsTheNewPaysAndReturnsAPayThatIsNowZeroToItsTemplateState()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        ServerTable(f, "0,0,5,25000,12500", "0,0,0,40,10000");
        var (page, _) = Page(f.Reelset);
        page.SetActive(true);
        host.Frames(1);
        page.SetActive(false);

        ServerTable(f, "0,0,0,7,12500", "0,9,0,40,10000");
        page.SetActive(true);

        Assert.Equal((false, ""), Count(page, "A/3"));
        Assert.Equal((true, "7"), Count(page, "A/4"));
        Assert.Equal((true, "9"), Count(page, "B/2"));
    }

    [Fact]
    public void AnEnabledPageBlocksSpinningLikeAModalAndStopsWhenDisabled()
    {
        using var host = new HeadlessHost();
        var f = new LineFixture("A,B,C");
        var gameplay = new SceneObject("Gameplay").AddComponent<DefaultGameplay<TBBaseScreens>>();
        new SceneObject("Spin").AddComponent<BaseSpinReelset>();
        var (page, table) = Page(f.Reelset);
        Assert.False(TBComponent.ModalExists);

        page.SetActive(true);
        host.Frames(1);
        Assert.True(table.BlockModal && TBComponent.ModalExists);
        Assert.True(gameplay.ShouldDelayAutoplay());

        page.SetActive(false);
        Assert.False(table.BlockModal || TBComponent.ModalExists);
        Assert.False(gameplay.ShouldDelayAutoplay());
    }

    [Theory]
    [InlineData("template")]
    [InlineData("placed")]
    [InlineData("none")]
    public void TheShowButtonOpensTheTemplateThroughAFadeAPlacedScreenInPlaceAndNothingWithout(string kind)
    {
        using var host = new HeadlessHost();
        var screens = new SceneObject("Screens").AddComponent<TBBaseScreens>();
        SceneObject? placed = null;
        if (kind == "template")
        {
            var template = SceneObject.NewTemplate("PaytableTemplate");
            screens.paytable = template.AddComponent<TBPaytableScreen>();
        }
        else if (kind == "placed")
        {
            var ui = new SceneObject("UI");
            placed = new SceneObject("Paytable");
            placed.Transform.SetParent(ui.Transform, false);
            screens.paytable = placed.AddComponent<TBPaytableScreen>();
            placed.SetActive(false);
        }
        var show = new SceneObject("Pays").AddComponent<TBPaytableScreenShow>();

        show.OnClick();
        host.Frames(30);

        var shown = SceneObject.FindObjectsOfType<TBPaytableScreen>();
        switch (kind)
        {
            case "template":
                var copy = Assert.Single(shown);
                Assert.NotSame(screens.paytable, copy);
                Assert.True(copy.usingTransition, "the screen was not opened through the transition");
                break;
            case "placed":
                Assert.True(placed!.ActiveSelf);
                Assert.Same(screens.paytable, Assert.Single(shown));
                Assert.True(TBComponent.GetInstances<TBTransition>() is not { Count: > 0 }, "a transition was made");
                break;
            default:
                Assert.Empty(shown);
                Assert.True(TBComponent.GetInstances<TBTransition>() is not { Count: > 0 }, "a transition was made");
                break;
        }
    }

    [Fact]
    public void APageAimedAtTheSecondReelSetShowsItsFeatureTableAfterThePaytablesAreApplied()
    {
        using var host = new HeadlessHost();
        var main = new LineFixture("A,B,C");
        var second = new LineFixture("A,B,C");
        second.Reelset.SceneObject.Name = "ReelsetFeature";
        var network = new SceneObject("Network").AddComponent<FeatureGameNetwork>();
        network.hasContent = false;
        var gameplay = new SceneObject("Gameplay").AddComponent<DefaultGameplay<TBBaseScreens>>();
        gameplay.reelsets = [main.Reelset, second.Reelset];
        PayoutManager.server_payouts = new TBNetworkGame.PaytableContent { ["A"] = "0,0,5,10,20", ["B"] = "0,0,1,2,3" };
        FeatureGameNetwork.featurePaytable = new TBNetworkGame.PaytableContent { ["A"] = "0,0,50,100,200", ["B"] = "0,0,0,0,30000" };
        network.ApplyPaytablesSS();

        var (page, _) = Page(second.Reelset);
        page.SetActive(true);
        host.Frames(1);

        Assert.Equal((true, "50"), Count(page, "A/3"));
        Assert.Equal((true, "200"), Count(page, "A/5"));
        Assert.Equal((false, ""), Count(page, "B/3"));
        Assert.Equal((true, "30K"), Count(page, "B/5"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOptionsScreensPaytableButtonShowsOnlyWithAScreenAndOpensIt(bool withScreen)
    {
        using var d = new DialogHost();
        var screens = new SceneObject("Screens").AddComponent<TBBaseScreens>();
        if (withScreen) screens.paytable = SceneObject.NewTemplate("PaytableTemplate").AddComponent<TBPaytableScreen>();
        TBTransition.CreateTransition<TBFadeTransition, TBOptionsScreen>(null);
        d.Host.Frames(3);
        var options = TBComponent.GetInstance<TBOptionsScreen>(false)!;
        Assert.Equal(withScreen, options.paytableButton!.SceneObject.ActiveSelf);
        if (!withScreen) return;

        d.Click(DialogHost.Part(options, "OptionsUI/PaytableButton"));
        d.Host.Frames(30);
        Assert.NotNull(TBComponent.GetInstance<TBPaytableScreen>(false));
    }
}
