using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Shell;
using Client.Progression;

namespace Client.Gameplay;

/// <summary>
/// The gamble screen: the win may be gambled on the colour (twice the win) or the suit (four times) of one card. Its
/// statics are also written by the session starts, the spin replies and the gamble requests. The screen shows the
/// amounts, the drawn card and the drawn suits, and runs the steps between the choices.
/// </summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
[TBTemplate(TemplatePath)]
[TBBundle("client.bundled_resources", "Gamble")]
public partial class TBGamble : TBComponent
{
    public const string TemplatePath = "screens/Gamble";

    public const string DefaultHint = "CHOOSE A COLOUR OR SUIT TO TRY AND INCREASE YOUR WIN";

    /// <summary>The hint written into the level bar while the screen is open.</summary>
    public static string gambleHint = DefaultHint;

    /// <summary>A gamble runs (set by the gamble button, cleared when the screen goes).</summary>
    public static bool gambling;

    /// <summary>Drawn suits of the open gamble, key "0" the newest.</summary>
    public static Dictionary<string, string> gambleHistory = new(StringComparer.Ordinal);

    /// <summary>The server ended the gamble; no further step may be taken.</summary>
    public static bool gambleFinished;

    /// <summary>The server's card of the last draw.</summary>
    public static string? gambleCard;

    /// <summary>Wins since the gamble started.</summary>
    public static int winsInARow;

    /// <summary>The balance display follows the balance while this screen is open (client-evaluated titles).</summary>
    public bool updateBalance;

    /// <summary>Amounts without group separators.</summary>
    public bool noCommas = true;

    /// <summary>The labels carry their prefixes.</summary>
    public bool includeText;

    public SoundClip? gambleWonSound, gambleLostSound, gambleSelectSound, gambleStartSound;

    /// <summary>Possible suit win, possible colour win and current amount; the children "SuitValue",
    /// "RedBlackValue" and "GambleValue" when unset.</summary>
    public LabelWidget? suitWin, colorWin, gambleAmount;

    public string redBlackPrefix = "Red/black wins:";
    public string suitPrefix = "Suit wins:";
    public const string AmountPrefix = "Gamble Amount:";

    /// <summary>Name of the keep-win child.</summary>
    public string keepWinButton = "KeepWin";

    /// <summary>Above 0: the win is collected by itself after that many wins in a row.</summary>
    public int maxGambles;

    /// <summary>A choice is being resolved; further choices are ignored.</summary>
    [NotSetting] public bool alreadySelected;

    /// <summary>The screen has a child "Card" that shows the drawn card with its clip.</summary>
    [NotSetting] public bool hasCard;

    /// <summary>The suit faces by history letter, and their small forms.</summary>
    public static readonly IReadOnlyDictionary<string, string> Faces = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["H"] = "turn_hearts", ["D"] = "turn_diamonds", ["C"] = "turn_clubs", ["S"] = "turn_spades",
    };

    public const string SmallSuffix = "_small";

    static TBGamble() => EngineReset.Register(ResetGambleStatics);

    private static void ResetGambleStatics()
    {
        gambleHistory = new Dictionary<string, string>(StringComparer.Ordinal);
        gambleFinished = false;
        gambleCard = null;
        gambleHint = DefaultHint;
        gambling = false;
        winsInARow = 0;
    }

    /// <summary>A copy of a reply's gamble history; an empty history for none.</summary>
    public static Dictionary<string, string> HistoryFrom(IEnumerable<KeyValuePair<string, string?>>? history)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        if (history == null) return copy;
        foreach (KeyValuePair<string, string?> entry in history) copy[entry.Key] = entry.Value ?? "";
        return copy;
    }

    private Action<float>? valuesListener;
    private bool transitionDone;

    protected override void OnCreate()
    {
        base.OnCreate();
        InitLabels();
        hasCard = Transform.Find("Card") != null;
        valuesListener ??= UpdateValues;
        TBSharedData.playerWin.RegisterListener(this, valuesListener);
        TBSharedData.playerWin.UpdateListeners();
        TBSharedData.playerBalance.UpdateListeners();
        FillHistory();
        ResetData();
        if (!TBSharedData.gameTypeSS) updateBalance = false;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (!usingTransition && !transitionDone) TransitionCompleted();
    }

    public override void TransitionCompleted()
    {
        transitionDone = true;
        PlaySound(gambleStartSound);
        var progress = GetInstance<TBPlayerProgress>(false);
        if (progress != null) progress.SetProgressText(gambleHint);
    }

    protected override void OnDestroy()
    {
        gambling = false;
        TBSharedData.playerWin.UpdateListeners();
        var spin = GetInstance<BaseSpinReelset>(false);
        if (spin != null) spin.Activate(false);
        var progress = GetInstance<TBPlayerProgress>(false);
        if (progress != null && string.Equals(progress.GetProgressText(), gambleHint, StringComparison.Ordinal)) progress.SetProgressText("");
        TBAward.VerifyAwards();
        base.OnDestroy();
    }

    /// <summary>Finds the three labels among the children when they are unset.</summary>
    public virtual void InitLabels()
    {
        if (suitWin == null) suitWin = LabelOf("SuitValue");
        if (colorWin == null) colorWin = LabelOf("RedBlackValue");
        if (gambleAmount == null) gambleAmount = LabelOf("GambleValue");
    }

    private LabelWidget? LabelOf(string path)
    {
        Transform? child = Transform.Find(path);
        return child == null ? null : child.SceneObject.GetComponent<LabelWidget>();
    }

    /// <summary>The amount, the colour win and the suit win of a win of <paramref name="value"/>.</summary>
    public virtual void UpdateValues(float value)
    {
        string format = noCommas ? "########0" : "###,###,##0";
        if (gambleAmount != null) gambleAmount.text = (includeText ? AmountPrefix : "") + value.ToString(format, CultureInfo.InvariantCulture);
        if (colorWin != null) colorWin.text = (includeText ? redBlackPrefix : "") + (2f * value).ToString(format, CultureInfo.InvariantCulture);
        if (suitWin != null) suitWin.text = (includeText ? suitPrefix : "") + (4f * value).ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the drawn card face <paramref name="newResult"/> (and turns the card with its clip).</summary>
    public virtual void ShowResult(string newResult)
    {
        Transform? result = Transform.Find(hasCard ? "Card/Result" : "Result");
        if (result != null)
        {
            result.SceneObject.SetActive(true);
            var sprite = result.SceneObject.GetComponent<SpriteWidget>();
            if (sprite != null) sprite.spriteName = newResult;
        }
        if (!hasCard) return;
        var clip = CardAnimator();
        if (clip != null)
        {
            clip.Rewind();
            PlayFirst(clip);
        }
    }

    /// <summary>Hides the drawn card (face down).</summary>
    public virtual void ResetResult()
    {
        Transform? result = Transform.Find(hasCard ? "Card/Result" : "Result");
        if (result != null) result.SceneObject.SetActive(false);
        if (!hasCard) return;
        var clip = CardAnimator();
        if (clip != null && clip.States.Count > 0)
        {
            clip.Stop();
            clip.States[0].Time = 0f;
            clip.Sample();
        }
    }

    private ClipAnimator? CardAnimator()
    {
        Transform? card = Transform.Find("Card");
        return card == null ? null : card.SceneObject.GetComponent<ClipAnimator>();
    }

    private static void PlayFirst(ClipAnimator clip)
    {
        if (clip.States.Count > 0) clip.Play(clip.States[0].Name);
    }

    public virtual float ResetDelay() => 1.0f;

    public virtual float ResultDelay() => 0.5f;

    /// <summary>The next choice, or the collect once <see cref="maxGambles"/> wins in a row are reached.</summary>
    public virtual void ResetData()
    {
        if (maxGambles > 0 && winsInARow == maxGambles)
        {
            Transform? keep = Transform.Find(keepWinButton);
            if (keep != null) keep.SceneObject.SendMessage("OnClick");
            return;
        }
        alreadySelected = false;
        ResetResult();
        SetKeepWinActive(true);
        SetHotspotsState(true);
    }

    /// <summary>Marks the keep-win button active or inactive.</summary>
    public void SetKeepWinActive(bool state)
    {
        Transform? keep = Transform.Find(keepWinButton);
        if (keep == null) return;
        var button = keep.SceneObject.GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = state;
    }

    /// <summary>After <see cref="ResetDelay"/>, the next choice.</summary>
    public virtual IEnumerator Reset()
    {
        yield return new WaitSeconds(ResetDelay());
        ResetData();
    }

    /// <summary>Closes the screen 2 s later; the balance display follows the balance again.</summary>
    public virtual IEnumerator Dismiss()
    {
        if (!TBSharedData.gameTypeSS) updateBalance = true;
        yield return new WaitSeconds(2f);
        Release();
        TBSharedData.playerBalance.UpdateListeners();
        TBSharedData.playerWin.UpdateListeners();
    }

    /// <summary>Shows the drawn suits, the newest in "History/Item0", as many as there are children.</summary>
    public virtual void FillHistory()
    {
        Dictionary<string, string>? history = gambleHistory;
        if (history == null) return;
        Transform? list = Transform.Find("History");
        if (list == null) return;
        for (int i = 0; i < list.ChildCount && i < history.Count; i++)
        {
            if (!history.TryGetValue(i.ToString(CultureInfo.InvariantCulture), out string? letter) || string.IsNullOrEmpty(letter)) break;
            Transform? item = list.Find("Item" + i.ToString(CultureInfo.InvariantCulture));
            if (item == null) continue;
            var sprite = item.SceneObject.GetComponent<SpriteWidget>();
            if (sprite == null || !Faces.TryGetValue(letter, out string? face)) continue;
            sprite.spriteName = face + SmallSuffix;
            sprite.MakePixelPerfect();
        }
    }

    /// <summary>Enables or disables every touch area under "Hotspots".</summary>
    public void SetHotspotsState(bool state)
    {
        Transform? hotspots = Transform.Find("Hotspots");
        if (hotspots == null) return;
        foreach (BoxCollider box in hotspots.SceneObject.GetComponentsInChildren<BoxCollider>(true)) box.Enabled = state;
    }

    /// <summary>Adds a drawn suit (a selection of hearts, diamonds, clubs or spades) as the newest.</summary>
    public void AddHistory(int item)
    {
        string? letter = item switch { 2 => "H", 3 => "D", 4 => "C", 5 => "S", _ => null };
        if (letter == null) return;
        if (gambleHistory == null) gambleHistory = new Dictionary<string, string>(StringComparer.Ordinal);
        else
        {
            for (int k = gambleHistory.Count - 1; k >= 0; k--)
            {
                if (gambleHistory.TryGetValue(k.ToString(CultureInfo.InvariantCulture), out string? v))
                    gambleHistory[(k + 1).ToString(CultureInfo.InvariantCulture)] = v;
            }
        }
        gambleHistory["0"] = letter;
        FillHistory();
    }

    /// <summary>Plays a clip of the screen on the effect channel; nothing without a music source or clip.</summary>
    public static void PlaySound(SoundClip? clip)
    {
        if (clip == null) return;
        var music = TBMusicSource.instance;
        if (music != null) music.PlaySound(clip);
    }
}
