using Client.Framework;

namespace Client.Social;

/// <summary>The settings of the social layer and of the desktop social SDK.</summary>
public static class SocialSettings
{
    /// <summary>The social application id's default; the stand-in accepts the same one. A credential: never logged.</summary>
    public const string DefaultAppId = "lumerra-desktop-social-7f3c9a51";

    /// <summary>The test identity the desktop sign-in offers (and the stand-in's token route issues tokens for).</summary>
    public const string DefaultIdentity = "desktop.tester";

    /// <summary>The token route below the game server's base address (served by the stand-in).</summary>
    public const string DefaultTokenRoute = "social/access_token.php";

    public const float DefaultInitTimeoutSeconds = 10f;

    /// <summary>The social application id the desktop SDK reports. A credential.</summary>
    public static string appId { get => ClientState.Current.Social.socialSettingsAppId; set => ClientState.Current.Social.socialSettingsAppId = value; }

    /// <summary>The test identity signed in as on the desktop.</summary>
    public static string identity { get => ClientState.Current.Social.identity; set => ClientState.Current.Social.identity = value; }

    /// <summary>Sign in at once, without the in-window sign-in dialog.</summary>
    public static bool autoSignIn { get => ClientState.Current.Social.autoSignIn; set => ClientState.Current.Social.autoSignIn = value; }

    /// <summary>The token route below the game server's base address.</summary>
    public static string tokenRoute { get => ClientState.Current.Social.tokenRoute; set => ClientState.Current.Social.tokenRoute = value; }

    /// <summary>
    /// How long (real seconds) the network object's start-up waits for the SDK's initialisation; after that start-up
    /// goes on with the social features off (the SDK not initialised). 0 or less: no wait.
    /// </summary>
    public static float initTimeoutSeconds { get => ClientState.Current.Social.initTimeoutSeconds; set => ClientState.Current.Social.initTimeoutSeconds = value; }

}
