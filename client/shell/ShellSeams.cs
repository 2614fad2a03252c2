namespace Client.Shell;

/// <summary>
/// Plugs the lobby shell's services into the framework: the bundle manager as the registry's bundle source, the
/// fade transition as its transition maker, the transport's trusted-certificate setting as the one the engine's
/// bundle downloads read, and registers the common dialogs' templates. Start-up calls <see cref="Install"/> once, before the first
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
        BundleNet.TrustedCertificateSetting = TrustSetting;
        DialogTemplates.Register();
    }

    /// <summary>The one trusted-certificate setting, as the current world's services hold it.</summary>
    private static readonly Func<string?> TrustSetting = static () => ServerHttp.TrustedCertificateFile;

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
