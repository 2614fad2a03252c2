namespace Client.Shop;

/// <summary>The coin shop dialog.</summary>
[TBTemplate("templates/ShopScreen/ShopScreen")]
[TBBundle("client.bundled_resources", "ShopScreen")]
public partial class TBShopScreen : TBComponent
{
    /// <summary>The player opened the shop (false when the client opened it on its own).</summary>
    public static bool userRequest;

    static TBShopScreen() => EngineReset.Register(() => userRequest = false);

    /// <summary>The close button: the screen goes.</summary>
    public void Close() => Release();
}

/// <summary>The base of the special-offer dialogs; instances also register under this class.</summary>
[TBRegisterBase(true)]
public partial class TBSpecialOffer : TBComponent
{
    /// <summary>The identity of an offer (set in its template).</summary>
    public string? offerID;

    /// <summary>The bundle the offer came from.</summary>
    [NotSetting]
    public string? bundleID;

    /// <summary>Server time (microseconds since 1970) when the offer ends; 0 or less when it does not count down.</summary>
    [NotSetting]
    public long expire_time;
}

/// <summary>The low-funds dialog; shown at most once per run, only outside the lobby.</summary>
[TBTemplate("templates/LowFunds/LowFundsDialog")]
[TBBundle("client.bundled_resources", "LowFundsDialog")]
public partial class TBLowFundsDialog : TBSpecialOffer
{
    /// <summary>A low-funds dialog has started in this run.</summary>
    public static bool showedLowFunds;

    static TBLowFundsDialog() => EngineReset.Register(() => showedLowFunds = false);

    protected override void OnStart()
    {
        base.OnStart();
        if (showedLowFunds)
        {
            Release();
            return;
        }
        showedLowFunds = true;
    }
}

/// <summary>An in-game offer placed from an offer bundle; it closes once the server stops listing its bundle.</summary>
public partial class TBInGameOffer : TBSpecialOffer
{
    /// <summary>Narrowest screen (scaled to a height of 768) the offer is shown on; below 1 always shown.</summary>
    public int minScreenWidth;

    /// <summary>The address of the offer's bundle.</summary>
    [NotSetting]
    public string? url;

    private bool closing;

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (closing) return;
        string? address = url;
        if (address != null && TBSharedData.validGameOffers.ContainsKey(address)) return;
        closing = true;
        Release();
    }
}
