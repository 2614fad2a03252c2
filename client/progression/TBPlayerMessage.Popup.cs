using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Shell;

namespace Client.Progression;

/// <summary>
/// The message popup: opened by the first "Notify Player" message the default handler takes, it shows every
/// default-handled message in turn, each for its delay, and closes one frame after the last.
/// </summary>
[TBTemplate("templates/PlayerMessages/PlayerMessages")]
public partial class TBPlayerMessage : TBComponent
{
    public const string NotifyPlayerSubject = "Notify Player";
    public const string PlayerProgressSubject = "Player Progress";

    /// <summary>The child holding the message text.</summary>
    public const string MessageLabelName = "MessageLabel";

    /// <summary>Messages taken by the default handler, waiting for the popup; no record twice.</summary>
    public static List<TBNetworkCore.MessageData> handledMessages = new();

    /// <summary>Per-pass latch of the default handler: only the first message of a pass may set the progress text.</summary>
    public static bool ignore;

    /// <summary>The label showing the current message; found under <see cref="MessageLabelName"/>.</summary>
    [NotSetting]
    public LabelWidget? messageLabel;

    private static readonly bool popupResetRegistered = RegisterPopupReset();

    private static bool RegisterPopupReset()
    {
        EngineReset.Register(() =>
        {
            handledMessages = new List<TBNetworkCore.MessageData>();
            ignore = false;
        });
        return true;
    }

    /// <summary>
    /// The default handler for a message no registered handler takes: the message waits for the popup, a
    /// "Notify Player" message opens the popup when none is up, and the first message of a pass sets the progress
    /// text when it is a "Player Progress" message. Always true.
    /// </summary>
    public static bool HandleMessage(TBNetworkCore.MessageData message)
    {
        if (message == null) return true;
        if (!ContainsRecord(handledMessages, message)) handledMessages.Add(message);
        if (string.Equals(message.Subject, NotifyPlayerSubject, StringComparison.Ordinal))
            GetInstance<TBPlayerMessage>(true, true);
        if (ignore) return true;
        ignore = true;
        if (string.Equals(message.Subject, PlayerProgressSubject, StringComparison.Ordinal))
        {
            TBPlayerProgress? progress = GetInstance<TBPlayerProgress>(false);
            if (progress != null) progress.SetProgressText(message.Message ?? "");
        }
        return true;
    }

    /// <summary>
    /// Drops the waiting messages whose record is no longer queued (the queue was refilled): the popup would skip
    /// them anyway, and without this the list grows with every reply while no popup runs.
    /// </summary>
    public static void DropStaleWaiting()
    {
        List<TBNetworkCore.MessageData> queue = messageQueue;
        handledMessages.RemoveAll(m => !ContainsRecord(queue, m));
    }

    private static bool ContainsRecord(List<TBNetworkCore.MessageData> list, TBNetworkCore.MessageData message)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], message)) return true;
        return false;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (!usingTransition) TransitionCompleted();
    }

    public override void TransitionCompleted()
    {
        base.TransitionCompleted();
        SceneObject? child = DialogParts.FindBelow(Transform, MessageLabelName);
        messageLabel = child == null ? null : child.GetComponent<LabelWidget>();
        StartRoutine(ShowMessagesInQueue());
    }

    /// <summary>
    /// Shows the waiting messages one after another: a message whose reply was replaced, that was seen already or is
    /// outside its time window is skipped; the others are marked viewed and shown for their delay (1 s for 0).
    /// </summary>
    public IEnumerator ShowMessagesInQueue()
    {
        while (handledMessages.Count > 0)
        {
            TBNetworkCore.MessageData message = handledMessages[0];
            handledMessages.RemoveAt(0);
            if (!ContainsRecord(messageQueue, message)) continue;
            DateTime now = TBCore.UTCNow();
            if (messagesViewed.ContainsKey(message.Created_Time)) continue;
            if (now < TBNetworkCore.ServerTimeToDateTime(message.Created_Time)) continue;
            if (now > TBNetworkCore.ServerTimeToDateTime(message.Expiry_Time)) continue;
            MarkAsViewed(message);
            if (messageLabel != null) messageLabel.text = message.Message ?? "";
            float delay = message.Delay > 0 ? message.Delay : 1f;
            yield return new WaitSeconds(delay);
        }
        yield return null;
        Release();
    }
}
