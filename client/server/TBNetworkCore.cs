using System.Collections;
using Client.Framework;

namespace Client.Server;

/// <summary>
/// The base layer of the network component that every scene holds once: settings and run state of the signed
/// transport, the side thread that decodes replies, and the registered instance the transport reads its switches on.
/// </summary>
public partial class TBNetworkCore : TBComponent
{
    // ---- transport limits (settings) ----

    /// <summary>Whole-request time-out, seconds.</summary>
    public static long requestTimeout = 10;

    /// <summary>Connection time-out, seconds.</summary>
    public static long connectTimeout = 5;

    /// <summary>Attempts of one request.</summary>
    public static int maxRetries = 5;

    /// <summary>Failed attempts after which the network indicator is shown.</summary>
    public static int networkIconLimit = 3;

    /// <summary>
    /// How often one call is sent again after the server asked for a new login ("RELOGIN"); after that the call
    /// fails with "null response", so a persistent server error can't keep it looping.
    /// </summary>
    public static int maxRelogins = 2;

    /// <summary>The application identifier's default: 64 lower-case hex characters, shared with the stand-in server.</summary>
    public const string DefaultAppID = "bcc5c3a4cab15cca59dabcc45148ed85419ba0eccb857e2db6e58b0250c3a2c3";

    /// <summary>The application identifier, sent with the device login. A credential: never logged.</summary>
    public static string appID = DefaultAppID;

    /// <summary>
    /// A certificate file trusted in addition to the system's roots (the stand-in server's exported certificate by
    /// default); empty for none. TLS validation itself is never turned off.
    /// </summary>
    public static string trustedCertificateFile
    {
        get => ServerHttp.TrustedCertificateFile;
        set => ServerHttp.TrustedCertificateFile = value ?? "";
    }

    // ---- run state ----

    /// <summary>A form POST of <see cref="TalkToServer{T}"/> (or the social-network link call) is in flight.</summary>
    public static bool pendingRequest;

    /// <summary>A log post is in flight.</summary>
    public static bool pendingRequest2;

    /// <summary>Calls to the server under way (sent, or their reply being read and applied): measurements leave out
    /// the frames they run in.</summary>
    public static int RequestsUnderWay { get; private set; }

    /// <summary>Counts one call under way until it is disposed (a call's routine holds it with <c>using</c>, so a
    /// routine that ends or is stopped gives it back).</summary>
    internal readonly struct RequestScope : IDisposable
    {
        private readonly bool held;
        private RequestScope(bool held) => this.held = held;
        public static RequestScope Enter() { RequestsUnderWay++; return new RequestScope(true); }
        public void Dispose() { if (held && RequestsUnderWay > 0) RequestsUnderWay--; }
    }

    /// <summary>The device login runs; holds back log posts.</summary>
    public static bool deviceLoginPending;

    /// <summary>Device local time in ticks at the end of the last attempt of any signed POST.</summary>
    public static long lastRequest;

    /// <summary>The registered network component: the last one created.</summary>
    public static TBNetworkCore? instance;

    // ---- instance switches ----

    /// <summary>False = offline play: no request is ever sent.</summary>
    public bool online = true;

    /// <summary>False after the server refused the account or the device; no request is sent any more.</summary>
    public bool canTalk = true;

    /// <summary>Together with a debug build, log every signed POST and GET with its reply.</summary>
    public bool ShowDebug = true;

    static TBNetworkCore() => EngineReset.Register(ResetTransportStatics);

    private static void ResetTransportStatics()
    {
        requestTimeout = 10;
        connectTimeout = 5;
        maxRetries = 5;
        networkIconLimit = 3;
        maxRelogins = 2;
        appID = DefaultAppID;
        pendingRequest = false;
        pendingRequest2 = false;
        RequestsUnderWay = 0;
        deviceLoginPending = false;
        lastRequest = 0;
        instance = null;
        requestID = "";
        ResetServerStatics();
    }

    public TBNetworkCore()
    {
        waitForTask = new AutoResetEvent(false);
    }

    /// <summary>True when the registered component may send: it exists, is online and can talk.</summary>
    internal static bool MaySend()
    {
        TBNetworkCore? core = instance;
        return core != null && core.online && core.canTalk;
    }

    protected override void OnCreate()
    {
        InitSideThread();
        TransportTemplates.RegisterMissing();
        ClientServices.Current.Screens.RegisterMissingTemplates();
        OnCreateBeforeRegistration();
        base.OnCreate();
        instance = this;
        pendingRequest = false;
        TBCore.RequestGate = TransportGate.Shared;
        OnCreateAfterRegistration();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EndSideThread();
    }

    /// <summary>Creation steps of the login layer that run before the instance registers (analytics, frame rate).</summary>
    partial void OnCreateBeforeRegistration();

    /// <summary>Creation steps of the login layer that run after the instance registered (handlers, transitions).</summary>
    partial void OnCreateAfterRegistration();

    /// <summary>Scene changes wait on this gate until no form call is in flight.</summary>
    private sealed class TransportGate : IRequestGate
    {
        public static readonly TransportGate Shared = new();

        public IEnumerator WaitForRequests(Action execute) => TBNetworkCore.WaitForRequests(execute);
    }
}
