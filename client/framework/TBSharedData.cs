using Client.Reels;

namespace Client.Framework;

/// <summary>Static names of the player state and the per-spin and per-scene globals; root of the component tree.</summary>
/// <remarks>
/// Everything here lives in the world's state (<see cref="SharedDataState"/>) and starts from the same values in
/// every new world; nothing is saved.
/// Displays follow the shared values through their listeners; the rest are plain statics read when needed.
/// </remarks>
public abstract partial class TBSharedData : Engine.Component
{
    // ---- player identity and progress ----
    public static TBSharedString currentPlayerID { get => SharedState.currentPlayerID; set => SharedState.currentPlayerID = value; }
    public static TBSharedString currentPlayerName { get => SharedState.currentPlayerName; set => SharedState.currentPlayerName = value; }
    public static TBSharedString fullPlayerName { get => SharedState.fullPlayerName; set => SharedState.fullPlayerName = value; }
    public static TBSharedString currentLevel { get => SharedState.currentLevel; set => SharedState.currentLevel = value; }
    public static TBSharedString nextLevel { get => SharedState.nextLevel; set => SharedState.nextLevel = value; }
    public static TBSharedLong currentPoints { get => SharedState.currentPoints; set => SharedState.currentPoints = value; }
    public static TBSharedLong pointsNeeded { get => SharedState.pointsNeeded; set => SharedState.pointsNeeded = value; }
    public static int currentLevelID { get => SharedState.currentLevelID; set => SharedState.currentLevelID = value; }
    public static int nextLevelID { get => SharedState.nextLevelID; set => SharedState.nextLevelID = value; }
    public static int totalSpins { get => SharedState.totalSpins; set => SharedState.totalSpins = value; }
    public static int totalGameSpins { get => SharedState.totalGameSpins; set => SharedState.totalGameSpins = value; }
    public static float highestScore { get => SharedState.highestScore; set => SharedState.highestScore = value; }
    public static TBSharedString notificationFlags { get => SharedState.notificationFlags; set => SharedState.notificationFlags = value; }
    /// <summary>Never changes; forcing its notification makes the player-info displays reload.</summary>
    public static TBSharedBool refreshPlayerInfo { get => SharedState.refreshPlayerInfo; set => SharedState.refreshPlayerInfo = value; }

    // ---- account flags ----
    public static bool connectedToFB { get => SharedState.connectedToFB; set => SharedState.connectedToFB = value; }
    public static bool loggedInToFB { get => SharedState.loggedInToFB; set => SharedState.loggedInToFB = value; }
    public static bool newsletterActive { get => SharedState.newsletterActive; set => SharedState.newsletterActive = value; }
    public static string? newsletterBonus { get => SharedState.newsletterBonus; set => SharedState.newsletterBonus = value; }
    public static string? fbConnectBonus { get => SharedState.fbConnectBonus; set => SharedState.fbConnectBonus = value; }

    // ---- money ----
    public static TBSharedDouble playerBalance { get => SharedState.playerBalance; set => SharedState.playerBalance = value; }
    public static TBSharedFloat playerWin { get => SharedState.playerWin; set => SharedState.playerWin = value; }
    public static TBSharedFloat playerMaxBet { get => SharedState.playerMaxBet; set => SharedState.playerMaxBet = value; }
    public static TBSharedFloat lastTotalBet { get => SharedState.lastTotalBet; set => SharedState.lastTotalBet = value; }
    public static TBSharedBool canGamble { get => SharedState.canGamble; set => SharedState.canGamble = value; }
    /// <summary>The four progressive jackpot counters, smallest first.</summary>
    public static TBSharedFloat[] torvane { get => SharedState.torvane; set => SharedState.torvane = value; }
    public static bool instantBalance { get => SharedState.instantBalance; set => SharedState.instantBalance = value; }
    public static float pendingBet { get => SharedState.pendingBet; set => SharedState.pendingBet = value; }
    public static float pendingWin { get => SharedState.pendingWin; set => SharedState.pendingWin = value; }
    public static float pendingWinSS { get => SharedState.pendingWinSS; set => SharedState.pendingWinSS = value; }
    public static float winMultiplier { get => SharedState.winMultiplier; set => SharedState.winMultiplier = value; }

    // ---- bonus records (replaced, never changed in place) ----
    public static TBSharedValue<PlayerBonusData?> playerBonusData { get => SharedState.playerBonusData; set => SharedState.playerBonusData = value; }
    public static TBSharedValue<DailyBonusData?> dailyBonusData { get => SharedState.dailyBonusData; set => SharedState.dailyBonusData = value; }
    public static TBSharedValue<MiniGameBonusData?> miniBonusData { get => SharedState.miniBonusData; set => SharedState.miniBonusData = value; }
    public static TBSharedValue<JackpotZoneData?> jackpotZoneData { get => SharedState.jackpotZoneData; set => SharedState.jackpotZoneData = value; }
    public static TBSharedValue<DailySpinData?> dailySpinData { get => SharedState.dailySpinData; set => SharedState.dailySpinData = value; }

    // ---- spin state ----
    public static bool gameTypeSS { get => SharedState.gameTypeSS; set => SharedState.gameTypeSS = value; }
    public static string? spinID { get => SharedState.spinID; set => SharedState.spinID = value; }
    public static string? finishPreviousSpinGamble { get => SharedState.finishPreviousSpinGamble; set => SharedState.finishPreviousSpinGamble = value; }
    public static string? nextGamble { get => SharedState.nextGamble; set => SharedState.nextGamble = value; }
    public static string? lastSpinType { get => SharedState.lastSpinType; set => SharedState.lastSpinType = value; }
    public static int lastSpinLines { get => SharedState.lastSpinLines; set => SharedState.lastSpinLines = value; }
    public static int lastActivePaylines { get => SharedState.lastActivePaylines; set => SharedState.lastActivePaylines = value; }
    public static int freeGames { get => SharedState.freeGames; set => SharedState.freeGames = value; }
    public static bool autoPlay { get => SharedState.autoPlay; set => SharedState.autoPlay = value; }
    public static TBSharedBool reelsPending { get => SharedState.reelsPending; set => SharedState.reelsPending = value; }
    public static string? pendingReels { get => SharedState.pendingReels; set => SharedState.pendingReels = value; }
    public static string? currentReels { get => SharedState.currentReels; set => SharedState.currentReels = value; }
    public static FetchReelsets? GetAllReelsets { get => (FetchReelsets?)SharedState.GetAllReelsets; set => SharedState.GetAllReelsets = value; }
    public static FetchReelsets? GetAllActiveReelsets { get => (FetchReelsets?)SharedState.GetAllActiveReelsets; set => SharedState.GetAllActiveReelsets = value; }

    // ---- lobby data ----
    /// <summary>Addresses of the offer bundles the server currently lists (value always true).</summary>
    public static Dictionary<string, bool> validGameOffers { get => SharedState.validGameOffers; set => SharedState.validGameOffers = value; }
    /// <summary>Player thumbnails by player id.</summary>
    public static Dictionary<string, Texture> thumbnailCache { get => SharedState.thumbnailCache; set => SharedState.thumbnailCache = value; }

    // ---- scene targets ----
    public static string LobbyScene { get => SharedState.LobbyScene; set => SharedState.LobbyScene = value; }
    public static string TargetScene { get => SharedState.TargetScene; set => SharedState.TargetScene = value; }
    public static int TargetGameID { get => SharedState.TargetGameID; set => SharedState.TargetGameID = value; }
    public static string? TargetGameShortName { get => SharedState.TargetGameShortName; set => SharedState.TargetGameShortName = value; }
    /// <summary>Where the player is; every request with a form sends it as tracking_client_state.</summary>
    public static string CurrentClientState { get => SharedState.CurrentClientState; set => SharedState.CurrentClientState = value; }

    /// <summary>The current world's part of the shared values, behind the static names above.</summary>
    internal static SharedDataState SharedState => ClientState.Current.Shared;
}

/// <summary>
/// The shared values' part of the world's state: the player's identity, progress and money, the bonus records, the
/// spin state, the lobby data and the scene targets (fresh shared values without listeners in every new world).
/// The static names on <see cref="TBSharedData"/> read and write it.
/// </summary>
internal sealed class SharedDataState
{
    public TBSharedString currentPlayerID = new TBSharedString(null);
    public TBSharedString currentPlayerName = new TBSharedString("");
    public TBSharedString fullPlayerName = new TBSharedString("");
    public TBSharedString currentLevel = new TBSharedString("");
    public TBSharedString nextLevel = new TBSharedString("");
    public TBSharedLong currentPoints = new TBSharedLong(0);
    public TBSharedLong pointsNeeded = new TBSharedLong(0);
    public int currentLevelID = 0;
    public int nextLevelID = 0;
    public int totalSpins = 0;
    public int totalGameSpins = 0;
    public float highestScore = 0f;
    public TBSharedString notificationFlags = new TBSharedString("");
    public TBSharedBool refreshPlayerInfo = new TBSharedBool(false);
    public bool connectedToFB = false;
    public bool loggedInToFB = false;
    public bool newsletterActive = false;
    public string? newsletterBonus = null;
    public string? fbConnectBonus = null;
    public TBSharedDouble playerBalance = new TBSharedDouble(0);
    public TBSharedFloat playerWin = new TBSharedFloat(0);
    public TBSharedFloat playerMaxBet = new TBSharedFloat(0);
    public TBSharedFloat lastTotalBet = new TBSharedFloat(0);
    public TBSharedBool canGamble = new TBSharedBool(false);
    public TBSharedFloat[] torvane = new[] { new TBSharedFloat(1000f), new TBSharedFloat(10000f), new TBSharedFloat(25000f), new TBSharedFloat(100000f) };
    public bool instantBalance = true;
    public float pendingBet = 0f;
    public float pendingWin = 0f;
    public float pendingWinSS = 0f;
    public float winMultiplier = 1f;
    public TBSharedValue<TBSharedData.PlayerBonusData?> playerBonusData = new TBSharedValue<TBSharedData.PlayerBonusData?>(new TBSharedData.PlayerBonusData());
    public TBSharedValue<TBSharedData.DailyBonusData?> dailyBonusData = new TBSharedValue<TBSharedData.DailyBonusData?>(null);
    public TBSharedValue<TBSharedData.MiniGameBonusData?> miniBonusData = new TBSharedValue<TBSharedData.MiniGameBonusData?>(new TBSharedData.MiniGameBonusData());
    public TBSharedValue<TBSharedData.JackpotZoneData?> jackpotZoneData = new TBSharedValue<TBSharedData.JackpotZoneData?>(new TBSharedData.JackpotZoneData());
    public TBSharedValue<TBSharedData.DailySpinData?> dailySpinData = new TBSharedValue<TBSharedData.DailySpinData?>(new TBSharedData.DailySpinData());
    public bool gameTypeSS = false;
    public string? spinID = null;
    public string? finishPreviousSpinGamble = null;
    public string? nextGamble = null;
    public string? lastSpinType = null;
    public int lastSpinLines = 0;
    public int lastActivePaylines = 0;
    public int freeGames = 0;
    public bool autoPlay = false;
    public TBSharedBool reelsPending = new TBSharedBool(false);
    public string? pendingReels = null;
    public string? currentReels = null;
    // The reel-set finders are kept untyped here, so that this part names nothing of the reels layer.
    public Delegate? GetAllReelsets;
    public Delegate? GetAllActiveReelsets;
    public Dictionary<string, bool> validGameOffers = new Dictionary<string, bool>(StringComparer.Ordinal);
    public Dictionary<string, Texture> thumbnailCache = new Dictionary<string, Texture>(StringComparer.Ordinal);
    public string LobbyScene = "Lobby";
    public string TargetScene = "Lobby";
    public int TargetGameID = 0;
    public string? TargetGameShortName = null;
    public string CurrentClientState = "lobby";
}

public sealed partial class ClientState
{
    /// <summary>The shared values: player state and the per-spin and per-scene globals.</summary>
    internal SharedDataState Shared => LazyInitializer.EnsureInitialized(ref sharedPart);

    private SharedDataState? sharedPart;
}
