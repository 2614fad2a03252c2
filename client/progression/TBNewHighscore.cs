using System.Collections;
using System.Globalization;
using System.Text.Json;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Gameplay;

namespace Client.Progression;

/// <summary>
/// The new-highscore popup. The game-event handler takes the server's "new high score" event, and once the reels
/// stand the title's gameplay opens this popup from its screen set. The popup stores and shows the new highscore,
/// plays its sound, shows its glow, and closes after <see cref="lifetime"/> (or its sound's length) or on a tap.
/// Spins are refused while one exists.
/// </summary>
[TBTemplate(TemplatePath)]
[TBModalComponent(true)]
[TBRegisterBase(true)]
public partial class TBNewHighscore : TBComponent
{
    public const string TemplatePath = "templates/NewHighscore/NewHighscore";

    /// <summary>The server's game event of a new highscore.</summary>
    public const string NewHighScoreEvent = "new high score";

    /// <summary>The event's data.</summary>
    public sealed class HighscoreEvent
    {
        public float new_high_score { get; set; }
    }

    /// <summary>The label that shows the highscore; the child "Label" when unset.</summary>
    public LabelWidget? scoreLabel;

    /// <summary>The glow template shown with the popup.</summary>
    public TBBling? bling;

    /// <summary>Seconds before the popup closes; 0 means the length of its sound.</summary>
    public float lifetime;

    /// <summary>The gameplay may open the popup through a fade transition.</summary>
    public bool canUseTransition = true;

    /// <summary>The format of the score.</summary>
    public string formatString = "###########0";

    /// <summary>The pending event.</summary>
    public static TBNetworkCore.EventData? highscoreEvt;

    /// <summary>The parsed event.</summary>
    [NotSetting] public HighscoreEvent? evtData;

    /// <summary>The glow's instance while the popup shows it.</summary>
    [NotSetting] public TBBling? blingInstance;

    static TBNewHighscore() => EngineReset.Register(() => highscoreEvt = null);

    /// <summary>
    /// The game-event handler: a "new high score" event while none is pending becomes the pending one and its popup
    /// is asked for. Always false, so the dispatcher marks the event viewed itself.
    /// </summary>
    public static bool HandleEvent(TBNetworkCore.EventData e)
    {
        if (e == null || !string.Equals(e.@event, NewHighScoreEvent, StringComparison.Ordinal)) return false;
        if (highscoreEvt != null) return false;
        highscoreEvt = e;
        TBStaticRoutineInstance.Instance.StartRoutine(ShowNewHighscore());
        return false;
    }

    /// <summary>
    /// Once the reels stand, asks the registered gameplay to open the popup (when no modal dialog is open). When no
    /// gameplay is there, or it drops the request, the pending event is cleared so that later highscores still show.
    /// </summary>
    public static IEnumerator ShowNewHighscore()
    {
        yield return TBCore.WaitForReelsets();
        yield return WaitEndOfFrame.Instance;
        TBComponent? gameplay = GetInstance("DefaultGameplay");
        if (gameplay == null || gameplay is not IDefaultGameplay play)
        {
            Log.Warning("New highscore: no gameplay to open the popup");
            highscoreEvt = null;
            yield break;
        }
        TBNetworkCore.EventData? pending = highscoreEvt;
        gameplay.ExecutePendingModal(play.TriggerNewHighscore);
        // The request runs now, later, or never (an inactive gameplay drops it): wait while it may still run.
        while (highscoreEvt != null && ReferenceEquals(highscoreEvt, pending))
        {
            if (!gameplay.Exists || !gameplay.SceneObject.ActiveInHierarchy)
            {
                highscoreEvt = null;
                yield break;
            }
            if (InstanceExists<TBNewHighscore>()) yield break;
            yield return null;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (scoreLabel == null)
        {
            Transform? child = Transform.Find("Label");
            if (child != null) scoreLabel = child.SceneObject.GetComponent<LabelWidget>();
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        TBNetworkCore.EventData? e = highscoreEvt;
        if (e != null)
        {
            TBGameEvents.MarkAsViewed(e);
            evtData = Parse(e.data);
            if (evtData != null) TBSharedData.highestScore = evtData.new_high_score;
        }
        if (scoreLabel != null) scoreLabel.text = FormatScore(TBSharedData.highestScore, formatString);
        if (!usingTransition) TransitionCompleted();
        highscoreEvt = null;
    }

    /// <summary>The score as the popup writes it (invariant culture).</summary>
    public static string FormatScore(float score, string format) =>
        ((double)score).ToString(format, CultureInfo.InvariantCulture);

    private static HighscoreEvent? Parse(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        try
        {
            HighscoreEvent? parsed = JsonSerializer.Deserialize<HighscoreEvent>(data);
            if (parsed != null && !float.IsFinite(parsed.new_high_score)) return null;
            return parsed;
        }
        catch (JsonException ex)
        {
            Log.Warning("New highscore: unreadable event data: " + ex.Message);
            return null;
        }
    }

    /// <summary>Plays the popup's sound and shows its glow.</summary>
    public override void TransitionCompleted()
    {
        base.TransitionCompleted();
        AudioSource? source = GetComponent<AudioSource>();
        TBMusicSource? music = TBMusicSource.instance;
        if (source != null && music != null) music.PlaySound(source.clip, source.Loop, true, SceneObject, 1f);
        if (bling != null) blingInstance = GetInstance(bling);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartRoutine(DelayedDismiss());
    }

    /// <summary>Waits the lifetime (or the sound's length), then closes through a fade.</summary>
    public virtual IEnumerator DelayedDismiss()
    {
        float wait = lifetime;
        if (wait <= 0f)
        {
            AudioSource? source = GetComponent<AudioSource>();
            wait = source != null && source.clip != null ? source.clip.Length : 0f;
        }
        if (wait > 0f) yield return new WaitSeconds(wait);
        CloseWithFade();
    }

    /// <summary>Releases the popup and its glow and lets the award check run.</summary>
    public virtual void Dismiss()
    {
        ReleaseBling();
        Release();
        TBAward.VerifyAwards();
    }

    /// <summary>The tap: the glow goes at once and the popup fades out.</summary>
    public void OnClick()
    {
        ReleaseBling();
        CloseWithFade();
    }

    /// <summary>The close button of the plain template.</summary>
    public void Close() => OnClick();

    [NotSetting] public bool closing;

    private void CloseWithFade()
    {
        if (closing) return;
        closing = true;
        var factory = FrameworkSeams.Transitions;
        if (factory == null) Dismiss();
        else factory.CreateTransition(typeof(TBFadeTransition), this, Dismiss);
    }

    private void ReleaseBling()
    {
        if (blingInstance != null) blingInstance.Release();
        blingInstance = null;
    }

    protected override void OnDestroy()
    {
        ReleaseBling();
        base.OnDestroy();
    }
}
