using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Client.Shop;

/// <summary>
/// The simulated store's receipt: a JSON object {transactionId, productId, payload, purchaseTime, signature}. The
/// signature is HMAC-SHA-256 with the store key over the canonical text, in lower-case hex. The canonical text is
/// the four signed members in the order transactionId, productId, payload, purchaseTime, each written as
/// "name=value" followed by a line feed; no signed value may hold a control character.
/// </summary>
public static class StoreReceipt
{
    /// <summary>Purchase times are UTC in this form, for example "2026-12-27T17:30:43.123Z".</summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly string[] SignedNames = ["transactionId", "productId", "payload", "purchaseTime"];

    /// <summary>A value that may be signed: no control characters.</summary>
    public static bool IsSignable(string? value)
    {
        if (value == null) return false;
        foreach (char c in value)
        {
            if (char.IsControl(c)) return false;
        }
        return true;
    }

    public static string FormatTime(DateTime utc) => utc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The canonical text of the four signed values.</summary>
    public static string CanonicalText(string transactionId, string productId, string payload, string purchaseTime)
    {
        string[] values = [transactionId, productId, payload, purchaseTime];
        var text = new StringBuilder();
        for (int i = 0; i < SignedNames.Length; i++)
        {
            if (!IsSignable(values[i])) throw new ArgumentException(SignedNames[i] + " holds a control character");
            text.Append(SignedNames[i]).Append('=').Append(values[i]).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The signed receipt text.</summary>
    public static string Create(ReadOnlySpan<byte> storeKey, string transactionId, string productId, string payload, string purchaseTime)
    {
        string canonical = CanonicalText(transactionId, productId, payload, purchaseTime);
        string signature = Convert.ToHexStringLower(HMACSHA256.HashData(storeKey, Encoding.UTF8.GetBytes(canonical)));
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("transactionId", transactionId);
            json.WriteString("productId", productId);
            json.WriteString("payload", payload);
            json.WriteString("purchaseTime", purchaseTime);
            json.WriteString("signature", signature);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads the store key file: hex text of at least 16 bytes. Null (and a log line naming the file, never its
    /// content) when it is missing or unreadable.
    /// </summary>
    public static byte[]? ReadKeyFile(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("No store key file is set");
            return null;
        }
        try
        {
            string text = File.ReadAllText(path, Encoding.ASCII).Trim();
            if (text.Length < 32 || text.Length % 2 != 0 || !text.All(char.IsAsciiHexDigit))
            {
                Log.Error("The store key file " + path + " does not hold a key (hex text of at least 16 bytes)");
                return null;
            }
            return Convert.FromHexString(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The store key file " + path + " could not be read: " + e.Message);
            return null;
        }
    }
}
