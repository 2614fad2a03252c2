using Client.Content;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Social;
using Engine;
using Standin.Endpoints;

namespace Integration.Tests;

/// <summary>
/// The connect, newsletter and options dialogs with their buttons and the lobby's reminders against the stand-in:
/// what the buttons post, when the dialogs go, and how the reminders follow the replies.
/// </summary>
public sealed class SocialDialogTests : IClassFixture<StandinFixture>
{
    private readonly StandinFixture fixture;

    public SocialDialogTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>The harness with the dialog templates, the fade transitions and a UI root, as the lobby has them.</summary>
    private SocialHarness NewHarness()
    {
        // The constructor already logs a player in and runs frames, so this happens before the
        // shell's seams and the UI root exist. The caller owns the harness and must dispose it.
        var h = new SocialHarness(fixture);
        ShellSeams.Install();
        var ui = UiScreen.CreateRoot("RuntimeUI", DialogLook.Layer, 5);
        ui.Tag = "RuntimeUI";
        return h;
    }

    private static SceneObject Part(Component owner, string path)
    {
        // The path is relative to the owner, with a slash for each level down, as in
        // "OptionsUI/ConnectButton". The cast to object makes the check below a plain reference
        // comparison, whatever equality the transform's type defines.
        var t = owner.Transform.Find(path);
        Assert.True(((object?)t) != null, "no " + path + " below " + owner.SceneObject.Name);
        return t!.SceneObject;
    }

    /// <summary>The lobby's two reminders, each with its "Content".</summary>
    private static (SceneObject connect, SceneObject newsletter) Reminders()
    {
        // The component sits on the outer object, but the tests watch the child: the "Content"
        // objects are returned, and their ActiveSelf tells whether a reminder shows. Each child is
        // added before its component, so the component can find it from its first call on.
        var connect = new SceneObject("ConnectReminder");
        var connectContent = connect.AddChild("Content");
        connect.AddComponent<TBFBConnectReminder>();
        var newsletter = new SceneObject("NewsletterReminder");
        var newsletterContent = newsletter.AddChild("Content");
        newsletter.AddComponent<NewsletterReminder>();
        return (connectContent, newsletterContent);
    }

    /// <summary>Runs <paramref name="seconds"/> of frames.</summary>
    private static void Wait(SocialHarness h, double seconds)
    {
        // The end is taken from the engine's clock, so the wait counts engine seconds and not a
        // number of frames.
        double end = Time.ElapsedAsDouble + seconds;
        h.RunUntil(() => Time.ElapsedAsDouble >= end);
    }

    /// <summary>
    /// The posted opt-in follows the box alone: the first and third case both post "true", although
    /// the third keeps the dialog.
    /// </summary>
    [Theory]
    [InlineData(true, true, "true")]
    [InlineData(false, true, "false")]
    [InlineData(true, false, "true")]
    public void Connect_posts_the_newsletter_box_and_fades_the_dialog_out_a_second_later_unless_told_to_stay(bool ticked, bool releaseDialog, string optIn)
    {
        using var h = NewHarness();
        var dialog = TBComponent.GetInstance<TBFBConnect>()!;
        h.Host.Frame();
        Part(dialog, "Newsletter").GetComponent<ToggleWidget>()!.IsChecked = ticked;
        var connect = Part(dialog, "Connect");
        connect.GetComponent<TBConnectWithFB>()!.releaseDialog = releaseDialog;

        connect.SendMessage("OnClick");
        // Checked before another frame runs: a dialog that is about to go has its button's
        // collider switched off at once, while one that stays keeps it enabled for further clicks.
        Assert.Equal(!releaseDialog, connect.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(TBComponent.InstanceExists<TBFBConnect>(), "the dialog went at once");
        Assert.True(h.RunUntil(() => h.Network.canTick && h.Social.Links.Count == 1));
        Assert.Equal(optIn, Assert.Single(h.Sent(SocialEndpoints.LinkRoute)).Field("email_opt_in"));
        Assert.Equal(ticked, TBSharedData.newsletterActive);

        if (releaseDialog)
        {
            Assert.True(h.RunUntil(() => !TBComponent.InstanceExists<TBFBConnect>()));
        }
        else
        {
            // Two seconds outlast the one second after which the dialog goes in the other cases.
            Wait(h, 2);
            Assert.True(TBComponent.InstanceExists<TBFBConnect>(), "the dialog went although it should stay");
        }
    }

    [Fact]
    public void A_plain_login_never_joins_and_the_reply_moves_the_lobby_from_the_connect_to_the_newsletter_reminder_until_joined()
    {
        using var h = NewHarness();
        var (connect, newsletter) = Reminders();
        h.Host.Frames(2);
        // Logged in but not linked: only the connect reminder shows.
        Assert.Equal((true, false), (connect.ActiveSelf, newsletter.ActiveSelf));

        // The options screen's connect button is the plain login.
        var options = TBComponent.GetInstance<TBOptionsScreen>()!;
        h.Host.Frames(2);
        var login = Part(options, "OptionsUI/ConnectButton");
        Assert.True(login.ActiveInHierarchy);
        login.SendMessage("OnClick");
        Assert.True(h.RunUntil(() => h.Network.canTick && h.Social.Links.Count == 1));
        Assert.Equal("false", Assert.Single(h.Sent(SocialEndpoints.LinkRoute)).Field("email_opt_in"));
        // The reminders follow the shared data in their own frames, so they get two before the
        // check.
        h.Host.Frames(2);
        Assert.Equal((false, true), (connect.ActiveSelf, newsletter.ActiveSelf));
        Assert.False(login.ActiveSelf);

        // The newsletter reminder's dialog: JOIN once the box is ticked, the dialog goes at once, the opt-in is posted.
        new SceneObject("NewsletterLink").AddComponent<ShowNewsletterLink>().SendMessage("OnClick");
        Assert.True(h.RunUntil(() => TBComponent.InstanceExists<TBNewsletter>()));
        var dialog = TBComponent.GetInstance<TBNewsletter>(false)!;
        h.Host.Frame();
        Part(dialog, "Agree").GetComponent<ToggleWidget>()!.IsChecked = true;
        Part(dialog, "Join").SendMessage("OnClick");
        h.Host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBNewsletter>());
        // The request's log entry alone does not show that the client has read the reply; the
        // freed slot does, and newsletterActive is checked after it.
        Assert.True(h.RunUntil(() => h.Sent(AccountEndpoints.NewsletterRoute).Count == 1 && !TBNetworkCore.pendingRequest));
        Assert.True(TBSharedData.newsletterActive);
        h.Host.Frames(2);
        Assert.Equal((false, false), (connect.ActiveSelf, newsletter.ActiveSelf));
        // Later replies keep the choice.
        h.Run(h.Network.NewsletterOptIn());
        Assert.True(h.Player(h.PlayerId).EmailOptIn);
    }

    [Theory]
    [InlineData("OptionsUI/UnlinkButton")]
    [InlineData("OptionsUI/DeleteAccountButton")]
    public void Unlink_and_delete_release_the_options_screen_and_run_the_network_objects_routine(string button)
    {
        using var h = NewHarness();
        // Read before the click, because deleting the account replaces PlayerId.
        string player = h.PlayerId;
        h.Login(false);
        var options = TBComponent.GetInstance<TBOptionsScreen>()!;
        h.Host.Frames(2);
        var target = Part(options, button);
        Assert.True(target.ActiveInHierarchy, button + " is hidden while logged in");

        target.SendMessage("OnClick");
        // The screen is gone before another frame runs, so the rest of the routine cannot depend
        // on it and has to run on the network object.
        Assert.False(TBComponent.InstanceExists<TBOptionsScreen>());
        // Both buttons end in a fresh login, so the wait also asks for an authenticated player and
        // a free request slot.
        Assert.True(h.RunUntil(() => h.Network.canTick && !TBNetworkCore.pendingRequest && TBNetworkCore.playerAuthed));

        if (button.EndsWith("UnlinkButton", StringComparison.Ordinal))
        {
            // Unlinking tells the server and keeps the player. Deleting, below, sends no logoff
            // and goes on as a different player.
            Assert.Equal((player, true), Assert.Single(h.Social.Logoffs));
            Assert.Equal(player, h.PlayerId);
        }
        else
        {
            Assert.Empty(h.Social.Logoffs);
            Assert.NotEqual(player, h.PlayerId);
        }
        Assert.False(TBSharedData.connectedToFB);
    }

    [Theory]
    [InlineData("", "Connect now and get  free coins!")]
    [InlineData("25,000", "Connect now and get 25,000 free coins!")]
    public void The_connect_dialog_shows_the_servers_bonus_text(string bonus, string shown)
    {
        using var h = NewHarness();
        h.Social.FirstLoginBonusText = bonus;
        // The reply to this call carries the bonus text into the shared data. It has to run before
        // the dialog is created, which builds its label from that text: "25,000" lands between
        // "get" and "free coins!".
        h.Run(h.Network.NewsletterOptIn());
        Assert.Equal(bonus, TBSharedData.fbConnectBonus);
        var dialog = TBComponent.GetInstance<TBFBConnect>()!;
        h.Host.Frame();
        Assert.Equal(shown, Part(dialog, "Bonus").GetComponent<LabelWidget>()!.text);
    }
}
