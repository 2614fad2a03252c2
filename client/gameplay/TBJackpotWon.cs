using System.Collections;
using System.Text.Json;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Progression;

namespace Client.Gameplay;

/// <summary>
/// The dialog of a jackpot this player won in the current title: the game events "game jackpot" (a major or a minor
/// jackpot, by the event's name) and "platinum jackpot". One event is in hand at a time; its dialog waits until the
/// reels stand, no modal is open and no award is queued. The dialog blocks spinning for 5 s, fades out and goes
/// after 8 s, and its close button ends it at once.
/// </summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
[TBTemplate("templates/JackpotWon/JackpotWon")]
public class TBJackpotWon : TBComponent
{
    public const string GameJackpotEvent = "game jackpot";
    public const string PlatinumJackpotEvent = "platinum jackpot";

    /// <summary>The label of the won amount and its pattern.</summary>
    public const string AmountLabel = "Amount";
    public const string AmountFormat = "###,###,###,###";

    /// <summary>Seconds during which the dialog blocks spinning, and after which it fades out.</summary>
    public const float BlockSeconds = 5f, CloseSeconds = 8f;

    /// <summary>The dialog types of <see cref="ShowJackpotWon"/>.</summary>
    public const int Major = 0, Minor = 1, Platinum = 2;

    /// <summary>Played once when the dialog starts.</summary>
    public SoundClip? wonSound;

    /// <summary>The event in hand (its dialog pending or starting); null when none.</summary>
    public static TBNetworkCore.EventData? jackpotEvt;

    /// <summary>The parsed data of <see cref="jackpotEvt"/>.</summary>
    public static JackpotEvent? evtData;

    private bool closing;

    static TBJackpotWon() => EngineReset.Register(() =>
    {
        jackpotEvt = null;
        evtData = null;
    });

    /// <summary>The data of a jackpot event (the event's JSON text).</summary>
    public class JackpotEvent
    {
        /// <summary>"Major" (or empty) for the major jackpot, another name for the minor one.</summary>
        public string? name;
        public string? game_name;
        public string? player_name;
        public string? won_time;
        public long coins;
    }

    /// <summary>
    /// The game-event handler: takes the two jackpot events. While one is in hand, a further one is taken without
    /// action (it stays unviewed and is offered again). Otherwise the event comes in hand and its dialog is shown
    /// once the game allows it. An event whose data is not a JSON object of the expected kind is marked processed
    /// with a log line and shows nothing.
    /// </summary>
    public static bool HandleEvent(TBNetworkCore.EventData evt)
    {
        if (evt == null) return false;
        int type;
        if (string.Equals(evt.@event, GameJackpotEvent, StringComparison.Ordinal))
        {
            if (jackpotEvt != null) return true;
            if (!TakeEvent(evt)) return true;
            string? name = evtData!.name;
            type = string.IsNullOrEmpty(name) || string.Equals(name, "Major", StringComparison.Ordinal) ? Major : Minor;
        }
        else if (string.Equals(evt.@event, PlatinumJackpotEvent, StringComparison.Ordinal))
        {
            if (jackpotEvt != null) return true;
            if (!TakeEvent(evt)) return true;
            type = Platinum;
        }
        else
        {
            return false;
        }
        TBStaticRoutineInstance.Instance.StartRoutine(ShowJackpotWon(type));
        return true;
    }

    private static bool TakeEvent(TBNetworkCore.EventData evt)
    {
        JackpotEvent? data = JackpotJson.Parse<JackpotEvent>(evt.data, "jackpot event " + evt.@event);
        if (data == null)
        {
            TBGameEvents.MarkAsViewed(evt);
            return false;
        }
        jackpotEvt = evt;
        evtData = data;
        return true;
    }

    /// <summary>
    /// Waits until no reel set spins and the frame has ended, then, checking once per frame, until no modal exists
    /// and no award is queued, and creates the dialog of the type (0 major, 1 minor, 2 platinum).
    /// </summary>
    public static IEnumerator ShowJackpotWon(int type)
    {
        yield return TBCore.WaitForReelsets();
        yield return WaitEndOfFrame.Instance;
        while (ModalExists || TBAward.QueuedAwards > 0) yield return null;
        switch (type)
        {
            case Major: GetInstance<TBJackpotWonMajor>(); break;
            case Minor: GetInstance<TBJackpotWonMinor>(); break;
            case Platinum: GetInstance<TBJackpotWonPlatinum>(); break;
            default: Log.Warning("No jackpot dialog of type " + type); break;
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        BlockModal = true;
        var button = GetInstance<BaseSpinReelset>(false);
        if (button != null) button.RegisterStateUpdater(CheckBlockModal, true);
        TBNetworkCore.EventData? evt = jackpotEvt;
        if (evt != null)
        {
            TBGameEvents.MarkAsViewed(evt);
            SetAmount(Transform, evtData == null ? 0 : evtData.coins);
        }
        StartRoutine(DelayedAllowSpin(BlockSeconds));
        PlayWonSound(wonSound);
        jackpotEvt = null;
        StartRoutine(CloseAfter(CloseSeconds));
    }

    /// <summary>After <paramref name="delay"/> seconds the dialog stops blocking and the spin button looks again.</summary>
    public IEnumerator DelayedAllowSpin(float delay)
    {
        yield return new WaitSeconds(delay);
        AllowSpin();
    }

    private IEnumerator CloseAfter(float delay)
    {
        yield return new WaitSeconds(delay);
        FadeOut();
    }

    /// <summary>The close button: spinning is allowed again and the dialog fades out at once.</summary>
    public void ForceClose()
    {
        AllowSpin();
        FadeOut();
    }

    private void AllowSpin()
    {
        BlockModal = false;
        var button = GetInstance<BaseSpinReelset>(false);
        if (button != null) button.Activate(false);
    }

    private void FadeOut()
    {
        if (closing) return;
        closing = true;
        ReleaseWithTransition<TBFadeTransition>();
    }

    /// <summary>Writes the amount into the label "Amount" below <paramref name="root"/>.</summary>
    public static void SetAmount(Transform root, long coins)
    {
        SceneObject? amount = DialogParts.FindBelow(root, AmountLabel);
        LabelWidget? label = amount == null ? null : amount.GetComponent<LabelWidget>();
        if (label == null)
        {
            Log.Warning("Jackpot dialog without an " + AmountLabel + " label", root.SceneObject);
            return;
        }
        label.text = NumberPattern.Format(coins, AmountFormat);
    }

    /// <summary>Plays the clip once on the music source.</summary>
    public static void PlayWonSound(SoundClip? clip)
    {
        var music = TBMusicSource.instance;
        if (music != null && clip != null) music.PlayOneShot(clip, 1f);
    }
}

/// <summary>The major jackpot dialog.</summary>
[TBTemplate("templates/JackpotWon/JackpotWonMajor")]
[TBBundle("client.bundled_resources", "JackpotWonMajor")]
public class TBJackpotWonMajor : TBJackpotWon { }

/// <summary>The minor jackpot dialog.</summary>
[TBTemplate("templates/JackpotWon/JackpotWonMinor")]
[TBBundle("client.bundled_resources", "JackpotWonMinor")]
public class TBJackpotWonMinor : TBJackpotWon { }

/// <summary>The platinum jackpot dialog.</summary>
[TBTemplate("templates/JackpotWon/JackpotWonPlatinum")]
[TBBundle("client.bundled_resources", "JackpotWonPlatinum")]
public class TBJackpotWonPlatinum : TBJackpotWon { }

/// <summary>The close button of the jackpot dialog.</summary>
public class TBCloseJackpotWon : Component
{
    private void OnClick()
    {
        var dialog = TBComponent.GetInstance<TBJackpotWon>(false);
        if (dialog != null) dialog.ForceClose();
    }
}

/// <summary>Reading the JSON texts of jackpot events and messages.</summary>
public static class JackpotJson
{
    /// <summary>The text read as <typeparamref name="T"/>; null, with a log line, when it is not such a JSON object.</summary>
    public static T? Parse<T>(string? text, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("Empty data of " + what);
            return null;
        }
        try
        {
            T? value = JsonSerializer.Deserialize<T>(text, TBNetworkCore.ReplyJsonOptions);
            if (value == null) Log.Warning("No data in " + what);
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("Unreadable data of " + what + ": " + e.Message);
            return null;
        }
    }
}
