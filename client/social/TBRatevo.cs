using System.Collections;
using Client.Framework;

namespace Client.Social;

/// <summary>
/// The rate-this-app dialog and the four events through which it reports the player's answer. The network layer
/// attaches its handlers once per run and then calls <see cref="Initialize"/>; the dialog's screen comes with the
/// social work.
/// </summary>
[TBTemplate("templates/Ratevo/Ratevo")]
[TBBundle("client.bundled_resources", "Ratevo")]
[TB2D(false)]
public partial class TBRatevo : TBComponent
{
    /// <summary>The application's version text; one preference key of that name marks the version as seen.</summary>
    public static string appVersion = DefaultAppVersion;

    public const string DefaultAppVersion = "0.0.1";

    /// <summary>The player chose to rate.</summary>
    public static event Action? OnUserAttemptToRate;

    /// <summary>The player declined.</summary>
    public static event Action? OnUserDeclinedToRate;

    /// <summary>The player asked to be reminded later.</summary>
    public static event Action? OnUserWantReminderToRate;

    /// <summary>The app runs this version for the first time.</summary>
    public static event Action? OnDetectAppUpdated;

    static TBRatevo() => EngineReset.Register(ResetStatics);

    private static void ResetStatics()
    {
        appVersion = DefaultAppVersion;
        ResetStorePage();
        OnUserAttemptToRate = null;
        OnUserDeclinedToRate = null;
        OnUserWantReminderToRate = null;
        OnDetectAppUpdated = null;
    }

    /// <summary>A version seen for the first time fires <see cref="OnDetectAppUpdated"/> and is remembered.</summary>
    public static void Initialize()
    {
        string key = appVersion;
        if (string.IsNullOrEmpty(key) || TBPreferences.HasKey(key)) return;
        OnDetectAppUpdated?.Invoke();
        TBPreferences.SetInt(key, 1);
        TBPreferences.Save();
    }

    /// <summary>Opens the rate dialog when the internet is reachable in any way; otherwise nothing.</summary>
    public static void PromptIfNetworkAvailable()
    {
        if (Device.NetworkReachability == Reachability.NotReachable) return;
        GetInstance<TBRatevo>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        StartRoutine(ActivateContent());
    }

    /// <summary>
    /// Shows the dialog's content (its first child) once no big-win overlay or jackpot-won dialog is up, checked a
    /// frame at a time, and hides it again while one comes up later: the prompt opens right after a win has been
    /// counted in, a moment before the spin's big-win step puts up its overlay.
    /// </summary>
    public IEnumerator ActivateContent()
    {
        while (true)
        {
            bool covered = InstanceExists("TBWinEffect") || InstanceExists("TBJackpotWon");
            if (Transform.ChildCount > 0)
            {
                SceneObject content = Transform.GetChild(0).SceneObject;
                if (content.ActiveSelf == covered) content.SetActive(!covered);
            }
            yield return null;
        }
    }

    /// <summary>Button: the player chose to rate; the dialog closes and the app's store page opens.</summary>
    public void AttemptToRate()
    {
        OnUserAttemptToRate?.Invoke();
        Release();
        OpenStorePage();
    }

    /// <summary>Button: the player declined; the dialog stays.</summary>
    public void DeclineToRate() => OnUserDeclinedToRate?.Invoke();

    /// <summary>Button: the player wants a reminder; the dialog stays.</summary>
    public void WantReminder() => OnUserWantReminderToRate?.Invoke();
}
