using System.Collections;
using Client.Framework;
using Client.Shop;

namespace Client.Server;

public partial class TBNetworkCore
{
    private const string OfferObjectName = "SpecialOffer";

    /// <summary>
    /// Places the in-game offers of a reply's bundle list: the set of valid offers is replaced at once, the bundles
    /// are registered without download, then each offer bundle is loaded in turn and its offer shown under the
    /// "RuntimeUI" object, unless the screen is too narrow for it or it is already shown (which then takes the new
    /// expiry time). An absent list leaves the offers as they are; an empty one closes them all.
    /// </summary>
    public IEnumerator ParseGameOffers(OrderedMap<BundleData>? bundles)
    {
        if (bundles == null) yield break;
        TBSharedData.validGameOffers.Clear();
        if (bundles.Count == 0) yield break;
        IAnalyticsFront? analytics = ClientServices.Current.Analytics.Front;
        if (analytics != null) analytics.SendEventHit("gamespecial.download", "Game Specials Events");
        var entries = new List<KeyValuePair<string, BundleData>>(bundles.Count);
        foreach (var entry in bundles)
        {
            if (entry.Value == null) continue;
            entries.Add(entry);
            string? address = entry.Value.url;
            if (address != null && !TBSharedData.validGameOffers.ContainsKey(address)) TBSharedData.validGameOffers[address] = true;
        }
        BundleTable.Current.Update(entries, false, false);

        foreach (var entry in entries)
        {
            string name = entry.Key;
            BundleData descriptor = entry.Value;
            BundleTable.Current.GetBundle(name);
            if (!BundleTable.Current.IsManaged(name)) continue;
            while (!BundleTable.Current.IsAvailable(name)) yield return new WaitSeconds(0.1f);

            AssetBundle? bundle = BundleTable.Current.GetBundleData(name);
            if (bundle == null)
            {
                // A failed load keeps no reference of ours.
                BundleTable.Current.ReleaseBundle(name);
                continue;
            }
            SceneObject? source = bundle.LoadObject(OfferObjectName);
            TBInGameOffer? template = source == null ? null : source.GetComponent<TBInGameOffer>();
            if (template == null)
            {
                Log.Error("The offer bundle " + name + " has no " + OfferObjectName + " with an in-game offer");
                BundleTable.Current.ReleaseBundle(name);
                continue;
            }
            if (template.minScreenWidth >= 1 && Device.ScreenHeight > 0
                && (float)Device.ScreenWidth * 768f / Device.ScreenHeight < template.minScreenWidth)
            {
                BundleTable.Current.ReleaseBundle(name);
                continue;
            }

            TBInGameOffer? shown = FindOffer(template.offerID);
            if (shown != null)
            {
                Log.Info("already exists"); // shown already: its expiry is taken over
                shown.expire_time = descriptor.expire_time;
                yield return new WaitSeconds(1f);
                BundleTable.Current.ReleaseBundle(name);
                continue;
            }

            SceneObject? parent = SceneObject.FindWithTag("RuntimeUI");
            while (parent == null)
            {
                yield return new WaitSeconds(1f);
                parent = SceneObject.FindWithTag("RuntimeUI");
            }
            SceneObject? copy = InstantiateTemplate(source, parent.Transform);
            TBInGameOffer? offer = copy == null ? null : copy.GetComponent<TBInGameOffer>();
            if (offer != null)
            {
                if (descriptor.expire_time > 0) offer.expire_time = descriptor.expire_time;
                offer.url = descriptor.url;
                offer.bundleID = name;
            }
            yield return new WaitSeconds(1f);
            BundleTable.Current.ReleaseBundle(name);
        }
    }

    private static TBInGameOffer? FindOffer(string? offerID)
    {
        List<TBInGameOffer>? offers = GetInstances<TBInGameOffer>();
        if (offers == null) return null;
        foreach (TBInGameOffer offer in offers)
        {
            if (offer != null && string.Equals(offer.offerID, offerID, StringComparison.Ordinal)) return offer;
        }
        return null;
    }
}
