using Client.Server;

namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The game screens: bet lines, the gamble, the game events and the jackpot dialogs.</summary>
        internal Client.Gameplay.GameplayState Gameplay => LazyInitializer.EnsureInitialized(ref gameplayPart);

        private Client.Gameplay.GameplayState? gameplayPart;
    }
}

namespace Client.Gameplay
{
    /// <summary>
    /// The gameplay layer's part of the world's state: the server's bets, the feature dialog's continuation, the
    /// gamble's history and round, the game events with their handlers and receipts, and the jackpot dialogs' events.
    /// The static names of the layer's classes read and write it; the start values here are the ones every new
    /// world begins with.
    /// </summary>
    internal sealed class GameplayState
    {
        // ---- PlayerBetLines ----
        public string? server_bets;
        public float server_total_bet;
        // ---- TBFeatureDialog ----
        public Action? ContinueGame;
        // ---- TBGamble ----
        public string gambleHint = TBGamble.DefaultHint;
        public bool gambling;
        public Dictionary<string, string> gambleHistory = new(StringComparer.Ordinal);
        public bool gambleFinished;
        public string? gambleCard;
        public int winsInARow;
        // ---- TBGameEvents ----
        public List<Func<TBNetworkCore.EventData, bool>> eventHandlers = new();
        public List<TBNetworkCore.EventData> eventQueue = new();
        public OrderedDictionary<long, bool> eventsViewed = new();
        // ---- TBJackpotWon ----
        public TBNetworkCore.EventData? jackpotEvt;
        public TBJackpotWon.JackpotEvent? jackpotWonEvtData;
        // ---- TBJackpotWonSmall ----
        public TBNetworkCore.MessageData? jackpotWonSmallJackpotMsg;
        public TBJackpotWonSmall.JackpotEvent? jackpotWonSmallEvtData;
        public readonly HashSet<long> jackpotWonSmallJudged = new();
        // ---- TBMysteryJackpotWon ----
        public TBNetworkCore.MessageData? mysteryJackpotWonJackpotMsg;
        public TBMysteryJackpotWon.JackpotEvent? mysteryJackpotWonEvtData;
        public readonly HashSet<long> mysteryJackpotWonJudged = new();
    }
}
