using System.Numerics;
using Client.Content;
using Client.Framework;
using Client.Shell;
using Client.Shop;
using Client.Social;
using Engine;

namespace Client.Tests.Framework;

/// <summary>
/// Dialogs open at the same time: the top one (the modal one, else the later-opened) draws whole above the others and
/// alone is hit by the pointer, however near the lower one's parts stand.
/// </summary>
public sealed class DialogOrderTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        ClientContentTypes.Register();
        DialogTemplates.Register();
        World.Current.Scenes.RegisterBuiltIn("Lobby", () =>
        {
            var ui = UiScreen.CreateRoot("RuntimeUI", DialogLook.Layer, 0f);
            ui.Tag = "RuntimeUI";
        });
        World.Current.Scenes.Load("Lobby");
        host.Frame();
        return host;
    }

    /// <summary>The dialogs in the order the topmost camera draws them; each named once per unbroken run of its commands.</summary>
    private static List<string> DrawnRuns(HeadlessHost host, params TBComponent[] dialogs)
    {
        Camera? top = null;
        foreach (DrawCommand c in host.DrawList.Commands)
            if (c.camera != null && (top == null || c.camera.depth >= top.depth)) top = c.camera;
        var runs = new List<string>();
        foreach (DrawCommand c in host.DrawList.Commands)
        {
            if (!ReferenceEquals(c.camera, top) || c.source == null) continue;
            foreach (TBComponent d in dialogs)
            {
                if (!Under(c.source.Transform, d.Transform)) continue;
                if (runs.Count == 0 || runs[^1] != d.GetType().Name) runs.Add(d.GetType().Name);
                break;
            }
        }
        return runs;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (Transform? x = t; x != null; x = x.Parent)
            if (ReferenceEquals(x, root)) return true;
        return false;
    }

    private static Vector2 Centre(SceneObject target)
    {
        Camera cam = UiCamera.For(target)!;
        Vector3 p = cam.WorldToScreen(target.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A touch at <paramref name="target"/>'s centre reaches something of <paramref name="dialog"/>.</summary>
    private static void AssertTouchReaches(SceneObject target, TBComponent dialog, string what)
    {
        SceneObject? hit = World.Current.Pointer.Pick(Centre(target));
        Assert.True(hit != null && Under(hit.Transform, dialog.Transform), "a touch on " + what + " reached " + (hit == null ? "nothing" : hit.Transform.PathFromRoot()));
    }

    [Fact]
    public void TheModalLicenceStandsWholeAboveAShopOpenedAfterItAndAloneTakesTheTouches()
    {
        using var host = Host();
        var licence = TBComponent.GetInstance<TBEULAScreen>()!;
        host.Frame();
        var shop = TBComponent.GetInstance<TBShopScreen>()!;
        host.Frames(2);

        Assert.Equal(["TBShopScreen", "TBEULAScreen"], DrawnRuns(host, licence, shop));
        // BUY NOW stands where ACCEPT is, and nearer: the licence's ACCEPT is still what a touch there reaches.
        SceneObject accept = licence.Transform.Find("Accept")!.SceneObject;
        SceneObject buy = shop.Transform.Find("BuyNow")!.SceneObject;
        AssertTouchReaches(buy, licence, "BUY NOW");
        Assert.Same(accept, World.Current.Pointer.Pick(Centre(accept)));

        // Once the licence goes, the shop is the top dialog and takes its touches.
        licence.Release();
        host.Frames(2);
        AssertTouchReaches(buy, shop, "BUY NOW after the licence");
    }

    [Fact]
    public void AmongDialogsThatAreNotModalTheLaterOpenedStandsAboveWhetherItStandsAtTheRootOrInTheSceneUi()
    {
        using var host = Host();
        var options = TBComponent.GetInstance<TBOptionsScreen>()!;
        host.Frame();
        var newsletter = TBComponent.GetInstance<TBNewsletter>()!;
        host.Frames(2);
        Assert.Equal(["TBOptionsScreen", "TBNewsletter"], DrawnRuns(host, options, newsletter));
        SceneObject close = options.Transform.Find("OptionsUI/CloseButton")!.SceneObject;
        AssertTouchReaches(close, newsletter, "the options' CLOSE");

        // A modal dialog opened next goes above both; the order of the other two stays.
        var connect = TBComponent.GetInstance<TBFBConnect>()!;
        host.Frames(2);
        Assert.Equal(["TBOptionsScreen", "TBNewsletter", "TBFBConnect"], DrawnRuns(host, options, newsletter, connect));
        connect.Release();
        newsletter.Release();
        host.Frames(2);
        Assert.Same(close, World.Current.Pointer.Pick(Centre(close)));
    }
}
