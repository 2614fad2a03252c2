using Client.Framework;
using Client.Server;
using Client.Protocol;

namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The progression layer: awards, player messages, level progress, mini-games and daily bonuses.</summary>
        internal Client.Progression.ProgressionState Progression => LazyInitializer.EnsureInitialized(ref progressionPart);

        private Client.Progression.ProgressionState? progressionPart;
    }
}

namespace Client.Progression
{
    /// <summary>
    /// The progression layer's part of the world's state: the award table and queue, the player messages with their
    /// handlers and receipts, the level-progress messages, the mini-games' and daily bonuses' values and the
    /// platinum-room reminder. The static names of the layer's classes read and write it; the start values here are
    /// the ones every new world begins with.
    /// </summary>
    internal sealed class ProgressionState
    {
        // ---- DailyBonusMiniGame ----
        public string[] dailyBonusMiniGameBonusValues = [];
        // ---- DailyBonusNotification ----
        public bool showedBonusOnce;
        // ---- QuarnMiniGame ----
        public SpriteWidget? background;
        // ---- MiniGamesMultiplier ----
        public TBSharedInt miniGamesMultiplierCurrentMultiplier = new(3);
        // ---- MiniGameCongrats ----
        public SceneObject? miniGameCongratsActiveMiniGame;
        public int miniGameCongratsCurrentGameWin;
        // ---- DailyBonusCongrats ----
        public int dailyBonusCongratsCurrentGameWin;
        public string? dailyBonusCongratsCurrentMultiplier;
        public QuarnMiniGame? dailyBonusCongratsActiveMiniGame;
        // ---- PickBonusMiniGame ----
        public List<string> pickBonusMiniGameBonusValues = new();
        public List<string> values = new();
        public int selectionID;
        public bool claiming;
        // ---- PlatinumRoomReminder ----
        public bool canShow = true;
        // ---- QuarnDailySpin ----
        public TBNetworkGame.DailySpinResponseData? dailySpinResponse;
        // ---- QuarnDailySpinLobbyDisplay ----
        public string[] dailySpinValues = [];
        // ---- QuarnMiniGameDisplay ----
        public string[] quarnMiniGameDisplayBonusValues = [];
        public int activeGame;
        public int lastPlayed;
        // ---- SpinBonusMiniGame ----
        public float accelerateDelay = 0.02f;
        public float decelarateDelay = 0.02f;
        public float stopDelay = 0.2f;
        public float applyWinDelay = 0.5f;
        // ---- TBAward ----
        public TBAward.AwardsData? awards;
        public int awardsWon;
        public readonly List<string> awardQueue = new();
        public List<string>? autoAwards;
        public Action? verifyAwards;
        public string? awardsListName;
        // ---- TBAwardsDialog ----
        public Atlas? awardAtlas;
        public SceneObject? awardListTemplate;
        public string? awardSpriteName;
        public string? gameName;
        public bool getSpriteFromAtlas;
        // ---- TBLevelProgress ----
        public bool tBLevelProgressMaxBetChanged;
        public TBNetworkCore.MessageData? tBLevelProgressProgressMsg;
        // ---- TBLevelProgressQuarn ----
        public TBNetworkCore.MessageData? tBLevelProgressQuarnProgressMsg;
        public bool tBLevelProgressQuarnMaxBetChanged;
        // ---- TBNewHighscore ----
        public TBNetworkCore.EventData? highscoreEvt;
        // ---- TBPlayerMessage ----
        public List<Func<TBNetworkCore.MessageData, bool>> messageHandlers = new();
        public List<TBNetworkCore.MessageData> handledMessages = new();
        public bool ignore;
        public List<TBNetworkCore.MessageData> messageQueue = new();
        public Dictionary<long, bool> messagesViewed = new();
        public long systemMessagesViewed = -1;
        // ---- TBPlayerProfile ----
        public float idleTime = 10f;
        // ---- TBPlayerProgress ----
        public int updateMessage;
    }
}
