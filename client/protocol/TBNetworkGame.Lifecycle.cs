using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Social;

namespace Client.Protocol;

// What the game layer does over the component's life: creation, the start-up routine, the keep-alive tick, the
// periodic refresh, the per-step dispatch and the back key; and the rate-prompt policy it keeps in the preferences.
public partial class TBNetworkGame
{
    /// <summary>The keep-alive request: meta only. A GET, unless read receipts are due (then the transport posts).</summary>
    public const string TickPath = "a/tick.php";

    /// <summary>The tick is sent only when no signed POST ended in this many local-time ticks (3 s).</summary>
    public const long TickQuietTicks = 30_000_000;

    public const float TickInterval = 3f;
    public const float FirstRefreshDelay = 10f;
    public const float RefreshInterval = 300f;
    public const float RefreshRetry = 5f;

    /// <summary>Preference (float, default 8): a win of at least this many bets may bring the rate prompt; 0 = never.</summary>
    public const string RatevoPromptLimitKey = "RatevoPromptLimit";

    /// <summary>Preference (int, default 0): the prompt comes when a draw from [0, odds) is 0; 0 always passes.</summary>
    public const string RatevoPromptOddsKey = "RatevoPromptOdds";

    public const float DefaultRatevoPromptLimit = 8f;
    public const int DefaultRatevoPromptOdds = 0;

    /// <summary>The rate-prompt answers are wired (once per run).</summary>
    public static bool ratevoInitialised;

    /// <summary>A rate prompt is open; the gameplay sets it, the three answers clear it.</summary>
    public static bool ratevoDialogExists;

    /// <summary>A keep-alive tick of this component is in flight.</summary>
    internal bool TickInFlight { get; private set; }

    /// <summary>A periodic refresh of this component runs.</summary>
    internal bool RefreshInFlight { get; private set; }

    /// <summary>The start-up routine of this component runs (it may wait for a later login; see <see cref="Initialize"/>).</summary>
    internal bool InitializeRunning { get; private set; }

    // Kept so the endless routines allocate nothing per wait.
    private readonly WaitSeconds tickWait = new(TickInterval);
    private readonly WaitSeconds refreshWait = new(RefreshInterval);
    private readonly WaitSeconds retryWait = new(RefreshRetry);

    protected override void OnCreate()
    {
        canTick = false;
        base.OnCreate();
        isInitializing = true;
        MetaTargets.Events?.RegisterHandler(AwardHandler);
    }

    protected override void OnStart()
    {
        base.OnStart();
        InitRatevo();
        CustomStart();
        StartRoutine(Initialize());
    }

    /// <summary>
    /// The start-up routine: the run's instance id, the upper layers' start-up, then either the awards, friends and
    /// balance check of a player who is logged in already, or the login. Once the device and the player are logged
    /// in it starts the tick and the refresh, takes the loading indicator down, opens the licence agreement when it
    /// has not been accepted, watches the balance and ends the initializing state.
    /// <para>When the login ends without both logins the component stays initializing (no dispatch, no tick, no
    /// refresh) and this routine waits, sending nothing, until a later login succeeds (the expired-session dialog's
    /// forced login, or any call's own login check); it then goes on as above. It dies with the component.</para>
    /// </summary>
    public IEnumerator Initialize()
    {
        if (!hasContent) yield break;
        InitializeRunning = true;
        try
        {
            EnsureInstanceID();
            yield return CustomInit();
            bool instantRefresh = playerAuthed;
            if (playerAuthed)
            {
                if (hasAwards) yield return TBSharedData.gameTypeSS ? GetAwardsListSS() : GetAwardsList();
                StartRoutine(GetFriendList(StartInvitableFriends, false));
                VerifyBalance(0d);
            }
            else
            {
                yield return CheckPlayer();
            }

            if (!deviceAuthed || !playerAuthed)
            {
                InitializeRunning = false;
                while (!deviceAuthed || !playerAuthed) yield return null;
                InitializeRunning = true;
            }

            canTick = true;
            StartRoutine(NetworkTick());
            StartRoutine(UserRefresh(instantRefresh));
            ClientServices.Current.Screens.ReleaseLoadingIndicator();
            ClientServices.Current.Screens.ShowLicenceAgreementIfNeeded();
            TBSharedData.playerBalance.RegisterListener(this, VerifyBalance);
            TBSharedData.playerWin.RegisterListener(this, VerifyBalance);
            isInitializing = false;
        }
        finally
        {
            InitializeRunning = false;
        }
    }

    private void StartInvitableFriends() => StartRoutine(GetInvitableFriendList(ClientServices.Current.Screens.PopulateFriendsList));

    /// <summary>
    /// The keep-alive tick, endless: every 3 s it looks whether the player is logged in, ticking is allowed, no signed
    /// POST ended in the last 3 s and no no-connection dialog is up, and if so sends <see cref="TickPath"/> without
    /// form and without callbacks and waits for it. The reply's meta is applied like any other.
    /// </summary>
    public IEnumerator NetworkTick()
    {
        while (true)
        {
            if (playerAuthed && canTick && Time.Now.Ticks - lastRequest >= TickQuietTicks && !ClientServices.Current.Screens.NoConnectionShown)
            {
                TickInFlight = true;
                try
                {
                    yield return TalkToServer<httpGenericData>(TickPath, null);
                }
                finally
                {
                    TickInFlight = false;
                }
            }
            yield return tickWait;
        }
    }

    /// <summary>
    /// The periodic refresh of the player data, endless: after 10 s (at once with <paramref name="instantRefresh"/>),
    /// then whenever the player is logged in, ticking is allowed and no no-connection dialog is up, it runs
    /// <see cref="RetrieveUserData"/> and waits 300 s and 5 s; a blocked check is retried every 5 s.
    /// </summary>
    public IEnumerator UserRefresh(bool instantRefresh)
    {
        if (!instantRefresh) yield return new WaitSeconds(FirstRefreshDelay);
        while (true)
        {
            if (playerAuthed && canTick && !ClientServices.Current.Screens.NoConnectionShown)
            {
                RefreshInFlight = true;
                try
                {
                    yield return RetrieveUserData();
                }
                finally
                {
                    RefreshInFlight = false;
                }
                yield return refreshWait;
                yield return retryWait;
            }
            else
            {
                yield return retryWait;
            }
        }
    }

    /// <summary>
    /// Every fixed step: the server messages and events are dispatched while the player is logged in, the start-up
    /// has finished and no loading indicator is up; while the back key is held the exit dialog is opened (one).
    /// </summary>
    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (playerAuthed && !isInitializing && !ClientServices.Current.Screens.LoadingIndicatorShown)
        {
            MetaTargets.Messages?.Process();
            MetaTargets.Events?.Process();
        }
        ClientServices.Current.Screens.CheckBackKey();
    }

    // ---- rate prompt ----

    /// <summary>Wires the four rate-prompt answers to the rate dialog's events once per run, then lets it check the app version.</summary>
    public static void InitRatevo()
    {
        if (ratevoInitialised) return;
        ratevoInitialised = true;
        TBRatevo.OnUserAttemptToRate += OnUserAttemptToRate;
        TBRatevo.OnUserDeclinedToRate += OnUserDeclinedToRate;
        TBRatevo.OnUserWantReminderToRate += OnUserWantReminder;
        TBRatevo.OnDetectAppUpdated += OnDetectAppUpdated;
        TBRatevo.Initialize();
    }

    /// <summary>The player chose to rate: no prompt any more in this app version.</summary>
    public static void OnUserAttemptToRate()
    {
        TBPreferences.SetFloat(RatevoPromptLimitKey, 0f);
        TBPreferences.Save();
        ratevoDialogExists = false;
    }

    /// <summary>The player declined: the threshold moves up by one bet and the prompt becomes one chance in 30.</summary>
    public static void OnUserDeclinedToRate()
    {
        float limit = TBPreferences.GetFloat(RatevoPromptLimitKey, DefaultRatevoPromptLimit);
        TBPreferences.SetFloat(RatevoPromptLimitKey, limit + 1f);
        TBPreferences.SetInt(RatevoPromptOddsKey, 30);
        TBPreferences.Save();
        ratevoDialogExists = false;
    }

    /// <summary>The player wants a reminder: the prompt becomes one chance in 10.</summary>
    public static void OnUserWantReminder()
    {
        TBPreferences.SetInt(RatevoPromptOddsKey, 10);
        TBPreferences.Save();
        ratevoDialogExists = false;
    }

    /// <summary>A new app version: the policy starts again from its defaults.</summary>
    public static void OnDetectAppUpdated()
    {
        TBPreferences.DeleteKey(RatevoPromptLimitKey);
        TBPreferences.DeleteKey(RatevoPromptOddsKey);
        TBPreferences.Save();
    }
}
