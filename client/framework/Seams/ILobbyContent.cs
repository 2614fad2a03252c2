namespace Client.Framework;

/// <summary>
/// The lobby's downloadable content as the server client places it: the hot-deal banner, the special-offer
/// dialogs and the sidebar promotions it copies from their bundles, the social-connect dialog a special offer waits
/// for, and the platinum-room reminder it holds back meanwhile. The client's composition root plugs in the upper
/// layers' implementation.
/// </summary>
public interface ILobbyContent
{
    /// <summary>A hot-deal banner is registered.</summary>
    bool HotDealShown { get; }

    /// <summary>The social-connect dialog exists.</summary>
    bool SocialConnectOpen { get; }

    /// <summary>A special offer that holds other dialogs back exists (a keep-alive offer holds nothing back).</summary>
    bool SpecialOfferOpen { get; }

    /// <summary>Whether the platinum-room reminder may show.</summary>
    bool ReminderCanShow { get; set; }

    /// <summary>Writes the expiry (only when above 0) and the bundle key on the placed copy's hot deal.</summary>
    void SetUpHotDeal(SceneObject copy, long expireTime, string bundleKey);

    /// <summary>Writes the expiry (only when above 0) and the bundle name on the placed copy's special offer.</summary>
    void SetUpSpecialOffer(SceneObject copy, long expireTime, string bundleID);

    /// <summary>The identity of a sidebar element template, or null when the object carries no sidebar element.</summary>
    string? SidebarElementID(SceneObject element);

    /// <summary>A registered sidebar element has this identity.</summary>
    bool SidebarElementPlaced(string bundleID);

    /// <summary>Writes the expiry (only when above 0) on the placed sidebar element and the bundle name on its special offer, if it has one.</summary>
    void SetUpSidebarElement(SceneObject copy, long expireTime, string bundleName);
}

/// <summary>No lobby content: nothing is shown, nothing is set up, the reminder's switch is kept here.</summary>
public sealed class NoLobbyContent : ILobbyContent
{
    public bool HotDealShown => false;

    public bool SocialConnectOpen => false;

    public bool SpecialOfferOpen => false;

    public bool ReminderCanShow { get; set; } = true;

    public void SetUpHotDeal(SceneObject copy, long expireTime, string bundleKey) { }

    public void SetUpSpecialOffer(SceneObject copy, long expireTime, string bundleID) { }

    public string? SidebarElementID(SceneObject element) => null;

    public bool SidebarElementPlaced(string bundleID) => false;

    public void SetUpSidebarElement(SceneObject copy, long expireTime, string bundleName) { }
}
