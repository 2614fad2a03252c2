using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.Reels;
using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Shell;
using DailySpinResponseData = Client.Protocol.TBNetworkGame.DailySpinResponseData;

namespace Client.Progression;

/// <summary>
/// The daily spin machine: a reel set whose leading <c>max_reels</c> reels take part while the others show a lock
/// (the first two reels have none), the player's pass as a badge whose ribbon sends the pass with the next spin,
/// a seven-day calendar, the spins left, the coins before and after the multiplier, the jackpot labels, a stop button
/// per reel and a popup when three or more leading reels show the jackpot symbol. The server decides every spin;
/// after the first one the machine spins on by itself while spins are left, then closes.
/// </summary>
[TBTemplate(TemplatePath)]
[TBBundle("client.bundled_resources", "DailySpin")]
[TB2D(false)]
public class QuarnDailySpin : TBComponent
{
    public const string TemplatePath = "templates/DailySpin/DailySpin";

    public const string ValueFormat = "###,###,###,###";
    public const string MultiplierFormat = "###.#";

    /// <summary>The local scale a pass set-up gives each lock's "lockChain".</summary>
    public static readonly Vector3 LockChainScale = new(166.5f, 407.3f, 1f);

    public const string CalendarDayPath = "currentDay/calendars/calendarDay";
    public const string CalendarClosePath = "popup/CloseButton (1)/close";
    public const string CalendarDaysPath = "popup/days";
    public const string FlightPath = "basicpath";
    public const string FlightLayer = "SecondaryUI";

    /// <summary>Symbol steps a spinning open reel is given before the landing is timed.</summary>
    public const int EndlessSpin = 100000;

    /// <summary>Seconds from a spin's start to the landing of the last open reel, and the steps between two reels.</summary>
    public const float SpinSeconds = 6f;
    public const int ReelSpacing = 24;

    /// <summary>The last info or spin reply: written by the lobby start button and by every spin reply.</summary>
    public static DailySpinResponseData? dailySpinResponse;

    static QuarnDailySpin() => EngineReset.Register(() => dailySpinResponse = null);

    /// <summary>Index of each pass's badge in <see cref="passObjects"/>.</summary>
    [NotSetting]
    public Dictionary<string, int> passes = new(StringComparer.Ordinal)
    {
        ["sapphire"] = 0, ["emerald"] = 1, ["diamond"] = 2, ["highroller"] = 3, ["respin"] = 4,
    };

    /// <summary>Played when the screen opens.</summary>
    public List<ClipAnimator?> animations = new();

    /// <summary>The lock of reel j + 2 at j; each has the children "lockChain" and "lockGray".</summary>
    public List<SceneObject?> lockedObjects = new();

    /// <summary>The pass badge of reel j + 2 at j, then the respin badge; each with a child "ribbon".</summary>
    public List<SceneObject?> passObjects = new();

    /// <summary>The anticipation effect of reel j + 2 at j.</summary>
    public List<SceneObject?> anticipationObjects = new();

    /// <summary>One stop button per reel, by reel index.</summary>
    public List<QuarnDailySpinStopButton?> stopObjects = new();

    public Reelset? reelset;

    public LabelWidget? labelPremulti, labelMulti, labelSpins, labelSpinsWord;

    /// <summary>Burst shown when a spin starts.</summary>
    public SceneObject? spinsParticles;

    /// <summary>Total coins since the machine opened.</summary>
    public TBCounter? labelFinal;

    public float finalDelay = 2f;
    public float betweenSpinsDelay = 2f;

    /// <summary>One jackpot popup per level, named "3", "4", ….</summary>
    public SceneObject? popupContainer;

    /// <summary>One child per jackpot name, each with a label child "JackpotValue".</summary>
    public SceneObject? jackpotsContainer;

    public SceneObject? closeObject, calendarObject;

    /// <summary>Played when coin symbols pay.</summary>
    public SoundClip? coinExplodeSound;

    [NotSetting] public float lastSpinsCoins;
    [NotSetting] public bool canSpin, canStop;
    [NotSetting] public int maxReels;
    [NotSetting] public string? pass;
    [NotSetting] public bool use_pass;
    [NotSetting] public float spinStartedTime;

    /// <summary>The start symbol of each open reel when its spin began.</summary>
    [NotSetting] public int[] notedStart = [];

    /// <summary>The jackpot level of the last landing (leading open reels that show the jackpot symbol).</summary>
    [NotSetting] public int lastJackpotLevel;

    /// <summary>The spins sequence runs (set by <see cref="Spin"/> until the first spin starts).</summary>
    [NotSetting] public bool sequenceRunning;

    private int ReelCount => reelset != null ? reelset.ReelsCount : 0;

    // ---- opening ----

    protected override void OnStart()
    {
        base.OnStart();
        canSpin = canStop = false;
        lastSpinsCoins = 0f;
        SetupJackpots();
        SetupReelset();
        SetupPass();
        SetupCalendar();
        StartRoutine(Opening());
    }

    private IEnumerator Opening()
    {
        for (int i = 0; i < animations.Count; i++)
        {
            ClipAnimator? animation = animations[i];
            if (animation == null || animation.States.Count == 0) continue;
            animation.Rewind();
            animation.Play(animation.States[0].Name);
        }
        if (reelset != null) reelset.ApplyReelIDs();
        yield return new WaitSeconds(1.2f);
        if (reelset == null) yield break;
        for (int r = 0; r < reelset.ReelsCount; r++) reelset.AnimateWinningReelScatters(r);
    }

    /// <summary>The jackpot labels: "JackpotValue" under the container's child of each jackpot's name.</summary>
    public void SetupJackpots()
    {
        DailySpinResponseData? reply = dailySpinResponse;
        if (jackpotsContainer == null || reply == null || reply.jackpots == null) return;
        foreach (var jackpot in reply.jackpots)
        {
            Transform? label = jackpotsContainer.Transform.Find(jackpot.Key + "/JackpotValue");
            LabelWidget? widget = label == null ? null : label.SceneObject.GetComponent<LabelWidget>();
            if (widget != null) widget.text = ((long)jackpot.Value).ToString(ValueFormat, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The reel set, the locks, the labels and the spin flags from the last reply.</summary>
    public void SetupReelset()
    {
        DailySpinResponseData? reply = dailySpinResponse;
        if (reply == null) return;
        int n = ReelCount;
        if (reelset != null)
        {
            reelset.reelIDs = reply.reels;
            reelset.nextSpinStops = reply.stops;
        }
        maxReels = Math.Min(reply.max_reels, n);
        pass = reply.pass;
        for (int j = 0; j < lockedObjects.Count && j < n - 2; j++)
        {
            SceneObject? lockObject = lockedObjects[j];
            if (lockObject != null) lockObject.SetActive(j + 2 >= maxReels);
        }
        RemoveCoinFlight();
        Anticipation(0);
        if (labelPremulti != null) labelPremulti.text = "0";
        if (labelMulti != null) labelMulti.text = "1";
        if (labelFinal != null) labelFinal.CurrentValue = lastSpinsCoins;
        canSpin = true;
        canStop = false;
    }

    /// <summary>The pass badge of the reply's pass, the locks' chains and the respin badge; clears <see cref="use_pass"/>.</summary>
    public void SetupPass()
    {
        use_pass = false;
        DailySpinResponseData? reply = dailySpinResponse;
        if (reply == null) return;
        string? current = reply.pass;
        bool badge = current != null && current != "none" && current != "respin";
        int index = badge && passes.TryGetValue(current!, out int at) ? at : -1;
        int n = Math.Max(0, ReelCount - 2);
        for (int j = 0; j < n; j++)
        {
            SceneObject? passObject = j < passObjects.Count ? passObjects[j] : null;
            if (passObject != null) passObject.SetActive(badge && index == j);
            SceneObject? lockObject = j < lockedObjects.Count ? lockedObjects[j] : null;
            if (lockObject == null) continue;
            Transform? chain = lockObject.Transform.Find("lockChain");
            if (chain != null) chain.LocalScale = LockChainScale;
            Transform? gray = lockObject.Transform.Find("lockGray");
            if (gray != null) gray.SceneObject.SetActive(true);
        }
        if (current == "respin")
        {
            SceneObject? respin = n < passObjects.Count ? passObjects[n] : null;
            if (respin != null) respin.SetActive(true);
        }
    }

    /// <summary>The calendar: today's day, the days played, the spins of each day and the spins left.</summary>
    public void SetupCalendar()
    {
        DailySpinResponseData? reply = dailySpinResponse;
        if (reply == null) return;
        if (calendarObject != null)
        {
            Transform cal = calendarObject.Transform;
            Transform? day = cal.Find(CalendarDayPath);
            SpriteWidget? daySprite = day == null ? null : day.SceneObject.GetComponent<SpriteWidget>();
            if (daySprite != null) daySprite.spriteName = "calendarDay" + (reply.consecutive + 1).ToString(CultureInfo.InvariantCulture);
            Transform? days = cal.Find(CalendarDaysPath);
            if (days != null)
            {
                for (int i = 0; i < reply.consecutive; i++)
                {
                    string suffix = " (" + (i + 2).ToString(CultureInfo.InvariantCulture) + ")";
                    Transform? ok = days.Find("greenOkDay" + suffix);
                    if (ok != null) ok.SceneObject.SetActive(true);
                    Transform? sprite = days.Find("popupCalendar_day" + suffix);
                    SpriteWidget? widget = sprite == null ? null : sprite.SceneObject.GetComponent<SpriteWidget>();
                    if (widget != null) widget.color = Color.White;
                    Transform? panel = days.Find("spinsDay" + suffix);
                    UiPanel? p = panel == null ? null : panel.SceneObject.GetComponent<UiPanel>();
                    if (p != null) p.alpha = 1f;
                }
                string[] values = (reply.daily_extra_spins_values ?? "").Split(',');
                for (int d = 1; d <= 7 && d <= values.Length; d++)
                {
                    Transform? label = days.Find("spinsDay (" + d.ToString(CultureInfo.InvariantCulture) + ")/spinsNumber");
                    LabelWidget? widget = label == null ? null : label.SceneObject.GetComponent<LabelWidget>();
                    if (widget != null) widget.text = values[d - 1].Trim();
                }
            }
        }
        ShowSpinsLeft(SpinsLeft(reply));
    }

    /// <summary>The spins left by a reply: its <c>daily_extra_spins</c> and the lobby record's <c>extra_spins</c>.</summary>
    public static int SpinsLeft(DailySpinResponseData reply)
    {
        TBSharedData.DailySpinData? lobby = TBSharedData.dailySpinData.Value;
        return reply.daily_extra_spins + (lobby == null ? 0 : lobby.extra_spins);
    }

    /// <summary>The spins label and its word ("SPIN" for one, else "SPINS").</summary>
    public void ShowSpinsLeft(int spins)
    {
        if (labelSpins != null) labelSpins.text = spins.ToString(CultureInfo.InvariantCulture);
        if (labelSpinsWord != null) labelSpinsWord.text = spins == 1 ? "SPIN" : "SPINS";
    }

    private int ShownSpins()
    {
        if (labelSpins == null) return 0;
        return int.TryParse(labelSpins.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    // ---- the spin sequence ----

    /// <summary>Starts the spin sequence (the spin button's press).</summary>
    public virtual void Spin()
    {
        if (sequenceRunning) return;
        sequenceRunning = true;
        StartRoutine(SpinSequence());
    }

    private IEnumerator SpinSequence()
    {
        SendToCalendar(CalendarDayPath);
        yield return new WaitSeconds(2.5f);
        SendToCalendar(CalendarClosePath);
        if (pass == null || pass == "none")
        {
            OneSpin();
            yield break;
        }
        yield return new WaitSeconds(0.5f);
        if (passes.TryGetValue(pass, out int index) && index < passObjects.Count)
        {
            SceneObject? passObject = passObjects[index];
            Transform? ribbon = passObject == null ? null : passObject.Transform.Find("ribbon");
            QuarnDailySpinFadeButton? button = ribbon == null ? null : ribbon.SceneObject.GetComponent<QuarnDailySpinFadeButton>();
            if (button != null) button.OnClick();
        }
        yield return new WaitSeconds(2.5f);
        if (pass == "respin")
        {
            DailySpinResponseData? reply = dailySpinResponse;
            if (reply != null) ShowSpinsLeft(SpinsLeft(reply) + 1);
            yield return new WaitSeconds(0.5f);
        }
        yield return new WaitSeconds(0.5f);
        OneSpin();
    }

    private void SendToCalendar(string path)
    {
        if (calendarObject == null) return;
        Transform? target = calendarObject.Transform.Find(path);
        if (target != null) target.SceneObject.SendMessage("OnClick");
    }

    /// <summary>One spin: the burst, the spins label lowered, the request.</summary>
    public void OneSpin() => StartRoutine(OneSpinRoutine());

    private IEnumerator OneSpinRoutine()
    {
        if (spinsParticles != null)
        {
            spinsParticles.SetActive(true);
            ParticleEmitter? burst = spinsParticles.GetComponentInChildren<ParticleEmitter>(true);
            if (burst != null)
            {
                burst.Clear();
                burst.Play();
            }
        }
        yield return new WaitSeconds(0.5f);
        ShowSpinsLeft(ShownSpins() - 1);
        if (TBNetworkCore.instance is TBNetworkGame network && network != null)
        {
            network.StartRoutine(network.DailySpin(use_pass, OnSpinSuccess, OnSpinFailure));
        }
        else
        {
            Log.Warning("Daily spin: no server client to spin with");
            OnSpinFailure();
        }
        yield return new WaitSeconds(0.1f);
        if (spinsParticles != null) spinsParticles.SetActive(false);
    }

    /// <summary>A spin reply: stored, the reel set set up again, the stop buttons of the open reels ready, the reels spun.</summary>
    public void OnSpinSuccess(DailySpinResponseData reply)
    {
        if (!Exists) return;
        dailySpinResponse = reply;
        SetupReelset();
        for (int i = 0; i < stopObjects.Count; i++)
        {
            QuarnDailySpinStopButton? button = stopObjects[i];
            if (button == null) continue;
            if (i < maxReels) button.Reset();
            else button.SetEnabled(false);
        }
        SpinReels();
    }

    /// <summary>A failed spin request closes the machine.</summary>
    public void OnSpinFailure()
    {
        if (!Exists) return;
        Log.Warning("Daily spin: the spin request failed; the machine closes");
        Release();
    }

    /// <summary>Starts the open reels on an endless run, times their landing and starts the strip exchange.</summary>
    public void SpinReels()
    {
        if (!canSpin || reelset == null || !reelset.canSpin) return;
        sequenceRunning = false;
        reelset.TerminateAnimations(true);
        reelset.FullHighlight();
        reelset.canRespin = true;
        int n = reelset.ReelsCount;
        for (int r = maxReels; r < n; r++) reelset.AnimateWinningReelScatters(r);
        notedStart = new int[n];
        for (int r = 0; r < maxReels && r < n; r++)
        {
            notedStart[r] = reelset.GetReelStartSymbol(r);
            reelset.Spin(r, EndlessSpin, true, false);
        }
        for (int j = 0; j < passObjects.Count; j++)
        {
            SceneObject? badge = passObjects[j];
            if (badge == null || !badge.ActiveSelf) continue;
            ButtonWidget? image = badge.GetComponentInChildren<ButtonWidget>(true);
            if (image != null) image.IsEnabled = false;
        }
        canStop = false;
        spinStartedTime = Time.UnscaledElapsed;
        reelset.NormalizeSpin(MathF.Max(0f, SpinSeconds - (Time.UnscaledElapsed - spinStartedTime)), ReelSpacing, false);
        StartRoutine(ExchangeStrips());
    }

    /// <summary>
    /// Waits until every open reel has moved on more than two symbols (or stopped), then puts the reply's strips
    /// in and moves each open reel's landing onto the server's stop; from then on the stop buttons may act.
    /// </summary>
    private IEnumerator ExchangeStrips()
    {
        if (reelset == null || string.IsNullOrEmpty(reelset.nextSpinStops)) yield break;
        string[] stops = reelset.nextSpinStops.Split(',');
        int open = Math.Min(maxReels, reelset.ReelsCount);
        var done = new bool[open];
        while (true)
        {
            yield return WaitFixedStep.Instance;
            if (reelset == null) yield break;
            bool all = true;
            for (int r = 0; r < open; r++)
            {
                if (done[r]) continue;
                int s = reelset.GetReelStartSymbol(r);
                if (s < notedStart[r]) s += reelset.GetReelHeight(r);
                if (s - notedStart[r] > 2 || reelset.GetRemainingSpin(r) == 0f) done[r] = true;
                else all = false;
            }
            if (all) break;
        }
        reelset.ApplyReelIDs();
        reelset.ResetOffset();
        for (int r = 0; r < open; r++)
        {
            int stop = r < stops.Length && int.TryParse(stops[r], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
            reelset.SetReelStartSymbol(r, reelset.TargetStartup(r) - stop, true);
        }
        reelset.currentSpinStops = reelset.nextSpinStops;
        canStop = true;
        reelset.SendOutcomeSet();
    }

    /// <summary>The anticipation effect of reel j + 2 shows while j + 2 ≤ <paramref name="reelID"/> and that reel still spins; 0 switches all off.</summary>
    public void Anticipation(int reelID)
    {
        int n = Math.Max(0, ReelCount - 2);
        for (int j = 0; j < n && j < anticipationObjects.Count; j++)
        {
            SceneObject? effect = anticipationObjects[j];
            if (effect == null) continue;
            bool on = reelID != 0 && j + 2 <= reelID && reelset != null && reelset.GetRemainingSpin(j + 2) > 0f;
            effect.SetActive(on);
        }
    }

    // ---- the landing ----

    /// <summary>
    /// The leading open reels (from reel 0, at most <paramref name="openReels"/>) that each show symbol 0 in a visible row.
    /// </summary>
    public static int JackpotLevel(Reelset reelset, int openReels)
    {
        int level = 0;
        for (int r = 0; r < openReels && r < reelset.ReelsCount; r++)
        {
            bool found = false;
            int rows = reelset.GetVisibleSymbols(r);
            for (int row = 0; row < rows; row++)
            {
                if (reelset.GetSymbolID(r, row) == 0) { found = true; break; }
            }
            if (!found) break;
            level++;
        }
        return level;
    }

    /// <summary>What the spin brought: the coin symbols animated, the labels, the flight, the jackpot popup, then the next spin or the close.</summary>
    public IEnumerator Completion()
    {
        for (int i = 0; i < stopObjects.Count; i++)
        {
            QuarnDailySpinStopButton? button = stopObjects[i];
            if (button != null) button.SetEnabled(false);
        }
        DailySpinResponseData? reply = dailySpinResponse;
        if (reelset != null)
        {
            bool any = false;
            for (int r = 0; r < maxReels && r < reelset.ReelsCount; r++)
            {
                int rows = reelset.GetVisibleSymbols(r);
                for (int row = 0; row < rows; row++)
                {
                    int id = reelset.GetSymbolID(r, row);
                    if (id > 0 && reelset.AnimateSymbol(id, r, row)) any = true;
                }
            }
            TBMusicSource? music = TBMusicSource.instance;
            if (any && music != null && coinExplodeSound != null) music.PlayOneShot(coinExplodeSound);
        }
        long coins = reply == null ? 0 : reply.CoinsWon;
        float multiplier = reply == null ? 1f : reply.multiplier;
        yield return null;

        ShowCoins(coins, multiplier);
        if (coins > 0)
        {
            lastSpinsCoins += coins;
            if (labelFinal != null) labelFinal.TargetValue = lastSpinsCoins;
            StartCoinFlight();
        }

        int level = reelset == null ? 0 : JackpotLevel(reelset, maxReels);
        lastJackpotLevel = level;
        if (level >= 3 && reelset != null)
        {
            for (int r = 0; r < level; r++) reelset.AnimateSymbol(0, r, -1);
            yield return new WaitSeconds(2f);
            Transform? popup = popupContainer == null ? null : popupContainer.Transform.Find(level.ToString(CultureInfo.InvariantCulture));
            if (popup != null)
            {
                popup.SceneObject.SetActive(true);
                float shown = 0f;
                while (shown < 5.6f && popup != null && popup.SceneObject.ActiveSelf)
                {
                    yield return null;
                    shown += Time.DeltaTime;
                }
                if (popup != null) popup.SceneObject.SetActive(false);
            }
        }

        canStop = false;
        canSpin = true;
        if (reply == null || SpinsLeft(reply) <= 0)
        {
            if (closeObject != null) closeObject.SetActive(true);
            yield return new WaitSeconds(finalDelay);
            Release();
            yield break;
        }
        if (level < 3) yield return new WaitSeconds(betweenSpinsDelay);
        SetupPass();
        yield return new WaitSeconds(1f);
        OneSpin();
    }

    /// <summary>The coins before the multiplier and the multiplier ("###,###,###,###" prints nothing for 0).</summary>
    public void ShowCoins(long coins, float multiplier)
    {
        float before = multiplier != 0f && float.IsFinite(multiplier) ? coins / multiplier : coins;
        if (labelPremulti != null) labelPremulti.text = before.ToString(ValueFormat, CultureInfo.InvariantCulture);
        if (labelMulti != null) labelMulti.text = multiplier.ToString(MultiplierFormat, CultureInfo.InvariantCulture);
    }

    private void StartCoinFlight()
    {
        RemoveCoinFlight();
        TBBonusParticles? flight = GetInstance<TBBonusParticles>(true);
        if (flight == null) return;
        flight.SetPath(FlightPath, labelPremulti != null ? labelPremulti.SceneObject : null,
            labelFinal != null ? labelFinal.SceneObject : null, FlightLayer);
    }

    private static void RemoveCoinFlight()
    {
        TBBonusParticles? flight = GetInstance<TBBonusParticles>(false);
        if (flight != null) flight.Release();
    }

    // ---- closing ----

    /// <summary>Closes the machine.</summary>
    public void Close() => Release();

    /// <summary>The music back at its stored volume, the coin flight gone, the machine released.</summary>
    public override void Release()
    {
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.SetVolume(TBPreferences.GetFloat(TBMusicSource.MusicVolumeKey, TBMusicSource.DefaultVolume), true);
        RemoveCoinFlight();
        base.Release();
    }
}

/// <summary>The machine's reel events: the sounds, the jackpot anticipation and the end of a spin.</summary>
public class QuarnDailySpinEventHandler : ReelsetEventHandler
{
    /// <summary>Leading landed reels that show symbol 0.</summary>
    [NotSetting] public int jackpotLevel;

    /// <summary>The level of the last jackpot sound.</summary>
    [NotSetting] public int oldJackpotLevel = -1;

    /// <summary>The next stop sound.</summary>
    [NotSetting] public int stopID;

    public SoundClip? spinStartSound;
    public List<SoundClip?> reelStopSounds = new();
    public List<SoundClip?> jackpotSounds = new();

    /// <summary>The machine this handler's reel set belongs to.</summary>
    public QuarnDailySpin? machine;

    private QuarnDailySpin? Machine => machine != null ? machine : GetInstance<QuarnDailySpin>(false);

    private static void Play(SoundClip? clip)
    {
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null && clip != null) music.PlayOneShot(clip);
    }

    public override void OnSpinStart(Reelset reelset, int reelID)
    {
        jackpotLevel = 0;
        if (reelID != 0) return;
        Play(spinStartSound);
        stopID = 0;
        oldJackpotLevel = 0;
    }

    public override void OnReelLand(Reelset reelset, int reelID)
    {
        if (stopID < reelStopSounds.Count)
        {
            Play(reelStopSounds[stopID]);
            stopID++;
        }
        QuarnDailySpin? owner = Machine;
        int rows = reelset.GetVisibleSymbols(reelID);
        for (int row = 0; row < rows; row++)
        {
            if (reelset.GetSymbolID(reelID, row) != 0 || reelID != jackpotLevel) continue;
            jackpotLevel = reelID + 1;
            if (reelID == 0) break;
            if (owner != null) owner.Anticipation(reelID + 1);
            if (oldJackpotLevel < jackpotLevel)
            {
                if (oldJackpotLevel >= 0 && oldJackpotLevel < jackpotSounds.Count) Play(jackpotSounds[oldJackpotLevel]);
                oldJackpotLevel = jackpotLevel;
            }
            return;
        }
        if (owner != null) owner.Anticipation(0);
    }

    public override void OnSpinEnd(Reelset reelset)
    {
        QuarnDailySpin? owner = Machine;
        if (owner != null) StartRoutine(owner.Completion());
    }
}

/// <summary>A coin symbol's controller: the label inside the symbol shows its coins from the reply's <c>coin_values</c>.</summary>
public class QuarnDailySpinCoinsController : SymbolController
{
    public const string CoinPrefix = "COINSX";

    /// <summary>The label inside the symbol's object; the first label found when unset.</summary>
    public LabelWidget? label;

    /// <summary>The catalogue name of the symbol the instance's template stands for: what a resting instance shows.</summary>
    public string symbolName = "";

    /// <summary>The landed symbol: the base behaviour, then the coins of the symbol at the controller's cell.</summary>
    public override void AnimateNow()
    {
        base.AnimateNow();
        ShowCoins(SymbolName());
    }

    /// <summary>At rest the instance shows the coins of its own symbol, so a coin never shows a painted value.</summary>
    public override void ResetNow()
    {
        base.ResetNow();
        ShowCoins(symbolName);
    }

    /// <summary>The label shows "0", or the reply's <c>coin_values</c> entry of a coin symbol's name.</summary>
    public void ShowCoins(string? name)
    {
        LabelWidget? text = label != null ? label : GetComponentInChildren<LabelWidget>(true);
        if (text == null) return;
        text.text = "0";
        DailySpinResponseData? reply = QuarnDailySpin.dailySpinResponse;
        if (name == null || !name.StartsWith(CoinPrefix, StringComparison.Ordinal)) return;
        if (reply != null && reply.coin_values != null && reply.coin_values.TryGetValue(name, out int coins))
        {
            text.text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The catalogue name of the symbol at the controller's cell; none without an owner.</summary>
    public string? SymbolName()
    {
        Reelset? reelset = owner;
        if (reelset == null || reelset.symbols == null) return null;
        SymbolData? data = reelset.symbols.GetSymbolData(reelset.GetSymbolID(rID, sID));
        return data == null ? null : data.name;
    }
}

/// <summary>Stops one reel of the machine once the strips are exchanged.</summary>
public class QuarnDailySpinStopButton : TBComponent
{
    public int reelID;
    public SceneObject? particles;
    [NotSetting] public bool stopClicked;

    public void OnClick()
    {
        if (stopClicked) return;
        QuarnDailySpin? machine = GetInstance<QuarnDailySpin>(false);
        if (machine == null || QuarnDailySpin.dailySpinResponse == null) return;
        if (reelID < 0 || reelID >= machine.maxReels || !machine.canStop) return;
        Reelset? reelset = machine.reelset;
        if (reelset == null || !reelset.canRespin) return;
        if (particles != null) particles.SetActive(true);
        reelset.Stop(reelID);
        reelset.canRespin = true;
        stopClicked = true;
        SetEnabled(false);
    }

    /// <summary>Ready for the next spin.</summary>
    public void Reset()
    {
        stopClicked = false;
        SetEnabled(true);
    }

    public void SetEnabled(bool enabled)
    {
        ButtonWidget? button = GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = enabled;
    }
}

/// <summary>The kinds of the machine's fading buttons.</summary>
public enum ButtonType
{
    Pass = 0,
    Spin = 1,
    Respin = 2,
    Close = 3,
}

/// <summary>
/// A machine button that fades out when pressed (pass, spin, respin, close): its steps run on the network instance,
/// so they end even when the button is gone.
/// </summary>
public class QuarnDailySpinFadeButton : TBComponent
{
    public ButtonType buttonType;
    public int buttonId;
    public float delay = 1f;
    public SceneObject? particles;

    /// <summary>Objects whose tweens play on the press.</summary>
    public List<SceneObject?> events = new();

    /// <summary>Objects hidden after the delay.</summary>
    public List<SceneObject?> disable_after = new();

    [NotSetting] public bool passClicked;

    public void OnClick()
    {
        if (passClicked) return;
        passClicked = true;
        if (TBNetworkCore.instance != null) TBNetworkCore.instance.StartRoutine(FadeOut());
        else TBStaticRoutineInstance.Instance.StartRoutine(FadeOut());
    }

    public IEnumerator FadeOut()
    {
        if (particles != null) particles.SetActive(true);
        for (int i = 0; i < events.Count; i++)
        {
            SceneObject? target = events[i];
            if (target == null) continue;
            foreach (Tween tween in target.GetComponents<Tween>())
            {
                tween.ResetToBeginning();
                tween.PlayForward();
            }
        }
        yield return new WaitSeconds(delay);
        for (int i = 0; i < disable_after.Count; i++)
        {
            SceneObject? target = disable_after[i];
            if (target != null) target.SetActive(false);
        }
        QuarnDailySpin? machine = GetInstance<QuarnDailySpin>(false);
        if (machine == null) yield break;
        switch (buttonType)
        {
            case ButtonType.Pass:
            case ButtonType.Respin:
                machine.use_pass = true;
                break;
            case ButtonType.Spin:
                machine.Spin();
                break;
            case ButtonType.Close:
                machine.Release();
                break;
        }
    }
}

/// <summary>The calendar's tick sounds, played by its animation events.</summary>
public class QuarnDailySpinCalendarPopup : TBComponent
{
    public List<SoundClip?> checkSounds = new();

    public void PlayCheckSound(int day)
    {
        DailySpinResponseData? reply = QuarnDailySpin.dailySpinResponse;
        if (reply == null || reply.consecutive < day || day < 0 || day >= checkSounds.Count) return;
        TBMusicSource? music = TBMusicSource.instance;
        SoundClip? clip = checkSounds[day];
        if (music != null && clip != null) music.PlayOneShot(clip);
    }
}
