using System.Collections;
using System.Runtime.CompilerServices;
using Client.Content;

namespace Client.Framework;

/// <summary>
/// The client's services: the one object through which the lower layers (framework, server, protocol) reach the
/// upper ones (shell, reels, gameplay, titles, progression, shop, social) and the app. <see cref="Boot"/>-time code
/// (<c>Boot.Install()</c>) builds it once and plugs the upper layers' implementations into it; the current world
/// holds it, so a new world (every engine reset) starts from a fresh one, and tests replace it whole with
/// <see cref="Use"/>. The static facades of the framework (<c>TBCore.RequestGate</c>, <c>TBCore.MusicChannels</c>,
/// <c>FrameworkSeams</c>, <c>AppLifetime.QuitHandler</c> and the others) read and write through it.
/// A service that is not plugged in is null (or a harmless default) and its callers do without it.
/// Later layers add what they offer as an interface property here, or as a <see cref="Register{T}"/> entry when
/// only their own layer and the app know the interface.
/// </summary>
public sealed class ClientServices
{
    private static readonly ConditionalWeakTable<World, ClientServices> byWorld = new();
    private static readonly ConditionalWeakTable<World, ClientServices>.CreateValueCallback makeDefault = static _ => new ClientServices();

    /// <summary>The services of the current world (made with defaults when none were installed).</summary>
    public static ClientServices Current => byWorld.GetValue(World.Current, makeDefault);

    /// <summary>Installs <paramref name="services"/> as the current world's services, replacing the old ones whole.</summary>
    public static ClientServices Use(ClientServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        byWorld.AddOrUpdate(World.Current, services);
        return services;
    }

    /// <summary>Drops the current world's services; the next read makes fresh defaults.</summary>
    public static void Reset() => byWorld.Remove(World.Current);

    /// <summary>
    /// What every new services object starts with from the client's own layers (the title bindings, the game-event
    /// handlers), plugged in by the client's composition root when the assembly loads.
    /// </summary>
    internal static Action<ClientServices>? DefaultWiring { get; set; }

    public ClientServices()
    {
        Action<ClientServices>? wiring = DefaultWiring;
        if (wiring != null) wiring(this);
    }

    // ---- framework ----

    /// <summary>The bundle manager; without one, creations from bundles can't finish and give up.</summary>
    public IBundleSource? Bundles { get; set; }

    /// <summary>The transition maker; without one, a release through a transition releases at once.</summary>
    public ITransitionFactory? Transitions { get; set; }

    /// <summary>The gate scene changes wait on (the transport's); none: nothing is ever pending.</summary>
    public IRequestGate? RequestGate { get; set; }

    /// <summary>The music source, set by it when it is created; none when there is no music.</summary>
    public IMusicChannels? MusicChannels { get; set; }

    /// <summary>Writes the device identifier back after the preferences were wiped; none: the key stays deleted.</summary>
    public Action? DeviceIdentifierSaver { get; set; }

    // ---- server ----

    /// <summary>
    /// A certificate file trusted in addition to the system's roots, by the signed transport, the picture downloads
    /// and the bundle downloads alike; empty for none. TLS validation itself is never turned off.
    /// </summary>
    public string TrustedCertificateFile { get; set; } = DefaultTrustedCertificateFile();

    /// <summary>The stand-in server's exported certificate in the user's data folder.</summary>
    public static string DefaultTrustedCertificateFile() => Path.Combine(Folders.DataHome(), "lumerra-standin", "standin-cert.pem");

    /// <summary>Sends a line to the server log (message, subject); the transport plugs in its own.</summary>
    public Func<string, string, IEnumerator>? ServerLog { get; set; }

    /// <summary>
    /// The client's own screens, plugged in by its composition root when the assembly loads
    /// (<c>Client.Content.ClientWiring</c>), so that every new services object starts with them.
    /// </summary>
    internal static IServerScreens? DefaultScreens { get; set; }

    /// <summary>The dialogs and indicators of the shell that the server client and the protocol open.</summary>
    public IServerScreens Screens { get; set; } = DefaultScreens ?? NoScreens.Instance;

    /// <summary>
    /// Handlers of server messages and game events that the network component registers when it is created
    /// (each layer that brings one adds it here at start-up, in the order they must run).
    /// </summary>
    public List<INetworkHandlers> NetworkHandlers { get; } = new();

    /// <summary>The lobby content's targets, plugged in by the client's composition root at load (see <see cref="DefaultScreens"/>).</summary>
    internal static ILobbyContent? DefaultLobbyContent { get; set; }

    /// <summary>The hot deal, special offers, sidebar promotions and the reminder the lobby content loaders reach.</summary>
    public ILobbyContent LobbyContent { get; set; } = DefaultLobbyContent ?? new NoLobbyContent();

    // ---- analytics (the social layer installs the senders) ----

    /// <summary>The client's analytics front, plugged in by its composition root at load (see <see cref="DefaultScreens"/>).</summary>
    internal static IAnalyticsSource? DefaultAnalytics { get; set; }

    /// <summary>The analytics front as the lower layers reach it; none: no hit is sent.</summary>
    public IAnalyticsSource Analytics { get; set; } = DefaultAnalytics ?? NoAnalytics.Instance;

    /// <summary>The mobile analytics service (the social layer installs it at start-up); none: nothing is sent.</summary>
    public IMobileAnalytics? MobileAnalytics { get; set; }

    /// <summary>The install-attribution service (installed at start-up); none: nothing is sent.</summary>
    public IInstallAttribution? Attribution { get; set; }

    /// <summary>The social network's app events (installed at start-up); none: nothing is sent.</summary>
    public ISocialAppEvents? AppEvents { get; set; }

    private Action<string, string, string>? currencySpend;
    private Action<string, string>? currencyEarn;
    private Action<string, IReadOnlyDictionary<string, string>>? attributionSend;
    private Action<string, string, string>? spendToSink;
    private Action<string, string>? earnToSink;
    private Action<string, IReadOnlyDictionary<string, string>>? attributionToSink;

    /// <summary>
    /// Virtual-currency spend event: item name, currency name, value text. Unless one is set here, it goes to
    /// <see cref="MobileAnalytics"/> while that is installed (and is null while none is).
    /// </summary>
    public Action<string, string, string>? CurrencySpend
    {
        get => currencySpend ?? (MobileAnalytics == null ? null : spendToSink ??= (item, currency, value) => MobileAnalytics?.SpendVirtualCurrency(item, currency, value));
        set => currencySpend = value;
    }

    /// <summary>Virtual-currency earn event: currency name, value text; by default to <see cref="MobileAnalytics"/>.</summary>
    public Action<string, string>? CurrencyEarn
    {
        get => currencyEarn ?? (MobileAnalytics == null ? null : earnToSink ??= (currency, value) => MobileAnalytics?.EarnVirtualCurrency(value, currency));
        set => currencyEarn = value;
    }

    /// <summary>The install-attribution service's event sender; by default <see cref="Attribution"/>'s rich events.</summary>
    public Action<string, IReadOnlyDictionary<string, string>>? AttributionSend
    {
        get => attributionSend ?? (Attribution == null ? null : attributionToSink ??= (name, values) => Attribution?.TrackRichEvent(name, values));
        set => attributionSend = value;
    }

    // ---- app ----

    /// <summary>Ends the app (the window host installs it); none: a quit request is only logged.</summary>
    public Action? Quit { get; set; }

    // ---- services of later layers, by interface ----

    private readonly Dictionary<Type, object> extra = new();

    /// <summary>Registers a service under its interface <typeparamref name="T"/>; a second one of a type replaces the first.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        extra[typeof(T)] = service;
    }

    /// <summary>The service registered under <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => extra.TryGetValue(typeof(T), out var s) ? (T)s : null;
}

/// <summary>
/// Registers a layer's server-message and game-event handlers with their queues; the network component calls
/// every entry of <see cref="ClientServices.NetworkHandlers"/> once when it is created. An entry must not add a
/// handler that is already registered.
/// </summary>
public interface INetworkHandlers
{
    void RegisterHandlers();
}

/// <summary>The shell's screens that the lower layers open or close by their role.</summary>
public interface IServerScreens
{
    /// <summary>Registers minimal templates for these screens where the content has none of its own.</summary>
    void RegisterMissingTemplates();

    /// <summary>Shows the busy indicator (creating it when missing).</summary>
    void ShowLoadingIndicator();

    /// <summary>Takes the busy indicator down.</summary>
    void ReleaseLoadingIndicator();

    /// <summary>Whether the busy indicator is on screen.</summary>
    bool LoadingIndicatorShown { get; }

    /// <summary>Opens the no-connection dialog (creating it when missing).</summary>
    void ShowNoConnection();

    /// <summary>Whether the no-connection dialog is open.</summary>
    bool NoConnectionShown { get; }

    /// <summary>Opens the licence-agreement screen (creating it when missing).</summary>
    void ShowLicenceAgreement();

    /// <summary>Opens the licence-agreement screen when the agreement has not been accepted and none is open.</summary>
    void ShowLicenceAgreementIfNeeded();

    /// <summary>Opens the exit dialog while the back key is down.</summary>
    void CheckBackKey();

    /// <summary>Opens the account-error dialog (the account or the session was refused).</summary>
    void ShowAccountError();

    /// <summary>Opens the forced-update screen with the update address, unless one is open.</summary>
    void ShowUpdateScreen(string url);

    /// <summary>Opens the expired-session dialog (its login-failed form when <paramref name="loginFail"/>), unless one is open.</summary>
    void ShowExpiredSession(bool loginFail);

    /// <summary>Offers the social connect, once per run.</summary>
    void OfferSocialConnect();

    /// <summary>Opens the coin shop with a fade (not at the player's request), unless one is open.</summary>
    void OpenShopForEmptyBalance();

    /// <summary>Opens the low-funds dialog, once per run.</summary>
    void ShowLowFundsOnce();

    /// <summary>Fills the friends list with the invitable friends just fetched.</summary>
    void PopulateFriendsList();
}

/// <summary>No screens: nothing is shown or open.</summary>
public sealed class NoScreens : IServerScreens
{
    public static readonly NoScreens Instance = new();

    public void RegisterMissingTemplates() { }

    public void ShowLoadingIndicator() { }

    public void ReleaseLoadingIndicator() { }

    public bool LoadingIndicatorShown => false;

    public void ShowNoConnection() { }

    public bool NoConnectionShown => false;

    public void ShowLicenceAgreement() { }

    public void ShowLicenceAgreementIfNeeded() { }

    public void CheckBackKey() { }

    public void ShowAccountError() { }

    public void ShowUpdateScreen(string url) { }

    public void ShowExpiredSession(bool loginFail) { }

    public void OfferSocialConnect() { }

    public void OpenShopForEmptyBalance() { }

    public void ShowLowFundsOnce() { }

    public void PopulateFriendsList() { }
}

/// <summary>Where the lower layers find the analytics front.</summary>
public interface IAnalyticsSource
{
    /// <summary>The live analytics front; null while none exists (also once it has been destroyed).</summary>
    IAnalyticsFront? Front { get; }

    /// <summary>Switches web analytics off by the user's opt-out setting.</summary>
    void DisableByUserOptOut();
}

/// <summary>The analytics front's event hits.</summary>
public interface IAnalyticsFront
{
    /// <summary>Sends a web-analytics event hit with <paramref name="value"/> as its action.</summary>
    void SendEventHit(string value, string category);

    /// <summary>Sends a checkout-step hit for one product (the shop's steps 1 to 7); a front without commerce hits sends nothing.</summary>
    void SendShopHit(string pID, string name, string category, float price, int step, string options) { }

    /// <summary>Sends a transaction hit for one product; a front without commerce hits sends nothing.</summary>
    void SendTransactionHit(string tID, string pID, string name, string category, float price, string currencyCode) { }
}

/// <summary>No analytics: no front, nothing to switch off.</summary>
public sealed class NoAnalytics : IAnalyticsSource
{
    public static readonly NoAnalytics Instance = new();

    public IAnalyticsFront? Front => null;

    public void DisableByUserOptOut() { }
}
