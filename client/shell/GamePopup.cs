using Client.Framework;

namespace Client.Shell;

/// <summary>
/// The pop-up of a title with a plain and a progressive-jackpot (SAP) edition: two ordinary tiles, the SAP button's
/// texts, the two jackpot meters of the SAP edition and two info lines. Filled on its first activation; modal
/// while it is shown.
/// </summary>
public class GamePopup : TBComponent
{
    public string nonSAPGame = "";
    public string SAPGame = "";
    public string jackpotButtonText1 = "PLAY PLATINUM";
    public string jackpotButtonText2 = "JACKPOT GAME";
    public string infoText1 = "Triggered by any 3 or more scattered";
    public string infoText2 = "Win on up to 4 reelsets!";

    [NotSetting] public bool initialized;

    /// <summary>Fills the pop-up the first time, then shows it.</summary>
    public void Activate()
    {
        if (!initialized)
        {
            SetTile("Buttons/NON-SAP", nonSAPGame);
            SetTile("Buttons/SAP", SAPGame);
            SetLabel("Buttons/SAP/bet_start", jackpotButtonText1);
            SetLabel("Buttons/SAP/typeOfMachine", jackpotButtonText2);
            SetMeter("JackpotMeter/MajorJackpot");
            SetMeter("JackpotMeter/MinorJackpot");
            SetLabel("InfoText/scale/info_text_1", infoText1);
            SetLabel("InfoText/scale/info_text_2", infoText2);
            initialized = true;
        }
        SceneObject.SetActive(true);
    }

    /// <summary>Hides the pop-up (its close button).</summary>
    public void Close() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        base.OnEnable();
        BlockModal = true;
    }

    protected override void OnDisable()
    {
        BlockModal = false;
    }

    private Transform? Child(string path)
    {
        var t = Transform.Find(path);
        if (((object?)t) == null) Log.Warning("Pop-up without " + path, this);
        return t;
    }

    private void SetTile(string path, string key)
    {
        var t = Child(path);
        if (((object?)t) == null) return;
        var tile = t.SceneObject.GetComponentInChildren<StartGame>(true);
        if (tile != null) tile.GameShortName = key;
    }

    private void SetLabel(string path, string text)
    {
        var t = Child(path);
        if (((object?)t) == null) return;
        var label = t.SceneObject.GetComponent<LabelWidget>();
        if (label != null) label.text = text;
    }

    private void SetMeter(string path)
    {
        var t = Child(path);
        if (((object?)t) == null) return;
        var meter = t.SceneObject.GetComponent<JackpotCredits>();
        if (meter != null) meter.gameShortName = SAPGame;
    }
}

public partial class JackpotCredits
{
    /// <summary>The title key whose jackpot values the meter shows (set by the SAP pop-up).</summary>
    public string gameShortName = "";
}
