using System.Collections;
using System.Globalization;

namespace Client.Progression;

/// <summary>
/// The award toast: an instance of <see cref="TBAward"/> made from the screen set's award template. It shows the
/// first queued award (its "en" text under "Label", its coins under "CoinBonus") for <see cref="lifetime"/>
/// seconds; when it goes, that award leaves the queue and the gameplay's award check opens the next toast.
/// </summary>
[TBModalComponent(true)]
public partial class TBAward
{
    /// <summary>Shows the bonus on one line (" BONUS COINS!") instead of two.</summary>
    public bool singleLine;

    /// <summary>Seconds the toast stays.</summary>
    public float lifetime = 4f;

    /// <summary>Fades out when its time is up instead of going at once.</summary>
    public bool terminateWithTransition = true;

    /// <summary>The award this toast shows.</summary>
    [NotSetting] public string shownKey = "";

    protected override void OnCreate()
    {
        base.OnCreate();
        shownKey = FirstInQueue();
        SetText("Label", TBStrings.stringFromKey(shownKey) ?? shownKey);
        AwardsData? table = awards;
        if (table == null || !table.TryGetValue(shownKey, out AwardInfo? info) || info == null)
        {
            Log.Warning(shownKey + " doesn't exist in awards list");
            return;
        }
        string coins = info.Coins.ToString(CultureInfo.InvariantCulture);
        SetText("CoinBonus", coins + (singleLine ? " BONUS COINS!" : " BONUS\nCOINS WON!"));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartRoutine(Dismiss());
    }

    private IEnumerator Dismiss()
    {
        yield return new WaitSeconds(lifetime);
        if (terminateWithTransition) ReleaseWithTransition<TBFadeTransition>();
        else Release();
    }

    protected override void OnDestroy()
    {
        if (awardQueue.Count > 0) awardQueue.RemoveAt(0);
        base.OnDestroy();
        Action? verify = verifyAwards;
        if (verify != null) verify();
    }

    private void SetText(string child, string text)
    {
        Transform? t = Transform.Find(child);
        if (t == null) return;
        LabelWidget? label = t.SceneObject.GetComponent<LabelWidget>();
        if (label != null) label.text = text;
    }
}
