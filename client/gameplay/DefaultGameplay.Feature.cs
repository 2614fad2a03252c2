using System.Collections;
using Client.Protocol;
using Client.Shell;
using Quarn.GorvantisSS;
using Client.Framework;
using Client.Reels;

namespace Client.Gameplay;

public partial class DefaultGameplay<Screens>
{
    /// <summary>The event category of the feature hits.</summary>
    public const string FeatureHitCategory = "Misc Events";

    /// <summary>The arguments of the feature start that waits for the modal state: the update's initFeature, and
    /// whether it started from an unfinished feature of the session (decided when the update ran, since the resume
    /// clears the session's blocks before a deferred start runs).</summary>
    protected bool pendingInitFeature, pendingFeatureResume;

    private Action? initializeFeature, initializeGorvantis, openFeatureWins;

    /// <summary>True while the pending feature start began from an unfinished feature of the session.</summary>
    public bool PendingFeatureResume => pendingFeatureResume;

    /// <summary>
    /// Free games are due: the side feature's start (unless its screen is up), or the feature start, unless the
    /// free-games label shows already. The intro plays (then the feature music after it), the label's object is shown
    /// with its content hidden, and <see cref="InitializeFeature"/> follows as a pending modal action.
    /// </summary>
    protected virtual void StartFreeGames(bool initFeature)
    {
        pendingInitFeature = initFeature;
        if (TBNetworkGame.gorvantisFeature)
        {
            if (InstanceExists<GorvantisFeature>()) return;
            pendingFeatureResume = TBNetworkGame.unfinishedGorvantis != null;
            initializeGorvantis ??= () => InitializeGorvantis(pendingInitFeature);
            ExecutePendingModal(initializeGorvantis);
            return;
        }
        if (LabelShown) return;
        TBMusicSource? music = TBMusicSource.instance;
        if (featureIntro != null)
        {
            if (music != null) music.PlayOneShot(featureIntro, 1f);
            if (featureMusic != null) StartRoutine(PlayFeatureMusicLater());
        }
        else if (featureMusic != null)
        {
            PlayFeatureMusic();
        }
        if (freeGamesLabel != null) freeGamesLabel.SceneObject.SetActive(true);
        SetLabelContent(false);
        pendingFeatureResume = TBNetworkGame.unfinishedFeature != null;
        initializeFeature ??= () => InitializeFeature(pendingInitFeature);
        ExecutePendingModal(initializeFeature);
    }

    /// <summary>Waits the intro's length, then loops the feature music.</summary>
    public virtual IEnumerator PlayFeatureMusicLater()
    {
        float length = featureIntro == null ? 0f : featureIntro.Length;
        if (length > 0f) yield return new WaitSeconds(length);
        PlayFeatureMusic();
    }

    /// <summary>
    /// The feature begins: the win count completes, the line animations end, the win's listeners hear it again and
    /// the label's content shows; a new feature sends its hit to the analytics front when one exists.
    /// </summary>
    public virtual void InitializeFeature(bool initFeature)
    {
        CompleteWinCount();
        ResetPaylineAnimations();
        TBSharedData.playerWin.UpdateListeners();
        SetLabelContent(true);
        if (initFeature) SendFeatureHit(" Feature Initialized");
    }

    /// <summary>The side feature begins: as <see cref="InitializeFeature"/>, without the label.</summary>
    public virtual void InitializeGorvantis(bool initFeature)
    {
        CompleteWinCount();
        ResetPaylineAnimations();
        TBSharedData.playerWin.UpdateListeners();
        if (initFeature) SendFeatureHit(" Gorvantis Feature Initialized");
    }

    private static void SendFeatureHit(string what)
    {
        IAnalyticsFront? front = ClientServices.Current.Analytics.Front;
        if (front != null) front.SendEventHit(TBCore.ActiveSceneName + what, FeatureHitCategory);
    }

    /// <summary>
    /// The feature ends: multiplier 1, the music stops, the reels are shuffled (with <see cref="shuffleAfterFeature"/>),
    /// the line animations end, the label's object is hidden, and (unless <see cref="disableFeatureWin"/> was set for
    /// this once) the outro plays with the feature-wins dialog as a pending modal action.
    /// </summary>
    public virtual void DeactivateFeature()
    {
        TBSharedData.winMultiplier = 1f;
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.StopSound(-1);
        if (shuffleAfterFeature)
        {
            FetchReelsets? fetch = TBSharedData.GetAllReelsets;
            List<Reelset>? all = fetch == null ? null : fetch();
            if (all != null)
            {
                for (int i = 0; i < all.Count; i++)
                {
                    if (all[i] != null) all[i].ApplyReelsAndRandomize();
                }
            }
        }
        ResetPaylineAnimations();
        if (freeGamesLabel != null) freeGamesLabel.SceneObject.SetActive(false);
        TBSharedData.playerWin.UpdateListeners();
        if (!disableFeatureWin)
        {
            TBBaseScreens? screens = ScreenSet();
            if (screens != null && screens.featureWins != null)
            {
                openFeatureWins ??= OpenFeatureWins;
                ExecutePendingModal(openFeatureWins);
            }
            else
            {
                PlayOutro();
            }
        }
        disableFeatureWin = false;
    }

    /// <summary>Plays the outro and opens the feature-wins dialog from the screen set's template.</summary>
    protected virtual void OpenFeatureWins()
    {
        PlayOutro();
        TBBaseScreens? screens = ScreenSet();
        TBFeatureWins? template = screens == null ? null : screens.featureWins;
        if (template == null) return;
        if (template.canUseTransition) TBTransition.CreateTransition<TBFadeTransition, TBFeatureWins>(template);
        else GetInstance(template);
    }

    private void PlayOutro()
    {
        TBMusicSource? music = TBMusicSource.instance;
        if (featureOutro != null && music != null) music.PlayOneShot(featureOutro, 1f);
    }

    /// <summary>The title's screen set: the one found at start, else the registered one.</summary>
    protected TBBaseScreens? ScreenSet() => gameScreens != null ? gameScreens : GetInstance<TBBaseScreens>(false, true);
}
