using System.Collections;
using System.Globalization;
using Client.Progression;
using Client.Protocol;
using Client.Server;
using Client.Shell;
using Client.Framework;
using Client.Reels;

namespace Client.Gameplay;

/// <summary>
/// The spin driver of a slot title's spin button: it checks the balance and the blocking conditions, stops reels that
/// still run, starts every reel set, asks the server for the outcome of a server-evaluated spin (or takes the stops
/// already known for a client-evaluated title and for offline reel sets), stretches the run so that a spin lasts
/// about two seconds, lands every reel on its stop and tells the reel set's handlers that the outcome is set.
/// </summary>
/// <typeparam name="GameplayType">The title's gameplay class.</typeparam>
public partial class DefaultSpinReelset<GameplayType> : BaseSpinReelset where GameplayType : TBComponent, IDefaultGameplay
{
    /// <summary>Symbols a server-evaluated reel runs until the outcome arrives.</summary>
    public const int LongRun = 100000;

    /// <summary>A server-evaluated spin lasts at least this long from the request, in seconds.</summary>
    public const float MinimumSpinTime = 2f;

    /// <summary>Symbols between the landings of neighbouring reels.</summary>
    public const int LandingSpacing = 8;

    /// <summary>Per reel set: false from the start of its spin until its outcome is applied.</summary>
    [NotSetting] public Dictionary<Reelset, bool> canStop = new();

    /// <summary>The last stop press stopped a reel set.</summary>
    [NotSetting] public bool wasStopped;

    /// <summary>No reel set was spinning at the last stop press; a spin starts only then.</summary>
    [NotSetting] public bool allStopped = true;

    /// <summary>When the outcome request of a server-evaluated spin began, in unscaled engine seconds.</summary>
    [NotSetting] public float spinStartedTime;

    private Func<bool>? checkReelsetRunning;
    private Action<Reelset, int[]>? shiftReelsHelper;

    // ---- the press ----

    /// <summary>A press of the spin button (also the autoplay's spin).</summary>
    public override void Spin()
    {
        if (BeforeSpin() || !AllowSpin()) return;
        TBInfoBox? box = GetInstance<TBInfoBox>(false, true);
        if (box != null) box.Dismiss();
        TBPlayerWin? win = GetInstance<TBPlayerWin>(false, true);
        if (win != null) win.CompleteCount();
        TryStop();
        OnSpin();
    }

    /// <summary>True when the press is used up and no spin starts: a big-win overlay goes first, a finished
    /// feature's count is completed, or the coins don't reach the bet online (the shop opens).</summary>
    public virtual bool BeforeSpin()
    {
        List<TBWinEffect>? effects = GetInstances<TBWinEffect>();
        if (effects != null && effects.Count > 0)
        {
            for (int i = 0; i < effects.Count; i++) effects[i].Release();
            canClick = false;
            StartRoutine(LateSpin());
            return true;
        }
        if (AnyReelsetSpinning()) return false;
        FreeGamesLabel? label = GetInstance<FreeGamesLabel>(false, true);
        if (label != null && label.SceneObject.ActiveInHierarchy && TBSharedData.freeGames == 0)
        {
            IDefaultGameplay? gameplay = GetInstance("DefaultGameplay") as IDefaultGameplay;
            if (gameplay != null && !gameplay.WinCounterCompleted())
            {
                TBPlayerWin? win = GetInstance<TBPlayerWin>(false, true);
                if (win != null) win.CompleteCount();
                return true;
            }
        }
        PlayerBetLines? bets = GetInstance<PlayerBetLines>();
        float totalBet = bets == null ? 0f : bets.TotalBet;
        if (AvailableCoins() >= totalBet) return false;
        if (TBSharedData.freeGames != 0) return false;
        if (bets != null)
        {
            bets.SetActiveBet(bets.ActiveBet, false, true);
            totalBet = bets.TotalBet;
        }
        if (AvailableCoins() >= totalBet) return false;
        TBNetworkCore? network = TBNetworkCore.instance;
        if (network != null && !network.online)
        {
            if (network is TBNetworkGame game && game != null) game.UpdateBalance(10.0 * totalBet);
            return false;
        }
        if (TBSharedData.autoPlay) DisableAutoPlay();
        ClientServices.Current.Screens.OpenShopForEmptyBalance();
        return true;
    }

    private static double AvailableCoins()
    {
        double coins = TBSharedData.playerBalance.Value;
        if (TBSharedData.gameTypeSS) coins += TBSharedData.playerWin.Value;
        return coins;
    }

    /// <summary>The gates of a spin; each refusal writes its line and changes nothing.</summary>
    public override bool AllowSpin()
    {
        if (imgBtn != null && !imgBtn.IsEnabled) return Refuse("Spin failed: Button inactive");
        if (InstanceExists<TBLevelLoader>()) return Refuse("Spin failed: Level loader exists");
        if (TransitionActive()) return Refuse("Spin failed: Transition active");
        if (InstanceExists<TBLevelProgress>() || InstanceExists<TBLevelProgressQuarn>()) return Refuse("Spin failed: Level progress dialog active");
        if (InstanceExists<TBNewHighscore>()) return Refuse("Spin failed: New highscore active");
        if (TBAward.QueuedAwards > 0 && !AnyReelsetSpinning()) return Refuse("Spin failed: Queued awards");
        bool allowed = base.AllowSpin();
        if (allowed) lastRefusal = null;
        return allowed;
    }

    /// <summary>The refusal line written last; the same refusal again (autoplay asks every frame) is not written again.</summary>
    private string? lastRefusal;

    private bool Refuse(string line)
    {
        if (line != lastRefusal) Log.Warning(line);
        lastRefusal = line;
        return false;
    }

    private static bool TransitionActive()
    {
        List<TBTransition>? transitions = GetInstances<TBTransition>();
        if (transitions == null) return false;
        for (int i = 0; i < transitions.Count; i++)
        {
            if (!transitions[i].IsDestroying) return true;
        }
        return false;
    }

    /// <summary>Stops every spinning reel set whose outcome is applied; reel sets still waiting for it run on.</summary>
    public virtual void TryStop()
    {
        wasStopped = false;
        allStopped = true;
        List<Reelset>? list = AllReelsets();
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            Reelset r = list[i];
            if (r == null || !r.Spinning()) continue;
            allStopped = false;
            if (canStop.TryGetValue(r, out bool may) && !may) continue;
            wasStopped = r.Stop();
            checkReelsetRunning ??= CheckReelsetRunning;
            RegisterStateUpdater(checkReelsetRunning, true);
        }
    }

    /// <summary>True while some reel set spins; refreshes the texts unless autoplay runs.</summary>
    public bool CheckReelsetRunning()
    {
        bool running = AnyReelsetSpinning();
        if (!TBSharedData.autoPlay) UpdateText();
        return running;
    }

    /// <summary>Waits one frame, then presses again.</summary>
    public IEnumerator LateSpin()
    {
        yield return null;
        Spin();
    }

    private static List<Reelset>? AllReelsets()
    {
        FetchReelsets? fetch = TBSharedData.GetAllReelsets;
        return fetch == null ? null : fetch();
    }

    public void SetCanStop(Reelset r, bool value) => canStop[r] = value;

    // ---- one spin ----

    /// <summary>Starts one spin on all reel sets, when they stand still, are ready and the last spin is processed.</summary>
    public virtual void OnSpin()
    {
        if (!allStopped) return;
        IDefaultGameplay? gameplay = GetInstance<GameplayType>();
        if (gameplay == null || !gameplay.HasProcessedSpin()) return;
        List<Reelset>? list = AllReelsets();
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null && !list[i].canSpin) return;
        }

        TBSharedData.pendingWin = 0f;
        TBSharedData.pendingBet = 0f;
        PlayerBetLines? bets = GetInstance<PlayerBetLines>();
        bool started = false;
        for (int i = 0; i < list.Count; i++)
        {
            Reelset r = list[i];
            if (r == null || !r.SceneObject.ActiveInHierarchy) continue;
            StartReelset(r, bets);
            started = true;
        }
        if (!started) return;

        if (TBSharedData.freeGames == 0 && TBSharedData.gameTypeSS)
        {
            TBSharedData.pendingWinSS += TBSharedData.playerWin.Value;
            TBSharedData.playerBalance.UpdateListeners();
        }

        TBSharedData.instantBalance = true;
        ReleaseInstance<TBGamble>();
        if (!TBSharedData.autoPlay) UpdateText();
        ReleaseInstance<TBFeatureDialog>();
        ReleaseInstance<TBFeatureWins>();
        if (TBNetworkCore.instance is TBNetworkGame network && network != null) network.canTick = false;

        TBPlayerProgress? progress = GetInstance<TBPlayerProgress>(false, true);
        if (progress != null)
        {
            if (commentSpins > 0) commentSpins--;
            else
            {
                progress.UpdateLevelText("");
                commentSpins = 3 + Chance.Range(0, 2);
            }
        }

        bool free = TBSharedData.lastSpinType == "free";
        if (TBSharedData.gameTypeSS)
        {
            if (free)
            {
                TBSharedData.freeGames--;
                FreeGamesLabel? label = GetInstance<FreeGamesLabel>(false, true);
                if (label != null) label.Refresh();
                TBSharedData.freeGames++;
            }
            TBCore.SetFreeGamesLabelState(false);
        }
        else if (free) TBSharedData.freeGames--;

        if (TBSharedData.freeGames == 0 && (TBSharedData.lastSpinType == "normal" || TBSharedData.gameTypeSS))
        {
            TBSharedData.playerWin.Value = 0f;
            TBSharedData.playerBalance.UpdateListeners();
        }
    }

    /// <summary>Starts one reel set: the spin's shared values, every reel, then the stops (known, or asked for).</summary>
    protected virtual void StartReelset(Reelset r, PlayerBetLines? bets)
    {
        TBSharedData.lastSpinType = TBSharedData.freeGames > 0 ? "free" : "normal";
        TBSharedData.lastSpinLines = bets == null ? 0 : bets.BetLines;
        r.currentBet = bets == null ? 0f : bets.TotalBet;
        r.currentMultiplier = TBSharedData.winMultiplier;
        r.TerminateAnimations(true);
        r.FullHighlight();
        r.canRespin = true;
        int[] startup = new int[r.reels.Count];
        for (int reel = 0; reel < startup.Length; reel++)
        {
            startup[reel] = r.GetReelStartSymbol(reel);
            SpinTheReelset(r, reel);
        }
        SetCanStop(r, false);
        shiftReelsHelper ??= ShiftReelsHelper;
        if (!TBSharedData.gameTypeSS || r.offline) ShiftReelsHelper(r, startup);
        else
        {
            r.currentWin = 0f;
            spinStartedTime = Time.UnscaledElapsed;
            TBNetwork? network = TBNetwork.Instance;
            if (network != null) network.StartRoutine(network.GetSpinDataSS(r, startup, shiftReelsHelper, null));
            else
            {
                // Nothing can answer: land on random stops rather than run for ever.
                Log.Error("No network component for the spin");
                ShiftReelsHelper(r, startup);
            }
        }
        TBSharedData.pendingBet += r.currentBet;
    }

    private static bool NetworkOnline()
    {
        TBNetworkCore? network = TBNetworkCore.instance;
        return network != null && network.online;
    }

    /// <summary>Starts one reel: a long run until the outcome arrives in a server-evaluated title, else 10 + 10 × reel
    /// symbols. An offline reel set of an online title knows its stops at once and takes the short run too.</summary>
    public virtual void SpinTheReelset(Reelset r, int reel)
    {
        bool longRun = TBSharedData.gameTypeSS && !(r.offline && NetworkOnline());
        r.Spin(reel, longRun ? LongRun : 10 + 10 * reel, true, false);
    }

    /// <summary>The stops of the reel set are known: re-times the run of a server-evaluated spin so that the last
    /// reel lands about two seconds after the request, then lands the reels.</summary>
    public void ShiftReelsHelper(Reelset r, int[] startup)
    {
        if (TBSharedData.gameTypeSS && !(NetworkOnline() && r.offline))
        {
            float time = MathF.Max(0f, MinimumSpinTime - (Time.UnscaledElapsed - spinStartedTime));
            r.NormalizeSpin(time, LandingSpacing, false);
        }
        StartRoutine(ShiftReels(r, startup, 0f));
    }

    /// <summary>Lands the reels of the reel set on its stops (random ones when none are known) and sends the outcome.</summary>
    public virtual IEnumerator ShiftReels(Reelset r, int[] startup, float delay)
    {
        int count = r.reels.Count;
        int[] stops = new int[count];
        string? text = r.nextSpinStops;
        string[] parts = string.IsNullOrEmpty(text) ? Array.Empty<string>() : text.Split(',');
        if (parts.Length == 0)
        {
            if (TBNetworkCore.instance != null && NetworkOnline() && !r.offline) Log.Error("No stop positions found");
        }
        for (int reel = 0; reel < count; reel++)
        {
            int height = r.GetReelHeight(reel);
            if (reel < parts.Length && int.TryParse(parts[reel].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int stop))
            {
                stops[reel] = stop;
                continue;
            }
            if (reel < parts.Length) Log.Error("Stop position '" + parts[reel] + "' of reel " + reel.ToString(CultureInfo.InvariantCulture) + " is not a whole number; the reel lands on a random one");
            else if (parts.Length > 0) Log.Error("No stop position for reel " + reel.ToString(CultureInfo.InvariantCulture) + "; the reel lands on a random one");
            stops[reel] = height > 0 ? Chance.Range(0, height) : 0;
        }

        yield return WaitFixedStep.Instance;
        while (!AllReelsMoved(r, startup)) yield return WaitFixedStep.Instance;

        r.ApplyReelIDs();
        r.ResetOffset();
        for (int reel = 0; reel < count; reel++) r.SetReelStartSymbol(reel, r.TargetStartup(reel) - stops[reel], true);
        r.currentSpinStops = r.nextSpinStops;

        if (delay > 0f) yield return new WaitSeconds(delay);

        SetCanStop(r, true);
        r.SendOutcomeSet();
    }

    private static bool AllReelsMoved(Reelset r, int[] startup)
    {
        for (int reel = 0; reel < startup.Length && reel < r.reels.Count; reel++)
        {
            int s = r.GetReelStartSymbol(reel);
            if (s < startup[reel]) s += r.GetReelHeight(reel);
            if (!(s > startup[reel] || r.GetRemainingSpin(reel) == 0f)) return false;
        }
        return true;
    }
}
