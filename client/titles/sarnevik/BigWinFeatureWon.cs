using System.Collections;
using Client.Framework;
using Client.Gameplay;
using Client.Shell;
using Engine;

/// <summary>
/// Sarnevik's dynamite feature dialog, made under the 3D interface root: it announces the feature like every feature
/// dialog, plays a plunger and then an explosion, and <see cref="showFeatureDelay"/> seconds after it came up opens
/// the title's dynamite pick screen (<see cref="SNScreens.dynamiteFeature"/>) and, <c>activationDelay</c> seconds
/// later, closes itself. It never marks itself done: the pick screen carries the feature on.
/// </summary>
[TB3D(true)]
public class BigWinFeatureWon : TBFeatureDialog
{
    /// <summary>Seconds from the dialog's showing until the pick screen opens.</summary>
    public float showFeatureDelay = 3.0f;

    public SoundClip? plungerSound;
    public SoundClip? explosionSound;

    /// <summary>Seconds until the plunger sound, then from it until the explosion sound.</summary>
    public float plungerDelay;
    public float explosionDelay;

    /// <summary>The pick screen this dialog opened; none before.</summary>
    [NotSetting] public SQMiniFeature? pickScreen;

    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(PlaySounds());
    }

    private IEnumerator PlaySounds()
    {
        yield return new WaitSeconds(plungerDelay);
        PlayOnce(plungerSound);
        yield return new WaitSeconds(explosionDelay);
        PlayOnce(explosionSound);
    }

    private static void PlayOnce(SoundClip? clip)
    {
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null && clip != null) music.PlayOneShot(clip, 1f);
    }

    /// <summary>
    /// After <see cref="showFeatureDelay"/> the dynamite pick opens from Sarnevik's screen set when the dialog is still
    /// up; after <c>activationDelay</c> more the dialog, still up, releases itself.
    /// </summary>
    public override IEnumerator DisableLater()
    {
        yield return new WaitSeconds(showFeatureDelay);
        if (StillUp()) OpenPick();
        yield return new WaitSeconds(activationDelay);
        if (StillUp()) Release();
    }

    private bool StillUp() => this.isValid() && SceneObject.ActiveInHierarchy;

    private void OpenPick()
    {
        SNScreens? screens = GetInstance<SNScreens>(false);
        if (screens == null || screens.dynamiteFeature == null)
        {
            Log.Warning("The dynamite feature dialog found no dynamite pick template; no pick opens");
            return;
        }
        pickScreen = GetInstance(screens.dynamiteFeature);
    }
}
