using System.Globalization;

namespace Client.Progression;

/// <summary>The awards list screen of the current title. Holds nothing yet.</summary>
public partial class TBAwardsDialog : TBComponent
{
}

/// <summary>
/// The player's level bar: its text line (the label of the child "Text" unless set) shows the level, a progress
/// text or, between spins, a level comment.
/// </summary>
public partial class TBPlayerProgress : TBComponent
{
    /// <summary>The text line of the bar.</summary>
    public LabelWidget? progressLabel;

    /// <summary>An empty level text shows a random level comment instead of the level.</summary>
    public bool levelComments;

    /// <summary>Number of level comments in the string tables ("levelcomment-1" and on).</summary>
    public const int LevelCommentCount = 38;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (progressLabel == null)
        {
            Transform? text = Transform.Find("Text");
            if (text != null) progressLabel = text.SceneObject.GetComponent<LabelWidget>();
        }
    }

    /// <summary>Shows a text on the bar.</summary>
    public virtual void SetProgressText(string text)
    {
        if (progressLabel != null) progressLabel.text = text ?? "";
    }

    /// <summary>The text on the bar; empty without a label.</summary>
    public string GetProgressText() => progressLabel != null ? progressLabel.text : "";

    /// <summary>
    /// A new level comment later: with a spin button in the scene its comment counter goes to 0, so the next spin
    /// brings one; otherwise <see cref="UpdateLevelText"/> runs after <paramref name="delay"/> seconds.
    /// </summary>
    public void UpdateLevelTextLater(float delay)
    {
        var spin = GetInstance<Client.Gameplay.BaseSpinReelset>(false);
        if (spin != null)
        {
            spin.commentSpins = 0;
            return;
        }
        StartRoutine(LevelTextAfter(delay));
    }

    private System.Collections.IEnumerator LevelTextAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        UpdateLevelText("");
    }

    /// <summary>Shows a text; an empty one restores the level text, or a random level comment when they are on.</summary>
    public void UpdateLevelText(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            SetProgressText(text);
            return;
        }
        if (levelComments)
        {
            string key = "levelcomment-" + Chance.Range(1, LevelCommentCount + 1).ToString(CultureInfo.InvariantCulture);
            string? comment = TBStrings.stringFromKey(key);
            if (!string.IsNullOrEmpty(comment))
            {
                SetProgressText(comment);
                return;
            }
        }
        SetProgressText(TBSharedData.currentLevel.Value ?? "");
    }
}
