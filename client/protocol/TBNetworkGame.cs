using System.Collections;
using Client.Framework;
using Client.Server;

namespace Client.Protocol;

/// <summary>
/// The game-session layer of the network component: what it registers at creation, its start-up routine, the
/// keep-alive tick, the periodic refresh of the player data, the per-step dispatch of server messages and events,
/// the back key, and the statics that describe the active and unfinished game sessions. The requests themselves
/// (spins, gamble, awards, daily spin, reel strips) are members of this layer in their own files.
/// </summary>
public partial class TBNetworkGame : TBNetworkPlayer
{
    // ---- run state ----

    /// <summary>The start-up routine has not finished; holds back the message and event dispatch.</summary>
    [NotSetting]
    public bool isInitializing = true;

    /// <summary>
    /// The keep-alive tick and the refresh may run. A public switch: the spin flow, purchases, social flows, mini
    /// games and popups clear it while they run and set it again afterwards.
    /// </summary>
    [NotSetting]
    public bool canTick = true;

    /// <summary>A reel-strip fetch of this component runs (one at a time).</summary>
    [NotSetting]
    public bool gettingReelsData;

    /// <summary>First-generation spins waiting to be reported.</summary>
    [NotSetting]
    public List<SpinDataTransport> queuedSpins = new();

    // ---- scene settings ----

    /// <summary>The scene shows per-title awards: the awards list is fetched at start and on every refresh.</summary>
    public bool hasAwards;

    /// <summary>False: the start-up routine does nothing at all (no login, no tick, no dispatch).</summary>
    public bool hasContent = true;

    /// <summary>Build the awards list from local texts instead of asking the server.</summary>
    public bool offlineAwards;

    // ---- statics of the active and unfinished sessions (they outlive scene changes) ----

    /// <summary>The current feature is the Gorvantis bonus feature.</summary>
    public static bool gorvantisFeature { get; set; }

    /// <summary>The active game session id; none when there is no session.</summary>
    public static string? sessionID;

    /// <summary>The last spin of the first-generation session.</summary>
    public static LastSpinData? lastSessionData;

    /// <summary>The stops of the first-generation session start.</summary>
    public static string? lastSpinStop;

    /// <summary>The unfinished feature of the session, if any.</summary>
    public static SSFeatureData? unfinishedFeature;

    /// <summary>The unfinished Gorvantis feature of a server-evaluated session.</summary>
    public static SSGorvantisData? unfinishedGorvantis;

    /// <summary>The unfinished gamble of a first-generation session.</summary>
    public static GambleDataMap? unfinishedGamble;

    /// <summary>The unfinished gamble of a server-evaluated session.</summary>
    public static SSGambleData? unfinishedGambleSS;

    static TBNetworkGame() => EngineReset.Register(ResetGameStatics);

    private static void ResetGameStatics()
    {
        gorvantisFeature = false;
        sessionID = null;
        lastSessionData = null;
        lastSpinStop = null;
        unfinishedFeature = null;
        unfinishedGorvantis = null;
        unfinishedGamble = null;
        unfinishedGambleSS = null;
        ratevoInitialised = false;
        ratevoDialogExists = false;
    }

    /// <summary>Clears the active session; the lobby's title launcher calls it before a new session starts.</summary>
    public static void ResetSession()
    {
        sessionID = null;
    }

    /// <summary>
    /// The server path of <paramref name="operation"/> for the title of the active scene; none when the scene is no
    /// catalog title or the title has no such operation.
    /// </summary>
    public static string? GetGameURL(string? operation)
    {
        string? key = TBGameInfo.GameInfo.GetGameShortName(TBCore.ActiveSceneName);
        if (key == null) return null;
        return TBGameInfo.GameInfo.GetGameURL(key, operation);
    }

    // ---- virtual operations of this layer ----

    /// <summary>
    /// Loads the player's data (the account layer's retrieval), then the awards list when the scene shows awards.
    /// Runs after every login and on every periodic refresh.
    /// </summary>
    public override IEnumerator RetrieveUserData()
    {
        yield return base.RetrieveUserData();
        if (hasAwards) yield return TBSharedData.gameTypeSS ? GetAwardsListSS() : GetAwardsList();
    }

    /// <summary>Resumes an unfinished feature of the session; empty here, the title bases fill it in.</summary>
    public virtual void ResumeUnfinishedFeature()
    {
    }

    /// <summary>Whether a first-generation spin report is sent at once.</summary>
    public virtual bool PostNow() => true;

    /// <summary>Start-up work of the upper layers, run and waited for before the login; ends at once here.</summary>
    public virtual IEnumerator CustomInit()
    {
        yield break;
    }

    /// <summary>Start work of the upper layers, run when the component first starts; nothing here.</summary>
    public virtual void CustomStart()
    {
    }

    /// <summary>
    /// The server-event handler this component registers at creation; true when it takes the event. This layer
    /// takes none; the server-evaluated title base turns award events into won awards.
    /// </summary>
    public virtual bool AwardHandler(TBNetworkCore.EventData e) => false;
}
