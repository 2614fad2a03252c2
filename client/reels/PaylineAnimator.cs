using System.Globalization;
using Client.Framework;

namespace Client.Reels;

/// <summary>
/// Steps through the winning lines of the reel set on its scene object, one after another, each for
/// <see cref="AnimateTime"/> fixed steps; a single winning line stays shown. In the no-box look, with two lines or
/// more, all of them are first shown together for a quarter of that time.
/// </summary>
public class PaylineAnimator : Component
{
    /// <summary>Fixed steps per line when the content gives none.</summary>
    public const int DefaultAnimateTime = 100;

    /// <summary>Index into <see cref="validPaylines"/> of the line shown now; −1 before the first.</summary>
    [NotSetting] public int currentPayline = -1;

    /// <summary>Fixed steps left before the next change.</summary>
    [NotSetting] public int animStart;

    /// <summary>The all-lines view is still due.</summary>
    [NotSetting] public bool initialDraw;

    /// <summary>The reel set of the same scene object, found at start.</summary>
    [NotSetting] public Reelset? reelset;

    /// <summary>The fixed-step time before which nothing happens.</summary>
    [NotSetting] public float refTime;

    /// <summary>Ids of the lines to show, in line order.</summary>
    [NotSetting] public List<int> validPaylines = new();

    /// <summary>Fixed steps per line; content gives at least 1 (<see cref="CheckedAnimateTime"/>).</summary>
    public int AnimateTime = DefaultAnimateTime;

    /// <summary>The side buttons of a shown line pulse.</summary>
    public bool AnimateButtons = true;

    /// <summary>The panel that names the win of the shown line; may be absent.</summary>
    public TBPaylinePayout? paylinePayout;

    /// <summary>The clip of a side button that pulses while its line is shown.</summary>
    public const string ButtonClip = "paylinebuttonanim";

    // Reused by the line display so that showing a line allocates nothing.
    private readonly List<Transform> buttonBuffer = new();
    private static readonly string[] LineNames = MakeLineNames(64);

    /// <summary>
    /// The steps per line that content may give: a value below 1 cannot count down, so it is logged and 1 is used.
    /// </summary>
    public static int CheckedAnimateTime(int value, string owner)
    {
        if (value >= 1) return value;
        Log.Error("Line animator of " + owner + ": AnimateTime " + value.ToString(CultureInfo.InvariantCulture)
            + " is below 1 fixed step; 1 is used");
        return 1;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (reelset == null) reelset = GetComponent<Reelset>();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        Cycle();
    }

    private PaylineConfig? ActiveConfig()
    {
        Reelset? rs = reelset;
        if (rs == null) return null;
        PaylineManager? lines = rs.paylines;
        return lines == null ? null : lines.CurrentConfig;
    }

    /// <summary>Queues the winning lines of the active set (pay above 0, in line order), to be shown from
    /// <paramref name="delay"/> seconds of fixed-step time on.</summary>
    public void StartPaylineAnimation(float delay)
    {
        if (reelset == null) reelset = GetComponent<Reelset>();
        refTime = Time.Elapsed + delay;
        validPaylines.Clear();
        PaylineConfig? config = ActiveConfig();
        if (config != null)
        {
            for (int i = 0; i < config.paylines.Count; i++)
            {
                if (config.paylines[i].PayAmount > 0f) validPaylines.Add(i);
            }
        }
        animStart = 0;
        initialDraw = true;
        currentPayline = -1;
    }

    /// <summary>
    /// One fixed step of the cycle: nothing before the start time or with no line queued; a count-down while steps
    /// are left; then the all-lines view when due, or the next line (a single line that is shown stays).
    /// </summary>
    public void Cycle()
    {
        if (Time.Elapsed < refTime || validPaylines.Count == 0) return;
        if (animStart > 0)
        {
            animStart--;
            return;
        }
        Reelset? rs = reelset;
        if (rs == null) return;
        int queued = validPaylines.Count;
        if (currentPayline >= 0 && queued > 1) StopPaylineAnim(validPaylines[currentPayline]);
        if (rs.drawPayLineNoBox && queued >= 2 && initialDraw)
        {
            rs.paylineLineFrame = 0f;
            rs.paylineAnimDirection = 0f;
            rs.ClearPaylineBoxes();
            PaylineConfig? config = ActiveConfig();
            for (int i = 0; i < queued; i++)
            {
                int id = validPaylines[i];
                PaylineData? line = config == null ? null : config.GetPaylineData(id);
                if (line != null) rs.ShowPaylineBoxes(id, line.color);
            }
            initialDraw = false;
            animStart = AnimateTime / 4;
            return;
        }
        if (queued <= 1 && currentPayline >= 0) return;
        if (rs.drawPayLineNoBox)
        {
            rs.paylineLineFrame = 0.5f;
            rs.paylineAnimDirection = 1f;
        }
        currentPayline = (currentPayline + 1) % queued;
        int shown = validPaylines[currentPayline];
        rs.AnimatePayline(shown);
        animStart = AnimateTime;
        StartPaylineAnim(shown);
    }

    /// <summary>Ends the cycle: the shown line's buttons stop, nothing is queued, the panel is hidden.</summary>
    public void StopPaylineAnimation()
    {
        if (currentPayline >= 0 && currentPayline < validPaylines.Count) StopPaylineAnim(validPaylines[currentPayline]);
        currentPayline = -1;
        validPaylines.Clear();
        HidePanel();
    }

    /// <summary>Ends the cycle and stops the buttons of every line of the active set.</summary>
    public void StopAllPaylineAnims()
    {
        currentPayline = -1;
        validPaylines.Clear();
        HidePanel();
        PaylineConfig? config = ActiveConfig();
        if (config == null) return;
        for (int i = 0; i < config.paylines.Count; i++) StopPaylineAnim(i);
    }

    /// <summary>True while lines are queued.</summary>
    public bool CheckValidPaylines() => validPaylines.Count > 0;

    /// <summary>
    /// A line is being shown: every handler of the reel set whose object is active hears it; then the panel names
    /// the line's win and the line's side buttons restart their pulse.
    /// </summary>
    public void StartPaylineAnim(int paylineID)
    {
        Reelset? rs = reelset;
        if (rs == null) return;
        ReelsetEventHandler[] list = rs.handlers;
        for (int i = 0; i < list.Length; i++)
        {
            ReelsetEventHandler h = list[i];
            if (h != null && h.SceneObject.ActiveInHierarchy) h.OnPaylineAnim(rs, paylineID);
        }
        TBPaylinePayout? panel = paylinePayout;
        if (panel == null && !AnimateButtons) return;
        List<Transform> buttons = GetPaylineButtons(LineName(paylineID + 1), buttonBuffer);
        if (buttons.Count == 0) return;
        if (panel != null)
        {
            PaylineConfig? config = ActiveConfig();
            PaylineData? line = config == null ? null : config.GetPaylineData(paylineID);
            panel.SceneObject.SetActive(true);
            SpriteWidget? sprite = buttons[0].SceneObject.GetComponentInChildren<SpriteWidget>(true);
            if (sprite != null) panel.PaylineSprite = sprite.spriteName;
            if (line != null)
            {
                panel.Total = LineTotal(line.PayAmount, TBSharedData.gameTypeSS, rs.currentMultiplier, rs.currentBet,
                    TBSharedData.lastSpinLines);
                panel.SymbolID = line.SymbolID;
                panel.SymbolCount = line.SymbolCount;
            }
        }
        if (!AnimateButtons) return;
        for (int i = 0; i < buttons.Count; i++)
        {
            ClipAnimator? anim = buttons[i].SceneObject.GetComponent<ClipAnimator>();
            ClipState? state = anim == null ? null : anim[ButtonClip];
            if (anim == null || state == null) break;
            state.Time = 0f;
            state.Speed = 1f;
            anim.Play(ButtonClip);
        }
    }

    /// <summary>
    /// The total the panel shows for a line: its pay as it came on a server-evaluated title, else the pay per line
    /// of the bet scaled to the whole bet (multiplier × bet × pay ÷ lines played; the pay alone when no lines are
    /// known, rather than a division by zero).
    /// </summary>
    public static float LineTotal(float payAmount, bool serverEvaluated, float multiplier, float bet, int lines)
    {
        if (serverEvaluated) return payAmount;
        if (lines <= 0) return payAmount;
        return multiplier * bet * payAmount / lines;
    }

    /// <summary>Rewinds and freezes the line's side buttons on their first frame; buttons without the pulse clip are
    /// passed over.</summary>
    public void StopPaylineAnim(int paylineID)
    {
        if (!AnimateButtons) return;
        PaylineConfig? config = ActiveConfig();
        SceneObject? row = config == null ? null : config.PaylineButtons;
        if (row == null) return;
        string name = LineName(paylineID + 1);
        Transform t = row.Transform;
        for (int g = 0; g < t.ChildCount; g++)
        {
            Transform? button = FindChild(t.GetChild(g), name);
            if (button == null) continue;
            ClipAnimator? anim = button.SceneObject.GetComponent<ClipAnimator>();
            ClipState? state = anim == null ? null : anim[ButtonClip];
            if (anim == null || state == null) continue;
            state.Time = 0f;
            state.Speed = 0f;
            anim.Play(ButtonClip);
        }
    }

    /// <summary>Every child named <paramref name="pname"/> of a group of the active set's button row, in group
    /// order; empty when the set has no button row.</summary>
    public List<Transform> GetPaylineButtons(string pname) => GetPaylineButtons(pname, new List<Transform>());

    /// <summary>As <see cref="GetPaylineButtons(string)"/>, filling <paramref name="into"/> (cleared first).</summary>
    public List<Transform> GetPaylineButtons(string pname, List<Transform> into)
    {
        into.Clear();
        if (reelset == null) reelset = GetComponent<Reelset>();
        PaylineConfig? config = ActiveConfig();
        SceneObject? row = config == null ? null : config.PaylineButtons;
        if (row == null) return into;
        Transform t = row.Transform;
        for (int g = 0; g < t.ChildCount; g++)
        {
            Transform? button = FindChild(t.GetChild(g), pname);
            if (button != null) into.Add(button);
        }
        return into;
    }

    private static Transform? FindChild(Transform group, string name)
    {
        for (int i = 0; i < group.ChildCount; i++)
        {
            Transform c = group.GetChild(i);
            if (c.SceneObject.Name == name) return c;
        }
        return null;
    }

    private static string LineName(int number) =>
        number >= 0 && number < LineNames.Length ? LineNames[number] : number.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeLineNames(int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    private void HidePanel()
    {
        Component? panel = paylinePayout;
        if (panel != null) panel.SceneObject.SetActive(false);
    }
}
