/*
 * Answers questions about which lobby offers and dialogs are up, and writes expiry times and
 * bundle names into freshly copied content. ClientWiring installs the one Instance as the default
 * lobby content. It keeps no state of its own: each answer is read from the live components or
 * from PlatinumRoomReminder, so it can change between calls.
 */
using Client.Framework;
using Client.Shell;
using Client.Progression;
using Client.Shop;
using Client.Social;

namespace Client.Content;

/// <summary>
/// The lobby content's targets as the server client's loaders see them (<see cref="ILobbyContent"/>): the shop's
/// hot deal and special offers, the shell's sidebar elements, the social-connect dialog and the platinum-room
/// reminder, found through the registry.
/// </summary>
public sealed class ClientLobbyContent : ILobbyContent
{
    public static readonly ClientLobbyContent Instance = new();

    public bool HotDealShown => TBComponent.InstanceExists<TBHotDeal>();

    public bool SocialConnectOpen => TBComponent.InstanceExists<TBFBConnect>();

    public bool SpecialOfferOpen
    {
        get
        {
            var offers = TBComponent.GetInstances<TBSpecialOffer>();
            if (offers == null) return false;
            // Offers marked keepAlive don't count: if they are the only ones present, the answer
            // is false.
            foreach (var offer in offers)
                if (offer != null && !offer.keepAlive) return true;
            return false;
        }
    }

    public bool ReminderCanShow
    {
        get => PlatinumRoomReminder.canShow;
        set => PlatinumRoomReminder.canShow = value;
    }

    public void SetUpHotDeal(SceneObject copy, long expireTime, string bundleKey)
    {
        var deal = copy.GetComponent<TBHotDeal>();
        if (deal == null)
        {
            Log.Error("The hot deal of " + bundleKey + " has no TBHotDeal");
            return;
        }
        // An expireTime of 0 or less leaves the time the copy already carries; the bundle key is
        // written either way.
        if (expireTime > 0) deal.expire_time = expireTime;
        deal.bundle_key = bundleKey;
    }

    public void SetUpSpecialOffer(SceneObject copy, long expireTime, string bundleID)
    {
        var offer = copy.GetComponent<TBSpecialOffer>();
        if (offer == null)
        {
            Log.Error("The special offer of " + bundleID + " has no TBSpecialOffer");
            return;
        }
        if (expireTime > 0) offer.expire_time = expireTime;
        offer.bundleID = bundleID;
    }

    public string? SidebarElementID(SceneObject element)
    {
        var sidebar = element.GetComponent<TBSidebarBundle>();
        // Null means the object is no sidebar element; an empty string means it is one without an
        // ID. Callers can tell the two apart.
        return sidebar == null ? null : sidebar.bundleID ?? "";
    }

    public bool SidebarElementPlaced(string bundleID)
    {
        var placed = TBComponent.GetInstances<TBSidebarBundle>();
        if (placed == null) return false;
        foreach (var element in placed)
            if (string.Equals(element.bundleID, bundleID, StringComparison.Ordinal)) return true;
        return false;
    }

    public void SetUpSidebarElement(SceneObject copy, long expireTime, string bundleName)
    {
        var sidebar = copy.GetComponent<TBSidebarBundle>();
        if (sidebar != null && expireTime > 0) sidebar.expire_time = expireTime;
        // Both components are optional here, so a missing one is passed over without an error,
        // unlike in the two set-up methods above.
        var offer = copy.GetComponent<TBSpecialOffer>();
        if (offer != null) offer.bundleID = bundleName;
    }
}
