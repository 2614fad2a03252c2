using System.Globalization;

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
    public Component? paylinePayout;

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

    /// <summary>A line is being shown: every handler of the reel set whose object is active hears it.</summary>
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
    }

    /// <summary>Rewinds and freezes the line's side buttons; the reel set has no side buttons yet.</summary>
    public void StopPaylineAnim(int paylineID)
    {
    }

    private void HidePanel()
    {
        Component? panel = paylinePayout;
        if (panel != null) panel.SceneObject.SetActive(false);
    }
}
