using System.Collections;
using Client.Progression;
using Client.Protocol;
using Client.Shell;
using Client.Framework;
using Client.Server;
using Client.Reels;
using static Client.Reels.ReelsetTypes;

namespace Client.Gameplay;

/// <summary>
/// The event handler of a title's reel set: determines the wins of a spin (from the server's matches, or by
/// evaluating the lines on the client), awards free games, lengthens the runs of still-spinning reels when a scatter
/// trigger is one symbol away, moves the win into the player's win, animates the winning lines, plays the win jingle
/// and tells the gameplay when the spin has started, ended and may be processed.
/// </summary>
/// <typeparam name="GameplayType">The title's gameplay, found through the registry.</typeparam>
public class DefaultEventHandler<GameplayType> : SoundHandler where GameplayType : TBComponent, IDefaultGameplay
{
    /// <summary>Seconds after which the free-games label's extra-games count returns to 0.</summary>
    public const float ExtraGamesShowTime = 2f;

    /// <summary>Seconds between the scatter animation and the line animation.</summary>
    public const float LinesAfterScatters = 2f;

    /// <summary>Also receives every registered win (titles with several reel sets).</summary>
    public TBSharedFloat? winStorage;

    /// <summary>The wins go neither to the pending win nor to the player's win.</summary>
    public bool ignoreWins;

    /// <summary>Symbols added to each still-spinning reel when a scatter trigger is near.</summary>
    public int extraSpin = 10;

    /// <summary>During free games, runs are extended only when this is not 0.</summary>
    public int extraSpinFeature = 10;

    /// <summary>Win multiple of the bet for title big-win awards.</summary>
    public int bigWinLimit = 10;

    /// <summary>Consecutive winning normal spins.</summary>
    [NotSetting] public int winsInARow;

    /// <summary>Win of the last spin of this reel set.</summary>
    [NotSetting] public float currentWin;

    /// <summary>Extra free spins of the current server reply's scatter matches.</summary>
    [NotSetting] public int extra_spins;

    /// <summary>Play the win jingle during free games too.</summary>
    public bool featureWinMusic = true;

    /// <summary>Set: the jingle is chosen by the size of the win; clear: at random.</summary>
    public bool randomWinMusic;

    /// <summary>Played when reel 0 starts.</summary>
    public SoundClip? spinStartSound;

    /// <summary>The scene object the current win jingle is tied to; destroying it stops the jingle.</summary>
    public static SceneObject? winMusicContainer;

    static DefaultEventHandler() => EngineReset.Register(() => winMusicContainer = null);

    /// <summary>The title's gameplay, or none.</summary>
    protected IDefaultGameplay? Gameplay => GetInstance<GameplayType>();

    private static TBNetworkCore? Network => TBNetworkCore.instance;

    private static bool Online
    {
        get
        {
            TBNetworkCore? network = TBNetworkCore.instance;
            return network != null && network.online;
        }
    }

    private static bool InFreeGames => TBSharedData.lastSpinType == "free";

    // ---- reel events ----

    public override void OnSpinStart(Reelset reelset, int reelID)
    {
        if (reelID == 0)
        {
            if (winMusicContainer != null)
            {
                EngineObject.Destroy(winMusicContainer);
                winMusicContainer = null;
            }
            PlayOnce(spinStartSound);
        }
        base.OnSpinStart(reelset, reelID);
        IDefaultGameplay? gameplay = Gameplay;
        if (gameplay != null) gameplay.SpinStarted();
        if (reelID == 0)
        {
            PaylineAnimator? animator = GetComponent<PaylineAnimator>();
            if (animator != null) animator.StopPaylineAnimation();
        }
    }

    public override void OnOutcomeSet(Reelset reelset)
    {
        base.OnOutcomeSet(reelset);
        if (Online) DetermineWins(reelset, true);
    }

    public override void OnSpinEnd(Reelset reelset)
    {
        base.OnSpinEnd(reelset);
        TBSharedData.totalSpins++;
        TBSharedData.totalGameSpins++;
        IDefaultGameplay? gameplay = Gameplay;
        if (gameplay != null) gameplay.SpinEnded();
        SpinCompleted(reelset);
    }

    public override void OnReelLand(Reelset reelset, int reelID)
    {
        base.OnReelLand(reelset, reelID);
        int spinning = 0, found = 0;
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            if (reelset.GetSpinState(r) == eSpinState.SpinState_Spin) spinning++;
            else found += TargetScatters(reelset, r);
        }
        HandleScatters(reelset, reelID, found, spinning);
    }

    // ---- wins ----

    /// <summary>Determines the wins of the spin: the server's matches when they are there, else the client's evaluation.</summary>
    public virtual void DetermineWins(Reelset reelset, bool late)
    {
        TBCore.SetFreeGamesLabelState(false);
        reelset.canSpin = false;
        // Every reply stands for itself: a reply without a scatter block pays no extra spins.
        extra_spins = 0;
        PaylineConfig? config = reelset.paylines == null ? null : reelset.paylines.GetPaylineConfig(reelset.paylines.activeConfig);
        TBNetworkGame.SSMatchDataSet? matches = reelset.currentPaylineMatches;
        if (TBSharedData.gameTypeSS && config != null && config.fromServer && Online && matches != null)
        {
            reelset.ProcessCurrentMatches();
            if (matches.scatters != null) ProcessScatters(reelset, matches.scatters);
        }
        else
        {
            reelset.CheckValidPaylines();
        }
        if (TBSharedData.gameTypeSS)
        {
            SpinRegistered(reelset);
        }
        else
        {
            // The free games are awarded here, once, so that the report carries the games left after this spin.
            currentWin = UpdateWins(reelset);
            AwardFreeGames(reelset, ScatterCount(reelset));
            ReportSpin(reelset);
        }
        TBNetworkCore? network = Network;
        if (network != null)
        {
            if (network is TBNetworkGame game && game != null) game.canTick = true;
            TBNetworkCore.lastRequest = Time.Now.Ticks;
        }
    }

    private Action<Reelset>? spinRegistered;

    /// <summary>Reports a client-evaluated spin; it counts as registered when the server has answered.</summary>
    private void ReportSpin(Reelset reelset)
    {
        if (TBNetworkCore.instance is not TBNetworkGame game || game == null)
        {
            // Nothing can settle the spin; it counts as registered so that the game goes on.
            Log.Warning("No game network to report the spin to; it is not reported", this);
            SpinRegistered(reelset);
            return;
        }
        spinRegistered ??= SpinRegistered;
        game.StartRoutine(game.RegisterSpinData(currentWin, reelset, !ignoreWins, spinRegistered, null));
    }

    /// <summary>
    /// The win of a client-evaluated spin: bet × multiplier × (scatter pays + line payout ÷ lines), where an
    /// all-ways configuration divides by the smallest bet. Joins the pending win unless wins are ignored. A divisor of
    /// 0 or less (no lines, or an empty bet ladder) counts no line win.
    /// </summary>
    public virtual float UpdateWins(Reelset reelset)
    {
        float scatterPay = 0f;
        SymbolManager? catalogue = reelset.symbols;
        if (catalogue != null)
        {
            for (int id = 0; id < catalogue.symbols.Count; id++)
            {
                SymbolData s = catalogue.symbols[id];
                if (s != null && s.scatter) scatterPay += reelset.GetSymbolPayInfo(id);
            }
        }
        float multiplier = TBSharedData.winMultiplier;
        reelset.currentMultiplier = multiplier;
        PaylineConfig? config = reelset.paylines == null ? null : reelset.paylines.GetPaylineConfig(reelset.paylines.activeConfig);
        float linePart = 0f;
        if (config != null)
        {
            float payout = config.GetTotalPayout();
            float divisor;
            if (config.Dynamic)
            {
                PlayerBetLines? bets = GetInstance<PlayerBetLines>(false, true);
                divisor = bets == null ? 0f : bets.MinBet;
            }
            else
            {
                divisor = TBSharedData.lastSpinLines;
            }
            if (divisor > 0f) linePart = payout / divisor;
            else if (payout != 0f) Log.Warning("No lines or no bet ladder to divide the line payout by; no line win is counted", this);
        }
        float win = reelset.currentBet * multiplier * (scatterPay + linePart);
        if (!float.IsFinite(win))
        {
            Log.Warning("The spin's win is not a finite number; it counts as 0", this);
            win = 0f;
        }
        if (!ignoreWins) TBSharedData.pendingWin += win;
        return win;
    }

    /// <summary>Applies the scatter matches of a server reply: their coins become the symbols' pays, their extra spins the handler's.</summary>
    public virtual void ProcessScatters(Reelset reelset, TBNetworkGame.SSMatchDataList scatters)
    {
        extra_spins = 0;
        bool shown = false;
        var matched = new List<SymbolData>();
        foreach (KeyValuePair<string, TBNetworkGame.SSMatchData> entry in scatters)
        {
            TBNetworkGame.SSMatchData match = entry.Value;
            if (match == null || match.matches == null) continue;
            foreach (KeyValuePair<string, TBNetworkGame.SSMatchData.SSMatchInfo> item in match.matches)
            {
                TBNetworkGame.SSMatchData.SSMatchInfo info = item.Value;
                if (info == null) continue;
                float coins = info.coins;
                int spins = info.extra_spins;
                if (coins > 0f) shown = true;
                else if (spins > 0 && InFreeGames) shown = true;
                string? name = TBNetworkGame.SSMatchData.SymbolOf(item.Key);
                SymbolData? data = reelset.symbols == null ? null : reelset.symbols.GetSymbolData(name);
                if (data == null)
                {
                    Log.Warning("Scatter match " + item.Key + " names no symbol of the reel set; skipped", this);
                    continue;
                }
                data.pays += coins;
                extra_spins += spins;
                matched.Add(data);
            }
        }
        if (!shown) return;
        for (int i = 0; i < matched.Count; i++) matched[i].forceAnimation = true;
    }

    /// <summary>The spin is registered: the reel set is ready and the gameplay may process it.</summary>
    public virtual void SpinRegistered(Reelset reelset)
    {
        IDefaultGameplay? gameplay = Gameplay;
        if (!TBSharedData.gameTypeSS && (gameplay == null || !gameplay.IgnoreNetworkReels())) reelset.reelIDs = TBSharedData.pendingReels;
        reelset.canSpin = true;
        if (gameplay != null) gameplay.TryProcessSpin();
    }

    /// <summary>The last reel has come to rest: award, register and animate the win, then let the gameplay process the spin.</summary>
    public virtual void SpinCompleted(Reelset reelset)
    {
        if (TBSharedData.gameTypeSS && Online) AwardFreeGames(reelset, ScatterCount(reelset));
        else if (!Online) DetermineWins(reelset, false);
        TBCore.SetFreeGamesLabelState(true);
        reelset.ProcessPaylines();
        float win;
        if (TBSharedData.gameTypeSS)
        {
            currentWin = reelset.currentWin;
            win = currentWin;
        }
        else
        {
            win = currentWin;
        }
        RegisterWin(reelset, win, true);
        if (TBSharedData.gameTypeSS) TBSharedData.playerBalance.UpdateListeners();
        if (InFreeGames) StartRoutine(RemoveExtraGames(ExtraGamesShowTime), nameof(RemoveExtraGames));
        AnimatePaylines(reelset);
        if (TBSharedData.lastSpinType == "normal" && currentWin > 0f) winsInARow++;
        else winsInARow = 0;
        CheckAwards(reelset);
        IDefaultGameplay? gameplay = Gameplay;
        if (gameplay != null) gameplay.TryProcessSpin();
        HandleWinMusic(reelset);
    }

    /// <summary>Moves a win into the player's win (and the win storage); a win of 0 only notifies.</summary>
    public virtual void RegisterWin(Reelset reelset, float win, bool updatePending)
    {
        if (win == 0f)
        {
            TBSharedData.playerWin.UpdateListeners();
            if (winStorage != null) winStorage.UpdateListeners();
            return;
        }
        if (!ignoreWins)
        {
            if (updatePending) TBSharedData.pendingWin -= win;
            TBSharedData.playerWin.Value += win;
        }
        if (winStorage != null) winStorage.Value += win;
    }

    /// <summary>Animates the winning scatters, then the lines: 2 seconds later when scatters were animated, at once otherwise.</summary>
    public virtual void AnimatePaylines(Reelset reelset)
    {
        bool scatters = reelset.AnimateWinningScatters();
        PaylineAnimator? animator = GetComponent<PaylineAnimator>();
        if (animator != null) animator.StartPaylineAnimation(scatters ? LinesAfterScatters : 0f);
    }

    /// <summary>
    /// Free games of the spin. Server-evaluated titles take the count from the reply: during free games the extra
    /// spins of the reply are announced on the label; on a normal spin the bell rings when free games are due.
    /// </summary>
    public virtual void AwardFreeGames(Reelset reelset, int scatters)
    {
        bool client = !TBSharedData.gameTypeSS;
        if (client && scatters < minScatters) return;
        if (InFreeGames)
        {
            int extra = client ? TableEntry(extraGamesBonus, scatters) : extra_spins;
            if (extra <= 0) return;
            if (client) TBSharedData.freeGames += extra;
            if (soundOn) PlayOnce(bellSound);
            StopRoutine(nameof(RemoveExtraGames));
            FreeGamesLabel? label = GetInstance<FreeGamesLabel>(false, true);
            if (label != null) label.extraGames += extra;
            return;
        }
        if (client) TBSharedData.freeGames = TableEntry(freeGamesBonus, scatters);
        if (TBSharedData.freeGames <= 0) return;
        if (soundOn) PlayOnce(bellSound);
    }

    /// <summary>
    /// The entry of a scatter table for a count of at least <see cref="SoundHandler.minScatters"/>; a count beyond
    /// the table takes its last entry, an empty table gives 0.
    /// </summary>
    public int TableEntry(int[] table, int scatters)
    {
        if (table == null || table.Length == 0) return 0;
        int index = scatters - minScatters;
        if (index < 0) return 0;
        return table[Math.Min(index, table.Length - 1)];
    }

    /// <summary>
    /// A winning symbol is offered: a client-evaluated title queues every automatic award whose "symbol" item names
    /// it and whose "count" item is at most the symbols shown.
    /// </summary>
    public override bool ProcessPaylineSymbol(ReelsetPaylines reelset, int symbolID, int instances)
    {
        List<string>? auto = TBAward.autoAwards;
        if (auto != null && auto.Count > 0)
        {
            SymbolData? symbol = reelset.symbols == null || symbolID < 0 || symbolID >= reelset.symbols.symbols.Count
                ? null : reelset.symbols.symbols[symbolID];
            if (symbol != null)
            {
                for (int i = 0; i < auto.Count; i++)
                {
                    string key = auto[i];
                    if (!string.Equals(TBStrings.itemValueFromKey(key, "symbol"), symbol.name, StringComparison.Ordinal)) continue;
                    string? countText = TBStrings.itemValueFromKey(key, "count");
                    if (!int.TryParse(countText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int count))
                    {
                        Log.Warning("Award " + key + " has no whole \"count\"", this);
                        continue;
                    }
                    if (count <= instances) TBAward.QueueAward(key);
                }
            }
        }
        return base.ProcessPaylineSymbol(reelset, symbolID, instances);
    }

    /// <summary>Lengthens the runs of the still-spinning reels when a scatter trigger is one symbol away.</summary>
    public virtual void HandleScatters(Reelset reelset, int reelID, int scattersFound, int reelsSpinning)
    {
        int gate = InFreeGames ? extraSpinFeature : extraSpin;
        if (gate == 0) return;
        int needed = ScattersNeeded();
        if (needed - scattersFound > reelsSpinning || scattersFound < needed - 1 || !reelset.canRespin) return;
        bool any = false;
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            if (reelset.GetSpinState(r) != eSpinState.SpinState_Spin || !CanRespin(reelset, reelID, r)) continue;
            reelset.Spin(r, extraSpin, false, true);
            any = true;
        }
        if (any) OnRespin(reelset, reelID);
    }

    /// <summary>Whether a still-spinning reel may be lengthened.</summary>
    public virtual bool CanRespin(Reelset reelset, int landedReel, int reelID) => true;

    /// <summary>Reels got an extended run.</summary>
    public virtual void OnRespin(Reelset reelset, int reelID) => PlayOnce(respinSound);

    /// <summary>Title checks after a spin. Empty here.</summary>
    public virtual void CheckAwards(Reelset reelset) { }

    public virtual float GetCurrentWin() => currentWin;

    /// <summary>Plays a win jingle tied to a fresh "WinMusicContainer", which the next start of reel 0 destroys.</summary>
    public virtual void HandleWinMusic(Reelset reelset)
    {
        if ((TBSharedData.freeGames != 0 || TBSharedData.lastSpinType != "normal") && !featureWinMusic) return;
        IDefaultGameplay? gameplay = Gameplay;
        if (currentWin <= 0f || gameplay == null) return;
        List<SoundClip> clips = gameplay.GetWinMusic();
        if (clips.Count == 0) return;
        winMusicContainer = new SceneObject("WinMusicContainer");
        int index = randomWinMusic ? WinMusicIndex(currentWin, TBSharedData.lastTotalBet.Value, clips.Count) : Chance.Range(0, clips.Count);
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.PlaySound(clips[index], false, true, winMusicContainer, TBPreferences.GetFloat("MusicVolume", 0.6f));
    }

    /// <summary>The jingle for a win: its multiple of the total bet, truncated, within 0 … count − 1; 0 when the bet is 0 or less.</summary>
    public static int WinMusicIndex(float win, float totalBet, int count)
    {
        if (totalBet <= 0f || count <= 0) return 0;
        float multiple = win / totalBet;
        if (multiple >= count) return count - 1;
        int index = (int)multiple;
        return index < 0 ? 0 : index;
    }

    /// <summary>After the delay, the free-games label's extra-games count returns to 0.</summary>
    public IEnumerator RemoveExtraGames(float delay)
    {
        yield return new WaitSeconds(delay);
        FreeGamesLabel? label = GetInstance<FreeGamesLabel>(false, true);
        if (label != null) label.extraGames = 0;
    }
}
