using Client.Content;
using Engine;

namespace Client.Tests.Content;

/// <summary>The paytable page of a title shows each symbol as the reels do; the gamble's clubs read as clubs.</summary>
public sealed class PaytablePageTests
{
    // title, symbol → the name its page cell shows (the reels' caption: the wild and the scatter by their role)
    [Theory]
    [InlineData("tessove", "Crown", "WILD")]
    [InlineData("tessove", "Chest", "SCATTER")]
    [InlineData("tessove", "Pearl", "PEARL")]
    [InlineData("harrovel", "Oak", "WILD")]
    public void Each_symbol_shows_its_reel_tile_and_the_name_the_reels_show(string key, string symbol, string caption)
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = ManifestLoader.LoadEmbedded(typeof(PaytablePages).Assembly).Find(key)!;
        SceneObject page = PaytablePages.Build(manifest, key);
        Transform cell = page.Transform.Find("Page/" + symbol)!;

        SpriteWidget tile = cell.Find("Tile")!.SceneObject.GetComponent<SpriteWidget>()!;
        Assert.NotNull(tile.atlas);
        Assert.Equal(symbol, tile.spriteName);
        Assert.True(tile.atlas!.Get(symbol) != null, "the reel art has no tile " + symbol);
        Assert.Equal(caption, cell.Find("Name")!.SceneObject.GetComponent<LabelWidget>()!.text);
        Assert.DoesNotContain(manifest.Symbols.First(s => s.Has(ManifestSymbolFlags.Wild)).Name.ToUpperInvariant() + " ", PaytablePages.RulesLine(manifest));
    }

    [Fact]
    public void A_client_only_symbol_has_no_cell_on_the_page()
    {
        using var host = new HeadlessHost();
        TitleManifest manifest = ManifestLoader.LoadEmbedded(typeof(PaytablePages).Assembly).Find("tessove")!;
        manifest.Symbols.Add(new ManifestSymbol { Name = "Glow", Color = "#ffffff", Flags = [ManifestSymbolFlags.ClientOnly] });
        SceneObject page = PaytablePages.Build(manifest, "tessove");
        Assert.Null(page.Transform.Find("Page/Glow"));
        Assert.NotNull(page.Transform.Find("Page/Crown"));
    }

    // a point between two lobes of the clubs (left and right of the top lobe, above the side ones): open on the
    // clubs, filled on the spades, whose top is one pointed body
    [Theory]
    [InlineData(0.3f, 0.25f)]
    [InlineData(-0.3f, 0.25f)]
    public void The_clubs_have_open_notches_between_their_lobes_where_the_spades_are_filled(float u, float v)
    {
        Assert.False(GambleScreen.InSuit("C", u, v));
        Assert.True(GambleScreen.InSuit("S", u, v));
        // The three lobes themselves are there.
        Assert.True(GambleScreen.InSuit("C", 0f, 0.46f) && GambleScreen.InSuit("C", 0.5f, -0.06f) && GambleScreen.InSuit("C", -0.5f, -0.06f));
    }
}
