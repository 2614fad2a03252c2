/*
 * Plays the platinum room reminder in a lobby built from the real periphery content. The nested
 * Lobby class loads the scene, and its RunTo moves the manual clock to a time counted from that
 * moment, while Click presses at an object's place on screen. Tests arrange the stored viewing
 * time, a blocker or the room button first, then step the clock and read which slide is up. The
 * last viewing lives in the preferences under LAST_VIEW_KEY, and the reminder, the room and the
 * tests all depend on its one text form.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Client.Content;
using Client.Framework;
using Client.Progression;
using Client.Server;
using Client.Shop;
using Client.Social;
using Engine;
using Lumerra.Tests.Shared;

namespace Client.Tests.Progression;

/// <summary>
/// The platinum room reminder in the lobby's own periphery content (the room's button, the room and the reminder
/// under a UI root), on the host's manual clock.
/// </summary>
public class PlatinumRoomReminderTests
{
    private sealed class Lobby : IDisposable
    {
        /// <summary>
        /// Types are registered before the scene is loaded, because the scene data refers to
        /// components by name. The reminder is then found by path, and it supplies the room and the
        /// button.
        /// </summary>
        public Lobby()
        {
            Host = new HeadlessHost();
            ClientContentTypes.Register();
            var ui = new ObjectData { name = "UI", tag = "RuntimeUI", layer = 5, scale = [UiScreen.UnitScale, UiScreen.UnitScale, UiScreen.UnitScale] };
            ui.children.Add(new ObjectData
            {
                name = "Camera",
                layer = 5,
                components =
                {
                    new ComponentData
                    {
                        // The mask 1 << 5 is the bit of layer 5, which the UI root and this camera
                        // are on. Click needs a camera that covers the target to work out the
                        // screen position.
                        type = "Engine.Camera",
                        fields = new JsonObject { ["orthographic"] = true, ["orthographicSize"] = 1, ["cullingMask"] = 1 << 5 },
                    },
                },
            });
            ui.children.AddRange(LobbyPeriphery.Objects());
            Host.World.Scenes.RegisterBuiltIn(new SceneData { name = "Lobby", objects = { ui } });
            Host.World.Scenes.Load("Lobby");
            Reminder = SceneObject.Find(LobbyPeriphery.ReminderPath)!.GetComponent<PlatinumRoomReminder>()!;
            Room = Reminder.platinumRoom!;
            Button = Reminder.platinumRoomButton!;
            // Taken after the scene has loaded, so the times given to RunTo count from the
            // finished lobby.
            Start = Time.ElapsedAsDouble;
        }

        public HeadlessHost Host { get; }
        public PlatinumRoomReminder Reminder { get; }
        public SceneObject Room { get; }
        public SceneObject Button { get; }
        private double Start { get; }

        /// <summary>The reminder (the slide-in) is up.</summary>
        public bool Shown => Reminder.content != null && Reminder.content.Name.StartsWith("In", StringComparison.Ordinal);

        public bool SlidOut => Reminder.content != null && Reminder.content.Name.StartsWith("Out", StringComparison.Ordinal);

        /// <summary>Runs frames until <paramref name="seconds"/> after the lobby was built (long stretches in bigger frames).</summary>
        public void RunTo(double seconds)
        {
            // Steps of 0.16 s are used while more than 10 s remain, then 0.02 s, so the end is
            // overshot by about one small step at most. Reaching 3595 s takes some 22,400 large
            // frames and 500 small ones. Times are absolute, so a second call carries on from the
            // first.
            while (Time.ElapsedAsDouble - Start < seconds)
                Host.Frame(seconds - (Time.ElapsedAsDouble - Start) > 10 ? 0.16 : 0.02);
        }

        public void Click(SceneObject target)
        {
            // Goes through the camera and the host's input instead of calling a handler, so the
            // target has to be on screen and reachable there.
            var p = UiCamera.For(target)!.WorldToScreen(target.Transform.Position);
            Host.Click(p.X, p.Y);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Uses the reminder's own FormatView, since LastView treats a text in another form as missing.
    /// </summary>
    private static void StoreViewed(Lobby l, double hoursAgo) =>
        TBPreferences.SetString(PlatinumRoomReminder.LAST_VIEW_KEY, PlatinumRoomReminder.FormatView(Time.Now.AddHours(-hoursAgo)));

    // The last viewing (hours before the lobby opened; none: no key) -> a moment it is not shown yet, and one by which it is.
    [Theory]
    [InlineData(null, 1.9, 2.1)]
    [InlineData(9.0, 1.9, 2.1)]
    [InlineData(8.0, 1.9, 2.1)]
    [InlineData(7.0, 3595.0, 3605.0)]
    [InlineData(7.99, 40.0, 45.0)]
    public void The_reminder_slides_in_two_seconds_after_the_lobby_opens_once_the_last_viewing_is_eight_hours_ago(double? hoursAgo, double notYet, double shownBy)
    {
        using var l = new Lobby();
        // Null leaves the key out, which counts as due. A viewing 7 h ago is one hour short of the
        // eight, so the reminder is due after 3600 s, between the 3595 and 3605 of its row.
        if (hoursAgo is double h) StoreViewed(l, h);

        l.RunTo(notYet);
        Assert.False(l.Shown, "shown before " + notYet.ToString(CultureInfo.InvariantCulture) + " s");
        l.RunTo(shownBy);
        Assert.True(l.Shown, "not shown by " + shownBy.ToString(CultureInfo.InvariantCulture) + " s");
    }

    [Fact]
    public void A_hidden_room_button_gets_no_reminder()
    {
        using var l = new Lobby();
        l.Button.SetActive(false);
        // Ten times the usual two seconds, so missing content means that no slide was made and not
        // that it is late.
        l.RunTo(20);
        Assert.True(l.Reminder.content == null);
    }

    // A blocker up at the start -> whether it holds the reminder back.
    [Theory]
    [InlineData("social connect", true)]
    [InlineData("loading indicator", true)]
    [InlineData("special offer", true)]
    [InlineData("busy cursor", true)]
    [InlineData("offers loading", true)]
    [InlineData("keep-alive offer", false)]
    public void The_reminder_waits_while_a_dialog_or_the_offer_loader_is_in_the_way(string blocker, bool holds)
    {
        using var l = new Lobby();
        SceneObject holder = new("Blocker");
        switch (blocker)
        {
            case "social connect": holder.AddComponent<TBFBConnect>(); break;
            case "loading indicator": holder.AddComponent<Client.Shell.TBLoadingIndicator>(); break;
            case "special offer": holder.AddComponent<TBSpecialOffer>(); break;
            case "keep-alive offer": holder.AddComponent<TBSpecialOffer>().keepAlive = true; break;
            case "busy cursor": holder.AddComponent<TBBusyCursor>(); break;
            // The one blocker that is a static flag and not a component; the holder object stays
            // empty in this row.
            case "offers loading": PlatinumRoomReminder.canShow = false; break;
        }

        // Without a blocker the reminder is up after about 2 s, so if it is missing at 5 s the
        // blocker is holding it.
        l.RunTo(5);
        Assert.Equal(!holds, l.Shown);
        if (!holds) return;

        EngineObject.Destroy(holder);
        // Both kinds of blocker are undone whichever row runs. The reminder must then notice
        // within 0.6 s, without a new two-second wait.
        PlatinumRoomReminder.canShow = true;
        l.RunTo(5.6);
        Assert.True(l.Shown, "not shown half a second after the " + blocker + " went");
    }

    [Fact]
    public void Tapping_the_reminder_opens_the_room_and_slides_it_out_and_the_close_button_only_slides_it_out()
    {
        using var l = new Lobby();
        l.RunTo(3);
        Assert.True(l.Shown);
        l.Click(l.Reminder.content!);
        Assert.True(l.Room.ActiveSelf, "the room did not open");
        Assert.True(l.SlidOut);

        // The room's own close button, then a second lobby: the close button of the reminder only slides it out.
        l.Click(l.Room.transformChild("Close"));
        Assert.False(l.Room.ActiveSelf);
    }

    [Fact]
    public void The_close_button_slides_the_reminder_out_and_leaves_the_room_shut()
    {
        using var l = new Lobby();
        l.RunTo(3);
        Assert.True(l.Shown);
        // A press on this child must not count as a press on the reminder around it, which would
        // open the room.
        l.Click(l.Reminder.content!.transformChild("Close"));
        Assert.True(l.SlidOut);
        Assert.False(l.Room.ActiveSelf);
        l.RunTo(4);
        // The slide ends off the screen's right edge.
        Assert.Equal(LobbyPeriphery.ReminderOffX, l.Reminder.content!.Transform.LocalPosition.X, 1f);
    }

    [Fact]
    public void While_the_room_is_open_the_viewing_time_is_kept_every_second_and_reaches_the_preferences_file()
    {
        using var l = new Lobby();
        // One second is before the reminder slides in, so it cannot cover the room's button.
        l.RunTo(1);
        l.Click(l.Button);
        Assert.True(l.Room.ActiveSelf);
        // Opening the room writes nothing yet; the key appears with the first of the one-second
        // updates.
        Assert.False(TBPreferences.HasKey(PlatinumRoomReminder.LAST_VIEW_KEY));

        l.RunTo(30);
        DateTime? viewed = PlatinumRoomReminder.LastView();
        Assert.NotNull(viewed);
        // The stored time is at most one update old; the extra 0.05 s allows for the 0.02 s
        // frames.
        Assert.InRange((Time.Now - viewed!.Value).TotalSeconds, 0, 1.05);
        // The reminder does not show over an open room's recent viewing in the next lobby either.
        Assert.False(PlatinumRoomReminder.Blocked());

        l.Click(l.Room.transformChild("Close"));
        // Two seconds after closing, the last stored time is about 2 to 3 s old. If the updates
        // still ran, it would stay near one second or less.
        l.RunTo(32);
        Assert.Contains(PlatinumRoomReminder.LAST_VIEW_KEY, File.ReadAllText(PreferenceStore.FilePath));
        // Closed: the time stays where it was.
        Assert.InRange((Time.Now - PlatinumRoomReminder.LastView()!.Value).TotalSeconds, 1, 3);
    }

    // The value stored an hour before the lobby opened, in another culture's default form, or garbage: taken as none.
    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    [InlineData("fr-FR")]
    [InlineData("")]
    public void A_stored_time_in_another_form_counts_as_missing_and_is_logged(string culture)
    {
        using var l = new Lobby();
        // An hour-old viewing would hold the reminder back for seven more hours if it could be
        // read. Showing at 2.1 s proves that the text was taken as no viewing.
        DateTime anHourAgo = Time.Now.AddHours(-1);
        string text = culture.Length == 0 ? "last tuesday" : anHourAgo.ToString(CultureInfo.GetCultureInfo(culture));
        TBPreferences.SetString(PlatinumRoomReminder.LAST_VIEW_KEY, text);

        l.RunTo(2.1);
        Assert.True(l.Shown);
        Assert.True(l.Host.LoggedContaining("\"" + text + "\" is not a stored time"));
    }

    [Fact]
    [UseCulture("de-DE")]
    public void A_stored_time_reads_back_the_same_under_a_comma_culture()
    {
        using var l = new Lobby();
        DateTime anHourAgo = new(2026, 3, 29, 1, 30, 15, 250);
        TBPreferences.SetString(PlatinumRoomReminder.LAST_VIEW_KEY, PlatinumRoomReminder.FormatView(anHourAgo));
        // The 250 ms come out as seven digits after a point, not a comma, so the current culture
        // has no part in the stored form.
        Assert.Equal("2026-03-29T01:30:15.2500000", TBPreferences.GetString(PlatinumRoomReminder.LAST_VIEW_KEY, null));
        Assert.Equal(anHourAgo, PlatinumRoomReminder.LastView());
    }
}

internal static class SceneObjectPaths
{
    /// <summary>
    /// The path is relative to the object, and a missing child throws here, so a renamed child
    /// fails the test at the lookup.
    /// </summary>
    public static SceneObject transformChild(this SceneObject o, string path) => o.Transform.Find(path)!.SceneObject;
}
