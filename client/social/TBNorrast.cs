using Client.Framework;

namespace Client.Social;

/// <summary>Starts the push-notification service once at start; an opened notification changes nothing in the app.</summary>
public class TBNorrast : Component
{
    private static readonly Action<OpenedNotification> openedHandler = HandleNotificationOpened;

    protected override void OnStart()
    {
        base.OnStart();
        IPushService push = PushPlatform.Push;
        push.BeginInit(PushPlatform.appId);
        push.SetNotificationOpenedHandler(openedHandler);
        push.EndInit();
        push.ForegroundDisplay = NotificationDisplay.SystemNotification;
    }

    /// <summary>A notification opened from the system tray: nothing to do (opening it already brought the app up).</summary>
    public static void HandleNotificationOpened(OpenedNotification notification) { }
}

/// <summary>
/// Listens to the cloud messaging service (the token and the sender of each message only go to the log) and reports
/// an app-open event to the mobile analytics each time the app gains the focus (and at start when it has it).
/// </summary>
public class TBFirebase : Component
{
    public const string TokenLine = "Received Registration Token: ";
    public const string MessageLine = "Received a new message from: ";

    private ICloudMessaging? messaging;
    private Action<string>? tokenHandler;
    private Action<CloudMessage>? messageHandler;

    protected override void OnStart()
    {
        base.OnStart();
        messaging = PushPlatform.Messaging;
        tokenHandler = OnTokenReceived;
        messageHandler = OnMessageReceived;
        messaging.TokenReceived += tokenHandler;
        messaging.MessageReceived += messageHandler;
        // The window had the focus before this listener existed: the launch counts as the first gain.
        if (AppState.Focused) OnAppFocus(true);
    }

    protected override void OnDestroy()
    {
        if (messaging != null)
        {
            messaging.TokenReceived -= tokenHandler;
            messaging.MessageReceived -= messageHandler;
            messaging = null;
        }
        base.OnDestroy();
    }

    /// <summary>The registration token arrived; the token itself is a credential and stays out of the log.</summary>
    public void OnTokenReceived(string token) => Log.Info(TokenLine);

    public void OnMessageReceived(CloudMessage message) => Log.Info(MessageLine + message.From);

    protected override void OnAppFocus(bool focused)
    {
        if (!focused) return;
        IMobileAnalytics? analytics = ClientServices.Current.MobileAnalytics;
        if (analytics != null) analytics.AppOpen();
    }
}

/// <summary>The invitation channel of the messaging service; it does nothing.</summary>
public class TBFirebaseInvite : Component
{
}
