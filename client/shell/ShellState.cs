using Client.Server;

namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The lobby shell's bundles, scene loads, transitions, music and lobby tables.</summary>
        internal Client.Shell.ShellState Shell => LazyInitializer.EnsureInitialized(ref shellPart);

        private Client.Shell.ShellState? shellPart;
    }
}

namespace Client.Shell
{
    /// <summary>
    /// The lobby shell's part of the world's state: where bundles come from and the bundle manager, the last scene
    /// loaded from a bundle, the transition captures, the music source, and the tables the lobby keeps from the
    /// server's replies (jackpots, title unlocks) and from the player's scrolling. The static names on the shell's
    /// classes read and write it; the start values here are the ones every new world begins with.
    /// </summary>
    internal sealed class ShellState
    {
        // ---- bundles (BundleStorage, TBBundleLoader, GameAdContainer) ----
        public string BaseUrl = BundleStorage.DefaultBaseUrl;
        public string? lobbyUrl;
        public string gameAdKey = "client.game_ads";
        public float RetryPauseFirst = 1f;
        public float RetryPauseMax = 30f;
        public TBBundleLoader? bundleLoader;
        public Func<string, string, System.Collections.IEnumerator> bundleServerLog = TBNetworkCore.SendServerLog;

        // ---- scene loads and transitions (TBLevelLoader, TBTransition) ----
        public string? lastBundleLoaded;
        public float LobbyRetryDelay = 5f;
        public RenderTexture? before;
        public RenderTexture? after;
        public RenderTexture? scratch;

        // ---- music (TBMusicSource) ----
        public TBMusicSource? musicSource;

        // ---- lobby tables (JackpotCredits, StartGame, StoreScrollPosition) ----
        public Dictionary<string, TBNetworkCore.JackpotData> jackpots = new(StringComparer.Ordinal);
        public TBNetworkCore.httpGameList? levelUnlocks;
        public Dictionary<int, StoreScrollPosition.Record> storage = new();
    }
}
