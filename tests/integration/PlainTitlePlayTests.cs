using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Engine;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// Every plain title and jackpot edition played once from its lobby tile against the in-process stand-in, headless,
/// through its real bundle scene: tile, loader, session, scene, one winning spin landed on the reply's stops with its
/// win counted, and back to the lobby.
/// </summary>
public sealed class PlainTitlePlayTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public PlainTitlePlayTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// key, the lobby tile's scene, the pop-up button that starts the edition (null: the tile starts it), the scene,
    /// the network class, the class namespace of the other components, the level loader class of the loader scene.
    /// </summary>
    public static TheoryData<string, string, string?, string, string, string, string> Titles => new()
    {
        { "tessove", "Tessove", null, "Tessove", "Quarn.TessoveSS.GameNetwork", "Quarn.TessoveSS", "Quarn.TessoveSS.Preloader" },
        { "mosqualen", "Mosqualen", "NON-SAP", "Mosqualen", "Quarn.mosqualenSS.GameNetwork", "Quarn.mosqualenSS", "Quarn.mosqualenSS.Preloader" },
        { "mosqualen_sap", "Mosqualen", "SAP", "MosqualenSAP", "Quarn.mosqualenSSSAP.GameNetwork", "Quarn.mosqualenSS", "Quarn.mosqualenSS.Preloader" },
        { "hestrova", "Hestrova", "NON-SAP", "Hestrova", "Quarn.HestrovaSS.GameNetwork", "Quarn.HestrovaSS", "Quarn.HestrovaSS.Preloader" },
        { "hestrova_sap", "Hestrova", "SAP", "HestrovaSAP", "Quarn.HestrovaSSSAP.GameNetwork", "Quarn.HestrovaSS", "Quarn.HestrovaSS.Preloader" },
        { "pordessa", "Pordessa", null, "Pordessa", "Quarn.PordessaSS.GameNetwork", "Quarn.PordessaSS", "Quarn.PordessaSS.Preloader" },
        { "marqueth", "Marqueth", "NON-SAP", "Marqueth", "Quarn.MarquethSS.GameNetwork", "Quarn.MarquethSS", "Quarn.MarquethSS.Preloader" },
        { "marqueth_sap", "Marqueth", "SAP", "MarquethSAP", "Quarn.MarquethSSSAP.GameNetwork", "Quarn.MarquethSS", "Quarn.MarquethSS.Preloader" },
        { "pelquar", "Pelquar", null, "Pelquar", "Quarn.PelquarSS.GameNetwork", "Quarn.PelquarSS", "Quarn.PelquarSS.Preloader" },
        { "jolvenna", "Jolvenna", "NON-SAP", "Jolvenna", "Quarn.jolvennaSS.GameNetwork", "Quarn.jolvennaSS", "Quarn.jolvennaSS.Preloader" },
        { "jolvenna_sap", "Jolvenna", "SAP", "JolvennaSAP", "Quarn.jolvennaSSSAP.GameNetwork", "Quarn.jolvennaSS", "Quarn.jolvennaSS.Preloader" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void TheTitlePlaysOneWinningSpinFromItsLobbyTileAndReturnsToTheLobby(string key, string tile, string? popupButton,
        string scene, string network, string classes, string loader)
    {
        using var t = new LevelLoaderHarness(fixture);
        GamesState games = GamesState.Of(t.Server);
        // The titles' paytable screens, as the app's start-up registers them.
        PaytablePages.Register();
        t.OpenLobby();
        t.DownloadThroughOverlay(tile);
        t.Click(t.Tile(tile));
        // Rows with a null button have already been started by the tile click above. The others
        // build the pop-up's path from SapBaseKey when the key has one, so an edition can be found
        // under its base title's pop-up.
        if (popupButton != null)
        {
            // A title with a jackpot edition asks which one through its pop-up.
            var popup = t.Find(LobbyContent.PopupPath(TBGameInfo.GameInfo.ByKey(key)!.SapBaseKey ?? key));
            Assert.True(popup.ActiveSelf, "the pop-up did not open");
            var launch = popup.Transform.Find("Buttons/" + popupButton)!.SceneObject.GetComponentInChildren<StartGame>()!;
            // Checked before the click, so a button wired to the other edition fails here and not
            // later as a wrong scene.
            Assert.Equal(key, launch.GameShortName);
            t.Click(launch.SceneObject);
        }
        Assert.True(t.RunUntil(() => t.Active == scene + LoaderScenes.Suffix, 30), "the loader scene did not open");
        // The loader's type has to be read while its scene is still active; the next wait runs
        // until the title has taken over.
        Assert.Equal(loader, SceneObject.FindObjectOfType<TBLevelLoader>()!.GetType().FullName);
        Assert.True(t.RunUntil(() => t.InTitle(scene), 60), "the title did not open");
        Assert.Equal(network, TBNetwork.Instance!.GetType().FullName);
        Assert.NotNull(TBNetworkGame.sessionID);
        // The session start and the paytable went to the row's own folder (a jackpot edition's "<key>_sap").
        Assert.Single(t.Sent("games/" + key + "/game_session.php"));
        Assert.Single(t.Sent("games/" + key + "/paytable.php"));
        // No spin request may exist yet, which lets the single one asserted after the button press
        // be attributed to that press.
        Assert.Empty(t.Sent("games/" + key + "/spin.php"));

        var button = TBComponent.GetInstance<BaseSpinReelset>(false, true)!;
        Assert.Equal(classes + ".SpinReelset", button.GetType().FullName);
        var gameplay = (IDefaultGameplay)TBComponent.GetInstance("DefaultGameplay")!;
        Assert.Equal(classes + ".Gameplay", gameplay.GetType().FullName);
        Reelset reelset = Assert.Single(gameplay.GetReelsets());
        Assert.Equal(classes + ".EventHandler", reelset.GetComponent<ReelsetEventHandler>()!.GetType().FullName);
        Assert.True(t.RunUntil(button.AllowSpin, 10), "the spin button never allowed a spin");

        games.Script.Enqueue(ScriptedOutcome.Win());
        int booked = games.Booked.Count;
        button.Spin();
        // Compared with the count taken before the spin, so bookings already in the shared state
        // do not end the wait. The request log is tested too, since it is read on the next lines.
        Assert.True(t.RunUntil(() => games.Booked.Count > booked && t.Sent("games/" + key + "/spin.php").Count > 0, 20), "the spin was not booked");
        BookedSpin spin = games.LastBooked!;
        Assert.Single(t.Sent("games/" + key + "/spin.php"));
        Assert.True(t.RunUntil(() => !reelset.Spinning() && gameplay.HasProcessedSpin(), 30), "the spin did not land");
        // Compares by position: reel 0's start symbol with the first stop, and so on. A differing
        // number of reels fails as well, since the arrays would have unequal lengths.
        Assert.Equal(spin.Outcome.Stops, Enumerable.Range(0, reelset.reels.Count).Select(reelset.GetReelStartSymbol).ToArray());
        Assert.True(spin.Outcome.TotalWin > 0, "the scripted win paid nothing");
        var win = TBComponent.GetInstance<TBPlayerWin>(false, true)!;
        // The target must be above zero, because a counter that has not received the win would
        // have both values at 0 and end the wait at once.
        Assert.True(t.RunUntil(() => win.CurrentValue == win.TargetValue && win.TargetValue > 0, 20), "the win counter did not finish");
        Assert.Equal(spin.Outcome.TotalWin, win.TargetValue, 2);

        // The HUD's PAYS button opens the paytable screen with the server's game table.
        t.Click(t.Find("UI/Pays"));
        // Also waits for the transition to go, so the page is inspected and closed only after it
        // has finished opening.
        Assert.True(t.RunUntil(() => TBComponent.GetInstance<TBPaytableScreen>(false, true) is { } s && s.SceneObject.ActiveInHierarchy
            && !TBComponent.InstanceExists<TBTransition>(), 10), "the paytable screen did not open");
        Assert.True(TBComponent.ModalExists);
        TBPaytableScreen screen = TBComponent.GetInstance<TBPaytableScreen>(false, true)!;
        Transform page = screen.SceneObject.GetComponentInChildren<TBPaytable>()!.Transform;
        var manifest = GamesTitles.BuiltIn.Manifests.Find(key)!;
        foreach (var (symbol, pays) in manifest.Paytables["game"])
        {
            // Entry c of the comma-separated pays belongs to the child named c under the symbol.
            // Pays of "0,5,20", for example, would need child 1 absent or inactive, child 2
            // showing "5" and child 3 showing "20".
            string[] each = pays.Split(',');
            for (int c = 1; c <= each.Length; c++)
            {
                Transform? count = page.Find(symbol + "/" + c.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (each[c - 1] == "0")
                {
                    Assert.True(count == null || !count.SceneObject.ActiveSelf, $"{symbol} {c} pays nothing but shows");
                    continue;
                }
                Assert.True(count != null && count.SceneObject.ActiveSelf, $"{symbol} {c} is not shown");
                // Compared as text, so the label must show the manifest's own spelling of the
                // number.
                Assert.Equal(each[c - 1], count!.Find("value")!.SceneObject.GetComponent<LabelWidget>()!.text);
            }
        }
        t.Click(screen.Transform.Find("Close")!.SceneObject);
        // The modal has to be gone as well as the screen before the HUD's Lobby button is pressed.
        Assert.True(t.RunUntil(() => TBComponent.GetInstance<TBPaytableScreen>(false, true) == null && !TBComponent.ModalExists, 10),
            "the paytable screen did not close");

        t.Click(t.Find("UI/Lobby"));
        Assert.True(t.RunUntil(t.InLobby, 30), "the lobby did not come back");
    }
}
