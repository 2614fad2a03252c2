using System.Globalization;
using Client.Framework;
using Client.Shell;
using Client.Reels;

namespace Client.Gameplay;

// A title's paytable screen: the screen, its pages that write the active table's pays into their labels, and the
// buttons that open and close it.

/// <summary>A title's paytable screen (the screen set's <c>paytable</c> template); titles may derive their own.</summary>
public class TBPaytableScreen : TBComponent
{
}

/// <summary>
/// One page of the paytable screen. Below the page one child per symbol, named like the symbol; below that one child
/// per paying count, named by the count ("3", "4", "5" …), with a child "value" carrying a label. The page fills
/// itself from the reel set's active table when it starts and every time it is enabled, and blocks like a modal
/// while enabled.
/// </summary>
public class TBPaytable : TBComponent
{
    /// <summary>Above this pay the value is shown in thousands.</summary>
    public const float ThousandsAbove = 10000f;

    public const string ThousandsFormat = "#,###.#K";
    public const string PlainFormat = "######0";
    public const string ValueChild = "value";

    /// <summary>The reel set whose table the page shows; unset: the first reel set of the running title.</summary>
    public Reelset? targetReelset;

    /// <summary>A count child as the template has it: its object, whether it was active and its label's text.</summary>
    private readonly record struct CountTemplate(SceneObject Child, bool Active, LabelWidget? Label, string Text);

    /// <summary>The template state of the count children, by "symbol/count", taken before the first fill.</summary>
    private readonly Dictionary<string, CountTemplate> templates = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        base.OnCreate();
        RememberTemplate();
    }

    protected override void OnStart()
    {
        base.OnStart();
        UpdateLabels();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        BlockModal = true;
        UpdateLabels();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        BlockModal = false;
    }

    /// <summary>The text of a pay: thousands with one decimal above 10000 ("25K", "12.5K"), else the whole number.</summary>
    public static string FormatPay(float pay) =>
        pay > ThousandsAbove ? NumberPattern.Format(pay / 1000.0, ThousandsFormat) : NumberPattern.Format(pay, PlainFormat);

    private void RememberTemplate()
    {
        Transform page = Transform;
        for (int s = 0; s < page.ChildCount; s++)
        {
            Transform symbol = page.GetChild(s);
            for (int c = 0; c < symbol.ChildCount; c++)
            {
                Transform count = symbol.GetChild(c);
                if (!int.TryParse(count.SceneObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
                Transform? value = count.Find(ValueChild);
                LabelWidget? label = value == null ? null : value.SceneObject.GetComponent<LabelWidget>();
                templates[symbol.SceneObject.Name + "/" + count.SceneObject.Name] =
                    new CountTemplate(count.SceneObject, count.SceneObject.ActiveSelf, label, label == null ? "" : label.text);
            }
        }
    }

    /// <summary>Fills the page from the reel set's active table.</summary>
    public void UpdateLabels()
    {
        Reelset? reelset = targetReelset;
        if (reelset == null)
        {
            List<Reelset>? all = TBSharedData.GetAllReelsets == null ? null : TBSharedData.GetAllReelsets();
            reelset = all == null || all.Count == 0 ? null : all[0];
        }
        if (reelset == null) return;
        PayoutManager? payouts = reelset.GetComponent<PayoutManager>();
        SymbolManager? symbols = reelset.GetComponent<SymbolManager>();
        if (payouts == null || symbols == null) return;

        Transform page = Transform;
        for (int id = 0; id < symbols.SymbolCount; id++)
        {
            string name = symbols.symbols[id].name;
            Transform? symbol = page.Find(name);
            if (symbol == null)
            {
#if DEBUG
                Log.Info("Paytable symbol missing: " + name);
#endif
                continue;
            }
            for (int c = 1; c <= payouts.MaxInstances; c++)
            {
                string countName = c.ToString(CultureInfo.InvariantCulture);
                Transform? count = symbol.Find(countName);
                if (count == null) continue;
                float p = payouts.GetPayout(payouts.activePayout, id, c);
                if (p > 0f)
                {
                    count.SceneObject.SetActive(true);
                    Transform? value = count.Find(ValueChild);
                    LabelWidget? label = value == null ? null : value.SceneObject.GetComponent<LabelWidget>();
                    if (label != null) label.text = FormatPay(p);
                }
                else if (templates.TryGetValue(name + "/" + countName, out CountTemplate template))
                {
                    // A count that pays nothing (now) shows as the template has it, not an old table's pay.
                    template.Child.SetActive(template.Active);
                    if (template.Label != null) template.Label.text = template.Text;
                }
            }
        }
    }
}

/// <summary>
/// Opens the paytable screen of the title's screen set: its template through a fade, or a screen placed in the scene
/// in place; nothing when the title has none.
/// </summary>
public class TBPaytableScreenShow : Component
{
    public void OnClick()
    {
        TBBaseScreens? screens = TBComponent.GetInstance<TBBaseScreens>(true);
        if (screens == null || screens.paytable == null) return;
        TBPaytableScreen screen = screens.paytable;
        if (screen.Transform.Parent == null) TBTransition.CreateTransition<TBFadeTransition, TBPaytableScreen>(screen);
        else screen.SceneObject.SetActive(true);
    }
}

/// <summary>Closes the paytable screen: a screen opened from its template with a fade, a placed one in place.</summary>
public class TBPaytableScreenClose : Component
{
    public void OnClick()
    {
        TBPaytableScreen? screen = null;
        for (Transform? t = Transform; t != null && screen == null; t = t.Parent) screen = t.SceneObject.GetComponent<TBPaytableScreen>();
        if (screen == null) screen = TBComponent.GetInstance<TBPaytableScreen>(false);
        if (screen == null) return;
        if (screen.usingTransition) screen.ReleaseWithTransition<TBFadeTransition>(0f);
        else screen.SceneObject.SetActive(false);
    }
}
