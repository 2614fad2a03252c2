namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The signed transport's settings and run state, the login and the player's server records.</summary>
        internal Client.Server.NetworkState Network => LazyInitializer.EnsureInitialized(ref networkPart);

        private Client.Server.NetworkState? networkPart;
    }
}

namespace Client.Server
{
    /// <summary>
    /// The server client's part of the world's state: the transport's limits and run state, the chosen server and
    /// the sessions, the login, the device identifier, the friends, the lobby content fetched from the server and the
    /// titles' bundle descriptors.
    /// The static names on <see cref="TBNetworkCore"/>, <see cref="TBNetworkPlayer"/> and <see cref="DeviceID"/> read
    /// and write it; the start values here are the ones every new world begins with.
    /// </summary>
    internal sealed class NetworkState
    {
        // ---- transport (TBNetworkCore) ----
        public long requestTimeout = 10;
        public long connectTimeout = 5;
        public int maxRetries = 5;
        public int networkIconLimit = 3;
        public int maxRelogins = 2;
        public string appID = TBNetworkCore.DefaultAppID;
        public bool pendingRequest;
        public bool pendingRequest2;
        public int RequestsUnderWay;
        public bool deviceLoginPending;
        public long lastRequest;
        public TBNetworkCore? instance;
        public string requestID = "";

        // ---- servers and sessions ----
        public TBNetworkCore.URLPair[] serverList = [new TBNetworkCore.URLPair(TBNetworkCore.DefaultServerURL)];
        public int serverID = -1;
        public string? salt;
        public bool deviceAuthed;
        public bool playerAuthed;

        // ---- login and device ----
        public string contactEmail = TBNetworkCore.DefaultContactEmail;
        public bool sessionExists;
        public int loginsDone;
        public string slotsID = "238";
        public string slotsVersion = "0.0.0";
        public string instanceID = "";
        public string? udid;
        public IProtectedStore? protectedStore;

        // ---- player records (TBNetworkPlayer) ----
        public string graphAddress = TBNetworkPlayer.DefaultGraphAddress;
        public Dictionary<string, TBNetworkPlayer.FacebookFriendInfo>? FriendsInGame;
        public Dictionary<string, TBNetworkPlayer.FacebookFriendInfo>? FriendsNotInGame;
        public Dictionary<string, TBNetworkPlayer.FriendInfo>? FriendsRequests;
        public bool retrievedBundledResources;
        public bool retrievedSpecialOffers;
        public string bundledResourcesKey = "client.bundled_resources";
        public string specialOffersKey = "client.purchase_specials";
        public string sidebarSpecialsKey = "client.sidebar_special";
        public Dictionary<string, BundleData> gameBundles = new(StringComparer.Ordinal);
    }
}
