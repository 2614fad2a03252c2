using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.Gameplay;
using Client.Framework;

namespace Client.Progression;

/// <summary>
/// How a level bar moves toward its target, one fixed step at a time: only forward, a tenth of the remaining way per
/// step (at least 0.001, at most 0.1), the last thousandth at once. A target below the value wraps through full to
/// empty, so a level-up shows as one more turn.
/// </summary>
public static class BarMotion
{
    /// <summary>The value after one step from <paramref name="value"/> toward <paramref name="target"/>.</summary>
    public static float Step(float value, float target)
    {
        float d = target - value;
        if (d < 0) d += 1f;
        // The last thousandth lands on the target itself: value + (target − value) may miss it by a rounding error,
        // and a value just past the target would make the bar wrap through another whole turn.
        if (d <= 0.001f) return target;
        d = MathF.Min(0.1f, MathF.Max(0.001f, d * 0.1f));
        value += d;
        if (value > 1f) value -= 1f;
        return value;
    }
}

/// <summary>
/// The experience bar of the lobby and title scenes: it fills from the shared points (full at the top level) and
/// moves only forward; its text line under it shows server notices or a random level comment naming the next level.
/// The bar is the slider of the child "Progress Bar", or its clip slider; the text line is "Progress Text" (with a
/// clip slider: the first and second objects of that name among the children of its children, the second one a
/// mirror).
/// </summary>
public partial class TBPlayerProgress : TBComponent
{
    /// <summary>Number of level comments in the string tables ("levelcomment-1" and on).</summary>
    public const int LevelCommentCount = 38;

    /// <summary>The preference that tells that the app ran before; comments are shown from the start only then.</summary>
    public const string UpdateMessagesKey = "UpdateMessages";

    /// <summary>Texts are shown in upper case.</summary>
    public bool useAllCaps;

    public SliderWidget? progressBar;
    public UIClipSlider? clipProgressBar;
    public LabelWidget? progressText;
    public LabelWidget? progressTextMirror;

    /// <summary>The fraction the bar moves toward.</summary>
    public float targetValue;

    /// <summary>0 until level comments are allowed in this run; once 1 it stays.</summary>
    public static int updateMessage;

    static TBPlayerProgress() => EngineReset.Register(() => updateMessage = 0);

    protected override void OnCreate()
    {
        base.OnCreate();
        var bar = Transform.Find("Progress Bar");
        if (((object?)bar) != null)
        {
            var slider = bar.SceneObject.GetComponent<SliderWidget>();
            if (slider != null)
            {
                progressBar = slider;
                var text = Transform.Find("Progress Text");
                if (((object?)text) != null) progressText = text.SceneObject.GetComponent<LabelWidget>();
            }
            else
            {
                clipProgressBar = bar.SceneObject.GetComponent<UIClipSlider>();
                FindClipTexts(bar);
            }
        }
        TBSharedData.currentPoints.RegisterListener(this, _ => UpdateProgressValue());
        TBSharedData.pointsNeeded.RegisterListener(this, _ => UpdateProgressValue());
        TBSharedData.currentLevel.RegisterListener(this, _ => UpdateLevelText());
        TBSharedData.nextLevel.RegisterListener(this, _ => UpdateLevelText());
    }

    private void FindClipTexts(Transform bar)
    {
        bool first = true;
        for (int i = 0; i < bar.ChildCount; i++)
        {
            var child = bar.GetChild(i);
            for (int j = 0; j < child.ChildCount; j++)
            {
                var grandchild = child.GetChild(j);
                if (!string.Equals(grandchild.SceneObject.Name, "Progress Text", StringComparison.Ordinal)) continue;
                var label = grandchild.SceneObject.GetComponent<LabelWidget>();
                if (label == null) continue;
                if (first)
                {
                    progressText = label;
                    first = false;
                }
                else
                {
                    progressTextMirror = label;
                    return;
                }
            }
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (TBPreferences.HasKey(UpdateMessagesKey))
        {
            updateMessage = 1;
        }
        else
        {
            // The first run of the app: comments stay off until a text has been set.
            TBPreferences.SetInt(UpdateMessagesKey, 1);
            TBPreferences.Save();
        }
        UpdateUI();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (progressBar != null)
        {
            if (progressBar.Value != targetValue) progressBar.Value = BarMotion.Step(progressBar.Value, targetValue);
        }
        else if (clipProgressBar != null)
        {
            if (clipProgressBar.sliderValue != targetValue) clipProgressBar.sliderValue = BarMotion.Step(clipProgressBar.sliderValue, targetValue);
        }
        if (clipProgressBar != null) KeepClipScale(clipProgressBar.Transform);
    }

    /// <summary>Keeps the clip bar's depth scale in step with its width scale in the world (the clip follows the x scale).</summary>
    internal static void KeepClipScale(Transform t)
    {
        var world = t.LossyScale;
        if (world.X == world.Z || world.Z == 0) return;
        var local = t.LocalScale;
        t.LocalScale = new Vector3(local.X, local.Y, local.Z * (world.X / world.Z));
    }

    /// <summary>Shows a text on the line (upper case with <see cref="useAllCaps"/>); from now on comments are allowed.</summary>
    public virtual void SetProgressText(string text)
    {
        text ??= "";
        if (useAllCaps) text = text.ToUpperInvariant();
        updateMessage = 1;
        if (progressText != null) progressText.text = text;
        if (progressTextMirror != null) progressTextMirror.text = text;
        if (clipProgressBar != null) clipProgressBar.UpdatePanel();
    }

    /// <summary>The text of the line; empty without one.</summary>
    public string GetProgressText() => progressText != null ? progressText.text : "";

    /// <summary>
    /// Shows a random level comment ("levelcomment-1" … "levelcomment-38"), with "%nextlevel%" replaced by the next
    /// level's localized tier word and number; at the top level comments naming the next level are skipped. Nothing
    /// before comments are allowed.
    /// </summary>
    public void UpdateLevelText(string? ignored = null)
    {
        if (updateMessage == 0) return;
        string next = TBSharedData.nextLevel.Value ?? "";
        string? text = PickComment(next.Length == 0);
        if (text == null)
        {
            SetProgressText("");
            return;
        }
        if (next.Length > 0)
        {
            string[] words = next.Split(' ');
            string tier = TBStrings.itemValueFromKey(words[0].ToLowerInvariant(), "en") ?? words[0];
            string number = words.Length > 1 ? words[1] : "";
            text = text.Replace("%nextlevel%", tier + " " + number, StringComparison.Ordinal);
        }
        SetProgressText(text);
    }

    /// <summary>
    /// A random comment's text, or none when the drawn key has none. At the top level a comment naming the next level
    /// is drawn again, at most <see cref="LevelCommentCount"/> times in all (when every comment names it, none).
    /// </summary>
    private static string? PickComment(bool topLevel)
    {
        for (int attempt = 0; attempt < LevelCommentCount; attempt++)
        {
            int n = Chance.Range(1, LevelCommentCount + 1);
            string? text = TBStrings.itemValueFromKey("levelcomment-" + n.ToString(CultureInfo.InvariantCulture), "en");
            if (text == null) return null;
            if (!(topLevel && text.Contains("%nextlevel", StringComparison.Ordinal))) return text;
        }
        return null;
    }

    /// <summary>
    /// Refreshes the comment later: on the next spin when a spin button exists (its comment counter goes to 0),
    /// otherwise after <paramref name="delay"/> seconds.
    /// </summary>
    public void UpdateLevelTextLater(float delay)
    {
        var spin = GetInstance<BaseSpinReelset>(false);
        if (spin != null)
        {
            spin.commentSpins = 0;
            return;
        }
        if (SceneObject.ActiveInHierarchy) StartRoutine(LevelTextAfter(delay));
    }

    private IEnumerator LevelTextAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        UpdateLevelText();
    }

    /// <summary>Aims the bar at the shared points: full at once at the top level, untouched for 0 of 0.</summary>
    public void UpdateProgressValue(object? ignored = null)
    {
        if (TBSharedData.nextLevelID < 0)
        {
            if (progressBar != null) progressBar.Value = 1f;
            else if (clipProgressBar != null) clipProgressBar.sliderValue = 1f;
            targetValue = 1f;
            return;
        }
        long points = TBSharedData.currentPoints.Value, needed = TBSharedData.pointsNeeded.Value;
        if (points == 0 && needed == 0) return;
        // A level without a span of points (a server's bad statistics) leaves the bar as it is; points outside the
        // span pin it to an end.
        if (needed <= 0) return;
        targetValue = Math.Clamp((float)points / (float)needed, 0f, 1f);
    }

    /// <summary>The progress value, then the level text.</summary>
    public void UpdateUI()
    {
        UpdateProgressValue();
        UpdateLevelText();
    }
}
