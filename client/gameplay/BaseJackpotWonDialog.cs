using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Progression;

namespace Client.Gameplay;

/// <summary>
/// The base of the titles' own jackpot-won dialogs: while a level-up popup is coming (a "New Level" message waits in
/// the server message queue) the dialog hides, waits a second and then as long as a level-up popup exists, and only
/// then shows its content; otherwise it shows it at once.
/// </summary>
[TBModalComponent(true)]
public class BaseJackpotWonDialog : TBComponent
{
    public const string NewLevelSubject = "New Level";

    /// <summary>Seconds the dialog stays hidden at least while a level-up is coming.</summary>
    public const float HoldSeconds = 1f;

    private static readonly WaitSeconds firstWait = new(HoldSeconds);

    protected override void OnStart()
    {
        base.OnStart();
        if (!LevelUpQueued())
        {
            ShowContent();
            return;
        }
        TBStaticRoutineInstance.Instance.StartRoutine(WaitForOthers());
    }

    /// <summary>True when a "New Level" message waits in the server message queue.</summary>
    public static bool LevelUpQueued()
    {
        List<TBNetworkCore.MessageData> queue = TBPlayerMessage.messageQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            TBNetworkCore.MessageData m = queue[i];
            if (m != null && string.Equals(m.Subject, NewLevelSubject, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Runs on the routine host: hides the dialog, waits a second, then while a level-up popup exists, then (when the
    /// dialog still exists) to the end of the frame, and shows the dialog with its content.
    /// </summary>
    public IEnumerator WaitForOthers()
    {
        if (this == null) yield break;
        SceneObject.SetActive(false);
        yield return firstWait;
        while (InstanceExists<TBLevelProgressQuarn>()) yield return null;
        if (this == null) yield break;
        yield return WaitEndOfFrame.Instance;
        if (this == null) yield break;
        SceneObject.SetActive(true);
        ShowContent();
    }

    /// <summary>Shows what the dialog holds. Empty here; the titles' dialogs fill it.</summary>
    public virtual void ShowContent() { }
}
