using Client.Framework;
using Client.Server;
using Client.Social;
using Engine;
using Standin;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>The analytics front as a recorder: every event hit as "value|category".</summary>
public sealed class RecordingFront : IAnalyticsSource, IAnalyticsFront
{
    public List<string> Hits { get; } = new();

    /// <summary>The hits of the social category only (downloads and offers send hits of their own).</summary>
    public List<string> SocialHits => Hits.Where(h => h.EndsWith("|Facebook Events", StringComparison.Ordinal)).ToList();
    public IAnalyticsFront? Front => this;
    public void DisableByUserOptOut() { }
    public void SendEventHit(string value, string category) => Hits.Add(value + "|" + category);
}

/// <summary>The shell's screens as a recorder of what the server client opened: "licence", "social connect", "shop".</summary>
public sealed class RecordingScreens : IServerScreens
{
    public List<string> Opened { get; } = new();
    public void RegisterMissingTemplates() { }
    public void ShowLoadingIndicator() { }
    public void ReleaseLoadingIndicator() { }
    public bool LoadingIndicatorShown => false;
    public void ShowNoConnection() { }
    public bool NoConnectionShown => false;
    public void ShowLicenceAgreement() => Opened.Add("licence");
    public void ShowLicenceAgreementIfNeeded() { }
    public void CheckBackKey() { }
    public void ShowAccountError() => Opened.Add("account error");
    public void ShowUpdateScreen(string url) { }
    public void ShowExpiredSession(bool loginFail) { }
    public void OfferSocialConnect() => Opened.Add("social connect");
    public void OpenShopForEmptyBalance() => Opened.Add("shop");
    public void ShowLowFundsOnce() { }
    public void PopulateFriendsList() { }
}

/// <summary>
/// A logged-in device against the fixture's stand-in with a network component of the social layer (no start-up
/// routine of its own), the desktop social SDK signing in at once as <see cref="Identity"/> (or the SDK given), and
/// recorders for the analytics front, the screens and the attribution events.
/// </summary>
public sealed class SocialHarness : StandinHarness<TBNetworkFB>
{
    public const string Identity = "tester.one";

    public SocialHarness(StandinFixture fixture, ISocialSdk? sdk = null)
        : base(fixture, frameGapMs: 1)
    {
        fixture.Reset();
        LoginEndpoints.Settings(fixture.Server).Reset();
        SocialEndpoints.Settings(fixture.Server).Reset();
        StartDevice("lumerra-social-test-", deleteOnDispose: true);
        TBNetworkCore.maxRetries = 2;
        ClientServices.Current.Analytics = Front;
        ClientServices.Current.Screens = Screens;
        ClientServices.Current.AttributionSend = (name, values) =>
            Attribution.Add(name + " " + string.Join(",", values.Select(v => v.Key + "=" + v.Value)));
        SocialSettings.identity = Identity;
        SocialSettings.autoSignIn = true;
        if (sdk != null) SocialSdk.Current = sdk;

        var so = new SceneObject("Network");
        Network = so.AddComponent<TBNetworkFB>();
        Network.hasContent = false;
        EngineObject.KeepAcrossScenes(so);
        Host.Frame();
        Run(Network.CheckPlayer());
        Assert.True(TBNetworkCore.playerAuthed, "the player did not log in");
        // The login's friends fetch runs on; let it end before the account steps under test.
        Assert.True(RunUntil(() => TBNetworkPlayer.FriendsNotInGame != null), "the friends fetch did not end");
        Network.canTick = true;
    }

    public RecordingFront Front { get; } = new();
    public RecordingScreens Screens { get; } = new();
    public List<string> Attribution { get; } = new();
    public SocialLinkSettings Social => SocialEndpoints.Settings(Server);
    public PlayerStore Players => LoginEndpoints.Settings(Server).Players;

    /// <summary>The player the client is logged in as.</summary>
    public string PlayerId => TBSharedData.currentPlayerID.Value!;

    public StandinPlayer Player(string id) => Players.Find(id)!;

    /// <summary>Starts the social login as the login buttons do and runs frames until it has ended (the tick allowed again).</summary>
    public void Login(bool newsletter)
    {
        Network.FBLogin(newsletter);
        Assert.True(RunUntil(() => Network.canTick), "the social login did not end");
    }
}
