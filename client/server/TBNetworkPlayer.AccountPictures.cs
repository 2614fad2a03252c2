using System.Buffers.Binary;
using System.Collections;
using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Client.Framework;

namespace Client.Server;

/// <summary>
/// Every friends list (filled by the friends calls): cleared, filled item by item, and asked for the item of a player
/// (none when it has none). The list components of the social screens implement it.
/// </summary>
public interface IFriendsList
{
    void ClearList();

    SceneObject? AddItem(string? name, string? id, string? status, bool active);

    /// <summary>The item of <paramref name="id"/> (a component), or none.</summary>
    object? GetFriend(string? id);
}

/// <summary>
/// Pictures from the server: decoded only as PNG or JPEG, with their size checked before anything is decoded, so a
/// large or foreign file is refused with a log line instead of being read.
/// </summary>
public static class ServerPictures
{
    /// <summary>Largest encoded picture accepted, bytes.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>Largest width and height accepted, pixels.</summary>
    public const int MaxSide = 1024;

    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture of Base64 text; none (with a warning line) when it is not a PNG or JPEG picture of an accepted size.</summary>
    public static Texture? FromBase64(string? text, string name)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (text.Length > MaxBytes / 3 * 4 + 4)
        {
            Log.Warning("Picture " + name + " refused: too large");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            Log.Warning("Picture " + name + " refused: not Base64 text");
            return null;
        }
        return FromBytes(bytes, name);
    }

    /// <summary>The picture of encoded bytes; none (with a warning line) when they are no PNG or JPEG picture of an accepted size.</summary>
    public static Texture? FromBytes(byte[]? bytes, string name)
    {
        if (bytes == null || bytes.Length < 24)
        {
            Log.Warning("Picture " + name + " refused: no picture data");
            return null;
        }
        if (bytes.Length > MaxBytes)
        {
            Log.Warning("Picture " + name + " refused: too large");
            return null;
        }
        int width, height;
        if (bytes.AsSpan(0, 8).SequenceEqual(PngSignature) && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        }
        else if (Jpeg.HasSignature(bytes))
        {
            if (!Jpeg.TryReadSize(bytes, out width, out height))
            {
                Log.Warning("Picture " + name + " refused: JPEG picture without a readable frame header");
                return null;
            }
        }
        else
        {
            Log.Warning("Picture " + name + " refused: not a PNG picture or a JPEG picture");
            return null;
        }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            Log.Warning("Picture " + name + " refused: size outside 1 to " + MaxSide.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        try
        {
            return Texture.FromImage(bytes, name);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or ArgumentException)
        {
            Log.Warning("Picture " + name + " refused: " + e.Message);
            return null;
        }
    }
}

/// <summary>Downloads of pictures named by an address from the server: http(s) only, plain HTTP only to loopback, size-capped.</summary>
internal static class PictureDownloads
{
    private static readonly TrustedHttpClients clients = new();

    internal static void Reset() => clients.Clear();

    /// <summary>Starts a download; the task gives the bytes, or none (the reason is logged by the caller's routine).</summary>
    internal static Task<byte[]?> Start(string url, out string? refusal)
    {
        refusal = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            refusal = "only http and https addresses are fetched";
            return Task.FromResult<byte[]?>(null);
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !HttpTrust.IsLoopbackHost(uri))
        {
            refusal = "plain HTTP is allowed only to loopback addresses";
            return Task.FromResult<byte[]?>(null);
        }
        return Fetch(Client(), uri);
    }

    private static HttpClient Client() => clients.Get(ServerHttp.TrustedCertificateFile, new HttpClientOptions
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        Timeout = TimeSpan.FromSeconds(20),
        MaxResponseBytes = ServerPictures.MaxBytes,
    });

    private static async Task<byte[]?> Fetch(HttpClient http, Uri uri)
    {
        try
        {
            using HttpResponseMessage response = await http.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}

// The players' pictures: thumbnails (cached for the run, the own one kept in the preferences) and avatars.
public partial class TBNetworkPlayer
{
    /// <summary>
    /// Delivers the thumbnails of the players <paramref name="friendIDs"/> (joined by ","): known pictures at once
    /// (the cache, the stored own picture), the others after one request, in the reply's order. Entries whose key
    /// contains "-type" name the type of their player's entry: "base64" (PNG or JPEG data), "url" (an address fetched with a
    /// plain GET), "none" (the built-in picture "default_thumb"); any other type leaves a blank picture.
    /// </summary>
    public IEnumerator GetPlayerThumbnails(string friendIDs, IFriendsList? list, UpdatePlayerThumbnail? onSuccess)
    {
        var request = new List<string>();
        string? own = TBSharedData.currentPlayerID.Value;
        foreach (string id in (friendIDs ?? "").Split(','))
        {
            if (TBSharedData.thumbnailCache.TryGetValue(id, out Texture? cached) && cached != null)
            {
                onSuccess?.Invoke(list, id, cached);
                continue;
            }
            string? stored = string.Equals(id, own, StringComparison.Ordinal) ? TBPreferences.GetString(ThumbnailKey, null) : null;
            if (!string.IsNullOrEmpty(stored))
            {
                Texture? picture = ServerPictures.FromBase64(stored, "thumbnail " + id);
                if (picture != null)
                {
                    TBSharedData.thumbnailCache[id] = picture;
                    onSuccess?.Invoke(list, id, picture);
                    continue;
                }
                // A stored picture that can't be read is dropped and asked for again.
                TBPreferences.DeleteKey(ThumbnailKey);
            }
            request.Add(id);
        }
        if (request.Count == 0) yield break;

        var form = new ServerForm();
        form.AddField("player_ids", string.Join(",", request));
        ThumbnailResponse? reply = null;
        yield return TalkToServer<ThumbnailResponse>(ThumbnailsPath, form, null, r => reply = r);
        if (reply == null || reply.thumbnails == null) yield break;

        OrderedMap<string?> thumbnails = reply.thumbnails;
        foreach (KeyValuePair<string, string?> entry in thumbnails)
        {
            string key = entry.Key;
            if (key.Contains("-type", StringComparison.Ordinal)) continue;
            string? type = thumbnails.TryGetValue(key + "-type", out string? t) ? t : null;
            Texture picture = new Texture(ThumbnailSize, ThumbnailSize, "thumbnail " + key);
            if (type == "none")
            {
                Texture? fallback = Resources.Load<Texture>(DefaultThumbResource);
                if (fallback != null) picture = fallback;
            }
            else if (type == "url")
            {
                Task<byte[]?> download = PictureDownloads.Start(entry.Value ?? "", out string? refusal);
                if (refusal != null) Log.Warning("Thumbnail of " + key + " not fetched: " + refusal);
                while (!download.IsCompleted) yield return null;
                Texture? fetched = download.Status == TaskStatus.RanToCompletion ? ServerPictures.FromBytes(FinishedTask.ResultOrDefault(download), "thumbnail " + key) : null;
                if (fetched != null) picture = fetched;
            }
            else if (type == "base64")
            {
                Texture? decoded = ServerPictures.FromBase64(entry.Value, "thumbnail " + key);
                if (decoded != null) picture = decoded;
            }
            TBSharedData.thumbnailCache[key] = picture;
            if (string.Equals(key, TBSharedData.currentPlayerID.Value, StringComparison.Ordinal))
            {
                TBPreferences.SetString(ThumbnailKey, Convert.ToBase64String(picture.EncodeToPng()));
                TBPreferences.Save();
            }
            onSuccess?.Invoke(list, key, picture);
        }
    }

    /// <summary>The avatars of the players <paramref name="friendIDs"/>: every non-empty entry decoded as a picture.</summary>
    public IEnumerator GetFriendAvatars(string friendIDs)
    {
        var form = new ServerForm();
        form.AddField("player_ids", friendIDs);
        AvatarResponse? reply = null;
        yield return TalkToServer<AvatarResponse>(AvatarsPath, form, null, r => reply = r);
        if (reply == null || reply.avatars == null) yield break;
        foreach (KeyValuePair<string, string?> entry in reply.avatars)
        {
            if (string.IsNullOrEmpty(entry.Value)) continue;
            Texture? avatar = ServerPictures.FromBase64(entry.Value, "avatar " + entry.Key);
            if (avatar != null) LastAvatars[entry.Key] = avatar;
        }
    }

    /// <summary>The avatars decoded by the last <see cref="GetFriendAvatars"/>, by player id (no screen shows them yet).</summary>
    [NotSetting]
    public readonly Dictionary<string, Texture> LastAvatars = new(StringComparer.Ordinal);
}
