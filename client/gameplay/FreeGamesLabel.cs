using System.Globalization;
using Client.Framework;

namespace Client.Gameplay;

/// <summary>
/// The label over the reels that shows the free games remaining, or the extra free games just won (with its own
/// extra-games instance made from <see cref="extraGamesDialog"/>, whose "VALUE" label shows the number and which is
/// told "ShowExtraGames"). The spin flow switches it on and off and shows or hides its scene object; while the
/// object is shown a feature runs.
/// </summary>
[TBRegisterBase(true)]
public partial class FreeGamesLabel : TBComponent
{
    /// <summary>Registers the switch the framework turns the label on and off with (<see cref="TBCore.SetFreeGamesLabelState"/>).</summary>
    public static void Install(ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Register<IFreeGamesLabelSwitch>(LabelSwitch.Instance);
    }

    private sealed class LabelSwitch : IFreeGamesLabelSwitch
    {
        public static readonly LabelSwitch Instance = new();

        public void SetEnabled(bool state)
        {
            var label = GetInstance<FreeGamesLabel>(false, true);
            if (label != null) label.Enabled = state;
        }
    }

    /// <summary>The label of the extra-games instance that shows the number.</summary>
    public const string ExtraValueChild = "VALUE";

    /// <summary>The message sent to the extra-games instance with the number's text.</summary>
    public const string ShowExtraGamesMessage = "ShowExtraGames";

    /// <summary>The descriptions, in capitals and in title case.</summary>
    public const string ExtraCapitals = " EXTRA FREE GAMES WON", ExtraTitle = " Extra Free Games Won";

    /// <summary>Write the descriptions in capitals.</summary>
    public bool useCapitals;

    /// <summary>Show the extra games just won instead of the games remaining while there are some.</summary>
    public bool showExtraGames = true;

    /// <summary>Append the description after the number.</summary>
    public bool appendDescription = true;

    /// <summary>Template of the extra-games instance; none: the label alone shows them.</summary>
    public SceneObject? extraGamesDialog;

    /// <summary>The label on the first child.</summary>
    [NotSetting] public LabelWidget? label;

    /// <summary>The "VALUE" label of the extra-games instance.</summary>
    [NotSetting] public LabelWidget? extraLabel;

    /// <summary>The instance of <see cref="extraGamesDialog"/> while extra games show.</summary>
    [NotSetting] public SceneObject? extraGamesInstance;

    // What the label shows now, so that an unchanged count builds no text.
    private int shownGames = int.MinValue, shownExtra = int.MinValue;
    private bool shownCapitals, shownDescription, shownExtraMode;
    private LabelWidget? shownOn;

    protected override void OnStart()
    {
        base.OnStart();
        label = FirstChildLabel();
    }

    protected override void OnFixedStep()
    {
        if (label == null) label = FirstChildLabel();
        UpdateLabelText();
    }

    /// <summary>Shows the current count once (the spin button calls it when a free spin starts).</summary>
    public virtual void Refresh()
    {
        if (label == null) label = FirstChildLabel();
        UpdateLabelText();
    }

    private LabelWidget? FirstChildLabel()
    {
        if (!Exists || Transform.ChildCount == 0) return null;
        return Transform.GetChild(0).SceneObject.GetComponent<LabelWidget>();
    }

    /// <summary>
    /// The extra games just won when there are some and they are shown (on the label and on the extra-games
    /// instance, which is made when missing and told "ShowExtraGames"); otherwise the free games remaining, and an
    /// extra-games instance goes.
    /// </summary>
    public virtual void UpdateLabelText()
    {
        if (extraGames > 0 && showExtraGames)
        {
            if (Unchanged(true, extraGames)) return;
            string number = extraGames.ToString(CultureInfo.InvariantCulture);
            if (extraGamesDialog != null && extraGamesInstance == null) GetExtraGamesDialog();
            if (extraLabel != null) extraLabel.text = number;
            if (extraGamesInstance != null) extraGamesInstance.SendMessage(ShowExtraGamesMessage, number);
            if (label != null) label.text = appendDescription ? number + (useCapitals ? ExtraCapitals : ExtraTitle) : number;
            return;
        }
        if (extraGamesInstance != null)
        {
            SafeDestroy(extraGamesInstance);
            extraGamesInstance = null;
            extraLabel = null;
        }
        int games = TBSharedData.freeGames;
        if (Unchanged(false, games)) return;
        if (label != null) label.text = RemainingText(games, useCapitals, appendDescription);
    }

    /// <summary>The text of the games remaining: the number, and with a description " FREE GAME(S) REMAINING" or
    /// " Free Game(s) Remaining" (singular for 1).</summary>
    public static string RemainingText(int games, bool capitals, bool description)
    {
        string number = games.ToString(CultureInfo.InvariantCulture);
        if (!description) return number;
        bool one = games == 1;
        return capitals
            ? number + " FREE GAME" + (one ? "" : "S") + " REMAINING"
            : number + " Free Game" + (one ? "" : "s") + " Remaining";
    }

    /// <summary>True when the label already shows this text (so nothing is built); notes what it will show.</summary>
    private bool Unchanged(bool extraMode, int value)
    {
        bool sameValue = extraMode ? shownExtra == value : shownGames == value;
        // An extra-games instance that should be there and is not yet must still be made.
        bool instanceReady = !extraMode || extraGamesDialog == null || extraGamesInstance != null;
        bool same = label != null && shownOn == label && shownExtraMode == extraMode && shownCapitals == useCapitals
            && shownDescription == appendDescription && sameValue && instanceReady;
        shownOn = label;
        shownExtraMode = extraMode;
        shownCapitals = useCapitals;
        shownDescription = appendDescription;
        if (extraMode) shownExtra = value;
        else shownGames = value;
        return same;
    }

    /// <summary>Makes the extra-games instance from its template under this label; its "VALUE" label becomes
    /// <see cref="extraLabel"/>.</summary>
    public virtual SceneObject? GetExtraGamesDialog()
    {
        if (extraGamesDialog == null) return null;
        extraGamesInstance = InstantiateTemplate(extraGamesDialog, Transform);
        if (extraGamesInstance == null) return null;
        Transform? value = extraGamesInstance.Transform.Find(ExtraValueChild);
        extraLabel = value == null ? null : value.SceneObject.GetComponent<LabelWidget>();
        return extraGamesInstance;
    }
}

/// <summary>Shows the child object named after the current win multiplier (truncated to a whole number).</summary>
public partial class MultiplierValue : TBComponent
{
    /// <summary>The multiplier shown; −1 before the first.</summary>
    [NotSetting] public int value = -1;

    protected override void OnFixedStep()
    {
        float multiplier = TBSharedData.winMultiplier;
        if (multiplier != value && (int)multiplier != value) SetValue((int)multiplier);
    }

    /// <summary>Activates exactly the direct children named like <paramref name="newValue"/>.</summary>
    public void SetValue(int newValue)
    {
        string name = newValue.ToString(CultureInfo.InvariantCulture);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            bool on = string.Equals(child.Name, name, StringComparison.Ordinal);
            if (child.ActiveSelf != on) child.SetActive(on);
        }
        value = newValue;
    }
}
