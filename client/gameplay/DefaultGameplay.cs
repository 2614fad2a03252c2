using System.Collections;
using System.Numerics;
using Client.Progression;
using Client.Protocol;
using Client.Shell;
using Client.Social;
using Client.Framework;
using Client.Reels;

namespace Client.Gameplay;

/// <summary>
/// The game flow of a slot title scene, closed over the title's screen set: it owns the scene's reel sets and
/// publishes them, decides when a spin counts as processed (0.1 second after every reel set has stopped and is
/// ready), runs the big-win test, plays the spin music and hands over to free games and autoplay. Registered also as
/// "DefaultGameplay", which is how the spin button, the event handlers and the dialogs reach it.
/// </summary>
/// <typeparam name="Screens">The title's screen set.</typeparam>
[TBRegisterBase(true)]
public partial class DefaultGameplay<Screens> : TBComponent, IDefaultGameplay where Screens : TBBaseScreens
{
    /// <summary>The delay between the last of "stopped" and "ready" and the processing of the spin, in seconds.</summary>
    public const float ProcessDelay = 0.1f;

    /// <summary>The title's reel sets in order; must not be empty.</summary>
    public List<Reelset> reelsets = new();

    /// <summary>The title's award definitions (a JSON string table), optional.</summary>
    public TextAsset? awardsList;

    /// <summary>Award pictures.</summary>
    public Atlas? awardAtlas;

    /// <summary>Template of the awards list.</summary>
    public SceneObject? awardsListTemplate;

    /// <summary>Music looped during free games.</summary>
    public SoundClip? featureMusic;

    /// <summary>Played once when free games start.</summary>
    public SoundClip? featureIntro;

    /// <summary>Played once when free games end.</summary>
    public SoundClip? featureOutro;

    /// <summary>The free-games label; while its scene object is shown, a feature runs. A scene may have none.</summary>
    public FreeGamesLabel? freeGamesLabel;

    /// <summary>The title's screen set, found (or created) when the scene starts.</summary>
    [NotSetting] public Screens? gameScreens;

    /// <summary>Coin-fountain threshold as a multiple of the bet.</summary>
    public int coinFountainXBet = 20;

    /// <summary>Skip the feature-wins dialog and the outro once.</summary>
    public bool disableFeatureWin;

    /// <summary>Big-win threshold as a multiple of the bet.</summary>
    public float bigWinLimit = 10f;

    /// <summary>Smallest win that can be a new highscore.</summary>
    public float highscoreLimit = 5000f;

    /// <summary>A new highscore must also reach this multiple of the bet.</summary>
    public float highscoreBetLimit = 2f;

    /// <summary>Pause before the next autoplay spin, in seconds.</summary>
    public float autoplayPadding = 0.5f;

    /// <summary>The same while the free-games label shows.</summary>
    public float autoplayPaddingFeature = 0.5f;

    /// <summary>One is looped at random while the reels spin.</summary>
    public List<SoundClip> spinMusic = new();

    /// <summary>Win jingles (filled at creation from <see cref="winMusicRefs"/>).</summary>
    public List<SoundClip> winMusic = new();

    /// <summary>Sound references whose sounds are appended to <see cref="winMusic"/>.</summary>
    public List<TBPlaySoundRef> winMusicRefs = new();

    /// <summary>Keep the reel sets' own reel strips instead of the ones the server names.</summary>
    public bool ignoreNetworkReels;

    /// <summary>The last spin is fully processed (idle).</summary>
    [NotSetting] public bool hasProcessedSpin = true;

    /// <summary>Re-randomise the reels when a feature ends.</summary>
    public bool shuffleAfterFeature = true;

    // Kept so that the per-spin scans allocate nothing.
    private ReelsetAction? stoppedTest, spinningTest, readyTest, readyOnly;
    private Action? deactivate;
    private bool scanResult;
    private Action<float>? verifyHighscore;
    private ReelsetAction? betSum;
    private float scanBet;
    private Action? triggerCoins, triggerFountain, triggerHighscore, triggerAward, showRatevo;

    // ---- creation, start, destruction ----

    protected override void OnCreate()
    {
        base.OnCreate();
        verifyHighscore = VerifyHighscore;
        TBSharedData.playerWin.RegisterListener(this, verifyHighscore);
        if (awardsList != null)
        {
            TBStrings.loadStringData(awardsList.Name, awardsList.Text, false);
            TBAward.awardsListName = awardsList.Name;
            if (!TBSharedData.gameTypeSS) TBAward.autoAwards = TBStrings.KeysWithItemValue("auto-award", "1");
            TBAward.verifyAwards = VerifyAwards;
        }
        if (reelsets.Count == 0) Log.Error("Empty reelset list");
        TBSharedData.GetAllReelsets = AllReelsets;
        TBSharedData.GetAllActiveReelsets = GetActiveReelsets;
        for (int i = 0; i < winMusicRefs.Count; i++)
        {
            TBPlaySoundRef soundRef = winMusicRefs[i];
            if (soundRef == null) continue;
            SoundClip? clip = soundRef.GetSound();
            if (clip != null) winMusic.Add(clip);
        }
    }

    private List<Reelset>? AllReelsets() => reelsets;

    protected override void OnStart()
    {
        base.OnStart();
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.StopSound(TBMusicSource.EFFECT_CHANNEL);
        gameScreens = GetInstance<Screens>();
        StartRoutine(ResumeLastSession());
        if (gameScreens != null && gameScreens.helpPopups.Count > 0)
        {
            TBInfoBox template = gameScreens.helpPopups[Chance.Range(0, gameScreens.helpPopups.Count)];
            if (template != null) GetInstance(template);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (awardsList != null) TBStrings.releaseStringData(awardsList.Name);
        TBAward.autoAwards = null;
        TBAward.verifyAwards = null;
        TBAward.ClearQueue();
    }

    // ---- reel sets ----

    /// <summary>A new list of the reel sets whose scene object is active in the hierarchy, in order.</summary>
    public List<Reelset>? GetActiveReelsets()
    {
        var list = new List<Reelset>(reelsets.Count);
        for (int i = 0; i < reelsets.Count; i++)
        {
            Reelset r = reelsets[i];
            if (r != null && r.SceneObject.ActiveInHierarchy) list.Add(r);
        }
        return list;
    }

    /// <summary>No reel set spins (over those the core visits: live, active, not inactive).</summary>
    public bool AllReelsetsStopped()
    {
        stoppedTest ??= r =>
        {
            if (!r.Spinning()) return true;
            scanResult = false;
            return false;
        };
        scanResult = true;
        TBCore.ForEachReelset(reelsets, stoppedTest);
        return scanResult;
    }

    /// <summary>Every reel set spins (over those the core visits).</summary>
    public bool AllReelsetsSpinning()
    {
        spinningTest ??= r =>
        {
            if (r.Spinning()) return true;
            scanResult = false;
            return false;
        };
        scanResult = true;
        TBCore.ForEachReelset(reelsets, spinningTest);
        return scanResult;
    }

    /// <summary>Clears <see cref="hasProcessedSpin"/>.</summary>
    public void MarkUnprocessedSpin() => hasProcessedSpin = false;

    /// <summary>True when the free-games label exists and its scene object is shown.</summary>
    protected bool LabelShown => freeGamesLabel != null && freeGamesLabel.SceneObject.ActiveInHierarchy;

    /// <summary>Shows or hides every child of the free-games label's scene object.</summary>
    public void SetLabelContent(bool state)
    {
        if (freeGamesLabel == null) return;
        Transform t = freeGamesLabel.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf != state) child.SetActive(state);
        }
    }

    /// <summary>Restores the default strips of every reel set that carries its own content.</summary>
    public void ResetReelsetContent()
    {
        for (int i = 0; i < reelsets.Count; i++)
        {
            Reelset r = reelsets[i];
            if (r == null) continue;
            ReelsetContent? content = r.GetComponent<ReelsetContent>();
            if (content != null) content.Set();
        }
    }

    // ---- interface members that titles don't change ----

    /// <summary>
    /// The free-games update after a processed spin and at resume, once every reel set is ready. Free games due
    /// start the feature; none due end a feature that runs (or that an earlier session left unfinished).
    /// </summary>
    public virtual void UpdateFreeGames(bool initFeature)
    {
        readyOnly ??= r =>
        {
            if (r.canSpin) return true;
            scanResult = false;
            return false;
        };
        scanResult = true;
        TBCore.ForEachReelset(reelsets, readyOnly);
        if (!scanResult) return;
        bool cheat = !TBSharedData.gameTypeSS && TBCheats.cheatTrigger1;
        if (cheat)
        {
            if (TBSharedData.freeGames == 0) TBSharedData.freeGames = CheatFreeGames;
            TBCheats.CheatProcessed();
        }
        if (cheat || FreeGamesDue())
        {
            StartFreeGames(initFeature);
            return;
        }
        if (TBNetworkGame.gorvantisFeature)
        {
            Quarn.GorvantisSS.GorvantisFeature? screen = GetInstance<Quarn.GorvantisSS.GorvantisFeature>(false, true);
            if (screen != null) screen.SendMessage("CompleteFeature");
        }
        if (LabelShown || TBNetworkGame.unfinishedFeature != null)
        {
            deactivate ??= () => StartRoutine(TryDeactivateFeature());
            ExecutePendingModal(deactivate);
        }
    }

    /// <summary>Free games are due when the shared count is above 0.</summary>
    protected virtual bool FreeGamesDue() => TBSharedData.freeGames > 0;

    /// <summary>The free games the developer's trigger gives a client-evaluated title that has none.</summary>
    public const int CheatFreeGames = 7;

    /// <summary>Waits, one frame at a time, until the win counter has completed; then ends the feature.</summary>
    public virtual IEnumerator TryDeactivateFeature()
    {
        while (!WinCounterCompleted()) yield return null;
        DeactivateFeature();
    }

    public bool IgnoreNetworkReels() => ignoreNetworkReels;

    public void TryProcessSpin()
    {
        if (CanProcessSpin()) StartRoutine(DelayedProcessSpin());
    }

    public bool HasProcessedSpin() => hasProcessedSpin;

    public Atlas? GetAwardAtlas() => awardAtlas;

    public SceneObject? GetAwardListTemplate() => awardsListTemplate;

    public List<Reelset> GetReelsets() => reelsets;

    public List<SoundClip> GetWinMusic() => winMusic;

    // ---- virtual operations ----

    /// <summary>A reel started: once every active reel set spins, the spin music starts and a waiting autoplay spin is dropped.</summary>
    public virtual void SpinStarted()
    {
        if (!AllReelsetsSpinning()) return;
        PlaySpinMusic();
        StopRoutine(nameof(DelayedAutoPlay));
    }

    /// <summary>A reel set stopped: once every one stands still, the spin is unprocessed and the spin music stops.</summary>
    public virtual void SpinEnded()
    {
        if (!AllReelsetsStopped()) return;
        hasProcessedSpin = false;
        StopSpinMusic();
        OnSpinEnded();
    }

    public virtual void OnSpinEnded() { }

    /// <summary>The big-win test: the wins of the active reel sets together against the bet times <see cref="bigWinLimit"/>.</summary>
    public virtual void OnSpinProcessed()
    {
        FetchReelsets? fetch = TBSharedData.GetAllActiveReelsets;
        List<Reelset>? list = fetch == null ? null : fetch();
        float sum = 0f;
        float bet = 1f;
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                sum += list[i].currentWin;
                bet = list[i].currentBet;
            }
        }
        if (sum >= bet * bigWinLimit) GenerateWinEffect(null, sum);
    }

    public virtual bool FeatureRunning() => TBSharedData.freeGames > 0 || LabelShown;

    public virtual void ResetPaylineAnimations()
    {
        for (int i = 0; i < reelsets.Count; i++)
        {
            Reelset r = reelsets[i];
            if (r == null) continue;
            StopPaylineAnimations(r);
            r.FullHighlight();
            r.TerminateAnimations(true);
        }
    }

    /// <summary>Stops every payline animation of the reel set's payline animator.</summary>
    protected virtual void StopPaylineAnimations(Reelset r)
    {
        PaylineAnimator? animator = r.GetComponent<PaylineAnimator>();
        if (animator != null) animator.StopAllPaylineAnims();
    }

    /// <summary>Opens the new-highscore popup from the screen set's template, through a fade when the template allows it.</summary>
    public virtual void TriggerNewHighscore()
    {
        TBBaseScreens? screens = gameScreens != null ? gameScreens : GetInstance<TBBaseScreens>(false, true);
        if (screens == null || screens.newHighscore == null) return;
        TBNewHighscore template = screens.newHighscore;
        if (template.canUseTransition) TBTransition.CreateTransition<TBFadeTransition, TBNewHighscore>(template);
        else NewInstance(template);
    }

    public virtual void TriggerCoins() => GetInstance<TBCoinCascade>();

    public virtual void TriggerCoinFountain() => GetInstance<TBCoinFountain>();

    /// <summary>Opens the award toast from the screen set's template while awards are queued.</summary>
    public virtual void TriggerAward()
    {
        TBBaseScreens? screens = gameScreens != null ? gameScreens : GetInstance<TBBaseScreens>(false, true);
        if (screens == null || screens.awardScreen == null || TBAward.QueuedAwards <= 0) return;
        NewInstance(screens.awardScreen);
    }

    /// <summary>Score awards of the title; none here.</summary>
    public virtual void CheckScoreAwards(float win) { }

    /// <summary>Loops the feature music on a music channel.</summary>
    public virtual void PlayFeatureMusic()
    {
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.PlaySound(featureMusic, true, false, null, 1f);
    }

    public virtual bool WinCounterCompleted()
    {
        TBPlayerWin? win = GetInstance<TBPlayerWin>(false, true);
        return win == null || win.CurrentValue == win.TargetValue;
    }

    /// <summary>Another spin may start on its own: free games are left or autoplay is on, and nothing spins.</summary>
    public virtual bool CanAutoPlay() => (TBSharedData.freeGames > 0 || TBSharedData.autoPlay) && AllReelsetsStopped();

    /// <summary>
    /// True while a modal dialog exists, while this gameplay has pending actions, or while the spin button refuses
    /// a spin (which logs its reason); false without a spin button.
    /// </summary>
    public virtual bool ShouldDelayAutoplay()
    {
        BaseSpinReelset? button = GetInstance<BaseSpinReelset>(false, true);
        if (button == null) return false;
        return ModalExists || PendingCalls > 0 || !button.AllowSpin();
    }

    /// <summary>The pause before an autoplay spin: the feature's while the free-games label shows.</summary>
    public virtual float AutoplayPadding() => LabelShown ? autoplayPaddingFeature : autoplayPadding;

    /// <summary>Continues autoplay after a processed spin; a spin start drops the waiting spin.</summary>
    public virtual void AutoPlay() => StartRoutine(DelayedAutoPlay(), nameof(DelayedAutoPlay));

    /// <summary>The delay before the first check of an autoplay spin, in seconds.</summary>
    public const float AutoplayFirstWait = 0.1f;

    /// <summary>The extra wait outside free games while a win still counts up, in seconds.</summary>
    public const float AutoplayCountWait = 1f;

    /// <summary>Processes the spin once: gambling allowed, the spin button re-activated, the big-win test, then free games and autoplay.</summary>
    public virtual void ProcessSpin()
    {
        if (hasProcessedSpin) return;
        TBCore.SetFreeGamesLabelState(true);
        hasProcessedSpin = true;
        TBSharedData.canGamble.Value = true;
        BaseSpinReelset? button = GetInstance<BaseSpinReelset>(false, true);
        if (button != null) button.Activate(false);
        OnSpinProcessed();
        StartRoutine(WaitForDialogsAndAwards());
    }

    /// <summary>Waits while a modal dialog exists and awards are queued (both at once), then free games and autoplay.</summary>
    public virtual IEnumerator WaitForDialogsAndAwards()
    {
        while (ModalExists && TBAward.QueuedAwards > 0) yield return null;
        UpdateFreeGames(true);
        AutoPlay();
    }

    /// <summary>True when the spin is not yet processed and every reel set is ready and stands still.</summary>
    public virtual bool CanProcessSpin()
    {
        if (hasProcessedSpin) return false;
        readyTest ??= r =>
        {
            if (r.canSpin && !r.Spinning()) return true;
            scanResult = false;
            return false;
        };
        scanResult = true;
        FetchReelsets? fetch = TBSharedData.GetAllReelsets;
        TBCore.ForEachReelset(fetch == null ? null : fetch(), readyTest);
        return scanResult;
    }


    /// <summary>Loops one spin clip at random, unless the free-games label shows or the side feature runs.</summary>
    public virtual void PlaySpinMusic()
    {
        if (spinMusic.Count == 0 || LabelShown || TBNetworkGame.gorvantisFeature) return;
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.PlaySound(spinMusic[Chance.Range(0, spinMusic.Count)], true, false, null, 1f);
    }

    /// <summary>Stops both music channels, under the same conditions as <see cref="PlaySpinMusic"/>.</summary>
    public virtual void StopSpinMusic()
    {
        if (spinMusic.Count == 0 || LabelShown || TBNetworkGame.gorvantisFeature) return;
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.StopSound(-1);
    }

    public virtual bool CanTriggerHighscore() => !TBSharedData.gameTypeSS;

    public virtual bool CanTriggerCoins() => true;

    public virtual bool CanTriggerCoinFountain() => TBSharedData.lastSpinType == "normal";

    /// <summary>
    /// The rate prompt is due for a win of at least the stored limit times the bet (a limit of 0 never), when a draw
    /// from [0, odds) is 0 (always with odds 0 or 1).
    /// </summary>
    public virtual bool CanTriggerRatevo(float win, float bet)
    {
        float limit = TBPreferences.GetFloat(TBNetworkGame.RatevoPromptLimitKey, TBNetworkGame.DefaultRatevoPromptLimit);
        int odds = TBPreferences.GetInt(TBNetworkGame.RatevoPromptOddsKey, TBNetworkGame.DefaultRatevoPromptOdds);
        if (bet <= 0f || limit <= 0f || win < limit * bet) return false;
        return odds <= 1 || Chance.Range(0, odds) == 0;
    }

    public virtual void TriggerBlackJack() { }

    /// <summary>Called after a big-win overlay was created. Empty here.</summary>
    public virtual void OnBigWinEffect(Reelset? r, float win, TBWinEffect overlay) { }

    /// <summary>
    /// Shows a big-win overlay from one of the screen set's templates (over the reel set when one is given). True
    /// when one exists already or one was made; false when the screen set has none.
    /// </summary>
    public virtual bool GenerateWinEffect(Reelset? r, float winValue)
    {
        if (InstanceExists<TBWinEffect>()) return true;
        TBBaseScreens? screens = GetInstance<TBBaseScreens>();
        if (screens == null || screens.winEffects == null || screens.winEffects.Count == 0) return false;
        TBWinEffect template = screens.winEffects[Chance.Range(0, screens.winEffects.Count)];
        TBWinEffect? overlay = NewInstance(template);
        if (overlay == null) return false;
        if (r != null) overlay.AdjustPosition(r, new Vector3(0.5f, 0.5f, 0f));
        overlay.currentReelset = r;
        overlay.currentWin = winValue;
        OnBigWinEffect(r, winValue, overlay);
        return true;
    }

    // ---- routines ----

    /// <summary>Waits the processing delay, then processes the spin.</summary>
    public IEnumerator DelayedProcessSpin()
    {
        yield return new WaitSeconds(ProcessDelay);
        ProcessSpin();
    }

    /// <summary>
    /// The pause before an autoplay spin: a short wait, the wait for dialogs, pending actions and the spin button,
    /// the padding (outside free games one second more while the win still counts; in free games after the count and
    /// the extra-games banner), and, when another spin may start, the spin.
    /// </summary>
    public virtual IEnumerator DelayedAutoPlay()
    {
        yield return new WaitSeconds(AutoplayFirstWait);
        while (ShouldDelayAutoplay()) yield return null;
        if (!LabelShown && !TBNetworkGame.gorvantisFeature)
        {
            if (!WinCounterCompleted()) yield return new WaitSeconds(AutoplayCountWait);
            yield return new WaitSeconds(AutoplayPadding());
        }
        else
        {
            while (!WinCounterCompleted() || (freeGamesLabel != null && freeGamesLabel.extraGames != 0)) yield return null;
            yield return new WaitSeconds(AutoplayPadding());
        }
        if (!CanAutoPlay()) yield break;
        while (ShouldDelayAutoplay()) yield return null;
        BaseSpinReelset? button = GetInstance<BaseSpinReelset>(false, true);
        if (button != null) button.Spin();
    }

    /// <summary>
    /// The listener of the player's win, run whenever it changes: outside free games and once the reels stand, the
    /// score awards, the coin cascade (15 × the bet), the coin fountain (<see cref="coinFountainXBet"/> × on a normal
    /// spin), a new highscore (client-evaluated titles) and the rate prompt, each as a pending modal action.
    /// </summary>
    public virtual void VerifyHighscore(float value)
    {
        if (LabelShown || TBSharedData.freeGames != 0 || !AllReelsetsStopped()) return;
        betSum ??= r =>
        {
            scanBet += r.currentBet;
            return true;
        };
        scanBet = 0f;
        TBCore.ForEachReelset(reelsets, betSum);
        float totalBet = scanBet;
        CheckScoreAwards(value);
        bool gamble = InstanceExists<TBGamble>();
        if (CanTriggerCoins() && totalBet > 0f && value >= CoinsXBet * totalBet && !gamble && !InstanceExists<TBCoinCascade>())
        {
            triggerCoins ??= TriggerCoins;
            ExecutePendingModal(triggerCoins);
        }
        if (CanTriggerCoinFountain() && totalBet > 0f && value >= coinFountainXBet * totalBet && !gamble && !InstanceExists<TBCoinFountain>())
        {
            triggerFountain ??= TriggerCoinFountain;
            ExecutePendingModal(triggerFountain);
        }
        if (CanTriggerHighscore() && value > TBSharedData.highestScore && value >= highscoreLimit
            && value >= highscoreBetLimit * totalBet && !gamble)
        {
            TBSharedData.highestScore = value;
            TBNetwork? network = TBNetwork.Instance;
            if (network == null || !network.online) TBPreferences.SetFloat(HighScoreKey, value);
            triggerHighscore ??= TriggerNewHighscore;
            ExecutePendingModal(triggerHighscore);
        }
        if (CanTriggerRatevo(value, totalBet))
        {
            showRatevo ??= () => StartRoutine(ShowRatevo());
            ExecutePendingModal(showRatevo);
        }
    }

    /// <summary>The coin cascade's threshold as a multiple of the bet.</summary>
    public const float CoinsXBet = 15f;

    /// <summary>The preference key of the offline highscore.</summary>
    public const string HighScoreKey = "HighScore";

    /// <summary>
    /// Opens the rate prompt at the first frame in which no modal dialog is open, no reel set spins and no prompt is
    /// open (after a busy check, two free checks in a row). The prompt then counts as open also when no dialog came
    /// (no internet): no further prompt comes in the run until an answer clears the mark.
    /// </summary>
    public virtual IEnumerator ShowRatevo()
    {
        yield return null;
        int free = 0;
        int needed = 1;
        while (true)
        {
            bool busy = ModalExists || !AllReelsetsStopped() || TBNetworkGame.ratevoDialogExists;
            if (busy)
            {
                free = 0;
                needed = 2;
            }
            else if (++free >= needed)
            {
                break;
            }
            yield return null;
        }
        TBRatevo.PromptIfNetworkAvailable();
        TBNetworkGame.ratevoDialogExists = true;
    }

    /// <summary>The award queue's check: while awards are queued and no toast is up, the toast as a pending modal action.</summary>
    public virtual void VerifyAwards()
    {
        if (TBAward.QueuedAwards <= 0 || InstanceExists<TBAward>()) return;
        triggerAward ??= TriggerAward;
        ExecutePendingModal(triggerAward);
    }
}
