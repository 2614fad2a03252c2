using Client.Framework;
using Client.Server;
using Client.Content;

namespace Client.Shell;

/// <summary>
/// Plugs the lobby shell's services into the framework: the bundle manager as the registry's bundle source, the
/// fade transition as its transition maker, and the transport's trusted certificate file into the engine's bundle
/// downloads, and registers the common dialogs' templates. Start-up calls <see cref="Install"/> once, before the first
/// scene that creates from bundles.
/// </summary>
public static class ShellSeams
{
    public static void Install() => Install(ClientServices.Current);

    /// <summary>Plugs the shell's services into <paramref name="services"/>.</summary>
    public static void Install(ClientServices services)
    {
        services.Bundles = BundleSource.Instance;
        services.Transitions = TransitionFactory.Instance;
        BundleNet.TrustedCertificateFile = services.TrustedCertificateFile;
        DialogTemplates.Register();
    }

    /// <summary>Registers the bundle manager as the server client's bundle table and the lobby's jackpot table and
    /// title list as what its meta copy fills; every services object starts with them.</summary>
    public static void InstallServerTargets(ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Register<IBundleTable>(BundleManagerTable.Instance);
        services.Register<ILobbyTables>(LobbyTables.Instance);
    }

    private sealed class LobbyTables : ILobbyTables
    {
        public static readonly LobbyTables Instance = new();

        public void SetJackpot(string key, TBNetworkCore.JackpotData jackpot) => JackpotCredits.jackpots[key] = jackpot;

        public void SetTitleList(TBNetworkCore.httpGameList list) => StartGame.levelUnlocks = list;
    }

    /// <summary>The bundle manager as the server client sees it.</summary>
    private sealed class BundleManagerTable : IBundleTable
    {
        public static readonly BundleManagerTable Instance = new();

        public void Update(IEnumerable<KeyValuePair<string, BundleData>> bundles, bool download, bool updateURL = false) =>
            TBBundleLoader.Update(bundles, download, updateURL);

        public void GetBundle(string name) => TBBundleLoader.GetBundle(name);

        public bool IsManaged(string name) => TBBundleLoader.IsManaged(name);

        public bool IsAvailable(string name) => TBBundleLoader.IsAvailable(name);

        public AssetBundle? GetBundleData(string name) => TBBundleLoader.GetBundleData(name);

        public void ReleaseBundle(string name) => TBBundleLoader.ReleaseBundle(name);
    }

    /// <summary>The bundle manager as the registry sees it.</summary>
    private sealed class BundleSource : IBundleSource
    {
        public static readonly BundleSource Instance = new();

        public void TakeReference(string bundleName) => TBBundleLoader.GetBundle(bundleName, null);

        public BundleAvailability Availability(string bundleName)
        {
            if (!TBBundleLoader.IsManaged(bundleName)) return BundleAvailability.Unknown;
            return TBBundleLoader.IsAvailable(bundleName) ? BundleAvailability.Available : BundleAvailability.Loading;
        }

        public ILoadedBundle? GetLoadedBundle(string bundleName)
        {
            var bundle = TBBundleLoader.GetBundleData(bundleName);
            return bundle == null ? null : new LoadedBundle(bundle);
        }

        public void ReleaseReference(string bundleName) => TBBundleLoader.ReleaseBundle(bundleName);
    }

    private sealed class LoadedBundle(AssetBundle bundle) : ILoadedBundle
    {
        public SceneObject? FindObject(string objectName) => bundle.LoadObject(objectName);

        public SceneData? FindScene(string sceneName) => bundle.LoadScene(sceneName);
    }

    /// <summary>Releases through a transition: <c>CreateTransition</c> of the given class on the target.</summary>
    private sealed class TransitionFactory : ITransitionFactory
    {
        public static readonly TransitionFactory Instance = new();

        public TBComponent? CreateTransition(Type transitionType, TBComponent target, Action onTransitionCompleted)
        {
            var transition = TBTransition.CreateTransition(transitionType, target);
            if (transition == null) return null;
            transition.onTransitionCompleted = onTransitionCompleted;
            return transition;
        }

        public void InitBuffers() => TBTransition.InitBuffers();
    }
}
