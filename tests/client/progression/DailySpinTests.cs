/*
 * Checks the daily spin machine by placing a made-up reply in its static response field, opening
 * it through Rig and driving it by clock or by direct calls. Each test makes its own Rig, which
 * sets up the host, the silent mixer, the stored reel strips and a lobby scene before a machine is
 * opened, and Reply builds a response whose parts a test can vary. Where the result of a spin
 * matters, Show writes the symbols onto the reels and Completion or the event handler is run
 * directly, so no spin has to be played out. Time moves only when a test advances the host, so the
 * waits mark points in the machine's own sequence.
 */
using Lumerra.Tests.Shared;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Shell;
using Engine;
using DailySpinResponseData = Client.Protocol.TBNetworkGame.DailySpinResponseData;

namespace Client.Tests.Progression;

/// <summary>
/// The daily spin machine made from its template on the host's manual clock, without a server: its set-up from a
/// reply, the pass ribbon, the jackpot level and its sounds, the coin labels, the coin symbols' labels, and the lobby
/// tile and start button.
/// </summary>
public sealed class DailySpinTests
{
    /// <summary>
    /// Owns the host for one test, and disposing the rig disposes the host. The constructor's order
    /// matters: the host comes first, then the mixer, content types and strips, and the scene is
    /// loaded last.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost();
            AudioOutput.Backend = Mixer;
            ClientContentTypes.Register();
            // Reply names the strips only by their ids, so the strips themselves are stored in the
            // preferences under those ids before a machine opens.
            for (int r = 0; r < DailySpinMachine.Reels; r++)
                TBPreferences.SetString(TBNetworkGame.ReelKey(DailySpinMachine.StripIds[r]), DailySpinMachine.Strip(r));
            // The lobby holds nothing but a music source, which the volume test reaches through
            // TBMusicSource.instance.
            Host.World.Scenes.RegisterBuiltIn("Lobby", () => new SceneObject("MusicSource").AddComponent<TBMusicSource>());
            Host.World.Scenes.Load("Lobby");
            Host.Frame();
        }

        public HeadlessHost Host { get; }
        public SilentMixer Mixer { get; } = new();

        /// <summary>
        /// The reply goes into the static field before the instance is asked for, because that
        /// field is the way the machine gets it. The frame afterwards lets the new machine start up
        /// before a test looks at it.
        /// </summary>
        public QuarnDailySpin Open(DailySpinResponseData reply)
        {
            QuarnDailySpin.dailySpinResponse = reply;
            QuarnDailySpin machine = TBComponent.GetInstance<QuarnDailySpin>(true)!;
            Host.Frame();
            return machine;
        }

        /// <summary>
        /// Built afresh from the mixer's events at each read, in playing order. A test that wants
        /// only the later sounds notes the count first and skips that many.
        /// </summary>
        public List<string> Played => Mixer.Events.Where(e => e.Kind == MixerEventKind.Play).Select(e => e.Clip).ToList();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The defaults describe a plain reply: three open reels, no pass, three spins and no win.
    /// Coins are passed as text, as the reply carries them.
    /// </summary>
    private static DailySpinResponseData Reply(int maxReels = 3, string pass = "none", int spins = 3, string coins = "0", float multiplier = 1.5f)
    {
        var reply = new DailySpinResponseData
        {
            reels = string.Join(",", DailySpinMachine.StripIds),
            stops = "0,0,0,0,0,0",
            coins = coins,
            multiplier = multiplier,
            max_reels = maxReels,
            pass = pass,
            consecutive = 2,
            daily_extra_spins = spins,
            daily_extra_spins_values = "1,2,3,3,4,4,5",
            coin_values = new TBNetworkGame.IntMap(),
            jackpots = new TBNetworkGame.IntMap(),
        };
        // The value 999 differs on purpose from the 250 in the symbol's name, so a label showing
        // 999 must have taken it from the reply.
        reply.coin_values["COINSX250"] = 999;
        reply.jackpots["3"] = 25000;
        return reply;
    }

    /// <summary>
    /// A missing object counts as not shown, so arrays with empty places can be compared with plain
    /// true and false values.
    /// </summary>
    private static bool Active(SceneObject? o) => o != null && o.ActiveSelf;

    // Open reels = min(max_reels, N): the locks stand on the others (the first two reels have none); after a spin
    // reply only the open reels' stop buttons are live and only the open reels spin, the others keep their symbols.
    [Theory]
    [InlineData(3, new[] { false, true, true, true })]
    [InlineData(2, new[] { true, true, true, true })]
    [InlineData(6, new[] { false, false, false, false })]
    [InlineData(9, new[] { false, false, false, false })]
    public void TheOpenReelsAreTheLeadingMaxReelsAndTheOthersAreLocked(int maxReels, bool[] locked)
    {
        using var rig = new Rig();
        QuarnDailySpin machine = rig.Open(Reply(maxReels));
        // A max_reels above the number of reels is cut down to it: 9 gives 6 open reels and no
        // locks.
        int open = Math.Min(maxReels, DailySpinMachine.Reels);
        Assert.Equal(open, machine.maxReels);
        // The four locks belong to reels 2 to 5, so entry i stands for reel i + 2. With three open
        // reels, entry 0 (reel 2) is off and the other three are on.
        Assert.Equal(locked, machine.lockedObjects.Select(Active).ToArray());
        Reelset reelset = machine.reelset!;
        // Keeps the three visible symbols of all six reels before the reply arrives, to compare
        // the locked reels with them later.
        int[][] before = Enumerable.Range(0, 6).Select(r => Enumerable.Range(0, 3).Select(row => reelset.GetSymbolID(r, row)).ToArray()).ToArray();

        // The success handler is called directly with a reply, which starts the reels without a
        // request to a server.
        machine.OnSpinSuccess(Reply(maxReels));
        bool[] live = machine.stopObjects.Select(b => b!.GetComponent<ButtonWidget>()!.IsEnabled).ToArray();
        Assert.Equal(Enumerable.Range(0, 6).Select(r => r < open).ToArray(), live);
        // A reel counts as spinning while it has spin time remaining, so the same leading-reels
        // pattern must appear here as in the stop buttons.
        Assert.Equal(Enumerable.Range(0, 6).Select(r => r < open).ToArray(), Enumerable.Range(0, 6).Select(r => reelset.GetRemainingSpin(r) > 0f).ToArray());
        for (int r = open; r < 6; r++)
            Assert.Equal(before[r], Enumerable.Range(0, 3).Select(row => reelset.GetSymbolID(r, row)).ToArray());
        // A stop press before the strips are exchanged does nothing.
        machine.stopObjects[0]!.OnClick();
        Assert.False(machine.stopObjects[0]!.stopClicked);
    }

    // The opening plays the machine's animations: the title pops in and settles on its size.
    [Fact]
    public void TheOpeningPlaysItsAnimation()
    {
        using var rig = new Rig();
        QuarnDailySpin machine = rig.Open(Reply());
        Transform title = machine.Transform.Find("Front/Border/Title")!;
        // At 0.2 s the title is still on its way, and at 0.7 s in all it must rest on its size.
        // The first check matters, since a title that never moved would pass the second alone.
        rig.Host.AdvanceSeconds(0.2);
        Assert.NotEqual(DailySpinContent.TitleSize, title.LocalScale.X);
        rig.Host.AdvanceSeconds(0.5);
        Assert.Equal(DailySpinContent.TitleSize, title.LocalScale.X, 3);
    }

    // The pass's badge shows (a respin pass: the respin badge); the spin sequence presses its ribbon, which sets
    // use_pass after its own second; a respin adds one to the spins label.
    [Theory]
    [InlineData("none", -1)]
    [InlineData("sapphire", 0)]
    [InlineData("diamond", 2)]
    [InlineData("highroller", 3)]
    [InlineData("respin", 4)]
    public void ThePassBadgeShowsAndItsRibbonIsPressedBeforeTheFirstSpin(string pass, int badge)
    {
        using var rig = new Rig();
        QuarnDailySpin machine = rig.Open(Reply(pass: pass, spins: 3));
        // A badge of -1 matches no index, so the row without a pass expects all five badges to be
        // hidden.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == badge).ToArray(), machine.passObjects.Select(Active).ToArray());
        LabelWidget spins = machine.labelSpins!, word = machine.labelSpinsWord!;
        machine.Spin();
        // The times count from Spin: nothing is pressed by 2.9 s, the ribbon is pressed by 3.1 s,
        // use_pass is set by 4.1 s and the label is read at 5.5 s.
        rig.Host.AdvanceSeconds(2.9);
        Assert.False(machine.use_pass);
        if (badge < 0)
        {
            // No pass: the spin starts after the calendar; without a server it fails and closes the machine.
            rig.Host.AdvanceSeconds(0.2);
            // The label drops from 3 to 2 as the spin starts. It is read before the next frame, in
            // which the machine goes away.
            Assert.Equal(("2", "SPINS"), (spins.text, word.text));
            rig.Host.Frame();
            Assert.Null(TBComponent.GetInstance<QuarnDailySpin>(false));
            return;
        }
        rig.Host.AdvanceSeconds(0.2);
        // Indexing by badge is allowed here because the row with -1 has already returned.
        QuarnDailySpinFadeButton ribbon = machine.passObjects[badge]!.Transform.Find("ribbon")!.SceneObject.GetComponent<QuarnDailySpinFadeButton>()!;
        Assert.True(ribbon.passClicked);
        Assert.False(machine.use_pass);
        rig.Host.AdvanceSeconds(1.0);
        Assert.True(machine.use_pass);
        Assert.False(ribbon.SceneObject.ActiveSelf);
        rig.Host.AdvanceSeconds(1.4);
        // No spin has been taken off the label at this point: the other passes still read 3, and
        // respin reads 3 + 1 = 4.
        Assert.Equal(pass == "respin" ? "4" : "3", machine.labelSpins!.text);
    }

    /// <summary>
    /// Checks the word beside the number as well as the number: only 1 takes the singular, and 0
    /// goes back to the plural.
    /// </summary>
    [Fact]
    public void WithOneSpinLeftTheLabelsReadOneSpinThenNoneWhenItStarts()
    {
        using var rig = new Rig();
        QuarnDailySpin machine = rig.Open(Reply(spins: 1));
        LabelWidget spins = machine.labelSpins!, word = machine.labelSpinsWord!;
        Assert.Equal(("1", "SPIN"), (spins.text, word.text));
        machine.Spin();
        // Just past the three seconds after which a machine without a pass starts its spin, which
        // takes the count from 1 to 0.
        rig.Host.AdvanceSeconds(3.1);
        Assert.Equal(("0", "SPINS"), (spins.text, word.text));
    }

    /// <summary>
    /// Puts symbol 0 in the middle row of the listed reels and symbol 2 in every other visible
    /// place. All the rows are overwritten, so no symbol left from the strips can add to a jackpot;
    /// an empty list gives a board with none.
    /// </summary>
    private static void Show(Reelset reelset, int[] jackpotReels)
    {
        for (int r = 0; r < reelset.ReelsCount; r++)
            for (int row = 0; row < 3; row++)
                reelset.SetReelItem(r, row, row == 1 && jackpotReels.Contains(r) ? 0 : 2, true);
    }

    // The jackpot level counts the leading open reels with symbol 0 in a visible row; from 3 the popup of the level shows.
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 3, 3, "3")]
    [InlineData(new[] { 0, 1, 3 }, 3, 2, null)]
    [InlineData(new[] { 1, 2, 3 }, 6, 0, null)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, 4, 4, "4")]
    public void ThreeOrMoreLeadingJackpotSymbolsShowThePopupOfTheLevel(int[] jackpotReels, int maxReels, int level, string? popup)
    {
        using var rig = new Rig();
        QuarnDailySpin machine = rig.Open(Reply(maxReels));
        Show(machine.reelset!, jackpotReels);
        // The count stops at the first reel without the symbol and at the last open reel. Reels 0,
        // 1 and 3 give 2 because reel 2 breaks the run; reels 1 to 3 give 0 because reel 0 is
        // missing; six jackpot reels with four open give 4.
        Assert.Equal(level, QuarnDailySpin.JackpotLevel(machine.reelset!, machine.maxReels));
        // Runs the steps that follow a landed spin on the symbols set above, without spinning
        // first.
        machine.StartRoutine(machine.Completion());
        rig.Host.AdvanceSeconds(2.2);
        string?[] shown = Enumerable.Range(0, machine.popupContainer!.Transform.ChildCount)
            .Select(i => machine.popupContainer.Transform.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf).Select(o => (string?)o.Name).ToArray();
        // The popups are children named after their level, so the active child's name tells the
        // level. Comparing the whole list also proves that no second popup is showing.
        Assert.Equal(popup == null ? Array.Empty<string?>() : [popup], shown);
    }

    // Landing reels play the stop sounds in turn; a jackpot sound plays when the leading jackpot run grows past the
    // last one sounded: entries 0, 2, 3, … for levels 2, 3, 4, ….
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { "stop0", "stop1", "jackpot0", "stop2", "jackpot2", "stop3", "jackpot3" })]
    [InlineData(new[] { 0, 1, 3 }, new[] { "stop0", "stop1", "jackpot0", "stop2", "stop3" })]
    [InlineData(new[] { 1, 2 }, new[] { "stop0", "stop1", "stop2", "stop3" })]
    public void TheJackpotSoundsFollowTheGrowingLeadingRun(int[] jackpotReels, string[] sounds)
    {
        using var rig = new Rig();
        // All six reels are open, so only the symbols limit the run, not max_reels.
        QuarnDailySpin machine = rig.Open(Reply(6));
        Reelset reelset = machine.reelset!;
        QuarnDailySpinEventHandler handler = reelset.GetComponent<QuarnDailySpinEventHandler>()!;
        Show(reelset, jackpotReels);
        // Sounds played while the machine opened are left out of the comparison.
        int before = rig.Played.Count;
        handler.OnSpinStart(reelset, 0);
        // The symbols are all in place before the first landing, yet the sounds must follow the
        // landed reels only. With jackpots on reels 0 to 3, reel 0 gives just its stop sound, reel
        // 1 makes the run 2 and adds jackpot0, and reel 2 makes it 3 and adds jackpot2. With reels
        // 0, 1 and 3 the run stays at 2, so reel 3 adds nothing.
        for (int r = 0; r < 4; r++) handler.OnReelLand(reelset, r);
        Assert.Equal(["dailyspin_start", .. sounds.Select(s => "dailyspin_" + s)], rig.Played.Skip(before).ToArray());
    }

    // Coins before the multiplier "###,###,###,###" (nothing for 0) and the multiplier "###.#"; a win flies its coins.
    [Theory]
    [InlineData("1500", 1.5f, "1,000", "1.5", true)]
    [InlineData("1500", 1f, "1,500", "1", true)]
    [InlineData("0", 1f, "", "1", false)]
    [UseCulture("de-DE")]
    public void TheCoinLabelsShowTheWinBeforeAndWithTheMultiplier(string coins, float multiplier, string premulti, string multi, bool flight)
    {
        // The German culture swaps the comma and the point, so "1,000" and "1.5" come out only if
        // the labels are formatted independently of the current culture.
        using var rig = new Rig();
        QuarnDailySpin machine = rig.Open(Reply(coins: coins, multiplier: multiplier));
        // A board without jackpot symbols gives level 0, so no jackpot popup takes part.
        Show(machine.reelset!, []);
        QuarnDailySpin.dailySpinResponse = Reply(coins: coins, multiplier: multiplier);
        machine.StartRoutine(machine.Completion());
        rig.Host.Frame();
        rig.Host.Frame();
        // The reply's coins already include the multiplier, so the first label divides it out:
        // 1500 / 1.5 = 1,000.
        Assert.Equal((premulti, multi), (machine.labelPremulti!.text, machine.labelMulti!.text));
        Assert.Equal(flight, TBComponent.InstanceExists<TBBonusParticles>());
        // The final label heads for the reply's coins as they are, 1500 and not 1500 × 1.5. The
        // text is parsed with the invariant culture because the test runs under a German one.
        Assert.Equal(float.Parse(coins, System.Globalization.CultureInfo.InvariantCulture), machine.labelFinal!.TargetValue);
    }

    /// <summary>
    /// Only COINSX250 has a value in the reply. A coin symbol without an entry and a symbol that is
    /// no coin both show 0 and do not fail.
    /// </summary>
    [Theory]
    [InlineData("COINSX250", "999")]
    [InlineData("COINSX100", "0")]
    [InlineData("JACKPOT", "0")]
    public void ACoinSymbolsLabelShowsItsValueFromTheReply(string symbol, string shown)
    {
        using var rig = new Rig();
        QuarnDailySpin machine = rig.Open(Reply());
        Reelset reelset = machine.reelset!;
        // The symbol is set at reel 1, row 2, the same pair that the controller is given below;
        // the two must agree for the label to read this symbol.
        reelset.SetReelItem(1, 2, reelset.symbols!.GetSymbolID(symbol), true);
        SceneObject coin = new("Coin");
        var controller = coin.AddComponent<QuarnDailySpinCoinsController>();
        LabelWidget label = coin.AddChild("Value").AddComponent<LabelWidget>();
        // The question mark shows that the label was really written, since an untouched label
        // would otherwise be hard to tell from one left at its default.
        label.text = "?";
        controller.owner = reelset;
        (controller.rID, controller.sID) = (1, 2);
        controller.AnimateNow();
        Assert.Equal(shown, label.text);
    }

    /// <summary>
    /// Covers three states: no data yet, data that is not ready, and data that is ready. The first
    /// two must both hide the tile's content.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheLobbyTileShowsOnlyWhileTheDailySpinIsReady(bool? ready, bool shown)
    {
        using var rig = new Rig();
        var ui = new SceneObject("UI");
        SceneObject tile = EngineObject.Instantiate(SceneBuilder.BuildTemplate(DailySpinContent.LobbyTile(0, 0)), ui.Transform);
        QuarnDailySpinLobbyDisplay display = tile.GetComponent<QuarnDailySpinLobbyDisplay>()!;
        // No frame runs between this assignment and the check, so the display has to react to the
        // change of the value itself.
        TBSharedData.dailySpinData.Value = ready == null ? null : new TBSharedData.DailySpinData { ready = ready.Value };
        Assert.Equal(shown, display.content!.ActiveSelf);
        if (!shown) return;
        Assert.True(display.gameContainer!.SceneObject.ActiveSelf);
        // A ready tile shows the game part alone, without the timer or the texts.
        Assert.False(display.timerContainer!.SceneObject.ActiveSelf || display.textsContainer!.SceneObject.ActiveSelf);
        Assert.True(display.buttonContainer!.SceneObject.GetComponent<ButtonWidget>()!.IsEnabled);
    }

    // The start lowers the music to min(0.3, the stored volume) and the machine's release restores it; when the machine
    // cannot be made the start restores it at once.
    [Theory]
    [InlineData(0.6f, 0.3f, true)]
    [InlineData(0.2f, 0.2f, true)]
    [InlineData(0.6f, 0.6f, false)]
    public void TheStartLowersTheMusicAndTheMachineOrItsAbsenceRestoresIt(float stored, float whileOpen, bool template)
    {
        // A stored 0.6 drops to 0.3, while 0.2 is already below the limit and stays, so opening
        // the machine never makes the music louder.
        using var rig = new Rig();
        TBPreferences.SetFloat(TBMusicSource.MusicVolumeKey, stored);
        TBMusicSource music = TBMusicSource.instance!;
        music.SetVolume(stored, true);
        // A factory that returns null takes the template's place, so the machine cannot be made
        // and the start has to undo its own lowering.
        if (!template) Resources.Register(QuarnDailySpin.TemplatePath, () => null);
        var start = new SceneObject("Start").AddComponent<QuarnDailySpinLobbyStart>();
        start.OnSpinSuccess(Reply());
        rig.Host.Frame();
        Assert.Equal(whileOpen, music.musicVolume);
        QuarnDailySpin? machine = TBComponent.GetInstance<QuarnDailySpin>(false);
        Assert.Equal(template, machine != null);
        if (machine == null) return;
        // The volume is checked straight after Close, with no frame between, so the restoring may
        // not wait for a later update.
        machine.Close();
        Assert.Equal(stored, music.musicVolume);
    }
}
