using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Standin.Purchases;

/// <summary>The members of a store receipt whose signature held.</summary>
public sealed record CheckedReceipt(string TransactionId, string ProductId, string Payload, string PurchaseTime);

/// <summary>
/// Checks a store receipt: a JSON object with the text members transactionId, productId, payload, purchaseTime
/// and signature, where signature is the lower-case hex HMAC-SHA-256, under the store key, of
/// "transactionId=…\nproductId=…\npayload=…\npurchaseTime=…\n". A signed value with a control character is
/// refused. Written apart from the client's store, from the receipt format alone.
/// </summary>
public static class ReceiptCheck
{
    public const string Unreadable = "Receipt unreadable";
    public const string BadSignature = "Receipt signature invalid";

    /// <summary>The receipt's members, or null with the refusal in <paramref name="refusal"/>.</summary>
    public static CheckedReceipt? Check(string? receipt, ReadOnlySpan<byte> storeKey, out string refusal)
    {
        refusal = Unreadable;
        if (string.IsNullOrEmpty(receipt)) return null;
        string? transaction, product, payload, time, signature;
        try
        {
            using JsonDocument document = JsonDocument.Parse(receipt, new JsonDocumentOptions { MaxDepth = 4 });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            transaction = Text(root, "transactionId");
            product = Text(root, "productId");
            payload = Text(root, "payload");
            time = Text(root, "purchaseTime");
            signature = Text(root, "signature");
        }
        catch (JsonException)
        {
            return null;
        }
        if (transaction is not { Length: > 0 } || product is not { Length: > 0 } || payload == null || time == null || signature == null) return null;
        if (HasControl(transaction) || HasControl(product) || HasControl(payload) || HasControl(time)) return null;

        refusal = BadSignature;
        if (signature.Length != 64 || !signature.All(c => char.IsAsciiDigit(c) || (c >= 'a' && c <= 'f'))) return null;
        string signed = "transactionId=" + transaction + "\n" + "productId=" + product + "\n" + "payload=" + payload + "\n" + "purchaseTime=" + time + "\n";
        byte[] expected = HMACSHA256.HashData(storeKey, Encoding.UTF8.GetBytes(signed));
        if (!CryptographicOperations.FixedTimeEquals(expected, Convert.FromHexString(signature))) return null;
        refusal = "";
        return new CheckedReceipt(transaction, product, payload, time);
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static bool HasControl(string text) => text.Any(char.IsControl);
}
