using System.Collections;
using Client.Framework;

namespace Client.Server;

// The lobby's downloadable content: the shared resource bundles (only brought into the bundle cache), the purchase
// specials (the hot-deal banner on every retrieval while none is shown, the special-offer dialogs once per run) and
// the sidebar promotions (each identity once). The three loaders run side by side on the persistent routine host;
// within a loader the bundles are handled one after another in the map's order. The per-bundle routines of the
// shared resources and the purchase specials run on this network component and end with it: content found while a
// title runs is placed only if this component reaches the lobby. Each bundle reference taken here is released
// again, also when its routine ends early.
public partial class TBNetworkPlayer
{
    public const string HotDealObject = "HotDeal";
    public const string SpecialOfferObject = "SpecialOffer";
    public const string SidebarObject = "00.SidebarBundle";
    public const string HotDealContainerTag = "HOTDEAL_CONTAINER";
    public const string SpecialOfferParentTag = "RuntimeUI";
    public const string SidebarContainerTag = "BUNDLE_CONTAINER";

    /// <summary>The shared resources have been handled in this run.</summary>
    public static bool retrievedBundledResources;

    /// <summary>The special-offer dialogs have been offered in this run.</summary>
    public static bool retrievedSpecialOffers;

    private static readonly WaitRealSeconds bundlePoll = new(0.1f);
    private static readonly WaitRealSeconds scenePoll = new(0.5f);
    private static readonly WaitRealSeconds bundleHold = new(1f);

    private static readonly bool lobbyContentResetRegistered = RegisterLobbyContentReset();

    private static bool RegisterLobbyContentReset()
    {
        EngineReset.Register(() =>
        {
            retrievedBundledResources = false;
            retrievedSpecialOffers = false;
        });
        return true;
    }

    /// <summary>One bundle reference held by a routine: taken, waited for, released once.</summary>
    private sealed class HeldBundle(string name)
    {
        public readonly string name = name;
        private IBundleSource? source;

        /// <summary>The loaded bundle; null while loading and when the load failed.</summary>
        public ILoadedBundle? bundle;

        /// <summary>Takes the reference and waits (0.1 s polls) until the load has ended; <see cref="bundle"/> tells how.</summary>
        public IEnumerator Load()
        {
            IBundleSource? bundles = ClientServices.Current.Bundles;
            if (bundles == null)
            {
                Log.Error("No bundle manager; bundle " + name + " can't be loaded");
                yield break;
            }
            bundles.TakeReference(name);
            source = bundles;
            while (true)
            {
                BundleAvailability state = bundles.Availability(name);
                if (state == BundleAvailability.Available) break;
                if (state == BundleAvailability.Unknown)
                {
                    // An undescribed name takes no reference and never becomes available.
                    source = null;
                    Log.Error("Bundle " + name + " has no descriptor");
                    yield break;
                }
                yield return bundlePoll;
            }
            bundle = bundles.GetLoadedBundle(name);
            if (bundle == null) Log.Warning("Bundle " + name + " failed to load");
        }

        /// <summary>Drops the reference (once; nothing when none was taken).</summary>
        public void Release()
        {
            IBundleSource? bundles = source;
            source = null;
            if (bundles != null) bundles.ReleaseReference(name);
        }
    }

    private static bool InLobby() => string.Equals(TBCore.ActiveSceneName, TBSharedData.LobbyScene, StringComparison.Ordinal);

    private static void SendDownloadEvent(string value, string category)
    {
        IAnalyticsFront? analytics = ClientServices.Current.Analytics.Front;
        if (analytics != null) analytics.SendEventHit(value, category);
    }

    /// <summary>The active scene object with the tag, or null (with an error line naming what could not be placed).</summary>
    private static Transform? Container(string tag, string what)
    {
        SceneObject? found = SceneObject.FindWithTag(tag);
        if (found == null)
        {
            Log.Error("No object tagged " + tag + " for " + what);
            return null;
        }
        return found.Transform;
    }

    // ---- shared resources ----

    /// <summary>Brings the shared resource bundles into the bundle cache, once per run, under the busy indicator.</summary>
    public IEnumerator LoadBundledResources(Dictionary<string, BundleData> bundles)
    {
        if (bundles.Count == 0 || retrievedBundledResources) yield break;
        retrievedBundledResources = true;
        TBBusyCursor? busy = TBComponent.GetInstance<TBBusyCursor>();
        if (busy != null) busy.Busy();
        SendDownloadEvent("bundledresources.download", "Bundled Resources Events");
        BundleTable.Current.Update(bundles, false);
        foreach (string name in new List<string>(bundles.Keys))
        {
            if (EngineObject.IsGone(this)) break;
            yield return StartRoutine(DownloadResourceBundle(name));
        }
        // The indicator may have been replaced meanwhile (a scene change destroys it); the live one is lowered.
        TBBusyCursor? live = TBComponent.GetInstance<TBBusyCursor>(false);
        if (live != null) live.Done();
    }

    /// <summary>Loads one bundle into the versioned cache and lets it go again.</summary>
    public IEnumerator DownloadResourceBundle(string key)
    {
        var held = new HeldBundle(key);
        try
        {
            yield return held.Load();
        }
        finally
        {
            held.Release();
        }
    }

    // ---- purchase specials ----

    /// <summary>
    /// Offers the hot deal of every purchase-specials bundle (while none is shown) and, once per run, their
    /// special-offer dialogs; the platinum-room reminder stays hidden meanwhile.
    /// </summary>
    public IEnumerator LoadSpecialOffers(Dictionary<string, BundleData> bundles)
    {
        if (bundles.Count == 0) yield break;
        ILobbyContent content = ClientServices.Current.LobbyContent;
        content.ReminderCanShow = false;
        SendDownloadEvent("specialoffer.download", "Special Offer Events");
        BundleTable.Current.Update(bundles, false);
        var entries = new List<KeyValuePair<string, BundleData>>(bundles);
        foreach (var entry in entries)
        {
            if (EngineObject.IsGone(this)) break;
            yield return StartRoutine(InstantiateHotDeal(entry.Value.expire_time, entry.Key));
        }
        if (!retrievedSpecialOffers && EngineObject.IsPresent(this))
        {
            retrievedSpecialOffers = true;
            foreach (var entry in entries)
            {
                if (EngineObject.IsGone(this)) break;
                yield return StartRoutine(InstantiateSpecialOffer(entry.Value.expire_time, entry.Key));
            }
        }
        content.ReminderCanShow = true;
    }

    /// <summary>Places the bundle's "HotDeal" in the lobby's hot-deal container unless a hot deal is shown.</summary>
    public IEnumerator InstantiateHotDeal(long expire_time, string key)
    {
        ILobbyContent content = ClientServices.Current.LobbyContent;
        if (content.HotDealShown) yield break;
        var held = new HeldBundle(key);
        try
        {
            yield return held.Load();
            if (held.bundle == null)
            {
                content.ReminderCanShow = true;
                yield break;
            }
            SceneObject? template = held.bundle.FindObject(HotDealObject);
            if (template == null) yield break;
            while (!InLobby()) yield return scenePoll;
            // Another retrieval may have placed one while this one waited for the lobby.
            if (content.HotDealShown) yield break;
            Transform? parent = Container(HotDealContainerTag, "the hot deal of " + key);
            if (parent == null) yield break;
            SceneObject? copy = TBComponent.InstantiateTemplate(template, parent);
            if (copy != null) content.SetUpHotDeal(copy, expire_time, key);
        }
        finally
        {
            held.Release();
        }
    }

    /// <summary>
    /// Places the bundle's "SpecialOffer" dialog once the lobby is active and the social-connect dialog is closed
    /// (0.5 s polls), and holds the bundle one second longer.
    /// </summary>
    public IEnumerator InstantiateSpecialOffer(long expire_time, string key)
    {
        ILobbyContent content = ClientServices.Current.LobbyContent;
        var held = new HeldBundle(key);
        try
        {
            yield return held.Load();
            if (held.bundle == null)
            {
                content.ReminderCanShow = true;
                yield break;
            }
            SceneObject? template = held.bundle.FindObject(SpecialOfferObject);
            if (template == null) yield break;
            while (content.SocialConnectOpen || !InLobby()) yield return scenePoll;
            Transform? parent = Container(SpecialOfferParentTag, "the special offer of " + key);
            if (parent == null) yield break;
            SceneObject? copy = TBComponent.InstantiateTemplate(template, parent);
            if (copy != null) content.SetUpSpecialOffer(copy, expire_time, key);
            yield return bundleHold;
        }
        finally
        {
            held.Release();
        }
    }

    // ---- sidebar promotions ----

    /// <summary>Places each sidebar bundle's "00.SidebarBundle" in the lobby's sidebar, unless one of its identity is there.</summary>
    public IEnumerator LoadSidebarBundles(Dictionary<string, BundleData> bundles)
    {
        if (bundles.Count == 0) yield break;
        SendDownloadEvent("sidebarspecial.download", "Sidebar Specials Events");
        BundleTable.Current.Update(bundles, false);
        ILobbyContent content = ClientServices.Current.LobbyContent;
        foreach (var entry in new List<KeyValuePair<string, BundleData>>(bundles))
        {
            var held = new HeldBundle(entry.Key);
            try
            {
                yield return held.Load();
                if (held.bundle == null) continue;
                SceneObject? template = held.bundle.FindObject(SidebarObject);
                string? id = template == null ? null : content.SidebarElementID(template);
                if (template == null || id == null)
                {
                    Log.Error("Bundle " + entry.Key + " holds no sidebar element " + SidebarObject);
                    continue;
                }
                while (!InLobby()) yield return scenePoll;
                if (content.SidebarElementPlaced(id))
                {
                    Log.Info("already exists"); // shown already: a refresh, not a fault
                    yield return bundleHold;
                    continue;
                }
                Transform? parent = Container(SidebarContainerTag, "the sidebar element of " + entry.Key);
                if (parent == null) continue;
                SceneObject? copy = TBComponent.InstantiateTemplate(template, parent);
                if (copy != null) content.SetUpSidebarElement(copy, entry.Value.expire_time, entry.Key);
                yield return bundleHold;
            }
            finally
            {
                held.Release();
            }
        }
    }
}
