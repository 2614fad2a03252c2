using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The award toast: an instance of <see cref="TBAward"/> made from the screen set's award template. It shows the
/// first queued award (its picture under "Award", its "en" text under "Label", its coins under "CoinBonus") for
/// <see cref="lifetime"/> seconds; when it goes, that award leaves the queue and the gameplay's award check opens the
/// next toast.
/// </summary>
[TBModalComponent(true)]
public partial class TBAward
{
    /// <summary>The picture child under which the award's picture goes.</summary>
    public const string PictureChild = "Award";

    /// <summary>The award's name and its bonus.</summary>
    public const string LabelChild = "Label", CoinBonusChild = "CoinBonus";

    /// <summary>The string-table items of an award: its text, its picture, the tile of a tiled picture.</summary>
    public const string TextItem = "en", ImageItem = "imagefile", PatternItem = "pattern";

    /// <summary>An object whose children are the award pictures, named by each award's "imagefile"; optional.</summary>
    public SceneObject? awardListTemplate;

    /// <summary>Shows the bonus on one line (" BONUS COINS!") instead of two.</summary>
    public bool singleLine;

    /// <summary>Seconds the toast stays.</summary>
    public float lifetime = 4f;

    /// <summary>Fades out when its time is up instead of going at once.</summary>
    public bool terminateWithTransition = true;

    /// <summary>Plays the toast's sound as a one-shot on its own audio source instead of on the effect channel.</summary>
    public bool soundAsEffect;

    /// <summary>
    /// The award this toast shows. When the toast goes it removes this key from the queue (if it is still queued)
    /// rather than whatever is first: a claim that failed while the toast was up has taken its own key out already,
    /// and removing the first key then would drop the next award unannounced.
    /// </summary>
    [NotSetting] public string shownKey = "";

    /// <summary>The picture made from <see cref="awardListTemplate"/>, when there is one.</summary>
    [NotSetting] public SceneObject? picture;

    protected override void OnCreate()
    {
        base.OnCreate();
        shownKey = FirstInQueue();
        ShowPicture(shownKey);
        SetText(LabelChild, TBStrings.stringFromKey(shownKey) ?? shownKey);
        AwardsData? table = awards;
        if (table == null || !table.TryGetValue(shownKey, out AwardInfo? info) || info == null)
        {
            Log.Warning(shownKey + " doesn't exist in awards list");
            return;
        }
        string coins = info.Coins.ToString(CultureInfo.InvariantCulture);
        SetText(CoinBonusChild, coins + (singleLine ? " BONUS COINS!" : " BONUS\nCOINS WON!"));
    }

    /// <summary>
    /// The award's picture under "Award": a copy of the template child named by its "imagefile" when the toast has an
    /// award list template; else that sprite (and the tile "pattern") on the child's tiled sprite, or on its sprite.
    /// </summary>
    private void ShowPicture(string key)
    {
        Transform? holder = Transform.Find(PictureChild);
        if (holder == null) return;
        string image = TBStrings.itemValueFromKey(key, ImageItem) ?? "";
        if (awardListTemplate != null)
        {
            Transform? source = image.Length == 0 ? null : awardListTemplate.Transform.Find(image);
            if (source == null)
            {
                Log.Warning("Award picture \"" + image + "\" of " + key + " is not in the award list template");
                return;
            }
            picture = InstantiateTemplate(source.SceneObject, holder);
            return;
        }
        TiledSpriteWidget? tiled = holder.SceneObject.GetComponent<TiledSpriteWidget>();
        if (tiled != null)
        {
            tiled.spriteName = image;
            string? pattern = TBStrings.itemValueFromKey(key, PatternItem);
            int frame = 0;
            if (pattern != null && !int.TryParse(pattern, NumberStyles.Integer, CultureInfo.InvariantCulture, out frame))
            {
                Log.Warning("Award " + key + ": pattern \"" + pattern + "\" is no whole number; the first tile is shown");
                frame = 0;
            }
            tiled.frameIndex = frame;
            tiled.MarkAsChanged();
            return;
        }
        SpriteWidget? sprite = holder.SceneObject.GetComponent<SpriteWidget>();
        if (sprite != null) sprite.spriteName = image;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (!usingTransition) TransitionCompleted();
    }

    /// <summary>Plays the toast's sound: a one-shot on its own source, or on the music manager's effect channel.</summary>
    public override void TransitionCompleted()
    {
        base.TransitionCompleted();
        AudioSource? source = GetComponent<AudioSource>();
        if (source == null) return;
        if (soundAsEffect)
        {
            source.PlayOneShot(source.clip, 1f);
            return;
        }
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.PlaySound(source.clip, source.Loop, true, null, 1f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartRoutine(Dismiss());
    }

    private IEnumerator Dismiss()
    {
        ShowBling();
        yield return new WaitSeconds(lifetime);
        if (terminateWithTransition) ReleaseWithTransition<TBFadeTransition>();
        else Release();
    }

    protected override void OnDestroy()
    {
        HideBling();
        if (shownKey.Length > 0) awardQueue.Remove(shownKey);
        base.OnDestroy();
        VerifyAwards();
    }

    // The glow shown with the toast; made and released by the bling part of the toast.
    partial void ShowBling();
    partial void HideBling();

    private void SetText(string child, string text)
    {
        Transform? t = Transform.Find(child);
        if (t == null) return;
        LabelWidget? label = t.SceneObject.GetComponent<LabelWidget>();
        if (label != null) label.text = text;
    }
}
