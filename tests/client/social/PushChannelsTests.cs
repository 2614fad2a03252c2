/*
 * Checks what PushContent.AddPushChannels connects: the push service, the cloud messaging service,
 * app focus and analytics. The fakes go into the static PushPlatform and keep what the app gives
 * them, so a test can read calls back or raise events itself. The nested Channels fixture installs
 * them, adds the channels and runs one frame, which leaves its tests just after launch with one
 * app_open recorded. The last test uses no fixture and looks at the log of the desktop push
 * service.
 */
using Client.Content;
using Client.Framework;
using Client.Social;
using Engine;
using Lumerra.Tests.Shared;

namespace Client.Tests.Social;

/// <summary>A push service that records the calls the app makes and opens a notification on demand.</summary>
public sealed class FakePushService : IPushService
{
    /// <summary>
    /// One list takes the calls of all three methods, so a test can compare their order as well as
    /// their presence.
    /// </summary>
    public readonly List<string> Calls = new();
    public Action<OpenedNotification>? Opened;

    public void BeginInit(string appId) => Calls.Add("begin " + appId);
    public void SetNotificationOpenedHandler(Action<OpenedNotification> handler)
    {
        Calls.Add("handler");
        Opened = handler;
    }
    public void EndInit() => Calls.Add("end");

    /// <summary>
    /// Starts at a value other than the one the test expects, so that check passes only if the app
    /// sets the property.
    /// </summary>
    public NotificationDisplay ForegroundDisplay { get; set; } = NotificationDisplay.InAppAlert;
}

/// <summary>A cloud messaging service that raises its token and message events on demand.</summary>
public sealed class FakeCloudMessaging : ICloudMessaging
{
    public event Action<string>? TokenReceived;
    public event Action<CloudMessage>? MessageReceived;

    public void RaiseToken(string token) => TokenReceived?.Invoke(token);
    public void RaiseMessage(string from) => MessageReceived?.Invoke(new CloudMessage(from, new Dictionary<string, string> { ["k"] = "v" }));
    public bool Subscribed => TokenReceived != null && MessageReceived != null;
}

public class PushChannelsTests
{
    private sealed class Channels : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly FakePushService Push = new();
        public readonly FakeCloudMessaging Messaging = new();
        public readonly RecordingMobileAnalytics Analytics = new();

        /// <summary>
        /// The fakes must be in place before AddPushChannels runs, and focus is set first so that
        /// the launch counts as the first open.
        /// </summary>
        public Channels()
        {
            PushPlatform.Push = Push;
            PushPlatform.Messaging = Messaging;
            ClientServices.Current.MobileAnalytics = Analytics;
            AppState.Focused = true;
            PushContent.AddPushChannels();
            Host.Frame();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void ThePushServiceStartsWithTheAppIdAndShowsForegroundNotificationsAsSystemOnes()
    {
        using var c = new Channels();
        Assert.Equal(["begin " + PushPlatform.DefaultAppId, "handler", "end"], c.Push.Calls);
        Assert.Equal(NotificationDisplay.SystemNotification, c.Push.ForegroundDisplay);
        Assert.True(Guid.TryParse(PushPlatform.DefaultAppId, out _));
        Assert.True(c.Messaging.Subscribed);
    }

    // what the messaging service raises, the line expected in the log, and a text that must not be in it
    [Theory]
    [InlineData("token", "fcm-token-0b7d41e2", "Received Registration Token: ", "fcm-token-0b7d41e2")]
    [InlineData("message", "sender-204", "Received a new message from: sender-204", "k=v")]
    public void MessagingEventsOnlyReachTheLog(string raised, string value, string line, string absent)
    {
        using var c = new Channels();
        // Drops the start-up lines, leaving just what the raised event logs.
        c.Host.ClearLog();
        if (raised == "token") c.Messaging.RaiseToken(value);
        else c.Messaging.RaiseMessage(value);
        Assert.True(c.Host.Logged(line), "missing: " + line);
        // The log may name the sender but not the payload: k=v is the entry that RaiseMessage puts
        // in its data. For a token, the value itself must be absent.
        Assert.DoesNotContain(c.Host.LogTexts, t => t.Contains(absent, StringComparison.Ordinal));
        Assert.Equal(["app_open"], c.Analytics.Events);
    }

    [Fact]
    public void EachReturnToTheAppReportsOneAppOpenAndLeavingReportsNothing()
    {
        using var c = new Channels();
        // The app starts with the focus: that launch is the first open.
        Assert.Equal(["app_open"], c.Analytics.Events);
        // With the launch event gone, two losses of focus and two returns must leave exactly two
        // entries.
        c.Analytics.Events.Clear();
        AppState.Focused = false;
        Assert.Empty(c.Analytics.Events);
        AppState.Focused = true;
        AppState.Focused = false;
        AppState.Focused = true;
        Assert.Equal(["app_open", "app_open"], c.Analytics.Events);
    }

    [Fact]
    public void AnOpenedNotificationChangesNothing()
    {
        using var c = new Channels();
        c.Host.ClearLog();
        string scene = World.Current.Scenes.ActiveSceneName;
        // The handler was stored during the fixture's start-up; without that, this call would
        // throw on null.
        c.Push.Opened!(new OpenedNotification("Free coins", "Come back for your bonus"));
        c.Host.Frame();
        Assert.Equal(scene, World.Current.Scenes.ActiveSceneName);
        Assert.Equal(["app_open"], c.Analytics.Events);
        Assert.Empty(c.Host.LogLines);
    }

    [Fact]
    public void TheDesktopPushServiceNeverLogsTheAppId()
    {
        using var host = new HeadlessHost();
        PushPlatform.appId = "0f6c2f8e-9d1a-4c55-8a7e-3b9e1f2d4c60";
        PushContent.AddPushChannels();
        host.Frame();
        // Proves that the service did log something, since the absence check below would also pass
        // on an empty log.
        Assert.True(host.LoggedContaining(DesktopPushService.Prefix));
        Assert.DoesNotContain(host.LogTexts, t => t.Contains(PushPlatform.appId, StringComparison.Ordinal));
    }
}
