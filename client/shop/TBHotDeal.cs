namespace Client.Shop;

/// <summary>
/// The hot-deal banner of the lobby, copied from a purchase-specials bundle into the container tagged
/// "HOTDEAL_CONTAINER"; instances also register under their bases.
/// </summary>
[TBRegisterBase(true)]
public partial class TBHotDeal : TBComponent
{
    /// <summary>Server time (microseconds since 1970) when the deal ends; 0 or less when it does not count down.</summary>
    [NotSetting]
    public long expire_time;

    /// <summary>The purchase-specials bundle the banner came from.</summary>
    [NotSetting]
    public string? bundle_key;
}
