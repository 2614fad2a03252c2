using System.Collections;
using System.Text;
using Client.Framework;
using Client.Server;

namespace Client.Protocol;

// Reel strips: the cyclic symbol sequence of one reel, named by id in every outcome. The client keeps the strips in
// the preferences ("reel" + id = the symbol names joined by ",") and fetches only the ids it does not hold yet.
public partial class TBNetworkGame
{
    public const string ReelsPath = "a/get_reels.php";

    /// <summary>The preference key prefix of a cached strip.</summary>
    public const string ReelKeyPrefix = "reel";

    public const string ReelsNullResponse = "Failed to retrieve reels data. Null response from server";

    /// <summary>The failure reason of an accepted reply that carries no strips.</summary>
    public const string ReelsMissing = "no reels in reply";

    /// <summary>How often one strip fetch is sent at most before its failure is reported.</summary>
    public const int ReelFetchSends = 3;

    /// <summary>The preference key of the strip <paramref name="id"/>.</summary>
    public static string ReelKey(string id) => ReelKeyPrefix + id;

    /// <summary>The cached strip <paramref name="id"/>, or none.</summary>
    public static string? GetCachedReel(string id) =>
        TBPreferences.HasKey(ReelKey(id)) ? TBPreferences.GetString(ReelKey(id), null) : null;

    /// <summary>
    /// The ids of <paramref name="ids"/> (comma-separated) a fetch asks for: in the order of their first appearance,
    /// each once, empty entries left out, and only those not cached unless <paramref name="force"/> is set.
    /// </summary>
    public static List<string> ReelIdsToFetch(string? ids, bool force)
    {
        var wanted = new List<string>();
        if (string.IsNullOrEmpty(ids)) return wanted;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string id in ids.Split(','))
        {
            if (id.Length == 0 || !seen.Add(id)) continue;
            if (force || !TBPreferences.HasKey(ReelKey(id))) wanted.Add(id);
        }
        return wanted;
    }

    /// <summary>
    /// Makes sure the strips <paramref name="ids"/> (comma-separated) are cached: fetches the missing ones (all of
    /// them with <paramref name="force"/>) from <see cref="ReelsPath"/>, stores each strip of the reply under
    /// "reel" + its <c>Reel_ID</c>, saves, clears the shared reels-pending flag and calls
    /// <paramref name="onSuccess"/>. Nothing to fetch: the same at once, without a request. A fetch without a usable
    /// reply (none, a cut one, one without strips, a refusal) is sent again, <see cref="ReelFetchSends"/> times in all;
    /// after that the cache and the flag stay as they were and only <paramref name="onFailure"/> hears of it (the
    /// caller ends its road there). One fetch per component at a time: a second call waits, then looks at the cache again.
    /// </summary>
    public IEnumerator GetReelsData(string? ids, bool force, Action? onSuccess, Action<string?>? onFailure)
    {
        if (ids == null)
        {
            Log.Error("GetReelsData: no reel ids given");
            onFailure?.Invoke("no reel ids");
            yield break;
        }
        while (gettingReelsData) yield return null;
        gettingReelsData = true;
        try
        {
            List<string> wanted = ReelIdsToFetch(ids, force);
            if (wanted.Count == 0)
            {
                TBSharedData.reelsPending.Value = false;
                onSuccess?.Invoke();
                yield break;
            }

            ReelsResponse? reply = null;
            for (int send = 1; ; send++)
            {
                var form = new ServerForm();
                form.AddField("reels", string.Join(",", wanted));
                reply = null;
                string failure = ReelsNullResponse;
                yield return TalkToServer<ReelsResponse>(ReelsPath, form, ReelsNullResponse, r => reply = r, null, reason => failure = reason ?? "");
                if (reply != null && reply.reels == null)
                {
                    Log.Warning("Reel strips not stored: the reply to " + ReelsPath + " has no reels");
                    failure = ReelsMissing;
                }
                else if (reply != null)
                {
                    break;
                }
                if (send >= ReelFetchSends || !online || !canTalk)
                {
                    Log.Warning("Reel strips " + string.Join(",", wanted) + " could not be fetched: " + failure);
                    onFailure?.Invoke(failure);
                    yield break;
                }
                Log.Warning("Reel strips fetch failed (" + failure + "); asking again");
            }
            StoreReels(reply!.reels!);
            TBSharedData.reelsPending.Value = false;
            onSuccess?.Invoke();
        }
        finally
        {
            gettingReelsData = false;
        }
    }

    /// <summary>Stores every strip of a reply under its own id; entries without id or strip are skipped with a warning.</summary>
    private static void StoreReels(ReelDataMap reels)
    {
        StringBuilder? skipped = null;
        foreach (var entry in reels)
        {
            ReelData? strip = entry.Value;
            if (strip == null || string.IsNullOrEmpty(strip.Reel_ID) || strip.Reel == null)
            {
                skipped ??= new StringBuilder();
                if (skipped.Length > 0) skipped.Append(", ");
                skipped.Append(entry.Key);
                continue;
            }
            TBPreferences.SetString(ReelKey(strip.Reel_ID), strip.Reel);
        }
        TBPreferences.Save();
        if (skipped != null) Log.Warning("Reel strips without id or symbols skipped: " + skipped);
    }
}
