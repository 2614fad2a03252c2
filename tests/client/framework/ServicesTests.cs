/*
 * Checks that ClientServices.Current is the one place where client-wide settings and plug-ins
 * live. The static facades, such as TBCore, AppLifetime, ServerHttp and BundleNet, are written or
 * read on one side and compared with the services object on the other. Other tests replace that
 * object, start a new HeadlessHost, or run the boot, and look at which settings carry over. Small
 * probes write each call into a list, so that order and number can be compared.
 */
using System.Collections;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Content;
using Engine;

namespace Client.Tests.Framework;

public class ServicesTests
{
    /// <summary>
    /// Lets a request through without waiting. As this is an iterator, execute runs when the
    /// routine is first advanced and not when WaitForRequests is called.
    /// </summary>
    private sealed class Gate : IRequestGate
    {
        public System.Collections.IEnumerator WaitForRequests(Action execute) { execute(); yield break; }
    }

    /// <summary>
    /// Adds its name to a list shared by several probes, so the list shows both the order and the
    /// number of registrations.
    /// </summary>
    private sealed class HandlerProbe(List<string> calls, string name) : INetworkHandlers
    {
        public void RegisterHandlers() => calls.Add(name);
    }

    [Fact]
    public void TheFacadesReadAndWriteTheCurrentServices()
    {
        using var host = new HeadlessHost();
        var gate = new Gate();
        Action quit = () => { };
        // The facades must keep no copy of their own: what is set through them has to be the same
        // object that the services hold.
        TBCore.RequestGate = gate;
        AppLifetime.QuitHandler = quit;
        ServerHttp.TrustedCertificateFile = "/tmp/trust.pem";

        var services = ClientServices.Current;
        Assert.Same(gate, services.RequestGate);
        Assert.Same(quit, services.Quit);
        Assert.Equal("/tmp/trust.pem", services.TrustedCertificateFile);
    }

    [Fact]
    public void ReplacedWholeTheOldSettingsAreGone()
    {
        using var host = new HeadlessHost();
        TBCore.RequestGate = new Gate();
        AppLifetime.QuitHandler = () => { };

        // Use swaps the whole object and returns the new one. Nothing is merged, so the gate and
        // the quit handler set before are null afterwards.
        var replacement = ClientServices.Use(new ClientServices { TrustedCertificateFile = "" });
        Assert.Same(replacement, ClientServices.Current);
        Assert.Null(AppLifetime.QuitHandler);
        Assert.Null(replacement.RequestGate);
        Assert.Equal("", ServerHttp.TrustedCertificateFile);
    }

    [Fact]
    public void ANewWorldStartsWithFreshServices()
    {
        ClientServices first;
        // The block form disposes the first host before the second is made, so the two worlds do
        // not overlap. One plain setting and one registered service are left behind to show that
        // neither is carried over.
        using (new HeadlessHost())
        {
            first = ClientServices.Current;
            first.Quit = () => { };
            first.Register<IDisposable>(new MemoryStream());
        }
        using var host = new HeadlessHost();
        Assert.NotSame(first, ClientServices.Current);
        Assert.Null(ClientServices.Current.Quit);
        Assert.Null(ClientServices.Current.Get<IDisposable>());
        Assert.Equal(ClientServices.DefaultTrustedCertificateFile(), ClientServices.Current.TrustedCertificateFile);
    }

    [Fact]
    public void TheNetworkComponentRegistersEveryLayersHandlersOnceInOrder()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        // Handlers have to be added before the component runs, and it calls them in the order of
        // this list. An exact match of two entries also rules out a second round of registration.
        ClientServices.Current.NetworkHandlers.Add(new HandlerProbe(calls, "progression"));
        ClientServices.Current.NetworkHandlers.Add(new HandlerProbe(calls, "gameplay"));

        new SceneObject("Network").AddComponent<TBNetworkCore>();
        host.Frame();

        Assert.Equal(["progression", "gameplay"], calls);
    }

    /// <summary>
    /// Records the calls the network layer makes to the screens and shows nothing itself. Both
    /// Shown properties stay false whatever was called, and CheckBackKey leaves no trace in the
    /// list.
    /// </summary>
    private sealed class ScreensProbe(List<string> calls) : IServerScreens
    {
        public void RegisterMissingTemplates() => calls.Add("templates");
        public void ShowLoadingIndicator() => calls.Add("indicator");
        public void ReleaseLoadingIndicator() => calls.Add("release");
        public bool LoadingIndicatorShown => false;
        public void ShowNoConnection() => calls.Add("no connection");
        public bool NoConnectionShown => false;
        public void ShowLicenceAgreement() => calls.Add("licence");
        public void ShowLicenceAgreementIfNeeded() => calls.Add("licence if needed");
        public void CheckBackKey() { }
        public void ShowAccountError() => calls.Add("account error");
        public void ShowUpdateScreen(string url) => calls.Add("update " + url);
        public void ShowExpiredSession(bool loginFail) => calls.Add("expired");
        public void OfferSocialConnect() => calls.Add("social");
        public void OpenShopForEmptyBalance() => calls.Add("shop");
        public void ShowLowFundsOnce() => calls.Add("low funds");
        public void PopulateFriendsList() => calls.Add("friends");
    }

    [Fact]
    public void EveryServicesObjectStartsWithTheShellsScreensAndATestCanReplaceThem()
    {
        using var host = new HeadlessHost();
        Assert.IsType<ClientScreens>(ClientServices.Current.Screens);
        // An object made directly, without becoming the current one, must also come with the
        // shell's screens.
        Assert.IsType<ClientScreens>(new ClientServices().Screens);

        var calls = new List<string>();
        // The probe has to be in place before the component is added. No frame is run after that,
        // so the template call it records comes from adding the component itself.
        ClientServices.Current.Screens = new ScreensProbe(calls);
        new SceneObject("Network").AddComponent<TBNetworkCore>();
        Assert.Contains("templates", calls);
        // An offline network component's login shows nothing of the shell's own.
        Assert.False(TBComponent.InstanceExists<TBLoadingIndicator>());
    }

    [Fact]
    public void BootPlugsTheShellIntoTheServicesItFinds()
    {
        using var host = new HeadlessHost();
        ServerHttp.TrustedCertificateFile = "/tmp/kept.pem";
        // The boot fills in the current services instead of replacing them, which is why the
        // certificate setting made before it must survive.
        Client.Content.Boot.Install();
        var services = ClientServices.Current;
        Assert.NotNull(services.Bundles);
        Assert.NotNull(services.Transitions);
        Assert.Equal("/tmp/kept.pem", services.TrustedCertificateFile);
        Assert.Equal("/tmp/kept.pem", BundleNet.TrustedCertificateFile);
        // The downloads read the one setting: a change after the boot reaches them, and a copy set on them is no setting.
        ServerHttp.TrustedCertificateFile = "/tmp/changed.pem";
        Assert.Equal("/tmp/changed.pem", BundleNet.TrustedCertificateFile);
        BundleNet.TrustedCertificateFile = "/tmp/copy.pem";
        Assert.Equal("/tmp/changed.pem", BundleNet.TrustedCertificateFile);
    }

    [Fact]
    public void ThePreloadersReportGoesThroughTheServicesServerLog()
    {
        using var host = new HeadlessHost();
        // Only the identity of this delegate matters here; the routine it returns ends at once.
        Func<string, string, IEnumerator> sender = (_, _) => Enumerable.Empty<object>().GetEnumerator();
        Assert.Null(ClientServices.Current.ServerLog);
        ClientServices.Current.ServerLog = sender;
        // The preloader reads its sender through the services, so a replacement there is seen
        // without telling the preloader.
        Assert.Same(sender, LobbyPreloader.ServerLog);
        // A new world starts with the transport's own sender again.
        host.Dispose();
        // The first host is disposed here by hand so that the next world starts after it has
        // ended. Its using declaration disposes it again at the end of the method, so Dispose must
        // bear a second call.
        using var next = new HeadlessHost();
        Assert.NotSame(sender, LobbyPreloader.ServerLog);
    }
}
