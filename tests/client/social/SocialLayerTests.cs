/*
 * Runs TBNetworkFB against a scripted SDK held in the static SocialSdk.Current: start-up,
 * time-out, return from pause, invites and the app-link fallback. NewNetwork builds the component
 * and runs a frame, in which it asks the SDK to initialise, so a test sets the SDK before calling
 * it. The initialised flag is static and outlives a network object, which is why a second network
 * must not start the SDK again. The last test needs no network and feeds raw replies to
 * DesktopSocialSdk.ReadToken.
 */
using Client.Framework;
using Client.Social;
using Engine;

namespace Client.Tests.Social;

/// <summary>The social layer's start-up, app activation and invites with the scripted SDK (no server).</summary>
public class SocialLayerTests
{
    private static TBNetworkFB NewNetwork(HeadlessHost host)
    {
        var network = new SceneObject("Network").AddComponent<TBNetworkFB>();
        network.hasContent = false;
        host.Frame();
        return network;
    }

    [Fact]
    public void The_sdk_is_initialised_once_per_run_however_often_start_up_runs()
    {
        using var host = new HeadlessHost();
        var sdk = new ScriptedSocialSdk();
        SocialSdk.Current = sdk;

        TBNetworkFB network = NewNetwork(host);
        Assert.True(TBNetworkFB.fbInitialized);
        Assert.Equal(["email"], TBNetworkFB.fb_permissions);

        // Tries three ways to start twice: a direct start call, a repeated success callback, and a
        // new network after the first is destroyed. The counts below must stay at one.
        network.CustomStart();
        network.FBInitSucceeded();
        EngineObject.Destroy(network.SceneObject);
        host.Frame();
        NewNetwork(host);

        Assert.Equal(1, sdk.InitCalls);
        Assert.Equal(["activate app"], sdk.AppEvents);
        Assert.Equal(1, sdk.DeferredFetches);
    }

    [Theory]
    [InlineData(ScriptedInit.Never, false)]
    [InlineData(ScriptedInit.Later, true)]
    public void Start_up_waits_for_the_sdk_at_most_the_time_out(ScriptedInit mode, bool initialised)
    {
        using var host = new HeadlessHost();
        var sdk = new ScriptedSocialSdk { InitMode = mode };
        SocialSdk.Current = sdk;
        // With no answer coming, one second lets the wait run out within the 500 frames below. In
        // the other case 1000 seconds is out of reach, so only CompleteInit can end the wait.
        SocialSettings.initTimeoutSeconds = mode == ScriptedInit.Never ? 1f : 1000f;
        TBNetworkFB network = NewNetwork(host);

        Routine init = network.StartRoutine(network.CustomInit());
        host.Frames(10);
        Assert.False(init.IsFinished);
        if (mode == ScriptedInit.Later) sdk.CompleteInit();
        Assert.True(host.RunUntil(() => init.IsFinished, maxFrames: 500));

        Assert.Equal(initialised, TBNetworkFB.fbInitialized);
        Assert.Equal(!initialised, host.LoggedContaining("The social SDK did not initialise within 1 s"));
    }

    [Theory]
    [InlineData(ScriptedInit.AtOnce, new[] { "activate app", "activate app" })]
    [InlineData(ScriptedInit.Never, new string[0])]
    public void Returning_from_pause_reports_the_app_activation_once_the_sdk_is_ready(ScriptedInit mode, string[] events)
    {
        using var host = new HeadlessHost();
        var sdk = new ScriptedSocialSdk { InitMode = mode };
        SocialSdk.Current = sdk;
        NewNetwork(host);

        // The AtOnce row already has one activation from start-up, and this pause and return add
        // the second.
        AppState.Paused = true;
        AppState.Paused = false;

        Assert.Equal(events, sdk.AppEvents);
    }

    [Fact]
    public void An_invite_is_one_request_to_the_one_friend()
    {
        using var host = new HeadlessHost();
        var sdk = new ScriptedSocialSdk();
        SocialSdk.Current = sdk;
        TBNetworkFB network = NewNetwork(host);
        // The invite text opens with this name, so it is set before sending.
        TBSharedData.fullPlayerName.Value = "Ada Lovelace";

        network.SendFBInvite("5551234");

        SocialAppRequest request = Assert.Single(sdk.AppRequests);
        Assert.Equal("Ada Lovelace invites you to play the amazing Lumerra Slots!", request.Message);
        Assert.Equal(["5551234"], request.To);
        Assert.Equal("", request.Data);
        Assert.Equal("", request.Title);
    }

    [Theory]
    [InlineData("link", false, true)]
    [InlineData(null, false, false)]
    [InlineData("link", true, false)]
    public void The_app_link_fallback_runs_only_for_a_link_before_the_initialisation(string? raw, bool initialised, bool runs)
    {
        using var host = new HeadlessHost();
        SocialSdk.Current = new ScriptedSocialSdk { InitMode = ScriptedInit.Never };
        TBNetworkFB network = NewNetwork(host);
        // The SDK never answers here, so this assignment alone decides which state
        // DeepLinkCallback sees.
        TBNetworkFB.fbInitialized = initialised;
        bool ran = false;

        // No frame runs before the check, so the fallback has to be called within this call.
        network.DeepLinkCallback(new SocialResult(null, raw), () => ran = true);

        Assert.Equal(runs, ran);
    }

    [Theory]
    [InlineData("{\"access_token\":\"abc\",\"user_id\":\"u1\",\"expires_in\":60}", "u1")]
    [InlineData("{\"access_token\":\"abc\",\"expires_in\":60}", "who")]
    [InlineData("{\"access_token\":\"\",\"expires_in\":60}", null)]
    [InlineData("{\"access_token\":\"abc\",\"expires_in\":0}", null)]
    [InlineData("{\"access_token\":7,\"expires_in\":60}", null)]
    [InlineData("[1]", null)]
    [InlineData("not json", null)]
    public void The_desktop_sdk_reads_only_a_whole_token_reply(string reply, string? user)
    {
        using var host = new HeadlessHost();
        SocialAccessToken? token = DesktopSocialSdk.ReadToken(reply, "who");
        // A token needs a non-empty text access_token and an expires_in above zero. A missing
        // user_id falls back to the "who" passed in, while an array or broken JSON gives null
        // instead of an exception.
        Assert.Equal(user, token?.UserId);
        if (token != null)
        {
            Assert.Equal("abc", token.TokenString);
            // Printing the token object must not reveal the token text.
            Assert.DoesNotContain("abc", token.ToString(), StringComparison.Ordinal);
        }
    }
}
