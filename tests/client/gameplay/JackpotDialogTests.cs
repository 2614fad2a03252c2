/*
 * Covers the ways a jackpot reaches the screen: server events opening dialogs through
 * TBJackpotWon.HandleEvent, player messages opening the banner of TBJackpotWonSmall or the dialogs
 * of TBMysteryJackpotWon, and title dialogs that wait for a level-up popup. A test gets its scene
 * from Host, passes an event or message to a handler, then runs frames, since the dialogs and
 * banners open some frames after the handler has returned. Two outcomes are kept apart throughout:
 * whether a handler takes an item, which is its return value, and whether the item is marked as
 * viewed. The timing checks read the state shortly before and shortly after a limit.
 */
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Server;
using Client.Shell;
using Engine;

namespace Client.Tests.Gameplay;

public sealed class JackpotDialogTests
{
    /// <summary>
    /// The current player's id. The messages are judged by it: one carrying "77" or "78" belongs to
    /// somebody else.
    /// </summary>
    private const string Me = "238001";

    /// <summary>A host in the scene of <paramref name="scene"/> (a catalog scene name: Tessove's is "Tessove") with the jackpot templates.</summary>
    private static HeadlessHost Host(string scene = "Tessove")
    {
        var host = new HeadlessHost();
        // The templates are registered before any event is handled, so that the dialogs can be
        // created from them later.
        ClientContentTypes.Register();
        DialogTemplates.Register();
        JackpotContent.Register();
        // The scene has to be known before it can be loaded. Its load action is empty, because the
        // tests need the scene's name rather than its contents: the banner compares jackpots with
        // the title of that scene.
        World.Current.Scenes.RegisterBuiltIn(scene, () => { });
        World.Current.Scenes.Load(scene);
        TBSharedData.currentPlayerID.Value = Me;
        // The host is handed over open; the caller disposes of it with its using declaration.
        return host;
    }

    /// <summary>
    /// Shared by Event and Message and raised before use, so the first item gets 1001 and no two
    /// items of this class share a creation time. The viewed events are looked up by that time, so
    /// a repeated value would mix up two of them.
    /// </summary>
    private static long created = 1000;

    private static TBNetworkCore.EventData Event(string name, string data) =>
        new() { created_time = ++created, @event = name, data = data };

    /// <summary>
    /// The coins are written as a bare JSON number, not as a quoted string; the test of unreadable
    /// data uses a quoted word there as one of its bad cases.
    /// </summary>
    private static string Data(string jackpot, long coins = 1234567) =>
        "{\"name\":\"" + jackpot + "\",\"game_name\":\"tessove\",\"player_name\":\"Ann\",\"won_time\":\"2026-01-01 10:00:00\",\"coins\":" + coins + "}";

    /// <summary>The spin button of a title, with its image button.</summary>
    private static BaseSpinReelset SpinButton()
    {
        var so = new SceneObject("SpinButton");
        so.AddComponent<BoxCollider>();
        so.AddComponent<ButtonWidget>();
        // The spin component is added last, to an object that already has its collider and button.
        // Tests that read imgBtn run a frame first.
        return so.AddComponent<BaseSpinReelset>();
    }

    /// <summary>
    /// The first match wins, so an open major dialog hides a minor one behind it. A test that must
    /// rule out a second dialog asks for its type directly as well.
    /// </summary>
    private static string? OpenDialog() =>
        TBComponent.InstanceExists<TBJackpotWonMajor>() ? "major"
        : TBComponent.InstanceExists<TBJackpotWonMinor>() ? "minor"
        : TBComponent.InstanceExists<TBJackpotWonPlatinum>() ? "platinum"
        : null;

    /// <summary>
    /// The event name chooses first, then the jackpot's name: "Major" opens the major dialog, and a
    /// name without a dialog of its own, such as "Grand", falls to the minor one. An event of
    /// another kind is refused, which leaves it to other handlers.
    /// </summary>
    [Theory]
    [InlineData("game jackpot", "Minor", true, "minor")]
    [InlineData("game jackpot", "", true, "major")]
    [InlineData("game jackpot", "Major", true, "major")]
    [InlineData("game jackpot", "Grand", true, "minor")]
    [InlineData("platinum jackpot", "Platinum", true, "platinum")]
    [InlineData("new high score", "", false, null)]
    public void AJackpotEventOpensTheDialogOfItsKind(string eventName, string jackpot, bool taken, string? dialog)
    {
        using var host = Host();
        Assert.Equal(taken, TBJackpotWon.HandleEvent(Event(eventName, Data(jackpot))));
        host.Frames(3);
        Assert.Equal(dialog, OpenDialog());
    }

    /// <summary>
    /// The rows fail at different depths: text that is no JSON, no text, valid JSON of the wrong
    /// shape, and an object whose coins cannot be read as a number.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"coins\":\"many\"}")]
    public void AnEventWithUnreadableDataIsMarkedProcessedAndShowsNothing(string data)
    {
        using var host = Host();
        var evt = Event("game jackpot", data);
        // Taken in spite of its data, and marked as viewed below, so that a broken event does not
        // come back on each pass.
        Assert.True(TBJackpotWon.HandleEvent(evt));
        host.Frames(3);
        Assert.Null(OpenDialog());
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(evt.created_time));
        Assert.Null(TBJackpotWon.jackpotEvt); // the next event is taken
    }

    [Fact]
    public void ASecondEventWaitsUnviewedUntilTheFirstDialogHasClosed()
    {
        using var host = Host();
        var first = Event("game jackpot", Data("Major"));
        var second = Event("game jackpot", Data("Minor"));
        TBGameEvents.eventQueue.AddRange([first, second]);
        // Just this handler is registered, with no network in the scene, so what becomes of the
        // two events is its doing alone.
        TBGameEvents.RegisterHandler(TBJackpotWon.HandleEvent);
        // The queue is offered again before each frame, because the second event is refused at
        // first and gets its chance on a later pass.
        void Pass(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                TBGameEvents.ProcessEvents();
                host.Frame();
            }
        }

        Pass(3);
        Assert.Equal("major", OpenDialog());
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(first.created_time));
        Assert.False(TBGameEvents.eventsViewed.ContainsKey(second.created_time));
        Assert.Same(second, TBJackpotWon.jackpotEvt); // taken again once the first dialog started

        // A frame lasts 0.02 s, so 340 of them make the 6.8 s.
        Pass(340); // 6.8 s: the first dialog is still up
        Assert.Equal("major", OpenDialog());
        Assert.False(TBComponent.InstanceExists<TBJackpotWonMinor>());

        // Together the passes make 443 frames, or 8.86 s, which is beyond the eight seconds a
        // dialog stays up, so the waiting one has had time to open.
        Pass(100);
        Assert.Equal("minor", OpenDialog());
        Assert.True(TBGameEvents.eventsViewed.ContainsKey(second.created_time));
    }

    [Theory]
    [InlineData(true)]   // an open modal dialog
    [InlineData(false)]  // a queued award
    public void TheDialogWaitsForOpenModalsAndQueuedAwards(bool modal)
    {
        using var host = Host();
        TBJackpotWonPlatinum? other = null;
        // Any modal component will do as the obstacle. A platinum one is used because the dialog
        // under test is a minor, so the two cannot be confused.
        if (modal) other = new SceneObject("Modal").AddComponent<TBJackpotWonPlatinum>();
        else TBAward.awardQueue.Add("award_1");
        // The event is taken although its dialog cannot open yet; the wait happens after the
        // handler has returned.
        Assert.True(TBJackpotWon.HandleEvent(Event("game jackpot", Data("Minor"))));
        host.Frames(5);
        Assert.False(TBComponent.InstanceExists<TBJackpotWonMinor>());
        if (other != null) EngineObject.Destroy(other.SceneObject);
        else TBAward.ClearQueue();
        // No second call of the handler is made: the event taken earlier opens its dialog by
        // itself once the way is clear.
        host.Frames(3);
        Assert.True(TBComponent.InstanceExists<TBJackpotWonMinor>());
    }

    [Fact]
    public void TheDialogBlocksSpinningForFiveSecondsAndClosesAfterEight()
    {
        using var host = Host();
        var spin = SpinButton();
        host.Frame();
        Assert.True(spin.imgBtn!.IsEnabled);

        TBJackpotWon.HandleEvent(Event("game jackpot", Data("Major")));
        host.Frames(2);
        Assert.Equal("major", OpenDialog());
        Assert.False(spin.imgBtn.IsEnabled);

        // The steps straddle the five seconds: the button is still off after 4.8 s and on again
        // after 5.2 s. The same margin is used for closing, at 7.8 s and 8.2 s.
        host.AdvanceSeconds(4.8);
        Assert.False(spin.imgBtn.IsEnabled);
        host.AdvanceSeconds(0.4);
        Assert.True(spin.imgBtn.IsEnabled);

        host.AdvanceSeconds(2.6); // 7.8 s
        Assert.Equal("major", OpenDialog());
        host.AdvanceSeconds(0.4);
        Assert.Null(OpenDialog());
        // The modal state has to end with the dialog, or later dialogs, which wait for open
        // modals, would be held up.
        Assert.False(TBComponent.ModalExists);
    }

    [Fact]
    public void TheCloseButtonEndsTheDialogAtOnce()
    {
        using var host = Host();
        var spin = SpinButton();
        TBJackpotWon.HandleEvent(Event("platinum jackpot", Data("Platinum")));
        host.Frames(3);
        Assert.Equal("platinum", OpenDialog());
        Assert.False(spin.imgBtn!.IsEnabled);

        // Asking for the base type finds the dialog whichever kind is open.
        var dialog = TBComponent.GetInstance<TBJackpotWon>(false)!;
        var close = dialog.GetComponentInChildren<TBCloseJackpotWon>()!;
        close.SceneObject.SendMessage("OnClick");
        // The button is free before any frame has run, so closing gives it back within the click;
        // the dialog itself may take up to two more frames to go.
        Assert.True(spin.imgBtn.IsEnabled);
        host.Frames(2);
        Assert.Null(OpenDialog());
    }

    /// <summary>
    /// The last row, a million millions, does not fit into 32 bits, so it also checks that the
    /// amount stays a long from the JSON to the label.
    /// </summary>
    [Theory]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(0L, "")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1,000")]
    [InlineData(1000000000000L, "1,000,000,000,000")]
    public void TheAmountIsGroupedByThousands(long coins, string text)
    {
        using var host = Host();
        TBJackpotWon.HandleEvent(Event("game jackpot", Data("Major", coins)));
        host.Frames(3);
        var dialog = TBComponent.GetInstance<TBJackpotWon>(false)!;
        var amount = dialog.Transform.Find("Amount")!.SceneObject.GetComponent<LabelWidget>()!;
        Assert.Equal(text, amount.text);
    }

    // ---- the banner ----

    private static TBNetworkCore.MessageData Message(string subject, string text) =>
        new() { Created_Time = ++created, Expiry_Time = long.MaxValue, Subject = subject, Message = text };

    /// <summary>
    /// playerName does more than fill a field: a name such as "tessove fan" puts this title's name
    /// into the message text even when game_name is another title.
    /// </summary>
    private static string Notify(string game, string player, string name, string playerName = "Ann", long coins = 250000) =>
        "{\"game_name\":\"" + game + "\",\"player_name\":\"" + playerName + "\",\"won_time\":\"2026-01-01 10:00:00\",\"coins\":" + coins +
        ",\"player_id\":\"" + player + "\",\"name\":\"" + name + "\"}";

    /// <summary>
    /// Neighbouring rows differ in one thing. For a jackpot of velbor, "Major" shows nothing and
    /// "Platinum" shows the banner, but the platinum one needs this title's name somewhere in the
    /// text. Taken depends on the subject alone, so the last row is the one refused. A message is
    /// reported read when its banner shows or its text is unreadable; one that is passed over stays
    /// unread.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool, bool> BannerCases => new()
    {
        // scene, subject, message, taken, banner, reported read
        { "Tessove", "Jackpot Notify", Notify("tessove", "77", "Major"), true, true, true },                    // this title
        { "Tessove", "Jackpot Notify", Notify("tessove", Me, "Major"), true, false, false },                    // this player's own
        { "Tessove", "Jackpot Notify", Notify("velbor", "77", "Major", "tessove fan"), true, false, false },    // another title
        { "Tessove", "Jackpot Notify", Notify("velbor", "77", "Platinum", "tessove fan"), true, true, true },   // another title's platinum
        { "Tessove", "Jackpot Notify", Notify("velbor", "77", "Platinum"), true, false, false },                // text without this title's name
        { "Tessove", "Jackpot Notify", Notify("harrovel", "77", "Platinum", "tessove fan"), true, true, true }, // a title outside the catalog
        { "Tessove", "Jackpot Notify", "tessove: not json", true, false, true },                                // unreadable: dropped
        { "Lobby", "Jackpot Notify", Notify("tessove", "77", "Platinum"), true, false, false },                 // no short name here
        { "Tessove", "Jackpot Zone Notify", Notify("tessove", "77", "Major"), false, false, false },
    };

    [Theory]
    [MemberData(nameof(BannerCases))]
    public void TheBannerShowsOtherPlayersJackpotsOfThisTitleAndPlatinumOnes(string scene, string subject, string text, bool taken, bool banner, bool read)
    {
        using var host = Host(scene);
        var msg = Message(subject, text);
        Assert.Equal(taken, TBJackpotWonSmall.HandleMessage(msg));
        host.Frames(2);
        Assert.Equal(banner, TBComponent.InstanceExists<TBJackpotWonSmall>());
        Assert.Equal(read, TBPlayerMessage.IsViewed(msg));
        // Offered again on a later pass, a message that shows no banner is still taken, and still shows none.
        if (taken && !banner)
        {
            Assert.True(TBJackpotWonSmall.HandleMessage(msg));
            host.Frames(2);
            Assert.False(TBComponent.InstanceExists<TBJackpotWonSmall>());
        }
    }

    [Fact]
    public void TheBannerFillsItsChildrenAndGoesAfterTenSeconds()
    {
        using var host = Host();
        Assert.True(TBJackpotWonSmall.HandleMessage(Message("Jackpot Notify", Notify("tessove", "77", "Major", "Bo", 1234567))));
        host.Frames(2);
        var banner = TBComponent.GetInstance<TBJackpotWonSmall>(false)!;
        // The labels are reached by their path below Strip, so renaming a child of the banner
        // template breaks this lookup.
        string Text(string name) => banner.Transform.Find("Strip/" + name)!.SceneObject.GetComponent<LabelWidget>()!.text;
        Assert.Equal(("1,234,567", "Bo"), (Text("amount"), Text("player_name")));
        // The message says "tessove", while the sprite carries the catalog's spelling, so the name
        // has gone through the catalog.
        Assert.Equal("Tessove", banner.Transform.Find("Strip/game_logo")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);

        // While it is up a further message is taken without a second banner.
        var next = Message("Jackpot Notify", Notify("tessove", "78", "Major"));
        Assert.True(TBJackpotWonSmall.HandleMessage(next));
        // It stays unread because it was not shown. That is what lets the same message be offered
        // again below and get its banner.
        Assert.False(TBPlayerMessage.IsViewed(next));

        host.AdvanceSeconds(9.8);
        Assert.True(TBComponent.InstanceExists<TBJackpotWonSmall>());
        host.AdvanceSeconds(0.4);
        Assert.False(TBComponent.InstanceExists<TBJackpotWonSmall>());
        // The handler holds one message at a time; with this cleared after 10.2 s, the message
        // that was put off can open its banner.
        Assert.Null(TBJackpotWonSmall.jackpotMsg);
        Assert.True(TBJackpotWonSmall.HandleMessage(next));
        host.Frames(2);
        Assert.True(TBComponent.InstanceExists<TBJackpotWonSmall>());
    }

    [Fact]
    public void ABannerForATitleOutsideTheCatalogKeepsItsLogoWithALogLine()
    {
        using var host = Host();
        TBJackpotWonSmall.HandleMessage(Message("Jackpot Notify", Notify("harrovel", "77", "Platinum", "tessove fan")));
        host.Frames(2);
        var banner = TBComponent.GetInstance<TBJackpotWonSmall>(false)!;
        Assert.Equal("", banner.Transform.Find("Strip/game_logo")!.SceneObject.GetComponent<SpriteWidget>()!.spriteName);
        Assert.True(host.LoggedContaining("no catalog entry for the title 'harrovel'"));
    }

    // ---- the jackpot zone ----

    private static string Zone(string player, string type, long coins = 50000) =>
        "{\"type\":\"" + type + "\",\"player_id\":\"" + player + "\",\"player_name\":\"Ann\",\"won_time\":\"2026-01-01 10:00:00\",\"coins\":" + coins + "}";

    /// <summary>
    /// The zone handler takes messages by subject and shows them by player: a message for "77" is
    /// taken, opens nothing and stays unread. The plain "Jackpot Notify" subject is refused, the
    /// reverse of what the banner's handler does.
    /// </summary>
    [Theory]
    [InlineData("Jackpot Zone Notify", Me, "Major", true, "major")]
    [InlineData("Jackpot Zone Notify", Me, "", true, "major")]
    [InlineData("Jackpot Zone Notify", Me, "Minor", true, "minor")]
    [InlineData("Jackpot Zone Notify", "77", "Major", true, null)]     // another player's
    [InlineData("Jackpot Notify", Me, "Major", false, null)]
    [InlineData("Jackpot Zone Notify", Me, "unreadable", true, null)]   // dropped: reported read, shows nothing
    public void AJackpotZoneMessageForThisPlayerOpensItsDialog(string subject, string player, string type, bool taken, string? dialog)
    {
        using var host = Host("Lobby");
        // "unreadable" is no jackpot type but a switch for this test: it replaces the message by
        // JSON that breaks off inside an array.
        var msg = Message(subject, type == "unreadable" ? "{\"coins\": [" : Zone(player, type));
        Assert.Equal(taken, TBMysteryJackpotWon.HandleMessage(msg));
        host.Frames(3);
        string? open = TBComponent.InstanceExists<TBMysteryJackpotWonMajor>() ? "major"
            : TBComponent.InstanceExists<TBMysteryJackpotWonMinor>() ? "minor" : null;
        Assert.Equal(dialog, open);
        // Read when a dialog has opened or the text could not be parsed; in the remaining rows the
        // message stays unread.
        Assert.Equal(dialog != null || type == "unreadable", TBPlayerMessage.IsViewed(msg));
        if (dialog == null) return;
        var label = TBComponent.GetInstance<TBMysteryJackpotWon>(false)!.Transform.Find("Amount")!.SceneObject.GetComponent<LabelWidget>()!;
        Assert.Equal("50,000", label.text);
        host.AdvanceSeconds(8.2);
        Assert.False(TBComponent.InstanceExists<TBMysteryJackpotWon>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheInfoPopupPopsOutOnTheFirstClick(bool withPopOut)
    {
        using var host = Host("Lobby");
        var info = TBComponent.GetInstance<TBMysteryJackpotInfo>()!;
        // Taking the pop-out away leaves nothing to play on closing, so this row expects the popup
        // to vanish within two frames of the click.
        if (!withPopOut) info.popOut = null;
        // Gives the popup 0.6 s on screen before it is clicked.
        host.Frames(30);
        info.SceneObject.SendMessage("OnClick");
        info.SceneObject.SendMessage("OnClick"); // only the first counts
        Assert.False(info.popIn!.Enabled);
        if (!withPopOut)
        {
            host.Frames(2);
            Assert.False(TBComponent.InstanceExists<TBMysteryJackpotInfo>());
            return;
        }
        Assert.True(info.popOut!.Enabled);
        // With a pop-out the popup outlives the click: it is still there after 3.8 s and gone
        // after 4.2 s.
        host.AdvanceSeconds(3.8);
        Assert.True(TBComponent.InstanceExists<TBMysteryJackpotInfo>());
        host.AdvanceSeconds(0.4);
        Assert.False(TBComponent.InstanceExists<TBMysteryJackpotInfo>());
    }

    // ---- the level-up wait of the titles' jackpot dialogs ----

    public sealed class TitleJackpotDialog : BaseJackpotWonDialog
    {
        /// <summary>
        /// Counts the calls of ShowContent, so that a test can tell a missing call from a single
        /// one and a single one from a repeat.
        /// </summary>
        public int shown;
        public override void ShowContent() => shown++;
    }

    [Fact]
    public void ATitleDialogShowsItsContentAtOnceWithoutALevelUp()
    {
        using var host = Host();
        var dialog = new SceneObject("Dialog").AddComponent<TitleJackpotDialog>();
        host.Frame();
        Assert.Equal(1, dialog.shown);
        Assert.True(dialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATitleDialogWaitsForTheLevelUpPopup()
    {
        using var host = Host();
        // A level-up message waiting in the queue is what makes the dialog hold back, so it has to
        // be there before the dialog starts. The test without such a message sees the content
        // after one frame.
        TBPlayerMessage.messageQueue.Add(Message("New Level", ""));
        var dialog = new SceneObject("Dialog").AddComponent<TitleJackpotDialog>();
        var popup = new SceneObject("LevelUp").AddComponent<TBLevelProgressQuarn>();
        host.Frame();
        // The dialog is switched off while it waits, so the wait has to go on although its object
        // is inactive.
        Assert.False(dialog.SceneObject.ActiveSelf);
        host.AdvanceSeconds(0.9);
        EngineObject.Destroy(popup.SceneObject);
        // One frame, 0.9 s and three more frames make 0.98 s. The popup is gone by then, so what
        // still holds the dialog is the minimum of one second.
        host.Frames(3);
        Assert.False(dialog.SceneObject.ActiveSelf); // a second at least
        Assert.Equal(0, dialog.shown);

        // A new popup takes over before that second is up, so from here on it is the popup, no
        // longer the time, that keeps the dialog hidden.
        var second = new SceneObject("LevelUp").AddComponent<TBLevelProgressQuarn>();
        host.AdvanceSeconds(1);
        Assert.Equal(0, dialog.shown);             // and as long as a level-up popup exists
        EngineObject.Destroy(second.SceneObject);
        host.Frames(3);
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal(1, dialog.shown);
        // Further frames show that the content is not shown a second time after the wait has
        // ended.
        host.Frames(10);
        Assert.Equal(1, dialog.shown);
    }

    [Fact]
    public void ATitleDialogDestroyedWhileItWaitsShowsNothing()
    {
        using var host = Host();
        TBPlayerMessage.messageQueue.Add(Message("New Level", ""));
        var dialog = new SceneObject("Dialog").AddComponent<TitleJackpotDialog>();
        host.Frame();
        EngineObject.Destroy(dialog.SceneObject);
        // Longer than the one-second minimum, and no popup exists, so a wait that had survived the
        // destruction would have ended by now and shown the content or logged an error.
        host.AdvanceSeconds(1.5);
        Assert.Equal(0, dialog.shown);
        Assert.DoesNotContain(host.LogLines, l => l.Level == LogLevel.Error);
    }

    // ---- handler registration ----

    [Fact]
    public void TheLevelUpHandlerTakesNewLevelMessagesWithoutMarkingThem()
    {
        using var host = Host();
        var level = Message("New Level", "");
        Assert.True(TBLevelProgressQuarn.HandleMessage(level));
        // Left unread, so taking the message here does not use it up.
        Assert.False(TBPlayerMessage.IsViewed(level));
        Assert.False(TBLevelProgressQuarn.HandleMessage(Message("Jackpot Notify", Notify("tessove", "77", "Major"))));
    }

    [Fact]
    public void TheNetworkComponentRegistersTheMessageHandlersInOrder()
    {
        using var host = Host();
        new SceneObject("Network").AddComponent<TBNetworkCore>();
        host.Frame();
        // The handlers are named by declaring class and method, since the method name alone is the
        // same for the three of them.
        var names = TBPlayerMessage.messageHandlers.Select(h => h.Method.DeclaringType!.Name + "." + h.Method.Name).ToArray();
        Assert.Equal(["TBLevelProgressQuarn.HandleMessage", "TBJackpotWonSmall.HandleMessage", "TBMysteryJackpotWon.HandleMessage"], names);
    }
}
