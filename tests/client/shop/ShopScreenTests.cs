using Client.Content;
using Client.Framework;
using Client.Shop;
using Engine;

namespace Client.Tests.Shop;

public sealed class ShopScreenTests
{
    [Fact]
    public void TheShopShowsTheNotEnoughCoinsNoticeAndItsCloseButtonEndsIt()
    {
        using var host = new HeadlessHost();
        DialogTemplates.Register();

        var shop = TBComponent.GetInstance<TBShopScreen>();
        Assert.NotNull(shop);
        host.Frame();
        var title = shop!.Transform.Find("Title")!.SceneObject.GetComponent<LabelWidget>()!;
        Assert.Equal("NOT ENOUGH COINS", title.text);
        var close = shop.Transform.Find("Close")!.SceneObject.GetComponent<EventMessage>()!;

        close.Send();
        host.Frame();

        Assert.False(TBComponent.InstanceExists<TBShopScreen>());
    }
}
