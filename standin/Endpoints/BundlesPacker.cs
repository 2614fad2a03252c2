using System.IO.Compression;
using System.Text;

namespace Standin.Endpoints;

/// <summary>
/// Packs a bundle folder (client/content/bundles/&lt;name&gt;/) into a deterministic archive: entries sorted by
/// name, fixed times, the same compression for every entry, so the same folder always gives the same bytes and
/// CRC-32. A folder without "manifest.json" gets one naming the bundle.
/// </summary>
public static class BundlesPacker
{
    /// <summary>The time stamp of every entry (the earliest a zip file can carry).</summary>
    public static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Packs every file below <paramref name="folder"/>; throws when a file name can't go into a bundle.</summary>
    public static byte[] PackFolder(string folder)
    {
        string root = Path.GetFullPath(folder);
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(s => s.StartsWith('.'))) continue; // editor and system leftovers
            files[relative] = File.ReadAllBytes(file);
        }
        if (!files.ContainsKey("manifest.json"))
            files["manifest.json"] = Encoding.UTF8.GetBytes("{\"name\":" + System.Text.Json.JsonSerializer.Serialize(Path.GetFileName(root)) + "}\n");
        return Pack(files);
    }

    /// <summary>Packs entries (name to bytes) in ordinal name order.</summary>
    public static byte[] Pack(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var pair in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (pair.Key.Length == 0 || pair.Key.StartsWith('/') || pair.Key.Contains('\\') || pair.Key.Split('/').Any(s => s is "" or "." or ".."))
                    throw new ArgumentException($"'{pair.Key}' can't be a bundle entry");
                var entry = zip.CreateEntry(pair.Key, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(pair.Value);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Packs each sub-folder of <paramref name="bundlesFolder"/> into "&lt;output&gt;/&lt;name&gt;.bundle"; returns the files written.</summary>
    public static IReadOnlyList<string> PackAll(string bundlesFolder, string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        var written = new List<string>();
        foreach (string dir in Directory.EnumerateDirectories(bundlesFolder).Order(StringComparer.Ordinal))
        {
            string target = Path.Combine(outputFolder, Path.GetFileName(dir) + ".bundle");
            File.WriteAllBytes(target, PackFolder(dir));
            written.Add(target);
        }
        return written;
    }

    /// <summary>CRC-32 (IEEE) of the bytes, as bundle descriptors carry it.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
