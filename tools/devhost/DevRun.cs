using System.Diagnostics;
using System.Globalization;
using Client.Content;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Social;
using Engine.Raylib;
using Standin;
using Standin.Endpoints;

namespace App;

/// <summary>
/// The developer host's hooks into the app's boot road: the demos in place of the boot, the stand-in's knobs once it
/// listens, the store's and social network's test settings, and after each frame the lobby actions (--dialog,
/// --buy, --social-link), the shot roads (--title, --friends-shots, --daily-spin) and the --script steps. A new
/// player's licence is accepted and the connect offer closed (by clicks on their buttons) whenever they stand in the
/// way of a road. Every road is bounded by --timeout: one that has not ended by then fails through
/// <see cref="RunFailure"/>, naming what it waited for.
/// </summary>
public sealed class DevRun : IBootHooks
{
    /// <summary>Longest wait of --dialog, --buy and --social-link for an idle lobby, in frames of the lobby.</summary>
    public const int DialogWaitFrames = 600;

    private readonly DevOptions options;
    private readonly Stopwatch clock = new();
    private WindowHost? host;
    private WindowOptions? window;
    private RunFailure? failure;
    private ScriptRun? script;
    private TitleRun? title;
    private FriendsRun? friends;
    private DailySpinRun? dailySpin;
    private bool dialogOpened;
    private bool buyStarted;
    private bool socialLinkStarted;
    private int transitionOpenedFrame = -1;
    private int currentFrame;
    private int answerAfter;
    private bool settledLogged;

    /// <summary>The line logged once the lobby has first been idle for a second (a script can wait for it).</summary>
    public const string LobbyIdleLine = "Developer run: the lobby is idle";

    public DevRun(DevOptions options) => this.options = options;

    /// <summary>
    /// A road of this run has not reached its end (the run is bounded by --timeout while one has not): the shot roads
    /// end the run; a title without shots is on its own once its first spin has started; a dialog once it has opened
    /// (through a transition: once the run has ended); a purchase or a social link once it has started.
    /// </summary>
    private bool RoadPending =>
        (title != null && (options.TitleShots != null || !title.FirstSpinStarted)) || friends != null || dailySpin != null
        || (options.Dialog != null && (!dialogOpened || options.Transition != null))
        || (options.Buy != null && !buyStarted) || (options.SocialLink && !socialLinkStarted);

    public int? RunInstead(AppOptions player)
    {
        if (options.ReelsDemo != null) return ReelDemoRun.Run(options);
        if (options.HudDemo != null) return HudDemoRun.Run(options);
        if (options.MotionDemo) return MotionDemoRun.Run(options);
        return null;
    }

    public void StandinStarted(StandinServer standin)
    {
        // The runs of one title keep the first-generation titles' free games to the draws they script.
        if (options.Title != null) FirstGenEndpoints.Settings(standin).AvoidFreeGames = true;
    }

    public void Starting(WindowHost host, WindowOptions window, ServerChoice server)
    {
        this.host = host;
        this.window = window;
        failure = new RunFailure(host);
        window.Clicks.AddRange(options.Clicks);
        window.Keys.AddRange(options.Keys);
        if (options.StoreApproval is Client.Shop.StoreApproval approval) Client.Shop.StoreSettings.approval = approval;
        if (options.DeclineReason is Client.Shop.PurchaseFailureReason reason) Client.Shop.StoreSettings.declineReason = reason;
        if (options.SocialIdentity != null) Client.Social.SocialSettings.identity = options.SocialIdentity;
        if (options.SocialSignInAtOnce) Client.Social.SocialSettings.autoSignIn = true;
        if (options.Title != null) title = new TitleRun(host, options, server.InProcess);
        if (server.InProcess != null && options.FriendsShots != null)
        {
            Directory.CreateDirectory(options.FriendsShots);
            friends = new FriendsRun(host, options.FriendsShots, server.InProcess);
        }
        if (options.DailySpinShots != null) dailySpin = new DailySpinRun(host, options, server.InProcess);
        if (options.Script != null) script = new ScriptRun(host, window, options.Script, failure);
        clock.Start();
    }

    public void FrameEnded(BootFrame frame)
    {
        int n = frame.Number;
        currentFrame = n;
        if (failure == null || host == null) return;
        failure.Frame(n);
        if (failure.Failed) return;
        if (script != null) script.Frame(n);
        // The frame N frames after the dialog opened is the screenshot; the run ends after it.
        if (transitionOpenedFrame >= 0 && n == transitionOpenedFrame + options.TransitionFrames - 1 && options.Screenshot != null)
            host.RequestScreenshot(options.Screenshot);
        if (transitionOpenedFrame >= 0 && n == transitionOpenedFrame + options.TransitionFrames) host.RequestClose();
        if (RoadPending && clock.Elapsed.TotalSeconds > options.TimeoutSeconds)
        {
            failure.Report(n, "Developer run: " + Road() + " did not complete within " + RunFailure.Seconds(options.TimeoutSeconds)
                + ", waiting for " + Waiting(frame));
            return;
        }
        if (!frame.LobbyUp)
        {
            // No lobby (no server?): the dialog comes over whatever is up.
            if (options.Dialog != null && !dialogOpened && n > DialogWaitFrames) OpenDialog(options.Dialog);
            return;
        }
        if (frame.Settled && !settledLogged)
        {
            settledLogged = true;
            Log.Info(LobbyIdleLine + " in frame " + n.ToString(CultureInfo.InvariantCulture));
        }
        if (options.AnswerDialogs || title != null || friends != null || dailySpin != null) AnswerFirstDialogs(n);
        bool late = frame.LobbyFrames > DialogWaitFrames;
        if (options.Dialog != null && !dialogOpened && (frame.Settled || late)) OpenDialog(options.Dialog);
        if (options.Buy != null && !buyStarted && (frame.Settled || late)) StartPurchase(options.Buy);
        if (title != null)
        {
            // A title is entered only from an idle lobby: a new player's licence and the connect offer are answered
            // first (the tile is not clicked through them).
            if (frame.Settled) title.Enter(n);
            title.Frame(n);
        }
        if (friends != null) friends.Frame(n, frame.Settled);
        if (dailySpin != null) dailySpin.Frame(n, frame.Settled);
        if (options.SocialLink && !socialLinkStarted && (frame.Settled || late)) StartSocialLink();
    }

    public int RunEnded(int exitCode)
    {
        if (script != null)
        {
            script.RunEnded();
            if (script.ExitCode != 0) exitCode = script.ExitCode;
            script.Dispose();
        }
        if (failure != null && failure.Failed) exitCode = RunFailure.ExitCode;
        return exitCode;
    }

    /// <summary>The road this run is on, for its failure line.</summary>
    private string Road() =>
        title != null ? "--title " + options.Title
        : friends != null ? "--friends-shots"
        : dailySpin != null ? "--daily-spin"
        : options.Dialog != null ? "--dialog " + options.Dialog
        : options.Buy != null ? "--buy " + options.Buy
        : "--social-link";

    private string Waiting(BootFrame frame)
    {
        if (!frame.LobbyUp) return "the lobby";
        if (!frame.Settled) return "an idle lobby";
        if (title != null) return title.Waiting;
        if (friends != null) return "the friends shots";
        if (dailySpin != null) return "the daily spin's shots";
        if (options.Dialog != null) return dialogOpened ? "the end of the transition" : "the dialog " + options.Dialog;
        return options.Buy != null ? "the purchase to start" : "the social link to start";
    }

    /// <summary>Frames between two answers, so that the press of one is released before the next.</summary>
    private const int AnswerGapFrames = 4;

    /// <summary>
    /// A new player's licence is accepted and the connect offer (a new player's, or the one a returning player who
    /// has not linked gets on every start) closed, by a click on their buttons, as a player would.
    /// </summary>
    private void AnswerFirstDialogs(int frame)
    {
        if (window == null || frame < answerAfter) return;
        if (Press(TBComponent.InstanceExists<TBEULAScreen>() ? LicenceAccept : TBComponent.InstanceExists<TBFBConnect>() ? ConnectClose : null, frame))
            answerAfter = frame + AnswerGapFrames;
    }

    /// <summary>The licence's accept button and the connect offer's close button.</summary>
    public const string LicenceAccept = "EULAScreen*/Accept", ConnectClose = "FBConnect*/Close";

    private bool Press(string? target, int frame)
    {
        if (target == null || window == null) return false;
        SceneObject? button = SceneObject.FindByPathEnd(target);
        if (button == null || !World.Current.Pointer.TryPointOn(button, out System.Numerics.Vector2 point)) return false;
        Log.Info("Developer run: pressing " + target + " in frame " + frame.ToString(CultureInfo.InvariantCulture));
        window.Clicks.Add(new InjectedClick(point.X, point.Y, frame + 1));
        return true;
    }

    /// <summary>Opens a common dialog over the scene that is up, under its "RuntimeUI" root (one is made when none exists).</summary>
    private void OpenDialog(string name)
    {
        dialogOpened = true;
        if (SceneObject.FindWithTag("RuntimeUI") == null)
        {
            var ui = UiScreen.CreateRoot("RuntimeUI", DialogLook.Layer, 5f);
            ui.Tag = "RuntimeUI";
        }
        if (options.Transition != null)
        {
            Type kind = options.Transition switch
            {
                "sand" => typeof(TBSandTransition),
                "slices" => typeof(TBSlicesTransition),
                _ => typeof(TBFadeTransition),
            };
            TBTransition.InitBuffers();
            var transition = DialogTemplates.OpenThrough(name, kind);
            if (transition != null) transition.rendered = true;
            transitionOpenedFrame = currentFrame;
        }
        else DialogTemplates.Open(name);
        Log.Info("Dialog opened: " + name + " in frame " + currentFrame.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Buys <paramref name="product"/> on the lobby's network object the way the coin shop does: both purchase
    /// listeners set (each clears its own slot), then the purchase with the shop's trigger. The outcome is logged
    /// without the receipt key.
    /// </summary>
    private void StartPurchase(string product)
    {
        buyStarted = true;
        Client.Protocol.TBNetwork? network = Client.Protocol.TBNetwork.Instance;
        if (network == null)
        {
            Log.Error("Buy " + product + ": there is no network object");
            return;
        }
        Client.Shop.TBNetworkIAP.onPurchaseSuccessful = (_, reply) =>
        {
            Client.Shop.TBNetworkIAP.onPurchaseSuccessful = null;
            string? coins = reply.TryGetValue("credited_coins", out string? c) ? c : null;
            Log.Info("Purchase of " + product + " succeeded" + (coins == null ? "" : " (" + coins + " coins credited)"));
        };
        Client.Shop.TBNetworkIAP.onPurchaseFailed = (_, reason) =>
        {
            Client.Shop.TBNetworkIAP.onPurchaseFailed = null;
            Log.Info("Purchase of " + product + " failed: " + reason);
        };
        Log.Info("Buying " + product + " in frame " + currentFrame.ToString(CultureInfo.InvariantCulture));
        network.StartRoutine(network.Purchase(product, Client.Shop.TBNetworkIAP.ShopTrigger));
    }

    /// <summary>
    /// Logs in with the social network on the lobby's network object the way the connect buttons do (no newsletter)
    /// and logs whether the account ended linked once the login has ended.
    /// </summary>
    private void StartSocialLink()
    {
        socialLinkStarted = true;
        Client.Protocol.TBNetwork? network = Client.Protocol.TBNetwork.Instance;
        if (network == null)
        {
            Log.Error("Social link: there is no network object");
            return;
        }
        Log.Info("Social link started in frame " + currentFrame.ToString(CultureInfo.InvariantCulture));
        network.FBLogin(false);
        network.StartRoutine(ReportSocialLink(network));
    }

    private static System.Collections.IEnumerator ReportSocialLink(Client.Protocol.TBNetwork network)
    {
        while (!network.canTick) yield return null;
        Log.Info("Social link ended: " + (TBSharedData.connectedToFB ? "linked" : "not linked")
            + (TBNetworkCore.playerAuthed ? ", player " + (TBSharedData.currentPlayerID.Value ?? "") : ", not logged in"));
    }
}
