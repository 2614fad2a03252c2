using Client.Framework;

namespace Client.Social;

/// <summary>How a notification that arrives while the app is in front is shown.</summary>
public enum NotificationDisplay
{
    None,
    InAppAlert,
    SystemNotification,
}

/// <summary>A notification the player opened from the system tray.</summary>
public sealed record OpenedNotification(string Title, string Body);

/// <summary>A message that came in through the cloud messaging service.</summary>
public sealed record CloudMessage(string From, IReadOnlyDictionary<string, string> Data);

/// <summary>The push-notification service as the app drives it.</summary>
public interface IPushService
{
    /// <summary>Begins the service's set-up for the given application identifier.</summary>
    void BeginInit(string appId);

    /// <summary>The handler called when the player opens a notification.</summary>
    void SetNotificationOpenedHandler(Action<OpenedNotification> handler);

    /// <summary>Ends the set-up begun by <see cref="BeginInit"/>.</summary>
    void EndInit();

    /// <summary>How notifications that arrive while the app is in front are shown.</summary>
    NotificationDisplay ForegroundDisplay { get; set; }
}

/// <summary>The cloud messaging service: the registration token and incoming messages.</summary>
public interface ICloudMessaging
{
    event Action<string>? TokenReceived;

    event Action<CloudMessage>? MessageReceived;
}

/// <summary>The push service on the desktop: no notifications arrive; each call is one log line (never an identifier).</summary>
public sealed class DesktopPushService : IPushService
{
    public const string Prefix = "Push: ";

    private NotificationDisplay display = NotificationDisplay.InAppAlert;

    public void BeginInit(string appId) => Log.Info(Prefix + "initialising");

    public void SetNotificationOpenedHandler(Action<OpenedNotification> handler) => Log.Info(Prefix + "opened-notification handler set");

    public void EndInit() => Log.Info(Prefix + "initialised");

    public NotificationDisplay ForegroundDisplay
    {
        get => display;
        set
        {
            display = value;
            Log.Info(Prefix + "foreground display " + value);
        }
    }
}

/// <summary>The cloud messaging service on the desktop: it never issues a token nor delivers a message.</summary>
public sealed class DesktopCloudMessaging : ICloudMessaging
{
    public event Action<string>? TokenReceived { add { } remove { } }

    public event Action<CloudMessage>? MessageReceived { add { } remove { } }
}

/// <summary>The push and cloud messaging services in use, and the push service's application identifier.</summary>
public static class PushPlatform
{
    /// <summary>The push service's application identifier (a GUID) used unless a setting names another.</summary>
    public const string DefaultAppId = "5c1e9a47-3b2d-4f86-9e0a-7d4b21c6f389";

    /// <summary>The push service's application identifier. Never written to the log.</summary>
    public static string appId { get => ClientState.Current.Social.pushPlatformAppId; set => ClientState.Current.Social.pushPlatformAppId = value; }

    private static IPushService? push { get => ClientState.Current.Social.push; set => ClientState.Current.Social.push = value; }
    private static ICloudMessaging? messaging { get => ClientState.Current.Social.messaging; set => ClientState.Current.Social.messaging = value; }

    /// <summary>The push service; tests put a fake here. Defaults to <see cref="DesktopPushService"/>.</summary>
    public static IPushService Push
    {
        get => push ??= new DesktopPushService();
        set => push = value;
    }

    /// <summary>The cloud messaging service; tests put a fake here. Defaults to <see cref="DesktopCloudMessaging"/>.</summary>
    public static ICloudMessaging Messaging
    {
        get => messaging ??= new DesktopCloudMessaging();
        set => messaging = value;
    }
}
