using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Client.Shop;

/// <summary>One purchase the simulated store has been paid for and not yet had confirmed.</summary>
public sealed class PendingPurchase
{
    [JsonPropertyName("transactionId")]
    public string TransactionId { get; set; } = "";

    [JsonPropertyName("productId")]
    public string ProductId { get; set; } = "";

    [JsonPropertyName("payload")]
    public string Payload { get; set; } = "";

    [JsonPropertyName("purchaseTime")]
    public string PurchaseTime { get; set; } = "";

    /// <summary>The signed receipt, delivered again exactly as first delivered.</summary>
    [JsonPropertyName("receipt")]
    public string Receipt { get; set; } = "";
}

/// <summary>
/// The simulated store's pending purchases: one JSON file in the user's data folder, readable and writable by its
/// owner only (mode 0600), written through a flushed temporary file and a rename, so that a crash leaves the old or
/// the new file and never half of one. A file that cannot be read is moved aside under another name and logged,
/// never dropped.
/// </summary>
public sealed class PendingPurchaseFile
{
    public const int Version = 1;
    public const string UnreadableSuffix = ".unreadable-";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
        MaxDepth = 8,
    };

    private sealed class FileContent
    {
        [JsonPropertyName("version")]
        public int Version { get; set; }

        [JsonPropertyName("purchases")]
        public List<PendingPurchase>? Purchases { get; set; }
    }

    public PendingPurchaseFile(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// The stored purchases, oldest first; an empty list when there is no file. Null when the file is unreadable
    /// and could not be moved aside (the store must not write over it then).
    /// </summary>
    public List<PendingPurchase>? Read()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return [];
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(Path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(Path, OwnerOnly);
                Log.Warning("The pending purchases file " + Path + " was readable by others; it is owner-only again");
            }
            text = File.ReadAllText(Path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SetAside("it could not be read (" + e.Message + ")");
        }

        string? problem = null;
        List<PendingPurchase>? purchases = null;
        try
        {
            FileContent? content = JsonSerializer.Deserialize<FileContent>(text, JsonOptions);
            if (content == null || content.Purchases == null) problem = "it holds no purchase list";
            else if (content.Version != Version) problem = "it is of version " + content.Version.ToString(CultureInfo.InvariantCulture);
            else
            {
                purchases = content.Purchases;
                foreach (PendingPurchase? p in purchases)
                {
                    if (p == null || p.TransactionId.Length == 0 || p.ProductId.Length == 0 || p.Receipt.Length == 0)
                    {
                        problem = "an entry lacks its transaction, product or receipt";
                        break;
                    }
                }
            }
        }
        catch (JsonException e)
        {
            problem = "it is not readable JSON (" + e.Message + ")";
        }
        return problem == null ? purchases! : SetAside(problem);
    }

    /// <summary>Writes the list; false (with an error line) when it could not be written, the old file then stays.</summary>
    public bool Write(IReadOnlyList<PendingPurchase> purchases)
    {
        string temp = Path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new FileContent { Version = Version, Purchases = purchases.ToList() }, JsonOptions);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The pending purchases could not be written to " + Path + ": " + e.Message);
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // A stray temporary file holds nothing the next write needs.
            }
            return false;
        }
    }

    private List<PendingPurchase>? SetAside(string problem)
    {
        string aside = Path + UnreadableSuffix + Time.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        try
        {
            File.Move(Path, aside, overwrite: false);
            Log.Error("The pending purchases file " + Path + " is unreadable: " + problem + "; it is kept as " + aside +
                      " and the store starts with no pending purchases");
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The pending purchases file " + Path + " is unreadable: " + problem + ", and it could not be set aside (" +
                      e.Message + "); the store stays unavailable so that it is not written over");
            return null;
        }
    }
}
