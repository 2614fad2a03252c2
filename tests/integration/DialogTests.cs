/*
 * Raises the common dialogs by giving a real client refused or failed server replies, then checks
 * what is drawn, what is sent and what is left open. Each test builds a LoginHarness and then
 * calls WithDialogs, so that the UI root and the address recorder are in place before its first
 * request. Faults set on a route decide which dialog comes up. The outcome is read from the drawn
 * texts, the live component instances, the logged requests and the recorded addresses. The opener
 * and the component instances are reached through static members, so the set-up order matters.
 */
using Lumerra.Tests.Shared;
using Engine;
using Client.Content;
using Client.Framework;
using Client.Shell;
using Client.Server;
using Standin;
using Standin.Endpoints;
using static Client.Server.TBNetworkCore;

namespace Integration.Tests;

/// <summary>Records the addresses the dialogs hand to the desktop.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();

    public bool Open(string address)
    {
        // List is not safe for concurrent writers, so adds take the list itself as the lock.
        lock (Opened) Opened.Add(address);
        return true;
    }
}

/// <summary>
/// The common dialogs raised by the real server client against the stand-in's status texts, with their real
/// templates, and closed by their own buttons.
/// </summary>
public sealed class DialogTests : IClassFixture<StandinFixture>
{
    private const string Tick = TickEndpoints.TickRoute;
    private readonly StandinFixture fixture;

    public DialogTests(StandinFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Replaces the static opener with a fresh recorder, so a test sees just the addresses opened
    /// since its own call; tests that open none ignore the result.
    /// </summary>
    private static RecordingUrlOpener WithDialogs()
    {
        ShellSeams.Install();
        var opener = new RecordingUrlOpener();
        PlatformUrl.Opener = opener;
        var ui = UiScreen.CreateRoot("RuntimeUI", DialogLook.Layer, 5);
        ui.Tag = "RuntimeUI";
        return opener;
    }

    /// <summary>
    /// Presses at the button's projected screen position instead of calling its handler, so the
    /// press also depends on layout and on what lies over the button. A wrong path fails here on
    /// the null.
    /// </summary>
    private static void Click(LoginHarness t, Component dialog, string path)
    {
        var target = dialog.Transform.Find(path)!.SceneObject;
        var cam = UiCamera.For(target)!;
        var p = cam.WorldToScreen(target.Transform.Position);
        t.Host.Click(p.X, p.Y);
    }

    /// <summary>
    /// Line breaks become spaces so that a phrase wrapped inside one label still matches; a phrase
    /// split over two labels does not, because of the "|" between them.
    /// </summary>
    private static string Drawn(LoginHarness t) => string.Join("|", t.Host.DrawList.Texts()).Replace('\n', ' ');

    private static ServerForm Form(string name, string value)
    {
        var form = new ServerForm();
        form.AddField(name, value);
        return form;
    }

    [Fact]
    public void TheLicenceAgreementShowsOnFirstStartAndNotAgainOnceAccepted()
    {
        string folder;
        using (var t = new LoginHarness(fixture))
        {
            // Kept for the second harness, which starts on the same folder and so finds the
            // acceptance saved by this one.
            folder = t.Folder;
            WithDialogs();
            t.Run(t.Network.CheckPlayer());
            t.Host.Frames(2);
            var screen = TBComponent.GetInstance<TBEULAScreen>(false);
            EngineAsserts.AssertExists(screen);
            Assert.Contains("LUMERRA SLOTS - END USER LICENCE AGREEMENT", Drawn(t));
            Click(t, screen!, "Accept");
            t.Host.Frames(3);
            Assert.False(TBComponent.InstanceExists<TBEULAScreen>());
            // The licence version is itself the preference key. The default of 0 makes a missing
            // entry fail the check.
            Assert.Equal(1, TBPreferences.GetInt(TBEULAScreen.version, 0));
        }

        using (var t = new LoginHarness(fixture, folder, freshServer: false))
        {
            WithDialogs();
            t.Run(t.Network.CheckPlayer());
            t.Host.Frames(2);
            Assert.True(playerAuthed);
            Assert.False(TBComponent.InstanceExists<TBEULAScreen>());
            Assert.Null(TBEULAScreen.ShowIfNeeded());
        }
    }

    [Fact]
    public void NoConnectionAfterARefusedDeviceLoginClosesByItsButtonAndTheLoginGoesOn()
    {
        using var t = new LoginHarness(fixture);
        WithDialogs();
        t.Server.Faults.Set(LoginEndpoints.DeviceLoginRoute, Fault.Status(503, "Service Unavailable"));
        // Started without waiting for its end, because Retry has to be pressed while this login is
        // still under way.
        t.Network.StartRoutine(t.Network.CheckPlayer());
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBNoConnection>()));
        t.Host.Frames(2);
        Assert.Contains("NO CONNECTION", Drawn(t));

        // Must come before the click, or the retried login would meet the 503 again.
        t.Server.Faults.ClearAll();
        Click(t, TBComponent.GetInstance<TBNoConnection>(false)!, "Retry");
        Assert.True(t.RunUntil(() => playerAuthed));
        Assert.False(TBComponent.InstanceExists<TBNoConnection>());
    }

    [Fact]
    public void AccountErrorShowsThePlayerIdToQuoteAndItsContactButtonWritesToSupport()
    {
        using var t = new LoginHarness(fixture);
        var opener = WithDialogs();
        t.Run(t.Network.CheckPlayer());
        ReleaseAll();
        string player = TBSharedData.currentPlayerID.Value!;
        t.Server.Faults.Set(Tick, Fault.Status(401, "Disabled User Account"));
        t.Run(t.Network.TalkToServer<TickData>(Tick, Form("a", "1")));
        t.Host.Frames(2);
        var dialog = TBComponent.GetInstance<TBAccountError>(false);
        EngineAsserts.AssertExists(dialog);
        Assert.False(t.Network.canTalk);
        Assert.Contains("AND QUOTE PLAYERID: " + player, Drawn(t));

        var contact = dialog!.Transform.Find("Contact")!.SceneObject;
        // Sends the press straight to the button object, so unlike Click this does not test its
        // place on the screen.
        contact.SendMessage("OnPress", true);
        // Only the inserted values are escaped, as the fixed text already holds its %20; an id "a
        // b" would appear as "a%20b".
        Assert.Equal(new[] { "mailto:" + contactEmail + "?subject=Support%20PlayerID%20" + Uri.EscapeDataString(player) + "%20v" + Uri.EscapeDataString(slotsVersion) }, opener.Opened);
    }

    [Fact]
    public void AnExpiredSessionShowsItsFormAndItsButtonLogsInAgainBeforeTheDialogGoes()
    {
        using var t = new LoginHarness(fixture);
        WithDialogs();
        t.Run(t.Network.CheckPlayer());
        ReleaseAll();
        t.Server.Faults.Set(Tick, Fault.Status(401, "Expired User Session"), 2);
        t.Run(t.Network.TalkToServer<TickData>(Tick, Form("a", "1")));
        t.Run(t.Network.TalkToServer<TickData>(Tick, Form("a", "2")));
        t.Host.Frames(3);
        // The second call logged in again, which offers the social connect once more.
        ReleaseAll();
        // Draws once more without the released screens before the texts are read.
        t.Host.Frame();
        // Two calls were made against the expired session, yet they must share one dialog.
        Assert.Single(TBComponent.GetInstances<TBExpiredSessionDialog>()!);
        var dialog = TBComponent.GetInstance<TBExpiredSessionDialog>(false)!;
        Assert.Contains("Your session has expired.", Drawn(t));
        Assert.DoesNotContain("another device", Drawn(t));

        // Counted after the earlier logins, so the difference below belongs to the button alone: 2
        // before must give 3 after.
        int logins = t.Sent(LoginEndpoints.PlayerLoginRoute).Count;
        Click(t, dialog, "Login");
        // Checked straight after the click, before more frames run: the form is hidden at once,
        // while the dialog itself lives on until the login is through.
        Assert.False(dialog.SceneObject.GetComponent<UiPanel>()!.Enabled);
        Assert.True(TBComponent.InstanceExists<TBExpiredSessionDialog>());
        Assert.True(t.RunUntil(() => !TBComponent.InstanceExists<TBExpiredSessionDialog>()));
        Assert.Equal(logins + 1, t.Sent(LoginEndpoints.PlayerLoginRoute).Count);
        Assert.Equal("true", t.Sent(LoginEndpoints.PlayerLoginRoute)[^1].Field("force_login"));
        Assert.True(playerAuthed);
    }

    /// <summary>
    /// A null second value means that the press must open nothing, as for the file and javascript
    /// addresses.
    /// </summary>
    [Theory]
    [InlineData("Device Not Allowed To Login url: https://example.org/get", "https://example.org/get")]
    [InlineData("Device Not Allowed To Login url: file:///etc/passwd", null)]
    [InlineData("Device Not Allowed To Login url: javascript:alert(1)", null)]
    public void TheUpdateScreenOpensTheServersAddressOnlyWhenItIsHttp(string body, string? opened)
    {
        using var t = new LoginHarness(fixture);
        var opener = WithDialogs();
        t.Server.Faults.Set(LoginEndpoints.DeviceLoginRoute, Fault.Status(401, body));
        t.Run(t.Network.CheckPlayer());
        Assert.True(t.RunUntil(() => TBComponent.InstanceExists<TBUpdateScreen>()));
        t.Host.Frames(2);
        Assert.Contains("UPDATE NEEDED", Drawn(t));
        Click(t, TBComponent.GetInstance<TBUpdateScreen>(false)!, "Download");
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, opener.Opened);
    }

    /// <summary>Closes the licence screen and the social offer of the first login, so that only the dialog under test is up.</summary>
    private static void ReleaseAll()
    {
        TBComponent.ReleaseInstance<TBEULAScreen>();
        TBComponent.ReleaseInstance<Client.Social.TBFBConnect>();
    }
}
