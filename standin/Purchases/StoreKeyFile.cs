using System.Security.Cryptography;
using System.Text;

namespace Standin.Purchases;

/// <summary>
/// The key the simulated store signs its receipts with and the stand-in checks them with: 32 random bytes as hex
/// text in <see cref="FileName"/> of the data folder, beside the certificate, readable by its owner only. Made on
/// the first start, reused later. Its value appears in no log line.
/// </summary>
public static class StoreKeyFile
{
    public const string FileName = "standin-store.key";
    public const int KeyBytes = 32;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The key of <paramref name="dataDir"/>, made and stored when there is none (or it is unreadable).</summary>
    public static (byte[] Key, string Path) LoadOrCreate(string dataDir, Action<string> log)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        byte[]? key = TryRead(path, log);
        if (key != null) return (key, path);

        key = RandomNumberGenerator.GetBytes(KeyBytes);
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(key) + "\n"));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        log($"made a new store key in {path}");
        return (key, path);
    }

    private static byte[]? TryRead(string path, Action<string> log)
    {
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
                log($"store key file {path} was readable by others; made it owner-only");
            }
            text = File.ReadAllText(path, Encoding.ASCII).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"store key file {path} cannot be read ({e.Message}); making a new one");
            SetAside(path, log);
            return null;
        }
        if (text.Length == KeyBytes * 2 && text.All(char.IsAsciiHexDigit)) return Convert.FromHexString(text);
        log($"store key file {path} does not hold a key; making a new one");
        SetAside(path, log);
        return null;
    }

    private static void SetAside(string path, Action<string> log)
    {
        string aside = path + ".unreadable";
        try
        {
            File.Move(path, aside, overwrite: true);
            log($"kept the unreadable store key file as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"could not set the unreadable store key file aside ({e.Message})");
        }
    }
}
