using Lumerra.Tests.Shared;
using System.Numerics;
using Client.Content;
using Client.Framework;
using Client.Gameplay;
using Client.Server;
using Client.Shell;
using Client.Social;
using Engine;

namespace Client.Tests.Shell;

public class DialogTests
{
    // ---- licence agreement ----

    [Fact]
    public void Agreement_lines_become_paragraphs_stacked_downwards_each_at_least_22_high()
    {
        using var d = new DialogHost();
        var so = new SceneObject("EULA");
        so.SetActive(false);
        var container = so.AddChild("Text").AddComponent<UiPanel>();
        container.clipping = true;
        container.SetClip(new Vector2(100, -100), new Vector2(200, 200));
        var screen = so.AddComponent<TBEULAScreen>();
        // 200 units wide at size 22 hold 9.09 ems a line; "First line wraps here" is 10.11 ems (20713 of 2048
        // units in DejaVu Sans), "First line wraps" 7.54: the first line wraps into two.
        screen.eulaFile = new TextAsset("eula", "First line wraps here\r\n\nLast");
        screen.container = container;
        so.SetActive(true);
        d.Host.Frame();

        var labels = Enumerable.Range(0, 3).Select(i => container.Transform.Find("Paragraph" + i)!.SceneObject.GetComponent<LabelWidget>()!).ToArray();
        Assert.Null(container.Transform.Find("Paragraph3"));
        Assert.Equal(new[] { "First line wraps here", "", "Last" }, labels.Select(l => l.text));
        float lineHeight = labels[0].Size.Y;
        Assert.Equal(22f * (2384f / 2048f + 1.25f), lineHeight, 3); // a line of 2384 units, one step of 1.25 sizes
        Assert.Equal(new[] { 0f, -lineHeight, -lineHeight - 22f }, labels.Select(l => l.Transform.LocalPosition.Y));
        foreach (var l in labels)
        {
            Assert.Equal(new Vector3(18, 22, 1), l.Transform.LocalScale);
            Assert.Equal(200f, l.maxWidth);
            Assert.Equal(TextAlign.Left, l.align);
            Assert.Equal(LabelAnchor.Top, l.anchor);
            Assert.Equal(TBEULAScreen.MainUILayer, l.SceneObject.Layer);
        }
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void Accepting_stores_the_key_offers_the_social_connect_unless_connected_and_fades_the_screen_out(bool connected, bool loggedIn, bool offered)
    {
        using var d = new DialogHost();
        TBSharedData.connectedToFB = connected;
        TBSharedData.loggedInToFB = loggedIn;
        var screen = TBEULAScreen.ShowIfNeeded();
        EngineAsserts.AssertExists(screen);
        d.Host.Frames(2);
        Assert.Contains("ACCEPT", d.Texts());

        d.Click(DialogHost.Part(screen!, "Accept"));
        Assert.Equal(1, PreferenceStore.GetInt(TBEULAScreen.version, 0));
        Assert.Equal(offered, TBComponent.InstanceExists<TBFBConnect>());
        d.Host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBEULAScreen>());
        Assert.Null(TBEULAScreen.ShowIfNeeded());

        // The store was saved: the key is in the file, not only in memory.
        Assert.Contains(TBEULAScreen.version, File.ReadAllText(PreferenceStore.FilePath));
    }

    // ---- exit dialog and quit screen ----

    [Theory]
    [InlineData("Lobby", false)]
    [InlineData("SomeTitle", true)]
    public void The_back_key_held_for_several_steps_gives_one_exit_dialog_whose_lobby_button_shows_only_in_a_title(string scene, bool lobbyButtonShown)
    {
        using var d = new DialogHost();
        d.Host.World.Scenes.RegisterBuiltIn(scene, () => { });
        d.Host.World.Scenes.Load(scene);
        Input.SetKey(Key.Escape, true);
        for (int i = 0; i < 5; i++)
        {
            TBExitDialog.CheckBackKey();
            d.Host.Frame();
        }
        Input.SetKey(Key.Escape, false);
        d.Host.Frame();
        Assert.Single(TBComponent.GetInstances<TBExitDialog>()!);
        var dialog = TBComponent.GetInstance<TBExitDialog>(false)!;
        Assert.Equal(lobbyButtonShown, dialog.lobbyButton!.ActiveSelf);

        int quits = 0;
        AppLifetime.QuitHandler = () => quits++;
        d.Click(DialogHost.Part(dialog, "Quit"));
        Assert.Equal(1, quits);
        d.Click(DialogHost.Part(dialog, "Stay"));
        Assert.False(TBComponent.InstanceExists<TBExitDialog>());
    }

    [Fact]
    public void The_quit_screen_comes_from_the_screen_set_is_modal_and_continue_fades_it_out()
    {
        using var d = new DialogHost();
        var quitButton = new SceneObject("QuitButton");
        quitButton.AddComponent<BoxCollider>();
        quitButton.AddComponent<TBShowQuitScreen>();

        // No screen set (the lobby): nothing opens.
        quitButton.SendMessage("OnClick");
        d.Host.Frames(2);
        Assert.False(TBComponent.InstanceExists<TBQuitScreen>());

        var set = new SceneObject("Screens").AddComponent<TBBaseScreens>();
        set.quitScreen = Resources.Load<TBQuitScreen>(DialogTemplates.QuitScreen);
        quitButton.SendMessage("OnClick");
        Assert.True(TBComponent.ModalExists);
        d.Host.Frames(3);
        var screen = TBComponent.GetInstance<TBQuitScreen>(false);
        EngineAsserts.AssertExists(screen);
        Assert.True(screen!.SceneObject.ActiveInHierarchy);

        DialogHost.Part(screen, "Continue").SendMessage("OnClick");
        d.Host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBQuitScreen>());
        Assert.False(TBComponent.ModalExists);
    }

    // ---- dialogs of the server client ----

    [Fact]
    public void No_connection_hides_the_loading_indicator_while_it_exists_and_restores_it_when_closed()
    {
        using var d = new DialogHost();
        ClientScreens.Instance.RegisterMissingTemplates();
        var indicator = TBComponent.GetInstance<TBLoadingIndicator>()!;
        var dialog = TBComponent.GetInstance<TBNoConnection>()!;
        d.Host.Frames(2);
        Assert.False(indicator.SceneObject.ActiveSelf);
        Assert.Contains("NO CONNECTION", d.Texts());

        // Something else showing it again is undone at the next fixed step.
        indicator.SceneObject.SetActive(true);
        d.Host.Frame();
        Assert.False(indicator.SceneObject.ActiveSelf);

        d.Click(DialogHost.Part(dialog, "Retry"));
        d.Host.Frames(2);
        Assert.False(TBComponent.InstanceExists<TBNoConnection>());
        Assert.True(indicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Account_error_closes_the_social_connect_and_shows_the_player_id_to_quote()
    {
        using var d = new DialogHost();
        TBSharedData.currentPlayerID.Value = "4711";
        TBComponent.GetInstance<TBFBConnect>();
        var dialog = TBComponent.GetInstance<TBAccountError>()!;
        d.Host.Frames(2);
        Assert.False(TBComponent.InstanceExists<TBFBConnect>());
        Assert.Equal("AND QUOTE PLAYERID: 4711", dialog.playerID!.text);
        Assert.Contains("AND QUOTE PLAYERID: 4711", d.Texts());
    }

    [Theory]
    [InlineData(true, "Your account is being played on another device.")]
    [InlineData(false, "Your session has expired.")]
    public void Expired_session_shows_the_form_its_opener_chose_and_its_button_hides_then_removes_it(bool loginFail, string text)
    {
        using var d = new DialogHost();
        var dialog = TBComponent.GetInstance<TBExpiredSessionDialog>()!;
        dialog.SetValues(loginFail);
        d.Host.Frames(2);
        Assert.Equal(loginFail, DialogHost.Part(dialog, "Label1").ActiveSelf);
        Assert.Equal(!loginFail, DialogHost.Part(dialog, "Label2").ActiveSelf);
        Assert.Contains(text, d.Texts());

        // Without a network component the forced login has nothing to run: hidden at once, released after.
        var click = DialogHost.Part(dialog, "Login").GetComponent<TBExpiredSessionDialogClick>()!;
        click.SendMessage("OnClick");
        Assert.False(dialog.SceneObject.GetComponent<UiPanel>()!.Enabled);
        d.Host.Frames(2);
        Assert.False(TBComponent.InstanceExists<TBExpiredSessionDialog>());
    }

    [Theory]
    [InlineData("https://example.org/get?v=2", "https://example.org/get?v=2")]
    [InlineData("http://example.org/new", "http://example.org/new")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://example.org/a b", null)]
    [InlineData("-u https://example.org", null)]
    [InlineData("https://user:secret@example.org/", null)]
    [InlineData("", null)]
    public void The_update_screen_opens_only_http_addresses(string address, string? opened)
    {
        using var d = new DialogHost();
        var screen = TBComponent.GetInstance<TBUpdateScreen>()!;
        screen.updateURL = address;
        d.Host.Frames(2);
        d.Click(DialogHost.Part(screen, "Download"));
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, d.Opener.Opened);
    }

    [Fact]
    public void Addresses_are_opened_by_xdg_open_without_a_shell_with_the_address_as_one_argument()
    {
        var psi = PlatformUrl.XdgOpen.Instance.StartInfo("https://example.org/?a=1&b=2;rm -rf");
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.Equal(new[] { "https://example.org/?a=1&b=2;rm -rf" }, psi.ArgumentList);
    }

    [Theory]
    [InlineData("support@lumerra.example", "4711", "1.2.3", "mailto:support@lumerra.example?subject=Support%20PlayerID%204711%20v1.2.3")]
    [InlineData("help+slots@x.example", "a b&cc=evil@x", "1.0 beta", "mailto:help+slots@x.example?subject=Support%20PlayerID%20a%20b%26cc%3Devil%40x%20v1.0%20beta")]
    [InlineData("support@x.example?cc=evil@y.example", "1", "1", null)]
    [InlineData("not-an-address", "1", "1", null)]
    public void The_support_mail_percent_encodes_its_fields_and_refuses_odd_addresses(string email, string player, string version, string? mail)
    {
        using var d = new DialogHost();
        TBNetworkCore.contactEmail = email;
        TBNetworkCore.slotsVersion = version;
        TBSharedData.currentPlayerID.Value = player;
        var button = new SceneObject("Contact").AddComponent<ContactButton>();
        button.SceneObject.SendMessage("OnPress", false);
        Assert.Empty(d.Opener.Opened);
        button.SceneObject.SendMessage("OnPress", true);
        Assert.Equal(mail == null ? Array.Empty<string>() : new[] { mail }, d.Opener.Opened);
    }

    // ---- options ----

    [Fact]
    public void Options_show_the_stored_volumes_and_ids_store_every_slider_change_and_close_with_a_fade()
    {
        using var d = new DialogHost();
        PreferenceStore.SetFloat(TBMusicSource.SoundVolumeKey, 0.25f);
        TBSharedData.currentPlayerID.Value = "4711";
        TBNetworkCore.slotsVersion = "1.2.3";
        var music = new SceneObject("Music").AddComponent<TBMusicSource>();

        TBTransition.CreateTransition<TBFadeTransition, TBOptionsScreen>(null);
        d.Host.Frames(3);
        var screen = TBComponent.GetInstance<TBOptionsScreen>(false)!;
        Assert.Equal(0.25f, screen.soundVolume!.Value);
        Assert.Equal(TBMusicSource.DefaultVolume, screen.musicVolume!.Value);
        Assert.Equal("4711", screen.playerIDLabel!.text);
        Assert.Equal("1.2.3", screen.versionLabel!.text);
        Assert.True(screen.helpButton!.SceneObject.ActiveSelf);

        screen.musicVolume.Value = 0.9f;
        Assert.Equal(0.9f, PreferenceStore.GetFloat(TBMusicSource.MusicVolumeKey, 0));
        Assert.Equal(0.9f, music.MusicVolume);
        Assert.Contains(TBMusicSource.MusicVolumeKey, File.ReadAllText(PreferenceStore.FilePath));

        // The support page takes the place of the options and goes back.
        d.Click(DialogHost.Part(screen, "OptionsUI/SupportButton"));
        Assert.True(DialogHost.Part(screen, "SOS").ActiveSelf);
        Assert.False(DialogHost.Part(screen, "OptionsUI").ActiveSelf);
        d.Click(DialogHost.Part(screen, "SOS/Privacy"));
        Assert.Equal(new[] { DialogTemplates.DefaultPrivacyURL }, d.Opener.Opened);
        d.Click(DialogHost.Part(screen, "SOS/Back"));
        Assert.True(DialogHost.Part(screen, "OptionsUI").ActiveSelf);

        d.Click(DialogHost.Part(screen, "OptionsUI/CloseButton"));
        d.Host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBOptionsScreen>());
    }

    [Fact]
    public void A_title_without_help_hides_the_options_help_button()
    {
        using var d = new DialogHost();
        new SceneObject("Screens").AddComponent<TBBaseScreens>();
        TBTransition.CreateTransition<TBFadeTransition, TBOptionsScreen>(null);
        d.Host.Frames(3);
        var screen = TBComponent.GetInstance<TBOptionsScreen>(false)!;
        Assert.False(screen.helpButton!.SceneObject.ActiveSelf);
    }

    // ---- help screen ----

    [Fact]
    public void Help_opens_from_the_screen_set_blocks_modal_and_its_tabs_switch_pages()
    {
        using var d = new DialogHost();
        var set = new SceneObject("Screens").AddComponent<TBBaseScreens>();
        set.helpScreen = Resources.Load<TBHelpScreen>(DialogTemplates.HelpScreen);
        var show = new SceneObject("HelpButton").AddComponent<TBHelpScreenShow>();
        show.SceneObject.SendMessage("OnClick");
        d.Host.Frames(3);
        var help = TBComponent.GetInstance<TBHelpScreen>(false)!;
        Assert.True(TBComponent.ModalExists);

        var rules = DialogHost.Part(help, "Rules");
        var about = DialogHost.Part(help, "About");
        var rulesTab = DialogHost.Part(help, "Tabs/RulesTab").GetComponent<TBHelpScreenButton>()!;
        var aboutTab = DialogHost.Part(help, "Tabs/AboutTab").GetComponent<TBHelpScreenButton>()!;
        Assert.True(rulesTab.Highlighted);
        Assert.Equal("tab_hover", rulesTab.GetComponent<ButtonWidget>()!.normalSprite);
        Assert.Equal(DialogLook.TabSize, DialogHost.Part(rulesTab, "Background").GetComponent<SpriteWidget>()!.Size);

        // A tab of another group is not touched by a click on this group.
        var otherGroup = help.SceneObject.AddChild("OtherTabs");
        var otherPage = help.SceneObject.AddChild("OtherPage");
        var otherTab = otherGroup.AddChild("Tab").AddComponent<TBHelpScreenButton>();
        otherTab.screen = otherPage;

        d.Click(aboutTab.SceneObject);
        Assert.True(about.ActiveSelf);
        Assert.False(rules.ActiveSelf);
        Assert.True(otherPage.ActiveSelf);
        Assert.True(aboutTab.Highlighted);
        Assert.False(rulesTab.Highlighted);
        Assert.Equal("tab", rulesTab.GetComponent<ButtonWidget>()!.normalSprite);

        DialogHost.Part(help, "Close").SendMessage("OnClick");
        d.Host.Frames(3);
        Assert.False(TBComponent.InstanceExists<TBHelpScreen>());
        Assert.False(TBComponent.ModalExists);
    }

    [Fact]
    public void Paging_buttons_step_through_the_pages_and_take_no_clicks_at_the_ends()
    {
        using var d = new DialogHost();
        var help = TBComponent.GetInstance(Resources.Load<TBHelpScreen>(DialogTemplates.HelpScreen))!;
        d.Host.Frames(2);
        var prev = DialogHost.Part(help, "Rules/Prev").GetComponent<ToggleScreen>()!;
        var next = DialogHost.Part(help, "Rules/Next").GetComponent<ToggleScreen>()!;
        Assert.Equal(0, next.GetScreenID());
        Assert.False(prev.IsUsable);
        Assert.True(next.IsUsable);

        d.Click(next.SceneObject);
        Assert.Equal(1, next.GetScreenID());
        Assert.True(prev.IsUsable);
        d.Click(next.SceneObject);
        Assert.Equal(2, next.GetScreenID());
        Assert.False(next.IsUsable);
        Assert.Contains("Free games are played at the bet that started them.", d.Texts());

        // On the last page the forward button takes no click.
        d.Click(next.SceneObject);
        Assert.Equal(2, next.GetScreenID());
        d.Click(prev.SceneObject);
        Assert.Equal(1, prev.GetScreenID());
        Assert.True(next.IsUsable);
    }

    // ---- hint boxes and small buttons ----

    [Fact]
    public void Dismissing_a_hint_box_plays_its_clip_backwards_from_the_end_and_releases_it_after_the_clip()
    {
        using var d = new DialogHost();
        new SceneObject("Hints").AddComponent<TBInfoBoxContainer>();
        var box = TBComponent.GetInstance(Resources.Load<TBInfoBox>(DialogTemplates.InfoBox))!;
        Assert.Equal("Hints", box.Transform.Parent!.SceneObject.Name);
        d.Host.AdvanceSeconds(1);
        var animator = box.GetComponent<ClipAnimator>()!;
        var state = animator[DialogTemplates.HintClip]!;
        Assert.Equal(1f, box.Transform.LocalScale.X, 3);

        box.Dismiss();
        Assert.Equal(-1f, state.Speed);
        Assert.True(state.IsPlaying);
        d.Host.AdvanceSeconds(0.2);
        Assert.InRange(state.Time, 0.1f, 0.3f);
        Assert.InRange(box.Transform.LocalScale.X, 0.3f, 0.9f);
        Assert.True(TBComponent.InstanceExists<TBInfoBox>());
        d.Host.AdvanceSeconds(0.3);
        Assert.False(TBComponent.InstanceExists<TBInfoBox>());
    }

    [Fact]
    public void Close_current_dialog_removes_its_target_or_else_its_parent()
    {
        using var d = new DialogHost();
        var dialog = new SceneObject("Dialog");
        var plain = dialog.AddChild("Close").AddComponent<CloseCurrentDialog>();
        var other = new SceneObject("Other");
        var aimed = new SceneObject("Aimed").AddComponent<CloseCurrentDialog>();
        aimed.target = other;
        aimed.SceneObject.SendMessage("OnClick");
        plain.SceneObject.SendMessage("OnClick");
        Assert.True(other.isNull());
        Assert.True(dialog.isNull());
        Assert.False(aimed.SceneObject.isNull());
    }

    [Fact]
    public void Open_url_opens_only_its_android_address_on_press()
    {
        using var d = new DialogHost();
        var button = new SceneObject("Url").AddComponent<OpenURL>();
        button.iOS_URL = "https://example.org/ios";
        button.SceneObject.SendMessage("OnPress", true);
        Assert.Empty(d.Opener.Opened);
        button.android_URL = "https://example.org/android";
        button.SceneObject.SendMessage("OnPress", true);
        Assert.Equal(new[] { "https://example.org/android" }, d.Opener.Opened);
    }

    [Theory]
    [MemberData(nameof(AllDialogs))]
    public void Every_dialog_template_opens_and_draws_its_texts(string name)
    {
        using var d = new DialogHost();
        Assert.True(DialogTemplates.Open(name));
        d.Host.Frames(3);
        Assert.DoesNotContain(d.Host.LogLines, l => l.Level == LogLevel.Error);
        if (name != "BusyCursor") Assert.NotEmpty(d.Texts());
    }

    public static TheoryData<string> AllDialogs()
    {
        var data = new TheoryData<string>();
        foreach (var n in DialogTemplates.Names) data.Add(n);
        return data;
    }
}
