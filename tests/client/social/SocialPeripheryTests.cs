/*
 * Tests the small social UI pieces through the static flags and texts in TBSharedData that they
 * read. The state objects and the options screen follow the flags while frames run, whereas the
 * bonus labels take their text once at start. Dialog tests open a dialog through its opener, a
 * transition or GetInstance, run frames, then press its buttons. The bundle tests build two
 * dialogs from their JSON data and check that the links between their parts resolve. In the
 * frame-driven tests a changed flag shows on screen after the next frames, so a check placed
 * before them would see the old state.
 */
using Client.Content;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Client.Shop;
using Client.Social;
using Client.Tests.Shell;
using Engine;
using Lumerra.Tests.Shared;

namespace Client.Tests.Social;

/// <summary>The social state objects, the bonus labels and the dialogs' own buttons (no server).</summary>
public class SocialPeripheryTests
{
    private sealed class StateObjects
    {
        public SceneObject LoginButton = null!;
        public SceneObject LoggedOutContent = null!;
        public SceneObject ConnectContent = null!;
        public SceneObject NewsletterContent = null!;
        /// <summary>
        /// Kept so that a test can count its Repositioned events.
        /// </summary>
        public GridLayout ConnectGrid = null!;
    }

    /// <summary>The four state objects: a button shown while logged in, content shown while logged out, the two lobby reminders.</summary>
    private static StateObjects BuildStateObjects()
    {
        var s = new StateObjects();
        var holder = new SceneObject("Holder");
        s.LoginButton = holder.AddChild("LoginButton");
        // The component sits on the parent and switches a child, so hiding the child leaves the
        // component's own object active.
        var toggle = holder.AddComponent<ToggleFBConnect>();
        toggle.button = s.LoginButton;
        // The login state in which the object is shown: true here shows the button while logged
        // in, and false below shows the content while logged out.
        toggle.requiredState = true;

        var content = new SceneObject("LoggedOut");
        s.LoggedOutContent = content.AddChild("Shown");
        var toggleContent = content.AddComponent<ToggleFBContent>();
        toggleContent.content = s.LoggedOutContent;
        toggleContent.requiredState = false;

        // The reminders find their child "Content" themselves; it starts in the other state than wanted.
        var connect = new SceneObject("ConnectReminder");
        s.ConnectContent = connect.AddChild("Content");
        s.ConnectContent.AddChild("Label");
        s.ConnectGrid = connect.AddComponent<GridLayout>();
        connect.AddComponent<TBFBConnectReminder>();
        var newsletter = new SceneObject("NewsletterReminder");
        s.NewsletterContent = newsletter.AddChild("Content");
        newsletter.AddComponent<NewsletterReminder>();
        return s;
    }

    // Columns: connected, logged in, newsletter joined, authenticated -> login button, logged-out content, connect
    // reminder, newsletter reminder.
    [Theory]
    [InlineData(false, false, false, false, false, true, false, false)]
    [InlineData(false, false, false, true, false, true, true, false)]
    [InlineData(false, false, true, true, false, true, true, false)]
    [InlineData(true, true, false, true, true, false, false, true)]
    [InlineData(true, true, true, true, true, false, false, false)]
    [InlineData(true, false, false, false, false, true, false, true)]
    [InlineData(false, true, true, true, true, false, true, false)]
    public void Each_state_object_shows_its_object_exactly_in_its_state(bool connected, bool loggedIn, bool newsletter, bool authed,
        bool loginButton, bool loggedOutContent, bool connectReminder, bool newsletterReminder)
    {
        using var host = new HeadlessHost();
        var s = BuildStateObjects();
        // The flags are set after building but before the first frame, so the components already
        // see them when they start.
        TBSharedData.connectedToFB = connected;
        TBSharedData.loggedInToFB = loggedIn;
        TBSharedData.newsletterActive = newsletter;
        TBNetworkCore.playerAuthed = authed;

        host.Frames(2);

        // The rows follow four rules. The login button equals logged in, and the logged-out
        // content is its opposite. The connect reminder needs authenticated and not connected; the
        // newsletter reminder needs connected and not joined, whatever the authentication. In the
        // sixth row, for example, a connected player who is neither logged in nor authenticated
        // still gets the newsletter reminder. In the last, a player who is logged in but not
        // connected still gets the connect reminder.
        Assert.Equal((loginButton, loggedOutContent, connectReminder, newsletterReminder),
            (s.LoginButton.ActiveSelf, s.LoggedOutContent.ActiveSelf, s.ConnectContent.ActiveSelf, s.NewsletterContent.ActiveSelf));
    }

    [Fact]
    public void A_reminder_lays_its_grid_out_again_only_when_its_content_changes_while_the_login_toggle_sets_every_step()
    {
        using var host = new HeadlessHost();
        var s = BuildStateObjects();
        TBNetworkCore.playerAuthed = true;
        // Settles the connect reminder in its shown state, authenticated but not connected, before
        // the counter below is attached. The layout of that first change is therefore not counted.
        host.Frame();
        int layouts = 0;
        s.ConnectGrid.Repositioned += () => layouts++;

        // No change: no new layout; a change: one.
        host.Frames(5);
        Assert.Equal(0, layouts);
        // Connecting makes the reminder hide its content. The five frames that follow must bring
        // one layout for that change, not one per frame.
        TBSharedData.connectedToFB = true;
        host.Frames(5);
        Assert.Equal(1, layouts);
        Assert.False(s.ConnectContent.ActiveSelf);

        // The login toggle puts its button back on the next step when something else changed it.
        s.LoginButton.SetActive(true);
        host.Frame();
        Assert.False(s.LoginButton.ActiveSelf);
    }

    [Theory]
    [InlineData("Get #bonus# coins!", "5000", "Get 5000 coins!")]
    [InlineData("#bonus# now, #bonus# later", "7", "7 now, 7 later")]
    [InlineData("Get #bonus# coins!", "", "Get  coins!")]
    [InlineData("Get #bonus# coins!", null, "Get  coins!")]
    [InlineData("No amount here", "5000", "No amount here")]
    public void Bonus_labels_put_the_server_bonus_into_the_label_and_the_animated_text(string format, string? bonus, string expected)
    {
        using var host = new HeadlessHost();
        // Set before the frame below, because the labels read the bonus when they start. The
        // placeholder is replaced wherever it occurs, and null counts as empty text, which leaves
        // two spaces in "Get  coins!". A format without the placeholder comes out unchanged.
        TBSharedData.fbConnectBonus = bonus;
        TBSharedData.newsletterBonus = bonus;
        var connect = new SceneObject("Connect");
        var connectText = connect.AddComponent<TBFBBonusText>();
        connectText.formatString = format;
        connectText.label = connect.AddComponent<LabelWidget>();
        connectText.dynamicText = connect.AddComponent<TBTextEffect>();
        // Without a label only the animated text is written, and the other way round.
        var newsletter = new SceneObject("Newsletter");
        var newsletterText = newsletter.AddComponent<TBNewsletterBonusText>();
        newsletterText.formatString = format;
        newsletterText.dynamicText = newsletter.AddComponent<TBTextEffect>();
        var labelOnly = new SceneObject("LabelOnly").AddComponent<TBNewsletterBonusText>();
        labelOnly.formatString = format;
        labelOnly.label = labelOnly.SceneObject.AddComponent<LabelWidget>();

        host.Frame();

        Assert.Equal((expected, expected), (connectText.label.text, connectText.dynamicText.text));
        Assert.Equal(expected, newsletterText.dynamicText.text);
        Assert.Equal(expected, labelOnly.label.text);
    }

    [Fact]
    public void The_bonus_labels_read_the_bonus_at_start_only()
    {
        using var host = new HeadlessHost();
        TBSharedData.fbConnectBonus = "10000";
        var text = new SceneObject("Connect").AddComponent<TBFBBonusText>();
        text.formatString = "+#bonus#";
        text.label = text.SceneObject.AddComponent<LabelWidget>();
        // The label starts in this frame and becomes "+10000". The later change to "0" must not
        // reach it, so code that alters the bonus during play cannot count on labels already on
        // screen to follow.
        host.Frame();
        TBSharedData.fbConnectBonus = "0";
        host.Frames(3);
        Assert.Equal("+10000", text.label.text);
    }

    // ---- the dialogs' own buttons ----

    [Fact]
    public void The_connect_dialog_opens_behind_a_fade_counts_as_shown_and_its_close_button_fades_it_out_at_once()
    {
        using var d = new DialogHost();
        var opener = new SceneObject("Opener").AddComponent<ShowFBConnect>();
        // The flag is static, so this first confirms that it is still false; otherwise the check
        // after opening would prove nothing.
        Assert.False(TBFBConnect.alreadyShowed);
        opener.SendMessage("OnClick");
        d.Host.Frames(3);
        var dialog = TBComponent.GetInstance<TBFBConnect>(false);
        EngineAsserts.AssertExists(dialog);
        Assert.True(TBFBConnect.alreadyShowed);
        Assert.Contains("CONNECT", d.Texts());
        Assert.Contains("Send me the newsletter", d.Texts());

        DialogHost.Part(dialog!, "Close").SendMessage("OnClick");
        // Closing has three frames to finish, so a slow fade before the dialog is removed would
        // fail here.
        d.Host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBFBConnect>());
    }

    [Fact]
    public void The_newsletter_join_button_works_exactly_while_its_box_is_ticked()
    {
        using var d = new DialogHost();
        new SceneObject("Opener").AddComponent<ShowNewsletterLink>().SendMessage("OnClick");
        d.Host.Frames(3);
        var dialog = TBComponent.GetInstance<TBNewsletter>(false)!;
        EngineAsserts.AssertExists(dialog);
        var join = DialogHost.Part(dialog, "Join").GetComponent<ButtonWidget>()!;
        var box = DialogHost.Part(dialog, "Agree");
        // The box starts unticked. Three clicks then give on, off and on, which shows that the
        // button follows the box in both directions and is not simply unlocked by the first tick.
        Assert.False(join.IsEnabled);

        d.Click(box);
        Assert.True(join.IsEnabled);
        d.Click(box);
        Assert.False(join.IsEnabled);
        d.Click(box);
        Assert.True(join.IsEnabled);
    }

    [Fact]
    public void The_welcome_dialog_closes_with_its_button_and_nothing_opens_it()
    {
        using var d = new DialogHost();
        d.Host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBWelcome>());
        // No instance existed a line earlier, so this call itself creates the dialog. The frame
        // after it lets the dialog start before its texts are read.
        var welcome = TBComponent.GetInstance<TBWelcome>()!;
        d.Host.Frame();
        Assert.Contains("WELCOME TO LUMERRA SLOTS", d.Texts());
        d.Click(DialogHost.Part(welcome, "Play"));
        d.Host.Frame();
        Assert.False(TBComponent.InstanceExists<TBWelcome>());
    }

    [Theory]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, true, true)]
    public void The_options_screen_shows_connect_or_unlink_and_delete_by_the_login_state(bool loggedIn, bool connect, bool unlink, bool delete)
    {
        using var d = new DialogHost();
        TBSharedData.loggedInToFB = loggedIn;
        TBTransition.CreateTransition<TBFadeTransition, TBOptionsScreen>(null);
        d.Host.Frames(3);
        var screen = TBComponent.GetInstance<TBOptionsScreen>(false)!;
        Assert.Equal((connect, unlink, delete), (DialogHost.Part(screen, "OptionsUI/ConnectButton").ActiveSelf,
            DialogHost.Part(screen, "OptionsUI/UnlinkButton").ActiveSelf, DialogHost.Part(screen, "OptionsUI/DeleteAccountButton").ActiveSelf));

        // Flips the login state while the screen stays open. One frame must swap the buttons, so
        // the screen has to keep reading the flag and not just when it opens. Connect is always
        // the opposite of unlink and delete.
        TBSharedData.loggedInToFB = !loggedIn;
        d.Host.Frame();
        Assert.Equal((!connect, !unlink, !delete), (DialogHost.Part(screen, "OptionsUI/ConnectButton").ActiveSelf,
            DialogHost.Part(screen, "OptionsUI/UnlinkButton").ActiveSelf, DialogHost.Part(screen, "OptionsUI/DeleteAccountButton").ActiveSelf));
    }
}

/// <summary>The data copies of the social dialogs in the shared resources bundle.</summary>
public class SocialBundleContentTests
{
    /// <summary>
    /// Builds a dialog template from its JSON in the bundle. The content types are registered
    /// before parsing and building, and only the first object of the file is built, so the dialog's
    /// root has to come first there. Both callers create a HeadlessHost beforehand.
    /// </summary>
    private static SceneObject Build(string name)
    {
        ClientContentTypes.Register();
        string text = LobbyBundleContent.Files()[LobbyBundleContent.BundledResources + "/objects/" + name + ".json"];
        return SceneBuilder.BuildTemplate(SceneData.Parse(text).objects[0]);
    }

    [Fact]
    public void The_bundled_connect_dialog_ties_its_connect_button_to_its_newsletter_box()
    {
        using var host = new HeadlessHost();
        var root = Build("FBConnect");
        Assert.NotNull(root.GetComponent<TBFBConnect>());
        var connect = root.Transform.Find("Connect")!.SceneObject.GetComponent<TBConnectWithFB>()!;
        Assert.True(connect.releaseDialog);
        // Compares with the toggle found in this same dialog, so a link that is merely set but
        // points elsewhere fails.
        Assert.True(connect.newsletterCheckbox == root.Transform.Find("Newsletter")!.SceneObject.GetComponent<ToggleWidget>());
        Assert.NotNull(root.Transform.Find("Close")!.SceneObject.GetComponent<TBCloseFBConnect>());
        var bonus = root.Transform.Find("Bonus")!.SceneObject.GetComponent<TBFBBonusText>()!;
        // Without the placeholder the label would show its format unchanged and never the amount.
        Assert.Contains(BonusText.Placeholder, bonus.formatString);
        Assert.True(bonus.label == bonus.SceneObject.GetComponent<LabelWidget>());
        // A warning or error logged while the dialog is built fails the test, even if the parts
        // checked above are right.
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_bundled_newsletter_dialog_starts_with_join_off_and_its_box_switches_join()
    {
        using var host = new HeadlessHost();
        // Works on a copy of the template, so the link from box to button must lead to the copy's
        // own Join for the last collider check to pass.
        var copy = EngineObject.Instantiate(Build("NewsletterDialog"));
        var join = copy.Transform.Find("Join")!.SceneObject;
        Assert.False(join.GetComponent<BoxCollider>()!.Enabled);
        // Sets the state directly and runs no frame before the check, so the collider has to be
        // switched on during this assignment.
        copy.Transform.Find("Agree")!.SceneObject.GetComponent<ToggleWidget>()!.IsChecked = true;
        Assert.True(join.GetComponent<BoxCollider>()!.Enabled);
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }
}
