/*
 * Checks the lobby's game tiles: how the server's title list hides, locks and orders them, and how
 * a tile with two editions starts the chosen one. The list is shaped before the lobby opens, since
 * it arrives with the login data. Outcomes are read from the tiles' names, active states and
 * positions, and from the server's request log.
 */
using Client.Content;
using Client.Framework;
using Client.Shell;
using Engine;

namespace Integration.Tests;

public sealed class LobbyTilesTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public LobbyTilesTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// One argument sets both "available" and "unlocked", so an entry is either playable or locked,
    /// never half of each.
    /// </summary>
    private static Dictionary<string, object?> Entry(bool available, bool enabled, float priority, string level = "") => new()
    {
        ["available"] = available, ["unlocked"] = available, ["enabled"] = enabled,
        ["min_level"] = 3, ["min_level_name"] = level, ["priority"] = priority,
    };

    [Fact]
    public void TheServerTitleListHidesLocksAndOrdersTheTilesAndALockedTileShowsItsLevel()
    {
        using var t = new LevelLoaderHarness(fixture);
        // Onquara is left out on purpose, to show what happens to a title the server does not
        // list.
        t.Login.ShapeMeta = (_, _, meta) => meta["games_list"] = new Dictionary<string, object?>
        {
            ["tessove"] = Entry(true, true, 12.6f),
            ["pelquar"] = Entry(false, true, 7f, "RUBY 3"),
            ["velbor"] = Entry(true, false, 1f),
        };
        t.OpenLobby();
        // A tile's name begins with its priority, rounded and padded to three digits: 12.6 gives
        // 013. The unlisted Onquara gets 999.
        Assert.True(t.RunUntil(() => t.Entry("Tessove").Name == "013_Tessove" && t.Entry("Onquara").Name == "999_Onquara"));

        // A title listed as disabled is hidden and keeps the hidden priority, so it sorts last.
        Assert.Equal(("013_Tessove", "007_Pelquar", "999_Velbor"), (t.Entry("Tessove").Name, t.Entry("Pelquar").Name, t.Entry("Velbor").Name));
        // A locked tile stays visible, while disabled and unlisted ones are hidden.
        Assert.Equal((true, true, false, false),
            (t.Entry("Tessove").ActiveSelf, t.Entry("Pelquar").ActiveSelf, t.Entry("Velbor").ActiveSelf, t.Entry("Onquara").ActiveSelf));
        // The sorted grid puts the lower priority first.
        Assert.True(t.Entry("Pelquar").Transform.LocalPosition.X < t.Entry("Tessove").Transform.LocalPosition.X);
        // The stored priority keeps its fraction; only the name is rounded.
        Assert.Equal(12.6f, TBPreferences.GetFloat("tessove_priority", 0f));

        var overlay = t.Entry("Pelquar").Transform.Find("Overlay")!;
        // The level name "RUBY 3" is split over two labels, the word in one and the number in the
        // other.
        Assert.True(t.RunUntil(() => overlay.Find("LevelNameLabel")!.SceneObject.GetComponent<LabelWidget>()!.text == "RUBY"));
        Assert.Equal("3", overlay.Find("LevelLabel")!.SceneObject.GetComponent<LabelWidget>()!.text);
        Assert.True(overlay.Find("Level")!.SceneObject.ActiveSelf);

        // A locked tile must not launch: after the click and one frame the lobby is still open and
        // no target title has been set.
        t.Click(t.Tile("Pelquar"));
        t.Run(1);
        Assert.True(t.InLobby());
        Assert.Null(TBSharedData.TargetGameShortName);
    }

    /// <summary>
    /// Each case gives the popup button, the key used for the launch and the scene that must open.
    /// </summary>
    [Theory]
    [InlineData("NON-SAP", "marqueth", "Marqueth")]
    [InlineData("SAP", "marqueth_sap", "MarquethSAP")]
    public void ASapTileOpensItsPopupAndEitherEditionStarts(string button, string key, string scene)
    {
        using var t = new LevelLoaderHarness(fixture);
        t.OpenLobby();
        // The title is downloaded first, so the following click brings up the popup.
        t.DownloadThroughOverlay("Marqueth");
        t.Click(t.Tile("Marqueth"));
        var popup = t.Find(LobbyContent.PopupPath("marqueth"));
        Assert.True(popup.ActiveSelf);
        Assert.Equal("PLAY PLATINUM", popup.Transform.Find("Buttons/SAP/bet_start")!.SceneObject.GetComponent<LabelWidget>()!.text);
        // The major jackpot belongs to the SAP edition, whichever button the case presses later.
        Assert.Equal("marqueth_sap", popup.Transform.Find("JackpotMeter/MajorJackpot")!.SceneObject.GetComponent<JackpotCredits>()!.gameShortName);
        Assert.True(TBComponent.ModalExists);

        var launch = popup.Transform.Find("Buttons/" + button)!.SceneObject.GetComponentInChildren<StartGame>()!;
        Assert.Equal(key, launch.GameShortName);
        t.Click(launch.SceneObject);
        Assert.True(t.RunUntil(() => t.InTitle(scene), 60), "the edition did not open");
        // Exactly one session request under the chosen key shows that the server was asked for the
        // right edition, and only once.
        Assert.Single(t.Server.Log.For("games/" + key + "/game_session.php"));
    }
}
