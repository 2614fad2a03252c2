/*
 * Tests the shop manifest embedded in the client: its exact products, its agreement with the
 * shop.json on disk, and the errors given for faulty input. BuiltIn loads the manifest for all
 * tests that need a sound one, and the fault cases then spoil it in place before validating.
 * Loader and validator report problems as strings in a list, so the tests look for a piece of text
 * in those messages.
 */
using Client.Content;
using Client.Shop;

namespace Client.Tests.Content;

public sealed class ShopManifestTests
{
    /// <summary>
    /// Asks the loader again on each call instead of keeping one manifest, because
    /// ValidatorNamesEachFault changes the one it receives. When loading gives null, the collected
    /// errors become the assertion message.
    /// </summary>
    private static ShopManifest BuiltIn()
    {
        var errors = new List<string>();
        ShopManifest? manifest = ShopManifestLoader.LoadEmbedded(typeof(DesktopStore).Assembly, errors);
        Assert.True(manifest != null, string.Join("\n", errors));
        return manifest;
    }

    // store id, kind, coins, price, features, sold by the store, listed by the server
    [Theory]
    [InlineData("lumerra.coins.tier1", "pack", 20000, "$1.99", "", true, true)]
    [InlineData("lumerra.coins.tier2", "pack", 60000, "$4.99", "", true, true)]
    [InlineData("lumerra.coins.tier3", "pack", 150000, "$9.99", "", true, true)]
    [InlineData("lumerra.coins.tier4", "pack", 400000, "$19.99", "", true, true)]
    [InlineData("lumerra.coins.tier5", "pack", 1200000, "$49.99", "", true, true)]
    [InlineData("lumerra.coins.tier6", "pack", 3000000, "$99.99", "", true, true)]
    [InlineData("lumerra.coins.pass", "pack", 100000, "$7.99", "buy_daily_spin_pass", true, true)]
    [InlineData("lumerra.coins.legacy", "pack", 35000, "$2.99", "", false, true)]
    [InlineData("lumerra.offer.starter", "offer", 250000, "$2.99", "", true, false)]
    [InlineData("lumerra.offer.weekend", "offer", 800000, "$9.99", "buy_daily_spin_pass", true, false)]
    public void BuiltInManifestHoldsThePacksAndOffers(string id, string kind, long coins, string price, string features, bool sold, bool listed)
    {
        ShopProduct product = BuiltIn().Find(id)!;
        Assert.True(product != null, id);
        // Features are joined with commas, so a product without features compares as an empty
        // string, and the order of several features would matter.
        Assert.Equal((kind, coins, price, "USD", features, sold, listed),
            (product.Kind, product.Coins, product.Price, product.Currency, string.Join(",", product.Features), product.StoreSells, product.ServerLists));
    }

    [Fact]
    public void BuiltInManifestIsSoundAndTheStandInReadsTheSameFile()
    {
        ShopManifest manifest = BuiltIn();
        Assert.Empty(ShopManifestValidator.Validate(manifest));
        // Five levels up from the test's output directory must lie the folder that holds
        // client/content; with another output depth the file is not found and ReadAllText throws.
        string file = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "client", "content", "shop", "shop.json");
        var errors = new List<string>();
        ShopManifest? fromFile = ShopManifestLoader.Parse("shop.json", File.ReadAllText(file), errors);
        Assert.Empty(errors);
        // Both manifests are written back to JSON and compared as text, which compares every
        // written value without needing equality on the manifest classes.
        Assert.Equal(ShopManifestLoader.ToJson(manifest), ShopManifestLoader.ToJson(fromFile!));
    }

    /// <summary>
    /// Each row holds a label, a change that spoils one rule, and part of the message expected for
    /// it. The label serves just the failure text. The changes need at least two products and at
    /// least one offer in the built-in manifest; otherwise the indexer or First throws before
    /// validation.
    /// </summary>
    public static TheoryData<string, Action<ShopManifest>, string> Faults => new()
    {
        { "bad currency", m => m.Currency = "usd", "is not an ISO code" },
        { "empty", m => m.Products.Clear(), "there are no products" },
        { "id twice", m => m.Products[1].StoreId = m.Products[0].StoreId, "the store id is used twice" },
        { "id shape", m => m.Products[0].StoreId = "Coins Pack", "the store id must be" },
        { "kind", m => m.Products[0].Kind = "bundle", "is neither \"pack\" nor \"offer\"" },
        { "coins", m => m.Products[0].Coins = 0, "the coins must be a positive number" },
        { "description", m => m.Products[0].Description = " ", "the description is missing" },
        { "price without sign", m => m.Products[0].Price = "4.99", "is not a currency sign and an amount" },
        { "price with comma", m => m.Products[0].Price = "$4,99", "is not a currency sign and an amount" },
        { "price one decimal", m => m.Products[0].Price = "$4.9", "is not a currency sign and an amount" },
        { "product currency", m => m.Products[0].Currency = "EUR", "is not the manifest's" },
        { "feature", m => m.Products[0].Features = ["free_coins"], "unknown feature 'free_coins'" },
        { "feature twice", m => m.Products[0].Features = ["buy_daily_spin_pass", "buy_daily_spin_pass"], "a feature is named twice" },
        { "nowhere", m => { m.Products[0].StoreSells = false; m.Products[0].ServerLists = false; }, "neither sold by the store nor listed" },
        { "offer listed", m => m.Products.First(p => p.IsOffer).ServerLists = true, "an offer product is not listed" },
        { "offer not sold", m => m.Products.First(p => p.IsOffer).StoreSells = false, "an offer product must be sold" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ValidatorNamesEachFault(string fault, Action<ShopManifest> spoil, string expected)
    {
        ShopManifest manifest = BuiltIn();
        spoil(manifest);
        // The expected text has to appear in at least one error, and further errors are accepted,
        // since one change may break more than one rule.
        List<string> errors = ShopManifestValidator.Validate(manifest);
        Assert.True(errors.Any(e => e.Contains(expected, StringComparison.Ordinal)), fault + ": " + string.Join("\n", errors));
    }

    [Theory]
    [InlineData("{\"currency\":\"USD\",\"products\":[],\"colour\":1}", "not a readable shop manifest")]
    [InlineData("[1,2]", "not a readable shop manifest")]
    [InlineData("null", "holds no shop manifest")]
    public void UnreadableManifestIsReportedNotThrown(string json, string expected)
    {
        // The three inputs fail in different ways: an unknown member, an array where an object
        // belongs, and a JSON null, which is valid JSON but yields no object and so has its own
        // message. In each case Parse returns null and adds to this list.
        var errors = new List<string>();
        Assert.Null(ShopManifestLoader.Parse("x.json", json, errors));
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }
}
