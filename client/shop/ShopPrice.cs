using System.Globalization;

namespace Client.Shop;

/// <summary>The parts of a localized store price as the shop rows and offer items show them.</summary>
public readonly record struct PriceData(string price, string currency, string bigPrice, string smallPrice);

/// <summary>Splitting and reading of localized store price texts ("$4.99", "4,99 €").</summary>
public static class ShopPrice
{
    /// <summary>
    /// The number (digits, "." and ","), the currency text around it, the big part up to and with the first
    /// separator and the small part after it (up to a second separator).
    /// </summary>
    public static PriceData SplitPrice(string text)
    {
        text ??= "";
        var digits = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
            if ((c >= '0' && c <= '9') || c == '.' || c == ',') digits.Append(c);
        string number = digits.ToString();
        int at = number.Length == 0 ? -1 : text.IndexOf(number, StringComparison.Ordinal);
        if (at < 0) return new PriceData(number, "", text, "");
        string currency = at > 0 ? text.Substring(0, at) : text.Substring(number.Length);
        char separator = number.Contains('.') ? '.' : ',';
        int first = number.IndexOf(separator);
        if (first < 0) return new PriceData(number, currency, number, "");
        int second = number.IndexOf(separator, first + 1);
        string small = second < 0 ? number.Substring(first + 1) : number.Substring(first + 1, second - first - 1);
        return new PriceData(number, currency, number.Substring(0, first + 1), small);
    }

    /// <summary>A shown price as a number: "." is the decimal point, "," separates groups and is skipped; unreadable → 0 with an error line.</summary>
    public static float PriceF(string? price)
    {
        string text = (price ?? "").Replace(",", "", StringComparison.Ordinal);
        if (float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float value)) return value;
        Log.Error("Price \"" + (price ?? "") + "\" is not a number");
        return 0f;
    }
}
