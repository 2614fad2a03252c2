/*
 * Turns a parsed shop manifest into a list of readable problems, leaving the manifest unchanged.
 * Validate checks the shared currency first, then walks the products once, testing each alone and
 * against the store ids already seen. The three Is... methods are pure text tests that accept null
 * and answer false for it. ShopManifestLoader.Parse puts the source name before each problem, and
 * its LoadEmbedded returns no manifest if even one was added, so a stricter rule here can stop the
 * embedded shop from loading.
 */
using System.Globalization;

namespace Client.Content;

/// <summary>Checks the shop manifest: each product on its own and the set together.</summary>
public static class ShopManifestValidator
{
    /// <summary>
    /// The store id message in Validate spells out this limit as 1-100, so the two must change
    /// together.
    /// </summary>
    public const int MaxStoreIdLength = 100;

    /// <summary>Feature keys a pack may carry.</summary>
    public static readonly IReadOnlyList<string> KnownFeatures = ["buy_daily_spin_pass"];

    /// <summary>The problems of the manifest, one line each; empty when it is sound.</summary>
    public static List<string> Validate(ShopManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var errors = new List<string>();
        if (!IsCurrencyCode(manifest.Currency)) errors.Add($"the currency '{manifest.Currency}' is not an ISO code of three capital letters");
        if (manifest.Products == null || manifest.Products.Count == 0)
        {
            errors.Add("there are no products");
            return errors;
        }
        // Only well-formed ids enter the set, because the Add sits behind the IsStoreId test; two
        // products with the same malformed id each report the format, not a repeat.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < manifest.Products.Count; i++)
        {
            ShopProduct? product = manifest.Products[i];
            if (product == null)
            {
                errors.Add($"product {(i + 1).ToString(CultureInfo.InvariantCulture)} is empty");
                continue;
            }
            // A product without an id is named by its 1-based position, so index 0 reads "product
            // 1".
            string who = string.IsNullOrEmpty(product.StoreId) ? $"product {(i + 1).ToString(CultureInfo.InvariantCulture)}" : product.StoreId;
            void Error(string text) => errors.Add(who + ": " + text);

            if (!IsStoreId(product.StoreId)) Error("the store id must be 1-100 characters of a-z, 0-9, '.' and '_', starting with a letter");
            else if (!ids.Add(product.StoreId)) Error("the store id is used twice");
            if (product.Kind != ShopManifestLoader.PackKind && product.Kind != ShopManifestLoader.OfferKind) Error($"the kind '{product.Kind}' is neither \"pack\" nor \"offer\"");
            if (product.Coins <= 0) Error("the coins must be a positive number");
            if (string.IsNullOrWhiteSpace(product.Description) || product.Description.Any(char.IsControl)) Error("the description is missing or holds control characters");
            if (!IsPriceText(product.Price)) Error($"the price '{product.Price}' is not a currency sign and an amount with two decimals, such as \"$4.99\"");
            if (!string.Equals(product.Currency, manifest.Currency, StringComparison.Ordinal)) Error($"the currency '{product.Currency}' is not the manifest's '{manifest.Currency}'");
            foreach (string feature in product.Features ?? [])
            {
                if (!KnownFeatures.Contains(feature)) Error($"unknown feature '{feature}'");
            }
            // A null feature list counts as empty; two equal keys leave one distinct against a
            // count of two.
            if ((product.Features ?? []).Distinct(StringComparer.Ordinal).Count() != (product.Features ?? []).Count) Error("a feature is named twice");
            if (!product.StoreSells && !product.ServerLists) Error("the product is neither sold by the store nor listed by the server");
            // With the next check, this leaves an offer one valid combination: sold by the store
            // and not listed by the server. An offer with both flags off gets two problems, from
            // the check above and the one below.
            if (product.Kind == ShopManifestLoader.OfferKind && product.ServerLists) Error("an offer product is not listed in the coin shop");
            if (product.Kind == ShopManifestLoader.OfferKind && !product.StoreSells) Error("an offer product must be sold by the store");
        }
        return errors;
    }

    /// <summary>a-z, 0-9, '.' and '_', starting with a letter, at most <see cref="MaxStoreIdLength"/> characters.</summary>
    public static bool IsStoreId(string? id)
    {
        // The empty test must come before id[0] is read.
        if (string.IsNullOrEmpty(id) || id.Length > MaxStoreIdLength || !char.IsAsciiLetterLower(id[0])) return false;
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '.' || c == '_')) return false;
        }
        return true;
    }

    public static bool IsCurrencyCode(string? code) => code != null && code.Length == 3 && code.All(char.IsAsciiLetterUpper);

    /// <summary>One to three leading sign characters (no digit, no space), then digits, a point and two digits: "$4.99", "US$1.00".</summary>
    public static bool IsPriceText(string? price)
    {
        if (string.IsNullOrEmpty(price)) return false;
        int sign = 0;
        // Everything before the first digit counts as the sign: "US$1.00" gives 3. In "$.99" the
        // point is taken into the sign, leaving "99", which then fails for having no point.
        while (sign < price.Length && !char.IsAsciiDigit(price[sign]))
        {
            if (char.IsWhiteSpace(price[sign]) || char.IsControl(price[sign])) return false;
            sign++;
        }
        if (sign < 1 || sign > 3) return false;
        string amount = price[sign..];
        int point = amount.IndexOf('.', StringComparison.Ordinal);
        if (point < 1 || amount.Length - point - 1 != 2) return false;
        // Only the first point is removed, so a second point or a thousands comma, as in
        // "$1,000.00", fails the digit test.
        return amount.Remove(point, 1).All(char.IsAsciiDigit);
    }
}
