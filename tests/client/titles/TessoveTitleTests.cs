/*
 * Checks the Tessove title from its URL switch up to a scene that opens. The first tests go
 * through the catalog row, which finds the title's static switch through the current TitleBindings
 * by the name of its network class, and show that the lookup happens on each call. The next pins
 * the base classes the title closes with its own types. The last two take the scenes the content
 * build produces, load the game scene in a HeadlessHost and inspect the loader scene as data.
 * Bindings and the scene world are shared state, so the tests that use them make a new host first.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Protocol;
using Client.Reels;
using Engine;
using static Client.Protocol.TBGameInfo;

namespace Client.Tests.Titles;

public sealed class TessoveTitleTests
{
    /// <summary>
    /// The match is exact and case-sensitive: "Spin" gives null although "spin" has a path. Null,
    /// the empty string and another title's operation also give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("spin", "games/tessove/spin.php")]
    [InlineData("feature_spin", "games/tessove/feature_spin.php")]
    [InlineData("awards", "games/tessove/get_awards.php")]
    [InlineData("paytable", "games/tessove/paytable.php")]
    [InlineData("start_session", "games/tessove/game_session.php")]
    [InlineData("gamble_spin", "games/tessove/spin_gamble.php")]
    [InlineData("gamble_finish", "games/tessove/spin_gamble_finish.php")]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("Spin", null)]
    [InlineData("gorvantis_spin", null)]
    [InlineData("feature_lucky_spin", null)]
    public void TheRouteSwitchMapsTheSevenOperationsAndNothingElse(string? operation, string? path)
    {
        // The host must stand before the second assertion, because the row resolves its switch
        // through the current services and not through a direct call.
        using var host = new HeadlessHost();
        Assert.Equal(path, Quarn.TessoveSS.GameNetwork.GameURLSS(operation));
        // The catalog row answers through the title's switch.
        Assert.Equal(path, GameInfo.GetGameURL("tessove", operation));
    }

    [Fact]
    public void TheRowCallsTheSwitchItsTitleBoundAndRunsTheBaseSessionAndOneTablePaytable()
    {
        using var host = new HeadlessHost();
        GameData row = GameInfo.Data["tessove"];
        // The row stores the class as text. The literal pins that text, and the comparison with
        // FullName makes a rename of the class or its namespace fail here.
        Assert.Equal("Quarn.TessoveSS.GameNetwork", row.NetworkClass);
        Assert.Equal(typeof(Quarn.TessoveSS.GameNetwork).FullName, row.NetworkClass);
        Assert.True(typeof(BaseGameNetwork).IsAssignableFrom(typeof(Quarn.TessoveSS.GameNetwork)));
        // The feature operations come from the title's own switch, so answering "feature_spin"
        // does not make this a FeatureGameNetwork.
        Assert.False(typeof(FeatureGameNetwork).IsAssignableFrom(typeof(Quarn.TessoveSS.GameNetwork)));
        Assert.Equal((CustomGameSessionSS)TitleHandlers.DefaultSession, row.GameSessionSS);
        Assert.Equal((CustomPaytableURLSS)TitleHandlers.PlainPaytable, row.GamePaytableSS);

        // Every new services object has the title's statics bound.
        TitleBindings.Statics? bound = TitleBindings.Current.Find(row.NetworkClass);
        // Find gives null for a class with no binding, so this must hold before the delegate is
        // compared. Delegate equality goes by method and target, which lets a newly made delegate
        // match the bound one.
        Assert.NotNull(bound);
        Assert.Equal((CustomGameURLSS)Quarn.TessoveSS.GameNetwork.GameURLSS, bound!.GameURLSS);

        // The row really goes through the binding: another switch bound under the class answers instead.
        TitleBindings.Current.Bind(row.NetworkClass, new TitleBindings.Statics(op => op == "spin" ? "elsewhere/spin.php" : null));
        Assert.Equal("elsewhere/spin.php", row.GameURLSS("spin"));
        // The replacement knows "spin" alone. A null for "awards" shows that nothing falls back to
        // the title's real switch.
        Assert.Null(row.GameURLSS("awards"));
        // A fresh services object binds the title again.
        ClientServices.Use(new ClientServices());
        // The replacement lived in the services object that was just swapped out, so the title's
        // own path is back without any unbinding.
        Assert.Equal("games/tessove/spin.php", row.GameURLSS("spin"));
    }

    /// <summary>
    /// Each assertion names the fully closed generic base, so a class closed over another title's
    /// screens or network fails even if it has the right generic definition.
    /// </summary>
    [Fact]
    public void TheClassSetClosesTheBasesWithTheTitlesOwnClasses()
    {
        Assert.True(typeof(Quarn.BaseGameplay<Quarn.TessoveSS.Screens, Quarn.TessoveSS.GameNetwork>).IsAssignableFrom(typeof(Quarn.TessoveSS.Gameplay)));
        Assert.True(typeof(Quarn.BaseEventHandler<Quarn.TessoveSS.Gameplay, Quarn.TessoveSS.Screens, Quarn.TessoveSS.GameNetwork>).IsAssignableFrom(typeof(Quarn.TessoveSS.EventHandler)));
        Assert.True(typeof(TBBaseScreens).IsAssignableFrom(typeof(Quarn.TessoveSS.Screens)));
        Assert.True(typeof(TBPlayGamble<Quarn.TessoveSS.Screens>).IsAssignableFrom(typeof(Quarn.TessoveSS.PlayGamble)));
        Assert.True(typeof(DefaultSpinReelset<Quarn.TessoveSS.Gameplay>).IsAssignableFrom(typeof(Quarn.TessoveSS.SpinReelset)));
        Assert.True(typeof(Client.Shell.TBLevelLoader).IsAssignableFrom(typeof(Quarn.TessoveSS.Preloader)));
    }

    /// <summary>
    /// Takes the scene text from the build's output in memory, so the test follows the current
    /// builder and not a file on disk. A missing entry throws, which keeps it apart from a scene
    /// that fails to parse.
    /// </summary>
    private static string BundleScene()
    {
        foreach (var (relative, text) in LobbyContent.GeneratedFiles())
            if (relative == "tessove/scenes/Tessove.json") return text;
        throw new InvalidOperationException("the content build writes no Tessove scene");
    }

    [Fact]
    public void TheBundleSceneOpensAsAPlayableTitleFilledFromTheManifest()
    {
        using var host = new HeadlessHost();
        Boot.Install();
        SceneData data = SceneData.Parse(BundleScene());
        Assert.Equal("Tessove", data.name);
        host.World.Scenes.RegisterBuiltIn(data);
        host.World.Scenes.Load("Tessove");
        // This stands before the object checks so that a warning or error during loading is
        // reported as itself and not as a missing component later.
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);

        var reelObject = SceneObject.Find(TitleScenes.ReelsetPath);
        Assert.True(reelObject != null, "no reel set object");
        Reelset reelset = reelObject!.GetComponent<Reelset>()!;
        TitleManifest manifest = ReelDemo.Manifest();
        // The manifest is the source of the expected values: reel count, symbol names in order and
        // payline count must all follow it.
        Assert.Equal(manifest.Reels, reelset.reels.Count);
        Assert.Equal(manifest.Symbols.Select(s => s.Name), reelset.symbols!.symbols.Select(s => s.name));
        Assert.True(reelObject.GetComponent<PayoutManager>() != null);
        Assert.True(reelObject.GetComponent<OverlayManager>() != null);
        Assert.True(reelObject.GetComponent<PaylineAnimator>() != null);
        Assert.True(reelObject.GetComponent<Quarn.TessoveSS.EventHandler>() != null);
        PaylineConfig config = reelObject.GetComponent<PaylineManager>()!.CurrentConfig!;
        // The paylines are marked as coming from the server, yet the scene still carries as many
        // as the manifest lists.
        Assert.True(config.fromServer);
        Assert.Equal(manifest.Paylines.Count, config.paylines.Count);

        var gameplay = TBComponent.GetInstance<Quarn.TessoveSS.Gameplay>(false, true);
        Assert.True(gameplay != null, "no gameplay");
        // Assert.Single returns the one element, so this proves both that the gameplay holds
        // exactly one reel set and that it is the object found by path.
        Assert.Same(reelset, Assert.Single(gameplay!.reelsets));
        // The label has to exist and be inactive; a missing label and a visible one both fail.
        Assert.True(gameplay.freeGamesLabel != null && !gameplay.freeGamesLabel.SceneObject.ActiveSelf, "the free-games label is not there hidden");
        Assert.True(TBComponent.GetInstance<Quarn.TessoveSS.SpinReelset>(false, true) != null, "the HUD has not the title's spin button");
        Assert.True(TBComponent.GetInstance<Quarn.TessoveSS.PlayGamble>(false, true) != null, "the HUD has not the title's gamble button");
        Assert.True(TBComponent.GetInstance<Quarn.TessoveSS.Screens>(false, true) != null, "no screen set");
        Assert.True(TBComponent.GetInstance<PlayerBetLines>(false, true) != null, "no bet panel");
        Assert.True(SceneObject.FindObjectOfType<Quarn.TessoveSS.GameNetwork>() != null, "no network component");
        Assert.True(SceneObject.Find("UI/Lobby") != null, "no lobby button");
        // The title's jackpot meter: its digit row shows the title's entry of the jackpot table.
        var meter = SceneObject.FindObjectOfType<Client.Shell.JackpotCredits>();
        Assert.True(meter != null, "no jackpot meter");
        Assert.Equal("tessove", meter!.gameShortName);
        Assert.True(meter.digits != null, "the jackpot meter has no digit row");
    }

    [Fact]
    public void TheLoaderSceneHoldsTheTitlesPreloader()
    {
        SceneData loader = LoaderScenes.Build("Tessove", "Tessove");
        Assert.Equal("TessoveLoader", loader.name);
        // The preloader is looked for on the first object of the scene, so the builder must keep
        // that object at index 0.
        Assert.Contains(loader.objects[0].components, c => c.type == typeof(Quarn.TessoveSS.Preloader).FullName);
        // The second title gets the shared TBLevelLoader, which shows that the loader class is
        // chosen by title and is not fixed in the builder.
        SceneData other = LoaderScenes.Build("Onquara", "Onquara");
        Assert.Contains(other.objects[0].components, c => c.type == typeof(Client.Shell.TBLevelLoader).FullName);
    }
}
