using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The base of the lobby mini games: while one runs the lobby background is hidden; its congratulation takes over
/// the win, and <see cref="SelfDestruct"/> closes it without one. A game that claims pauses the balance first
/// (<see cref="PauseBalance"/>); every way out resumes it.
/// </summary>
public class QuarnMiniGame : TBComponent
{
    /// <summary>The win of this game.</summary>
    [NotSetting] public int currentGameWin;

    /// <summary>The congratulation's template.</summary>
    public SceneObject? congratsMessage;

    /// <summary>The lobby background a running game hides (set by the button that opened it).</summary>
    public static SpriteWidget? background;

    static QuarnMiniGame() => EngineReset.Register(() => background = null);

    protected override void OnStart()
    {
        base.OnStart();
        ShowBackground(false);
    }

    /// <summary>After <paramref name="delay"/> seconds, opens the congratulation under the mini games' container.</summary>
    public virtual IEnumerator ShowCongratsDialog(float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        MiniGameCongrats.activeMiniGame = SceneObject;
        MiniGameCongrats.currentGameWin = currentGameWin;
        MiniGamesContainer? container = GetInstance<MiniGamesContainer>(false);
        Transform? parent = container != null ? container.Transform : Transform.Parent;
        if (container == null) Log.Warning("Mini game " + SceneObject.Name + ": no mini games container; the congratulation goes beside the game", SceneObject);
        if (congratsMessage == null)
        {
            Log.Error("Mini game " + SceneObject.Name + " has no congratulation; it closes", SceneObject);
            SelfDestruct();
            yield break;
        }
        InstantiateTemplate(congratsMessage, parent);
    }

    /// <summary>Closes the game: background back, balance resumed, the lobby's game list and side panel back.</summary>
    public virtual void SelfDestruct()
    {
        ShowBackground(true);
        ResumeBalance();
        SafeDestroy(SceneObject);
        StartMiniGame.ShowGamesList();
    }

    /// <summary>Starts <see cref="ShowCongratsDialog"/>.</summary>
    public void ShowCongrats(float delay) => StartRoutine(ShowCongratsDialog(delay));

    /// <summary>Shows or hides the lobby background (its sprite) when one is set.</summary>
    public static void ShowBackground(bool shown)
    {
        if (background != null) background.Enabled = shown;
    }

    /// <summary>Holds the server's balance back from the shown one and stops the periodic tick.</summary>
    public static void PauseBalance() => SetBalanceFlags(false);

    /// <summary>Lets the shown balance roll to the next server balance and the tick run again.</summary>
    public static void ResumeBalance()
    {
        SetBalanceFlags(true);
        TBSharedData.instantBalance = false;
    }

    private static void SetBalanceFlags(bool on)
    {
        TBNetworkCore? network = TBNetworkCore.instance;
        if (network == null) return;
        network.updateBalance = on;
        if (network is TBNetworkGame game && game != null) game.canTick = on;
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/> (a path is looked up as one), depth first.</summary>
    public static Transform? FindBelow(Transform root, string name)
    {
        Transform? direct = root.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform? found = FindBelow(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The component of type T on the object named <paramref name="name"/> below <paramref name="root"/>.</summary>
    public static T? FindBelow<T>(Transform root, string name) where T : Component
    {
        Transform? t = FindBelow(root, name);
        return t == null ? null : t.SceneObject.GetComponent<T>();
    }

    /// <summary>The index of the largest value (compared as integers; the first of equal largest), −1 when none reads as one.</summary>
    public static int IndexOfLargest(IReadOnlyList<string> values)
    {
        int best = -1;
        long bestValue = 0;
        for (int i = 0; i < values.Count; i++)
        {
            if (!long.TryParse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) continue;
            if (best < 0 || v > bestValue)
            {
                best = i;
                bestValue = v;
            }
        }
        return best;
    }

    /// <summary>Swaps the largest value to index 0.</summary>
    public static void MoveLargestToFront(IList<string> values)
    {
        int best = IndexOfLargest((IReadOnlyList<string>)values);
        if (best <= 0) return;
        (values[0], values[best]) = (values[best], values[0]);
    }
}

/// <summary>The lobby's place for the mini games and their congratulations.</summary>
public class MiniGamesContainer : TBComponent
{
}

/// <summary>The mini games' shared multiplier; its display shows the frame "x" + n on the child "Value".</summary>
public class MiniGamesMultiplier : TBComponent
{
    /// <summary>Set from a ready mini_bonus of a reply; 3 at program start.</summary>
    public static TBSharedInt currentMultiplier = new(3);

    public const string FramePrefix = "x";

    static MiniGamesMultiplier() => EngineReset.Register(() => currentMultiplier = new TBSharedInt(3));

    protected override void OnStart()
    {
        base.OnStart();
        UpdateValue(currentMultiplier.Value);
        currentMultiplier.RegisterListener(this, UpdateValue);
    }

    /// <summary>Shows <paramref name="value"/>.</summary>
    public void UpdateValue(int value)
    {
        Transform? child = Transform.Find("Value");
        SpriteWidget? sprite = child == null ? null : child.SceneObject.GetComponent<SpriteWidget>();
        if (sprite == null)
        {
            Log.Warning("Mini game multiplier " + SceneObject.Name + ": no sprite \"Value\"", SceneObject);
            return;
        }
        sprite.spriteName = FramePrefix + value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The congratulation of a lobby mini game: win, multiplier and their product; the balance resumes at once, the
/// coins fly to the balance after 3 s and 7 s later the congratulation and its game close.
/// </summary>
public class MiniGameCongrats : TBComponent
{
    public const string TotalFormat = "###,###,###";
    public const float FlightDelay = 3f, CloseDelay = 7f;
    public const string FlightPath = "wheelpath";

    /// <summary>The game to close with the congratulation.</summary>
    public static SceneObject? activeMiniGame;

    /// <summary>The win shown.</summary>
    public static int currentGameWin;

    /// <summary>Played as the coins fly.</summary>
    public SoundClip? countSound;

    static MiniGameCongrats() => EngineReset.Register(() =>
    {
        activeMiniGame = null;
        currentGameWin = 0;
    });

    /// <summary>What the three labels show for a win and a multiplier: multiplier, win, total.</summary>
    public static (string Multiplier, string Win, string Total) Texts(int win, int multiplier)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        return (multiplier.ToString(inv), win.ToString(inv), ((long)win * multiplier).ToString(TotalFormat, inv));
    }

    protected override void OnStart()
    {
        base.OnStart();
        var (multiplier, win, total) = Texts(currentGameWin, MiniGamesMultiplier.currentMultiplier.Value);
        SetLabel("multiplierValue", multiplier);
        SetLabel("winValue", win);
        AnimatedText? animated = FindBelow<AnimatedText>(Transform, "totalValue");
        if (animated != null) animated.SetText(total);
        else SetLabel("totalValue", total);
        StartRoutine(Close());
    }

    private void SetLabel(string name, string text)
    {
        LabelWidget? label = QuarnMiniGame.FindBelow<LabelWidget>(Transform, name);
        if (label != null) label.text = text;
        else Log.Warning("Mini game congratulation: no label \"" + name + "\"", SceneObject);
    }

    private static T? FindBelow<T>(Transform root, string name) where T : Component => QuarnMiniGame.FindBelow<T>(root, name);

    private IEnumerator Close()
    {
        QuarnMiniGame.ResumeBalance();
        yield return new WaitSeconds(FlightDelay);
        TBBonusParticles? old = GetInstance<TBBonusParticles>(false);
        if (old != null) SafeDestroy(old.SceneObject);
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null && countSound != null) music.PlayOneShot(countSound);
        TBBonusParticles? flight = GetInstance<TBBonusParticles>(true);
        if (flight != null) flight.SetPath(FlightPath, SceneObject, BalanceValue(), null);
        yield return new WaitSeconds(CloseDelay);
        SafeDestroy(SceneObject);
        if (activeMiniGame != null) SafeDestroy(activeMiniGame);
        activeMiniGame = null;
        StartMiniGame.ShowGamesList();
        QuarnMiniGameDisplay.EndTurn();
        QuarnMiniGame.ShowBackground(true);
    }

    /// <summary>The balance's "Value", where the coins fly.</summary>
    public static SceneObject? BalanceValue()
    {
        TBPlayerBalance? balance = GetInstance<TBPlayerBalance>(false);
        if (balance == null) return null;
        Transform? value = balance.Transform.Find("Value");
        return value == null ? null : value.SceneObject;
    }
}

/// <summary>
/// The loyalty wheel's congratulation: the day multiplier's frame, the win and the win times the multiplier; 2 s
/// later the balance resumes and 2 s after that the game closes.
/// </summary>
public class DailyBonusCongrats : TBComponent
{
    public const string AmountFormat = "###,###,###,##0";
    public const string FramePrefix = "normal_x";
    public const float ResumeDelay = 2f, CloseDelay = 2f;

    public static int currentGameWin;

    /// <summary>The day multiplier as the server sent it (an integer text).</summary>
    public static string? currentMultiplier;

    public static QuarnMiniGame? activeMiniGame;

    /// <summary>Moved to the balance when set (for example a coin burst).</summary>
    public Transform? totalAmountTarget;

    static DailyBonusCongrats() => EngineReset.Register(() =>
    {
        currentGameWin = 0;
        currentMultiplier = null;
        activeMiniGame = null;
    });

    /// <summary>The multiplier read as an integer; a text that is not one counts as 1 (with a log line).</summary>
    public static int MultiplierValue(string? text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int m)) return m;
        Log.Warning("Loyalty wheel: the multiplier \"" + text + "\" is not an integer; 1 is used");
        return 1;
    }

    /// <summary>What the congratulation shows: the multiplier frame, the total and the win.</summary>
    public static (string Frame, string Total, string Win) Texts(int win, string? multiplier)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        int m = MultiplierValue(multiplier);
        return (FramePrefix + m.ToString(inv), ((long)win * m).ToString(AmountFormat, inv), win.ToString(AmountFormat, inv));
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (totalAmountTarget != null)
        {
            TBPlayerBalance? balance = GetInstance<TBPlayerBalance>(false);
            totalAmountTarget.SetParent(null, true);
            if (balance != null)
            {
                var at = balance.Transform.Position;
                totalAmountTarget.Position = new System.Numerics.Vector3(at.X, at.Y, Transform.Position.Z);
            }
        }
        var (frame, total, win) = Texts(currentGameWin, currentMultiplier);
        SpriteWidget? sprite = QuarnMiniGame.FindBelow<SpriteWidget>(Transform, "multiplier");
        if (sprite != null) sprite.spriteName = frame;
        LabelWidget? totalLabel = QuarnMiniGame.FindBelow<LabelWidget>(Transform, "totalAmount");
        if (totalLabel != null) totalLabel.text = total;
        LabelWidget? winLabel = QuarnMiniGame.FindBelow<LabelWidget>(Transform, "wheelBonusAmount");
        if (winLabel != null) winLabel.text = win;
        TBStaticRoutineInstance.Instance.StartRoutine(SelfDestruct(totalAmountTarget));
    }

    /// <summary>The closing: balance resumed after 2 s, the target gone and the game closed 2 s later.</summary>
    public static IEnumerator SelfDestruct(Transform? target)
    {
        yield return new WaitSeconds(ResumeDelay);
        QuarnMiniGame.ResumeBalance();
        yield return new WaitSeconds(CloseDelay);
        if (target != null) SafeDestroy(target.SceneObject);
        QuarnMiniGame? game = activeMiniGame;
        activeMiniGame = null;
        if (game != null) game.SelfDestruct();
    }
}

/// <summary>The lobby button that opens a mini game in the mini games' container.</summary>
public partial class StartMiniGame : TBComponent
{
    public enum MiniGameType
    {
        Mini_Game_Pick_Bonus = 0,
    }

    public const string SlideInAnimation = "sidePanelSlideIn";

    public MiniGameType miniGameType;

    /// <summary>The list of game buttons, hidden while a game runs.</summary>
    public SceneObject? gamesList;

    /// <summary>The side panel that slides in again when a game ends.</summary>
    public SceneObject? leftSidebar;

    /// <summary>The lobby background the game hides.</summary>
    public SpriteWidget? background;

    public void OnClick()
    {
        if (gamesList != null) gamesList.SetActive(false);
        QuarnMiniGame.background = background;
        MiniGamesContainer? container = GetInstance<MiniGamesContainer>(false);
        if (container != null)
        {
            Transform t = container.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--) SafeDestroy(t.GetChild(i).SceneObject);
        }
        QuarnMiniGame? opened = null;
        if (miniGameType == MiniGameType.Mini_Game_Pick_Bonus) OpenPickGame(container, ref opened);
        if (opened == null) Log.Warning("Mini game button " + SceneObject.Name + ": no " + miniGameType + " game could be opened", SceneObject);
    }

    /// <summary>Opens the pick game under the container (the pick game's own file supplies it).</summary>
    static partial void OpenPickGame(MiniGamesContainer? container, ref QuarnMiniGame? opened);

    /// <summary>Shows the game list of the lobby's button and slides its side panel in, when there is one.</summary>
    public static void ShowGamesList()
    {
        StartMiniGame? button = GetInstance<StartMiniGame>(false);
        if (button == null) return;
        if (button.gamesList != null) button.gamesList.SetActive(true);
        if (button.leftSidebar == null) return;
        ClipAnimator? animation = button.leftSidebar.GetComponent<ClipAnimator>();
        if (animation != null) animation.Play(SlideInAnimation);
    }
}
