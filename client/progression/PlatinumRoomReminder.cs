using System.Collections;
using System.Globalization;
using Client.Framework;

namespace Client.Progression;

/// <summary>
/// The platinum-room reminder of the lobby. A little after the lobby opens it slides in a reminder pointing at the
/// platinum room's button, unless the player has looked at the room during the last 8 hours or another dialog is in
/// the way; while the room is open the time of viewing is kept in the preferences. Tapping the reminder presses the
/// room's button and slides the reminder out. Shown only while <see cref="canShow"/> is true; the special-offer
/// loader clears it while it runs and sets it again when it ends or a bundle of its fails.
/// </summary>
public partial class PlatinumRoomReminder : TBComponent
{
    /// <summary>The preferences key of the last viewing time.</summary>
    public const string LAST_VIEW_KEY = "LAST_PLATINUM_VIEW";

    /// <summary>How long a viewing keeps the reminder away.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromHours(8);

    /// <summary>The wall-clock form of a stored viewing time: the round-trip form, without offset, invariant.</summary>
    public const string StoredFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffff";

    /// <summary>The reminder may show; true at the start of the run.</summary>
    public static bool canShow = true;

    /// <summary>Template of the slide-in (the reminder itself).</summary>
    public SceneObject? inSrc;
    /// <summary>Template of the slide-out.</summary>
    public SceneObject? outSrc;
    /// <summary>The lobby button that opens the platinum room.</summary>
    public SceneObject? platinumRoomButton;
    /// <summary>The platinum room, active while it is shown.</summary>
    public SceneObject? platinumRoom;

    /// <summary>The current instance of <see cref="inSrc"/> or <see cref="outSrc"/>.</summary>
    [NotSetting] public SceneObject? content;

    /// <summary>The recording routine runs.</summary>
    [NotSetting] public bool startedRecording;

    private static readonly WaitSeconds startDelay = new(2f);
    private static readonly WaitSeconds recheck = new(10f);
    private static readonly WaitSeconds blockerPoll = new(0.5f);
    private static readonly WaitSeconds recordTick = new(1f);

    static PlatinumRoomReminder() => EngineReset.Register(() => canShow = true);

    protected override void OnStart()
    {
        base.OnStart();
        if (platinumRoomButton != null) StartRoutine(ShowPopIn());
    }

    protected override void OnFixedStep()
    {
        if (startedRecording || platinumRoom == null || !platinumRoom.ActiveInHierarchy) return;
        startedRecording = true;
        StartRoutine(StoreLastView());
    }

    /// <summary>
    /// After 2 s: waits (10 s checks) while the last viewing is less than 8 hours ago, then (0.5 s polls) while a
    /// blocking dialog exists or the reminder may not show; slides the reminder in unless the room's button is hidden.
    /// </summary>
    public IEnumerator ShowPopIn()
    {
        yield return startDelay;
        if (LastView() is DateTime viewed)
        {
            while (Time.Now - viewed < QuietTime) yield return recheck;
        }
        while (Blocked()) yield return blockerPoll;
        if (platinumRoomButton == null || !platinumRoomButton.ActiveInHierarchy) yield break;
        Show(inSrc);
    }

    /// <summary>Once a second, while the room is shown, keeps the local time as the last viewing; saves when the room closes.</summary>
    public IEnumerator StoreLastView()
    {
        bool wasShown = false;
        while (true)
        {
            bool shown = platinumRoom != null && platinumRoom.ActiveInHierarchy;
            if (shown) TBPreferences.SetString(LAST_VIEW_KEY, FormatView(Time.Now));
            else if (wasShown) TBPreferences.Save();
            wasShown = shown;
            yield return recordTick;
        }
    }

    /// <summary>Replaces the reminder by the slide-out.</summary>
    public void ShowPopOut() => Show(outSrc);

    /// <summary>A tap on the reminder: presses the room's button and slides the reminder out.</summary>
    public void OnClick()
    {
        if (platinumRoomButton == null) return;
        platinumRoomButton.SendMessage("OnClick");
        ShowPopOut();
    }

    /// <summary>A dialog that the reminder must not cover (a modal one, the licence), or the offer loader, holds it back.</summary>
    public static bool Blocked()
    {
        var services = ClientServices.Current;
        return ModalExists || DialogOrder.ModalOpen || services.LobbyContent.SocialConnectOpen || services.Screens.LoadingIndicatorShown
            || services.LobbyContent.SpecialOfferOpen || InstanceExists<TBBusyCursor>() || !canShow;
    }

    /// <summary>The stored last viewing; none when there is no key or the value is not a time this code wrote (logged).</summary>
    public static DateTime? LastView()
    {
        if (!TBPreferences.HasKey(LAST_VIEW_KEY)) return null;
        string? text = TBPreferences.GetString(LAST_VIEW_KEY, null);
        if (text != null && DateTime.TryParseExact(text, StoredFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime viewed))
            return viewed;
        Log.Warning("The last platinum room viewing \"" + text + "\" is not a stored time; taken as never viewed");
        return null;
    }

    /// <summary>The stored form of a local time.</summary>
    public static string FormatView(DateTime local) => local.ToString(StoredFormat, CultureInfo.InvariantCulture);

    private void Show(SceneObject? source)
    {
        if (content != null) Destroy(content);
        content = null;
        if (source == null) return;
        content = Instantiate(source, Transform);
        content.SetActive(true);
    }
}

/// <summary>The reminder's close button: slides the reminder out.</summary>
public class ClosePlatinumReminder : Component
{
    public PlatinumRoomReminder? reminder;

    private void OnClick()
    {
        if (reminder != null) reminder.ShowPopOut();
    }
}

/// <summary>A door of the lobby's platinum room: a click shows (<see cref="open"/>) or hides <see cref="room"/>.</summary>
public class PlatinumRoomDoor : Component
{
    public SceneObject? room;
    public bool open = true;

    private void OnClick()
    {
        if (room != null) room.SetActive(open);
    }
}
