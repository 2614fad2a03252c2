using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Progression;

namespace Client.Gameplay;

/// <summary>
/// The dialog of a jackpot-zone jackpot this player won: the server message "Jackpot Zone Notify" naming this player.
/// One message is in hand at a time; its dialog waits like the jackpot dialog, blocks spinning for 5 s (where there
/// is a spin button) and fades out after 8 s.
/// </summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
[TBTemplate("templates/MysteryJackpotWon/MysteryJackpotWon")]
public class TBMysteryJackpotWon : TBComponent
{
    public const string NotifySubject = "Jackpot Zone Notify";

    /// <summary>The dialog types of <see cref="ShowJackpotWon"/>.</summary>
    public const int Major = 0, Minor = 1;

    /// <summary>Played once when the dialog starts.</summary>
    public SoundClip? wonSound;

    /// <summary>The message in hand (its dialog pending or starting); null when none.</summary>
    public static TBNetworkCore.MessageData? jackpotMsg;

    /// <summary>The parsed text of the message last read.</summary>
    public static JackpotEvent? evtData;

    /// <summary>The creation times of other players' messages: taken on every pass without being read again.</summary>
    private static readonly HashSet<long> judged = new();

    static TBMysteryJackpotWon() => EngineReset.Register(() =>
    {
        jackpotMsg = null;
        evtData = null;
        judged.Clear();
    });

    /// <summary>The text of a "Jackpot Zone Notify" message.</summary>
    public class JackpotEvent
    {
        /// <summary>"Major" (or empty) for the major jackpot, another name for the minor one.</summary>
        public string? type;
        public string? player_id;
        public string? player_name;
        public string? won_time;
        public long coins;
    }

    /// <summary>
    /// The player-message handler: takes every "Jackpot Zone Notify" message; one naming this player comes in hand
    /// and its dialog is shown once the game allows it. Another player's, and any while one is in hand, is taken
    /// without action.
    /// </summary>
    public static bool HandleMessage(TBNetworkCore.MessageData msg)
    {
        if (msg == null || !string.Equals(msg.Subject, NotifySubject, StringComparison.Ordinal)) return false;
        if (jackpotMsg != null) return true;
        if (judged.Contains(msg.Created_Time)) return true;
        evtData = JackpotJson.Parse<JackpotEvent>(msg.Message, "message " + NotifySubject);
        if (evtData == null)
        {
            // It can never be shown: reported read, so it is not offered (and logged) again.
            TBPlayerMessage.MarkAsViewed(msg);
            return true;
        }
        if (!string.Equals(evtData.player_id, TBSharedData.currentPlayerID.Value, StringComparison.Ordinal))
        {
            evtData = null;
            judged.Add(msg.Created_Time);
            return true;
        }
        jackpotMsg = msg;
        string? type = evtData.type;
        int kind = string.IsNullOrEmpty(type) || string.Equals(type, "Major", StringComparison.Ordinal) ? Major : Minor;
        TBStaticRoutineInstance.Instance.StartRoutine(ShowJackpotWon(kind));
        return true;
    }

    /// <summary>Waits like the jackpot dialog, then creates the major (0) or minor (1) dialog.</summary>
    public static IEnumerator ShowJackpotWon(int type)
    {
        yield return TBCore.WaitForReelsets();
        yield return WaitEndOfFrame.Instance;
        while (ModalExists || TBAward.QueuedAwards > 0) yield return null;
        if (type == Major) GetInstance<TBMysteryJackpotWonMajor>();
        else GetInstance<TBMysteryJackpotWonMinor>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        BlockModal = true;
        var button = GetInstance<BaseSpinReelset>(false);
        if (button != null) button.RegisterStateUpdater(CheckBlockModal, true);
        TBNetworkCore.MessageData? msg = jackpotMsg;
        if (msg != null)
        {
            TBPlayerMessage.MarkAsViewed(msg);
            TBJackpotWon.SetAmount(Transform, evtData == null ? 0 : evtData.coins);
        }
        StartRoutine(DelayedAllowSpin(TBJackpotWon.BlockSeconds));
        TBJackpotWon.PlayWonSound(wonSound);
        jackpotMsg = null;
        ReleaseWithTransition<TBFadeTransition>(TBJackpotWon.CloseSeconds);
    }

    /// <summary>After <paramref name="delay"/> seconds the dialog stops blocking and the spin button looks again.</summary>
    public IEnumerator DelayedAllowSpin(float delay)
    {
        yield return new WaitSeconds(delay);
        BlockModal = false;
        var button = GetInstance<BaseSpinReelset>(false);
        if (button != null) button.Activate(false);
    }
}

/// <summary>The major jackpot-zone dialog.</summary>
[TBTemplate("templates/MysteryJackpotWon/MysteryJackpotWonMajor")]
[TBBundle("client.bundled_resources", "MysteryJackpotWonMajor")]
public class TBMysteryJackpotWonMajor : TBMysteryJackpotWon { }

/// <summary>The minor jackpot-zone dialog.</summary>
[TBTemplate("templates/MysteryJackpotWon/MysteryJackpotWonMinor")]
[TBBundle("client.bundled_resources", "MysteryJackpotWonMinor")]
public class TBMysteryJackpotWonMinor : TBMysteryJackpotWon { }

/// <summary>
/// The information popup of the lobby's jackpot zone: it pops in, and a click (the first only) pops it out and
/// releases it after 4 s, or, without a pop-out movement, fades it out at once.
/// </summary>
[TBTemplate("templates/MysteryJackpotWon/MysteryJackpotInfo")]
[TBBundle("client.bundled_resources", "MysteryJackpotInfo")]
public class TBMysteryJackpotInfo : TBComponent
{
    /// <summary>Seconds the pop-out movement is given before the popup goes.</summary>
    public const float PopOutSeconds = 4f;

    public Tween? popIn;
    public Tween? popOut;
    public bool canClick = true;

    private void OnClick()
    {
        if (!canClick) return;
        canClick = false;
        if (popIn != null) popIn.Enabled = false;
        if (popOut == null)
        {
            ReleaseWithTransition<TBFadeTransition>();
            return;
        }
        popOut.Enabled = true;
        DelayedRelease(PopOutSeconds);
    }
}
