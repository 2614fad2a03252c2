using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Reels;

namespace Client.Protocol;

/// <summary>
/// The network base of titles whose feature spins several reel sets with one request: reel set 0 posts, the others
/// wait for the shared reply, and every reel set takes its own entry of it.
/// </summary>
public partial class MultiReelsetGameNetwork : FeatureGameNetwork
{
    /// <summary>The shared feature-spin reply of the current spin has arrived or failed.</summary>
    [NotSetting]
    public bool response_ready;

    /// <summary>The shared reply slot.</summary>
    [NotSetting]
    public SSMultiReelsetResponse? featureSpinResponse;

    /// <summary>Reel-set index ("0", "1", ...) to that reel set's spin data.</summary>
    public class SSMultiReelsetResponse
    {
        [Loose] public SpinDataMap? res;
    }

    [LooseMap]
    public class SpinDataMap : TBNetworkCore.OrderedMap<SSSpinResponse.SSSpinData>
    {
    }

    /// <summary>
    /// One reel set's part of a shared spin: reel set 0 sends the request and marks the reply ready (or failed);
    /// the others wait for that; each then gets its own reply through <paramref name="process"/>. A reel set with a
    /// negative index neither posts, waits nor gets a result.
    /// </summary>
    public IEnumerator PostMultiSpinData<T>(ServerForm form, Reelset r, Action<ServerForm>? fillForm, string spinType,
        Action<SSSpinResponse?> result, Func<T, Reelset, SSSpinResponse?> process, Action<T?> set, Func<T?> get)
        where T : class, new()
    {
        int index = r.multiReelsetIndex;
        if (index == 0)
        {
            response_ready = false;
            set(null);
            fillForm?.Invoke(form);
            yield return StartRoutine(TalkToServer<T>(GetGameURL(spinType), form, SpinNullResponse, x => set(x)));
            response_ready = true;
        }
        else if (index > 0)
        {
            yield return StartRoutine(WaitForReelsetResponse());
        }
        T? shared = get();
        if (shared != null && index >= 0)
        {
            SSSpinResponse? own = process(shared, r);
            if (own != null && own.res != null) result(own);
            else Log.Error("Shared spin reply has no entry for reel set " + index.ToString(CultureInfo.InvariantCulture));
        }
    }

    public override IEnumerator PostFeatureSpinToServerSS(ServerForm form, Reelset r, Action<SSSpinResponse?> result)
    {
        yield return StartRoutine(PostMultiSpinData<SSMultiReelsetResponse>(form, r,
            f => f.AddField("feature_id", featureID), "feature_spin", result, Extract,
            x => featureSpinResponse = x, () => featureSpinResponse));
    }

    /// <summary>Ends once <see cref="response_ready"/> is set; the first look comes one frame after the start.</summary>
    public IEnumerator WaitForReelsetResponse()
    {
        yield return null;
        while (!response_ready) yield return null;
    }

    /// <summary>The reel set's own entry of the shared reply (by its index in decimal).</summary>
    public SSSpinResponse Extract(SSMultiReelsetResponse shared, Reelset r)
    {
        SSSpinResponse.SSSpinData? data = null;
        if (shared != null && shared.res != null) shared.res.TryGetValue(r.multiReelsetIndex.ToString(CultureInfo.InvariantCulture), out data);
        return new SSSpinResponse { res = data };
    }

    /// <summary>
    /// Restores an unfinished feature on every reel set named in its per-reel-set start strips and stops; leaves
    /// the Gorvantis flag as it is.
    /// </summary>
    public override void ResumeUnfinishedFeatureSS()
    {
        SSFeatureData? block = unfinishedFeature;
        if (block == null || !online) return;
        TBSharedData.winMultiplier = 1f;
        featureID = block.feature_id;
        if (block.Has("start_reels"))
        {
            TBNetworkCore.OrderedMap<object?>? reels = block.GetMap("start_reels");
            TBNetworkCore.OrderedMap<object?>? stops = block.GetMap("start_stops");
            List<Reelset>? reelsets = TBSharedData.GetAllReelsets == null ? null : TBSharedData.GetAllReelsets();
            if (reels == null) Log.Warning("Unfinished feature's start_reels is not a map per reel set; strips left as they are");
            else if (reelsets != null)
            {
                foreach (Reelset reelset in reelsets)
                {
                    if (reelset == null) continue;
                    string key = reelset.multiReelsetIndex.ToString(CultureInfo.InvariantCulture);
                    if (!reels.TryGetValue(key, out object? ids)) continue;
                    reelset.reelIDs = LooseValue.Text(ids);
                    object? at = null;
                    if (stops != null) stops.TryGetValue(key, out at);
                    reelset.currentSpinStops = LooseValue.Text(at);
                }
            }
        }
        CustomResumeFeature();
    }
}
