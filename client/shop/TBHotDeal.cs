using System.Collections;
using Client.Server;
using Client.Framework;

namespace Client.Shop;

/// <summary>
/// The hot-deal banner of the lobby, copied from a purchase-specials bundle into the container tagged
/// "HOTDEAL_CONTAINER": it hides the container's other content until it expires, counts down, and a click opens its
/// bundle's offer dialog (one click at a time). Instances also register under their bases.
/// </summary>
[TBRegisterBase(true)]
public partial class TBHotDeal : TBComponent
{
    /// <summary>The countdown; optional.</summary>
    public LabelWidget? timerLabel;

    /// <summary>Shown only when the deal has an expiry; optional.</summary>
    public SceneObject? timedObjectsContainer;

    /// <summary>Server time (microseconds since 1970) when the deal ends; 0 or less when it does not count down.</summary>
    [NotSetting]
    public long expire_time;

    /// <summary>The purchase-specials bundle the banner came from.</summary>
    [NotSetting]
    public string? bundle_key;

    [NotSetting] public bool expired;
    [NotSetting] public bool canShowOffer = true;

    /// <summary>The container's content the deal hid when it started.</summary>
    [NotSetting]
    public List<SceneObject> oldActive = new();

    private static readonly WaitRealSeconds second = new(1f);

    protected override void OnStart()
    {
        base.OnStart();
        Transform? parent = Transform.Parent;
        if (parent != null)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                SceneObject other = parent.GetChild(i).SceneObject;
                if (other == SceneObject || !other.ActiveSelf) continue;
                oldActive.Add(other);
                other.SetActive(false);
            }
        }
        if (expire_time > 0) StartRoutine(UpdateTime());
        if (timedObjectsContainer != null) timedObjectsContainer.SetActive(expire_time > 0);
    }

    /// <summary>Once per second: the time left, or at expiry the hidden content back and the deal released.</summary>
    public IEnumerator UpdateTime()
    {
        while (true)
        {
            DateTime now = TBCore.UTCNow();
            DateTime end = TBNetworkCore.ServerTimeToDateTime(expire_time);
            if (now >= end)
            {
                expired = true;
                ReactivateOldActive();
                Release();
                yield break;
            }
            expired = false;
            if (timerLabel != null) TimeTexts.ShowHoursMinutesSeconds(timerLabel, end - now);
            yield return second;
        }
    }

    public void ReactivateOldActive()
    {
        foreach (var other in oldActive) if (other != null) other.SetActive(true);
        oldActive.Clear();
    }

    /// <summary>Opens the deal's offer; a click while one is being made does nothing.</summary>
    public void OnClick()
    {
        if (!canShowOffer || expired) return;
        canShowOffer = false;
        StartRoutine(ShowSpecialOffer());
    }

    public IEnumerator ShowSpecialOffer()
    {
        var busy = GetInstance<TBBusyCursor>();
        if (busy != null) busy.Busy();
        try
        {
            TBNetworkPlayer? network = TBNetworkCore.instance as TBNetworkPlayer;
            if (network == null) Log.Error("The hot deal of " + bundle_key + " has no network object to open its offer");
            else yield return network.StartRoutine(network.InstantiateSpecialOffer(expire_time, bundle_key ?? ""));
        }
        finally
        {
            if (busy != null) busy.Done();
            canShowOffer = true;
        }
    }
}
