using System.Globalization;
using Standin.Endpoints;

// Packs every folder of client/content/bundles into a deterministic "<name>.bundle" and prints its size and CRC-32.
// usage: bundlepack [SOURCE [OUTPUT]]   (defaults: client/content/bundles, artifacts/bundles)
string source = args.Length > 0 ? args[0] : Path.Combine("client", "content", "bundles");
string output = args.Length > 1 ? args[1] : Path.Combine("artifacts", "bundles");
if (!Directory.Exists(source))
{
    Console.Error.WriteLine($"no bundle folder '{source}'");
    return 1;
}
try
{
    foreach (string file in BundlesPacker.PackAll(source, output))
    {
        byte[] bytes = File.ReadAllBytes(file);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(file)}\tsize {bytes.Length}\tcrc {BundlesPacker.Crc32(bytes)}"));
    }
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine("packing failed: " + e.Message);
    return 1;
}
