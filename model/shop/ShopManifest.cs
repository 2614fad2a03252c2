using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Content;

/// <summary>
/// The shop manifest: every coin pack and offer product, read by the client's simulated store (its catalogue) and by
/// the stand-in server (its product list and what each pack credits), so the two cannot drift apart.
/// </summary>
public sealed class ShopManifest
{
    /// <summary>ISO code of the currency every price is given in.</summary>
    [JsonPropertyName("currency")]
    public string Currency { get; set; } = "";

    [JsonPropertyName("products")]
    public List<ShopProduct> Products { get; set; } = [];

    /// <summary>The product of a store id, or null.</summary>
    public ShopProduct? Find(string? storeId)
    {
        if (storeId == null) return null;
        foreach (ShopProduct product in Products)
        {
            if (product != null && string.Equals(product.StoreId, storeId, StringComparison.Ordinal)) return product;
        }
        return null;
    }

    /// <summary>The products the server lists in its product list, in manifest order.</summary>
    public IEnumerable<ShopProduct> ServerListed() => Products.Where(p => p != null && p.ServerLists);
}

/// <summary>One product: a coin pack of the shop or a product sold by an offer.</summary>
public sealed class ShopProduct
{
    /// <summary>The store product identifier.</summary>
    [JsonPropertyName("storeId")]
    public string StoreId { get; set; } = "";

    /// <summary>"pack" (sold in the coin shop) or "offer" (sold by an offer dialog).</summary>
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = "";

    /// <summary>Coins credited for one purchase.</summary>
    [JsonPropertyName("coins")]
    public long Coins { get; set; }

    /// <summary>The description the store shows.</summary>
    [JsonPropertyName("description")]
    public string Description { get; set; } = "";

    /// <summary>The store's price text, for example "$4.99".</summary>
    [JsonPropertyName("price")]
    public string Price { get; set; } = "";

    /// <summary>ISO code of the price's currency.</summary>
    [JsonPropertyName("currency")]
    public string Currency { get; set; } = "";

    /// <summary>Feature keys of the pack, for example "buy_daily_spin_pass".</summary>
    [JsonPropertyName("features")]
    public List<string> Features { get; set; } = [];

    /// <summary>The store offers the product for sale.</summary>
    [JsonPropertyName("storeSells")]
    public bool StoreSells { get; set; }

    /// <summary>The server names the product in its product list.</summary>
    [JsonPropertyName("serverLists")]
    public bool ServerLists { get; set; }

    public bool IsOffer => Kind == ShopManifestLoader.OfferKind;
}

/// <summary>Reads the shop manifest. Reading never throws for bad content: it reports the problem instead.</summary>
public static class ShopManifestLoader
{
    /// <summary>The name of the manifest embedded in the client and the stand-in.</summary>
    public const string ResourceName = "shop/shop.json";

    public const string PackKind = "pack";
    public const string OfferKind = "offer";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 8,
    };

    /// <summary>The manifest of <paramref name="json"/> with its problems; null (and a problem) when it cannot be read.</summary>
    public static ShopManifest? Parse(string source, string json, List<string> errors)
    {
        ShopManifest? manifest = ManifestJson.Read<ShopManifest>(source, json, JsonOptions, "shop", errors);
        if (manifest == null) return null;
        foreach (string problem in ShopManifestValidator.Validate(manifest)) errors.Add(source + ": " + problem);
        return manifest;
    }

    /// <summary>The manifest embedded in <paramref name="assembly"/>; null with the problems when it is missing or unsound.</summary>
    public static ShopManifest? LoadEmbedded(Assembly assembly, List<string> errors)
    {
        string? text = ManifestJson.EmbeddedText(assembly, ResourceName, errors);
        if (text == null) return null;
        int before = errors.Count;
        ShopManifest? manifest = Parse(ResourceName, text, errors);
        return errors.Count == before ? manifest : null;
    }

    public static string ToJson(ShopManifest manifest) => JsonSerializer.Serialize(manifest, JsonOptions) + "\n";
}
