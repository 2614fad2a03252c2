using System.Globalization;
using Client.Framework;
using Client.Gameplay;
using Client.Progression;
using Client.Reels;
using Client.Shell;
using Engine.Raylib;
using Standin;
using Standin.Endpoints;

namespace App;

/// <summary>
/// --title KEY: once the lobby is idle, the title's lobby tile is clicked (its bundle downloads through the title's
/// loader scene) and the title opens as the player would enter it. With --autoplay the first spin starts autoplay;
/// with --title-stops the in-process stand-in's first spin lands on the stops given; with --title-wins N its next N
/// spins land on stops that pay a line; with --title-shots DIR the run
/// writes DIR/spinning.png a few frames into the first spin, DIR/bigwin.png once a big-win overlay stands, and
/// DIR/landed.png once it has landed, its win counted
/// and its first winning line shown, then ends.
/// </summary>
public sealed partial class TitleRun
{
    /// <summary>Frames into the first spin when the spinning shot is taken.</summary>
    public const int SpinningShotFrame = 12;

    /// <summary>Frames after the win is shown when the landed shot is taken (the counter and line stand).</summary>
    public const int LandedShotDelay = 20;

    private readonly WindowHost host;
    private readonly DevOptions options;
    private readonly StandinServer? standin;
    private bool entered;
    private bool firstSpin;
    private int spinFrame = -1;
    private int shownFrame = -1;
    private bool spinningShot;
    private bool landedShot;
    private string? scene;

    public TitleRun(WindowHost host, DevOptions options, StandinServer? standin)
    {
        this.host = host;
        this.options = options;
        this.standin = standin;
        // The measure's own storage is made now, for the whole run, so that it allocates nothing while it measures.
        int capacity = options.Frames > 0 ? options.Frames : 1 << 14;
        intervals = new List<double>(capacity);
        works = new List<double>(capacity);
    }

    /// <summary>Clicks the title's tile in the lobby; false while the lobby has none yet.</summary>
    public void Enter(int frame)
    {
        if (entered || options.Title == null) return;
        entered = true;
        var row = Client.Protocol.TBGameInfo.GameInfo.ByKey(options.Title);
        bool firstGen = false;
        if (row == null)
        {
            // A first-generation title has no catalog row; its tile carries its scene name.
            row = Client.Content.FirstGenContent.BuiltTitles.FirstOrDefault(r => r.Key == options.Title);
            firstGen = row != null;
        }
        if (row == null)
        {
            Log.Error("--title: no title " + options.Title);
            return;
        }
        scene = row.GameName;
        // A jackpot edition starts from its base title's tile, through the pop-up that offers both editions.
        string tileKey = firstGen ? row.GameName : row.SapBaseKey ?? row.Key;
        tileScene = Client.Protocol.TBGameInfo.GameInfo.ByKey(tileKey)?.GameName ?? scene;
        popupButton = row.SapBaseKey != null ? "SAP" : "NON-SAP";
        StartGame? tile = null;
        foreach (StartGame candidate in SceneObject.FindObjectsOfType<StartGame>())
        {
            if (string.Equals(candidate.GameShortName, tileKey, StringComparison.Ordinal)) tile = candidate;
        }
        if (tile == null)
        {
            Log.Error("--title: the lobby has no tile for " + options.Title);
            return;
        }
        if (standin != null && firstGen)
        {
            // The session draws the first spin in advance: scripted draws are taken from the session start on.
            if (options.TitleStops != null) FirstGenEndpoints.Settings(standin).ScriptedDraws.Enqueue(string.Join(",", options.TitleStops));
            if (options.TitleFeature) ScriptFirstGenFeature(standin, options.Title);
        }
        else
        {
            if (standin != null && options.TitleFeature)
            {
                GamesState.Of(standin).Script.Enqueue(ScriptedOutcome.TriggerFeature());
                // The first free spin (the one shot) wins without winning games again, so its label counts down.
                GamesState.Of(standin).Script.Enqueue(ScriptedOutcome.Win("feature_spin"));
            }
            if (standin != null && options.TitleStops != null) GamesState.Of(standin).Script.Enqueue(ScriptedOutcome.At(options.TitleStops));
            if (standin != null && options.TitleLoses) GamesState.Of(standin).Script.Enqueue(ScriptedOutcome.Loss());
        }
        if (standin != null && options.TitleWins > 0) ScriptLineWins(standin, options.Title, options.TitleWins, firstGen);
        if (standin != null && options.TitleJackpot != null) QueueJackpot(standin, options.Title, options.TitleJackpot);
        if (standin != null && options.TitleAward) ScriptAward(standin, options.Title);
        pendingTile = tile;
        firstGenTile = firstGen;
        Transform? entry = tile.Transform.Parent;
        Transform? download = entry == null ? null : entry.Find("Overlay/ProgressBar/Button");
        if (!firstGen && !TBBundleLoader.IsCached(tileScene) && download != null && download.SceneObject.ActiveInHierarchy)
        {
            Log.Info("Downloading " + tileScene + " through its lobby tile in frame " + frame.ToString(CultureInfo.InvariantCulture));
            download.SceneObject.SendMessage("OnClick");
        }
    }

    private StartGame? pendingTile;
    private bool firstGenTile;
    private GamePopup? pendingPopup;
    private string? tileScene;
    private string popupButton = "NON-SAP";

    /// <summary>
    /// Queues <paramref name="count"/> spins on stops that pay at least one line (found with the stand-in's
    /// evaluator), each under the rate prompt's least win (8 times the bet), so that neither the prompt nor a big-win
    /// overlay stands over the shots.
    /// </summary>
    private static void ScriptLineWins(StandinServer standin, string key, int count, bool firstGen = false)
    {
        var manifest = GamesTitles.BuiltIn.Manifests.Find(key);
        if (manifest == null) return;
        double smallWin = Client.Protocol.TBNetworkGame.DefaultRatevoPromptLimit * Math.Max(1, manifest.Paylines.Count);
        var evaluator = Standin.Evaluation.SpinEvaluator.For(manifest);
        var random = new StandinRandom(standin.Seed + 1);
        var games = GamesState.Of(standin);
        for (int queued = 0, tries = 0; queued < count && tries < 10_000; tries++)
        {
            int[] stops = evaluator.RandomStops(Standin.Evaluation.ReelSetKind.Normal, random);
            var outcome = evaluator.Evaluate(Standin.Evaluation.ReelSetKind.Normal, stops, 1);
            if (outcome.Lines.Count == 0 || outcome.FreeGamesAwarded > 0 || outcome.TotalWin >= smallWin) continue;
            if (firstGen) FirstGenEndpoints.Settings(standin).ScriptedDraws.Enqueue(string.Join(",", stops));
            else games.Script.Enqueue(ScriptedOutcome.At(stops));
            queued++;
        }
    }

    /// <summary>The amount of the jackpot the stand-in queues.</summary>
    public const long JackpotCoins = 2500000;

    /// <summary>Frames after the jackpot dialog or banner appeared when the jackpot shot is taken (it has faded in).</summary>
    public const int JackpotShotDelay = 45;

    /// <summary>Has the stand-in list a jackpot of this player (an event of the title) or another player's (a notice).</summary>
    private static void QueueJackpot(StandinServer standin, string key, string kind)
    {
        var queue = MetaQueue.For(standin);
        queue.Attach();
        if (kind == "banner") queue.AddJackpotNotify(key, "another-player", "Lucky Lu", JackpotCoins);
        else queue.AddJackpotEvent(key, JackpotCoins, kind == "minor" ? "Minor" : "Major", "You", platinum: kind == "platinum");
        Log.Info("The stand-in queued a " + kind + " jackpot in " + key);
    }

    private int jackpotFrame = -1;
    private double jackpotAt;

    /// <summary>
    /// The game's time since <paramref name="since"/> has reached <paramref name="frames"/> frames at 60 a second: a
    /// delay after a condition that holds as long in the game however long the machine's frames are.
    /// </summary>
    private static bool GameTimePassed(double since, int frames) => Time.ElapsedAsDouble >= since + frames / 60.0;

    /// <summary>With --title-jackpot: the shot once the jackpot dialog or banner has stood a while, then the end.</summary>
    private void JackpotShot(int frame)
    {
        if (landedShot)
        {
            host.RequestClose();
            return;
        }
        bool shown = TBComponent.InstanceExists<TBJackpotWon>() || TBComponent.InstanceExists<TBJackpotWonSmall>();
        if (jackpotFrame < 0 && shown)
        {
            jackpotFrame = frame;
            jackpotAt = Time.ElapsedAsDouble;
            Log.Info("Jackpot shown in frame " + frame.ToString(CultureInfo.InvariantCulture));
        }
        if (jackpotFrame >= 0 && !landedShot && GameTimePassed(jackpotAt, JackpotShotDelay))
        {
            landedShot = true;
            host.RequestScreenshot(Path.Combine(options.TitleShots!, "jackpot.png"));
        }
    }

    /// <summary>Clicks the tile once its bundle is there (the second click of a player).</summary>
    private void ClickTileWhenReady(int frame)
    {
        ClickPopupWhenOpen(frame);
        StartGame? tile = pendingTile;
        if (tile == null || scene == null) return;
        // A first-generation title's bundle is named by its session reply, so its loader scene fetches it.
        if ((!firstGenTile && !TBBundleLoader.IsCached(tileScene ?? scene)) || tile.locked) return;
        pendingTile = null;
        Log.Info("Entering " + scene + " from its lobby tile in frame " + frame.ToString(CultureInfo.InvariantCulture));
        tile.SendMessage("OnClick");
        if (tile.gamePopup != null) pendingPopup = tile.gamePopup;
    }

    /// <summary>The edition's button of the pop-up a title with a jackpot edition opens from its tile.</summary>
    private void ClickPopupWhenOpen(int frame)
    {
        GamePopup? popup = pendingPopup;
        if (popup == null || !popup.SceneObject.ActiveInHierarchy) return;
        // The buttons' entries are renamed by their priority ("NNN_" + name) once the server list is read.
        Transform? buttons = popup.Transform.Find("Buttons");
        StartGame? launch = null;
        for (int i = 0; buttons != null && i < buttons.ChildCount; i++)
        {
            string name = buttons.GetChild(i).SceneObject.Name;
            if (name == popupButton || name.EndsWith("_" + popupButton, StringComparison.Ordinal))
                launch = buttons.GetChild(i).SceneObject.GetComponentInChildren<StartGame>();
        }
        if (launch == null) return;
        pendingPopup = null;
        Log.Info("Starting " + scene + " from its pop-up in frame " + frame.ToString(CultureInfo.InvariantCulture));
        launch.SendMessage("OnClick");
    }

    // The title's own frames from the first spin on (with --stats): intervals, work and main-thread bytes.
    private readonly List<double> intervals, works;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double lastFrameAt;
    private long bytesAtSpin, bytesNow;

    /// <summary>Once in the title: the first spin (autoplay on with --autoplay) and the shots.</summary>
    public void Frame(int frame)
    {
        ClickTileWhenReady(frame);
        if (firstSpin && options.Stats)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            intervals.Add(now - lastFrameAt);
            works.Add(host.LastFrameWorkMs);
            lastFrameAt = now;
            bytesNow = GC.GetAllocatedBytesForCurrentThread();
            if (options.Frames > 0 && frame == options.Frames - 1) Log.Info(Report());
        }
        if (scene == null || World.Current.Scenes.ActiveSceneName != scene) return;
        BaseSpinReelset? button = TBComponent.GetInstance<BaseSpinReelset>(false, true);
        IDefaultGameplay? gameplay = TBComponent.GetInstance("DefaultGameplay") as IDefaultGameplay;
        if (button == null || gameplay == null || TBComponent.InstanceExists<TBLevelLoader>()) return;
        if (!firstSpin)
        {
            if (!button.AllowSpin()) return;
            firstSpin = true;
            spinFrame = frame;
            Log.Info("First spin in " + scene + " in frame " + frame.ToString(CultureInfo.InvariantCulture));
            if (options.Autoplay) button.EnableAutoPlay();
            button.Spin();
            lastFrameAt = clock.Elapsed.TotalMilliseconds;
            bytesAtSpin = GC.GetAllocatedBytesForCurrentThread();
            // --stats counts the allocations of the title's spins only, not those of its build.
            if (host.Stats != null) host.Stats.RestartAllocations();
            return;
        }
        if (options.TitleShots == null) return;
        BigWinShot(frame);
        RateShot(frame);
        if (!spinningShot && frame == spinFrame + SpinningShotFrame)
        {
            spinningShot = true;
            host.RequestScreenshot(Path.Combine(options.TitleShots, "spinning.png"));
            return;
        }
        if (landedShot)
        {
            if (options.TitlePays && !PaysShot(frame)) return;
            if (options.TitleGamble && !GambleShown(frame)) return;
            if (BigWinShotPending || RateShotPending) return;
            host.RequestClose();
            return;
        }
        if (!spinningShot) return;
        if (options.TitleFeature)
        {
            FeatureShots(frame, gameplay);
            return;
        }
        if (options.TitleJackpot != null)
        {
            JackpotShot(frame);
            return;
        }
        if (options.TitleAward)
        {
            AwardShot(frame);
            return;
        }
        if (options.TitleAwards)
        {
            AwardsScreenShots(frame, gameplay);
            return;
        }
        List<Reelset> reelsets = gameplay.GetReelsets();
        bool resting = reelsets.Count > 0 && !reelsets[0].Spinning() && gameplay.HasProcessedSpin();
        if (!resting) return;
        PaylineAnimator? lines = reelsets[0].GetComponent<PaylineAnimator>();
        TBPlayerWin? win = TBComponent.GetInstance<TBPlayerWin>(false, true);
        // A spin that won nothing has landed once it has been processed: there is no count and no line to wait for.
        bool lost = win != null && win.TargetValue == 0 && (lines == null || lines.validPaylines.Count == 0);
        bool counted = win == null || lost || (win.CurrentValue == win.TargetValue && win.TargetValue > 0);
        bool lineShown = lines == null || lines.currentPayline >= 0 || lines.validPaylines.Count == 0;
        if (shownFrame < 0 && counted && lineShown) shownFrame = frame;
        if (shownFrame >= 0 && frame == shownFrame + LandedShotDelay)
        {
            landedShot = true;
            host.RequestScreenshot(Path.Combine(options.TitleShots, "landed.png"));
            TBPlayerBalance? shown = TBComponent.GetInstance<TBPlayerBalance>(false, true);
            Log.Info("Title landed: win " + (win == null ? "none" : win.TargetValue.ToString(CultureInfo.InvariantCulture))
                + ", balance shown " + (shown == null || shown.valueLabel == null ? "none" : shown.valueLabel.text)
                + ", lines " + (lines == null ? 0 : lines.validPaylines.Count).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The title's frames since its first spin: frame intervals and work (p50, p99) and bytes per frame.</summary>
    public string Report()
    {
        var ci = CultureInfo.InvariantCulture;
        if (intervals.Count == 0) return "Title frames: none measured";
        var i = intervals.ToArray();
        var w = works.ToArray();
        Array.Sort(i);
        Array.Sort(w);
        return string.Create(ci, $"Title frames since the first spin: {i.Length}, frame time p50 {FrameStats.Percentile(i, i.Length, 50):0.00} ms, p99 {FrameStats.Percentile(i, i.Length, 99):0.00} ms; ")
            + string.Create(ci, $"work p50 {FrameStats.Percentile(w, w.Length, 50):0.00} ms, p99 {FrameStats.Percentile(w, w.Length, 99):0.00} ms; ")
            + string.Create(ci, $"main-thread allocations {(bytesNow - bytesAtSpin) / (double)i.Length:0.0} bytes per frame");
    }

    /// <summary>Frames after the paytable screen has opened when its shot is taken (its fade has ended).</summary>
    public const int PaysShotDelay = 30;

    private int paysFrame = -1;
    private bool paysShot;

    /// <summary>
    /// With --title-pays after the landed shot: the HUD's PAYS button is clicked and, once the screen is up, DIR/pays.png
    /// written; true when done.
    /// </summary>
    private bool PaysShot(int frame)
    {
        if (paysShot) return true;
        if (paysFrame < 0)
        {
            SceneObject? pays = SceneObject.Find(PaysButton);
            if (pays == null)
            {
                Log.Error("--title-pays: the title has no " + PaysButton);
                return true;
            }
            Log.Info("Opening the paytable screen from the HUD in frame " + frame.ToString(CultureInfo.InvariantCulture));
            pays.SendMessage("OnClick");
            paysFrame = frame;
            return false;
        }
        TBPaytableScreen? screen = TBComponent.GetInstance<TBPaytableScreen>(false, true);
        if (screen == null || !screen.SceneObject.ActiveInHierarchy)
        {
            if (frame > paysFrame + 600)
            {
                Log.Error("--title-pays: the paytable screen did not open");
                return true;
            }
            return false;
        }
        if (frame < paysFrame + PaysShotDelay) return false;
        paysShot = true;
        host.RequestScreenshot(Path.Combine(options.TitleShots!, "pays.png"));
        Log.Info("Paytable shown: " + PaysSummary(screen));
        return false;
    }

    /// <summary>The HUD button that opens the paytable screen.</summary>
    public const string PaysButton = "UI/Pays";

    /// <summary>"symbol count=value" of every shown count of the screen's pages, for the log.</summary>
    private static string PaysSummary(TBPaytableScreen screen)
    {
        var parts = new List<string>();
        foreach (TBPaytable page in screen.SceneObject.GetComponentsInChildren<TBPaytable>())
        {
            for (int s = 0; s < page.Transform.ChildCount; s++)
            {
                Transform symbol = page.Transform.GetChild(s);
                for (int c = 0; c < symbol.ChildCount; c++)
                {
                    Transform count = symbol.GetChild(c);
                    Transform? value = count.Find(TBPaytable.ValueChild);
                    LabelWidget? label = value == null ? null : value.SceneObject.GetComponent<LabelWidget>();
                    if (label == null || !count.SceneObject.ActiveSelf) continue;
                    parts.Add(symbol.SceneObject.Name + " " + count.SceneObject.Name + "=" + label.text);
                }
            }
        }
        return string.Join(", ", parts);
    }

    /// <summary>The first spin has been started.</summary>
    public bool FirstSpinStarted => firstSpin;

    /// <summary>What the run waits for at present, for the failure line of a run that did not end in time.</summary>
    public string Waiting =>
        !entered ? "an idle lobby to enter " + options.Title + " from"
        : pendingTile != null ? "the tile of " + scene + " (its bundle, then the tile unlocked)"
        : pendingPopup != null ? "the edition pop-up's " + popupButton + " button"
        : scene == null || World.Current.Scenes.ActiveSceneName != scene ? "the scene " + scene
        : !firstSpin ? "the spin button to allow the first spin"
        : options.TitleShots == null ? "the run to end"
        : !spinningShot ? "the spinning shot"
        : !landedShot ? (options.TitleFeature ? "the feature's shots" : options.TitleJackpot != null ? "the jackpot dialog or banner"
            : options.TitleAward ? "the award toast" : options.TitleAwards ? "the awards shots" : "the spin to land with its win counted and a line shown")
        : "the shots after the landed one (pays, gamble, big win or rate prompt)";

    /// <summary>True once the landed shot was written (the run then ends).</summary>
    public bool Done => landedShot;
}
