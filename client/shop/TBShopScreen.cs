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
