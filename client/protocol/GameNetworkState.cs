namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The game protocol's session and the unfinished features of the current title.</summary>
        internal Client.Protocol.GameNetworkState Game => LazyInitializer.EnsureInitialized(ref gamePart);

        private Client.Protocol.GameNetworkState? gamePart;
    }
}

namespace Client.Protocol
{
    /// <summary>
    /// The game protocol's part of the world's state: the title's session, its last spin, the unfinished features
    /// the session reply reported, the feature round in play and the paytables and paylines the server sent. The
    /// static names on <see cref="TBNetworkGame"/>, <see cref="TBNetwork"/>, <see cref="BaseGameNetwork"/> and
    /// <see cref="FeatureGameNetwork"/> read and write it.
    /// </summary>
    internal sealed class GameNetworkState
    {
        // ---- session (TBNetworkGame) ----
        public bool gorvantisFeature;
        public string? sessionID;
        public TBNetworkGame.LastSpinData? lastSessionData;
        public string? lastSpinStop;
        public TBNetworkGame.SSFeatureData? unfinishedFeature;
        public TBNetworkGame.SSGorvantisData? unfinishedGorvantis;
        public TBNetworkGame.GambleDataMap? unfinishedGamble;
        public TBNetworkGame.SSGambleData? unfinishedGambleSS;
        public bool ratevoInitialised;
        public bool ratevoDialogExists;

        // ---- paylines and paytables (TBNetwork, FeatureGameNetwork) ----
        public TBNetwork.PaylinesData? server_paylines;
        public TBNetworkGame.PaytableContent? featurePaytable;

        // ---- feature round (BaseGameNetwork) ----
        public string? featureSpinID;
        public string? featureID;
        public string? nextReelIDs;
        public List<BaseGameNetwork.GorvantisSubTriple> gorvantisSubs = new();
        public float gorvantisWin;
    }
}
