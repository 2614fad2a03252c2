using Client.Reels;

namespace Client.Framework;

/// <summary>Static holder of the player state and the per-spin and per-scene globals; root of the component tree.</summary>
/// <remarks>
/// Everything here lives for the whole run and starts from the same values in every run; nothing is saved.
/// Displays follow the shared values through their listeners; the rest are plain statics read when needed.
/// </remarks>
public abstract partial class TBSharedData : Engine.Component
{
    // ---- player identity and progress ----
    public static TBSharedString currentPlayerID = null!;
    public static TBSharedString currentPlayerName = null!;
    public static TBSharedString fullPlayerName = null!;
    public static TBSharedString currentLevel = null!;
    public static TBSharedString nextLevel = null!;
    public static TBSharedLong currentPoints = null!;
    public static TBSharedLong pointsNeeded = null!;
    public static int currentLevelID;
    public static int nextLevelID;
    public static int totalSpins;
    public static int totalGameSpins;
    public static float highestScore;
    public static TBSharedString notificationFlags = null!;
    /// <summary>Never changes; forcing its notification makes the player-info displays reload.</summary>
    public static TBSharedBool refreshPlayerInfo = null!;

    // ---- account flags ----
    public static bool connectedToFB;
    public static bool loggedInToFB;
    public static bool newsletterActive;
    public static string? newsletterBonus;
    public static string? fbConnectBonus;

    // ---- money ----
    public static TBSharedDouble playerBalance = null!;
    public static TBSharedFloat playerWin = null!;
    public static TBSharedFloat playerMaxBet = null!;
    public static TBSharedFloat lastTotalBet = null!;
    public static TBSharedBool canGamble = null!;
    /// <summary>The four progressive jackpot counters, smallest first.</summary>
    public static TBSharedFloat[] torvane = null!;
    public static bool instantBalance;
    public static float pendingBet;
    public static float pendingWin;
    public static float pendingWinSS;
    public static float winMultiplier;

    // ---- bonus records (replaced, never changed in place) ----
    public static TBSharedValue<PlayerBonusData?> playerBonusData = null!;
    public static TBSharedValue<DailyBonusData?> dailyBonusData = null!;
    public static TBSharedValue<MiniGameBonusData?> miniBonusData = null!;
    public static TBSharedValue<JackpotZoneData?> jackpotZoneData = null!;
    public static TBSharedValue<DailySpinData?> dailySpinData = null!;

    // ---- spin state ----
    public static bool gameTypeSS;
    public static string? spinID;
    public static string? finishPreviousSpinGamble;
    public static string? nextGamble;
    public static string? lastSpinType;
    public static int lastSpinLines;
    public static int lastActivePaylines;
    public static int freeGames;
    public static bool autoPlay;
    public static TBSharedBool reelsPending = null!;
    public static string? pendingReels;
    public static string? currentReels;
    public static FetchReelsets? GetAllReelsets;
    public static FetchReelsets? GetAllActiveReelsets;

    // ---- lobby data ----
    /// <summary>Addresses of the offer bundles the server currently lists (value always true).</summary>
    public static Dictionary<string, bool> validGameOffers = null!;
    /// <summary>Player thumbnails by player id.</summary>
    public static Dictionary<string, Texture> thumbnailCache = null!;

    // ---- scene targets ----
    public static string LobbyScene = null!;
    public static string TargetScene = null!;
    public static int TargetGameID;
    public static string? TargetGameShortName;
    /// <summary>Where the player is; every request with a form sends it as tracking_client_state.</summary>
    public static string CurrentClientState = null!;

    static TBSharedData()
    {
        Initialise();
        EngineReset.Register(Initialise);
    }

    /// <summary>Puts every member to its start value (fresh shared values without listeners).</summary>
    private static void Initialise()
    {
        currentPlayerID = new TBSharedString(null);
        currentPlayerName = new TBSharedString("");
        fullPlayerName = new TBSharedString("");
        currentLevel = new TBSharedString("");
        nextLevel = new TBSharedString("");
        currentPoints = new TBSharedLong(0);
        pointsNeeded = new TBSharedLong(0);
        currentLevelID = 0;
        nextLevelID = 0;
        totalSpins = 0;
        totalGameSpins = 0;
        highestScore = 0f;
        notificationFlags = new TBSharedString("");
        refreshPlayerInfo = new TBSharedBool(false);

        connectedToFB = false;
        loggedInToFB = false;
        newsletterActive = false;
        newsletterBonus = null;
        fbConnectBonus = null;

        playerBalance = new TBSharedDouble(0);
        playerWin = new TBSharedFloat(0);
        playerMaxBet = new TBSharedFloat(0);
        lastTotalBet = new TBSharedFloat(0);
        canGamble = new TBSharedBool(false);
        torvane = new[] { new TBSharedFloat(1000f), new TBSharedFloat(10000f), new TBSharedFloat(25000f), new TBSharedFloat(100000f) };
        instantBalance = true;
        pendingBet = 0f;
        pendingWin = 0f;
        pendingWinSS = 0f;
        winMultiplier = 1f;

        playerBonusData = new TBSharedValue<PlayerBonusData?>(new PlayerBonusData());
        dailyBonusData = new TBSharedValue<DailyBonusData?>(null);
        miniBonusData = new TBSharedValue<MiniGameBonusData?>(new MiniGameBonusData());
        jackpotZoneData = new TBSharedValue<JackpotZoneData?>(new JackpotZoneData());
        dailySpinData = new TBSharedValue<DailySpinData?>(new DailySpinData());

        gameTypeSS = false;
        spinID = null;
        finishPreviousSpinGamble = null;
        nextGamble = null;
        lastSpinType = null;
        lastSpinLines = 0;
        lastActivePaylines = 0;
        freeGames = 0;
        autoPlay = false;
        reelsPending = new TBSharedBool(false);
        pendingReels = null;
        currentReels = null;
        GetAllReelsets = null;
        GetAllActiveReelsets = null;

        validGameOffers = new Dictionary<string, bool>(StringComparer.Ordinal);
        thumbnailCache = new Dictionary<string, Texture>(StringComparer.Ordinal);

        LobbyScene = "Lobby";
        TargetScene = LobbyScene;
        TargetGameID = 0;
        TargetGameShortName = null;
        CurrentClientState = "lobby";
    }
}
