namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The client's screens and dialog templates: the waits of the empty-balance shop and the low-funds
        /// dialog, and the privacy page address.</summary>
        internal Client.Content.ContentState Content => LazyInitializer.EnsureInitialized(ref contentPart);

        private Client.Content.ContentState? contentPart;
    }
}

namespace Client.Content
{
    /// <summary>
    /// The content layer's part of the world's state: the shop of an empty balance and the low-funds dialog waiting
    /// for their moment, and the privacy page address of the options screen. The static names on
    /// <see cref="ClientScreens"/> and <see cref="DialogTemplates"/> read and write it; the start values here are the
    /// ones every new world begins with.
    /// </summary>
    internal sealed class ContentState
    {
        // ---- ClientScreens ----
        public bool shopWaiting;
        public bool lowFundsWaiting;
        // ---- DialogTemplates ----
        public string privacyURL = DialogTemplates.DefaultPrivacyURL;
    }
}
