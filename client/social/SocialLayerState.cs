namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The social layer: the analytics front, the push channels, the social SDK and its settings.</summary>
        internal Client.Social.SocialLayerState Social => LazyInitializer.EnsureInitialized(ref socialPart);

        private Client.Social.SocialLayerState? socialPart;
    }
}

namespace Client.Social
{
    /// <summary>
    /// The social layer's part of the world's state: the analytics front and its sender, the push platform and its
    /// channels, the social SDK in use and its settings, the social network's permissions and start-up flag and
    /// the connect dialog's once-per-run flag. The static names of the layer's classes read and write it; the start
    /// values here are the ones every new world begins with.
    /// </summary>
    internal sealed class SocialLayerState
    {
        // ---- Analytics ----
        public Analytics? instance;
        public IWebAnalyticsSender? sender;
        public bool RunningInEditor;
        // ---- PushPlatform ----
        public string pushPlatformAppId = PushPlatform.DefaultAppId;
        public IPushService? push;
        public ICloudMessaging? messaging;
        // ---- SocialSdk ----
        public ISocialSdk? current;
        // ---- SocialSettings ----
        public string socialSettingsAppId = SocialSettings.DefaultAppId;
        public string identity = SocialSettings.DefaultIdentity;
        public bool autoSignIn;
        public string tokenRoute = SocialSettings.DefaultTokenRoute;
        public float initTimeoutSeconds = SocialSettings.DefaultInitTimeoutSeconds;
        // ---- TBFBConnect ----
        public bool alreadyShowed;
        // ---- TBNetworkFB ----
        public List<string> fb_permissions = new() { "email" };
        public bool fbInitialized;
    }
}
