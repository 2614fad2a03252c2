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
/// with --title-wins N the in-process stand-in's next N spins land on stops that pay a line; with --title-shots DIR the run
/// writes DIR/spinning.png a few frames into the first spin and DIR/landed.png once it has landed, its win counted
/// and its first winning line shown, then ends.
/// </summary>
public sealed partial class TitleRun
{
    /// <summary>Frames into the first spin when the spinning shot is taken.</summary>
    public const int SpinningShotFrame = 12;

    /// <summary>Frames after the win is shown when the landed shot is taken (the counter and line stand).</summary>
    public const int LandedShotDelay = 20;

    private readonly WindowHost host;
    private readonly AppOptions options;
    private readonly StandinServer? standin;
    private bool entered;
    private bool firstSpin;
    private int spinFrame = -1;
    private int shownFrame = -1;
    private bool spinningShot;
    private bool landedShot;
    private string? scene;

    public TitleRun(WindowHost host, AppOptions options, StandinServer? standin)
    {
        this.host = host;
        this.options = options;
        this.standin = standin;
    }

    /// <summary>Clicks the title's tile in the lobby; false while the lobby has none yet.</summary>
    public void Enter(int frame)
    {
        if (entered || options.Title == null) return;
        entered = true;
        var row = Client.Protocol.TBGameInfo.GameInfo.ByKey(options.Title);
        if (row == null)
        {
            Log.Error("--title: no title " + options.Title);
            return;
        }
        scene = row.GameName;
        StartGame? tile = null;
        foreach (StartGame candidate in SceneObject.FindObjectsOfType<StartGame>())
        {
            if (string.Equals(candidate.GameShortName, options.Title, StringComparison.Ordinal)) tile = candidate;
        }
        if (tile == null)
        {
            Log.Error("--title: the lobby has no tile for " + options.Title);
            return;
        }
        if (standin != null && options.TitleWins > 0) ScriptLineWins(standin, options.Title, options.TitleWins);
        pendingTile = tile;
        Transform? entry = tile.Transform.Parent;
        Transform? download = entry == null ? null : entry.Find("Overlay/ProgressBar/Button");
        if (!TBBundleLoader.IsCached(scene) && download != null && download.SceneObject.ActiveInHierarchy)
        {
            Log.Info("Downloading " + scene + " through its lobby tile in frame " + frame.ToString(CultureInfo.InvariantCulture));
            download.SceneObject.SendMessage("OnClick");
        }
    }

    private StartGame? pendingTile;

    /// <summary>Queues <paramref name="count"/> spins on stops that pay at least one line (found with the stand-in's evaluator).</summary>
    private static void ScriptLineWins(StandinServer standin, string key, int count)
    {
        var manifest = GamesTitles.BuiltIn.Manifests.Find(key);
        if (manifest == null) return;
        var evaluator = Standin.Evaluation.SpinEvaluator.For(manifest);
        var random = new StandinRandom(standin.Seed + 1);
        var games = GamesState.Of(standin);
        for (int queued = 0, tries = 0; queued < count && tries < 10_000; tries++)
        {
            int[] stops = evaluator.RandomStops(Standin.Evaluation.ReelSetKind.Normal, random);
            var outcome = evaluator.Evaluate(Standin.Evaluation.ReelSetKind.Normal, stops, 1);
            if (outcome.Lines.Count == 0 || outcome.FreeGamesAwarded > 0) continue;
            games.Script.Enqueue(ScriptedOutcome.At(stops));
            queued++;
        }
    }

    /// <summary>Clicks the tile once its bundle is there (the second click of a player).</summary>
    private void ClickTileWhenReady(int frame)
    {
        StartGame? tile = pendingTile;
        if (tile == null || scene == null) return;
        if (!TBBundleLoader.IsCached(scene) || tile.locked) return;
        pendingTile = null;
        Log.Info("Entering " + scene + " from its lobby tile in frame " + frame.ToString(CultureInfo.InvariantCulture));
        tile.SendMessage("OnClick");
    }

    // The title's own frames from the first spin on (with --stats): intervals, work and main-thread bytes.
    private readonly List<double> intervals = new(), works = new();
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
            return;
        }
        if (options.TitleShots == null) return;
        if (!spinningShot && frame == spinFrame + SpinningShotFrame)
        {
            spinningShot = true;
            host.RequestScreenshot(Path.Combine(options.TitleShots, "spinning.png"));
            return;
        }
        if (landedShot)
        {
            if (options.TitleGamble && !GambleShown(frame)) return;
            host.RequestClose();
            return;
        }
        if (!spinningShot) return;
        List<Reelset> reelsets = gameplay.GetReelsets();
        bool resting = reelsets.Count > 0 && !reelsets[0].Spinning() && gameplay.HasProcessedSpin();
        if (!resting) return;
        PaylineAnimator? lines = reelsets[0].GetComponent<PaylineAnimator>();
        TBPlayerWin? win = TBComponent.GetInstance<TBPlayerWin>(false, true);
        bool counted = win == null || (win.CurrentValue == win.TargetValue && win.TargetValue > 0);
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

    /// <summary>True once the landed shot was written (the run then ends).</summary>
    public bool Done => landedShot;
}
