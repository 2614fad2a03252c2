using System.Collections;
using System.Globalization;
using System.Numerics;
using Client.Reels;

namespace Client.Framework;

/// <summary>Static services shared by every component: scene loading, lobby return, server time, reel sets.</summary>
public abstract partial class TBCore : TBSharedData
{
    /// <summary>True while a scene change waits for pending server requests; further requests are ignored.</summary>
    public static bool loadingScene;

    /// <summary>Device UTC time minus server time, as last measured.</summary>
    private static TimeSpan timeOffset;

    /// <summary>The random draw of <see cref="WeightedSelection{T}"/>: a float in [min, max], both included.</summary>
    internal static Func<float, float, float> drawRange = Chance.Range;

    static TBCore() => EngineReset.Register(ResetStatics);

    private static void ResetStatics()
    {
        loadingScene = false;
        timeOffset = TimeSpan.Zero;
        drawRange = Chance.Range;
    }

    // ---- scene changes ----

    /// <summary>
    /// Changes the scene through the loader scene "&lt;name&gt;Loader", once no server request is pending.
    /// Ignored while an earlier change is still waiting.
    /// </summary>
    public static void LoadScene(string name, string short_name)
    {
        if (loadingScene) return;
        loadingScene = true;
        CurrentClientState = short_name;
        TBStaticRoutineInstance.Instance.StartRoutine(RequestGate.WaitForRequests(() => ContinueLoadScene(name)));
    }

    private static void ContinueLoadScene(string name)
    {
        try
        {
            instantBalance = true;
            pendingWin = 0f;
            pendingBet = 0f;
            playerWin.Value = 0f;
            winMultiplier = 1f;
            autoPlay = false;
            GetAllReelsets = null;
            TBComponent.ClearAll();
            TBSharedStorage.ClearAllListeners();
            TargetScene = name;
            World.Current.Scenes.Load(name + "Loader");
        }
        finally
        {
            // Also after a failure: a stuck flag would refuse every later scene change.
            loadingScene = false;
        }
    }

    /// <summary>Stops the music and goes back to the lobby; the balance shows a near-zero value until the next statistics.</summary>
    public static void LoadLobby()
    {
        StopAllMusic();
        pendingWin = 0f;
        pendingBet = 0f;
        playerWin.Value = 0f;
        // The single-precision 0.001 widened to double (0.0010000000474974513), not the double 0.001.
        playerBalance.Value = (double)0.001f;
        LoadScene(LobbyScene, "lobby");
    }

    /// <summary>The name of the active scene.</summary>
    public static string ActiveSceneName => World.Current.Scenes.ActiveSceneName;

    // ---- server time ----

    /// <summary>Measures the clock offset from a server time (microseconds since 1970).</summary>
    public static void ParseUTCTime(long serverTime)
    {
        timeOffset = Time.UtcNow - ServerTime.ToDateTime(serverTime);
    }

    /// <summary>Measures the clock offset from a date text (read as UTC when it names no zone).</summary>
    public static void ParseUTCTime(string text)
    {
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
        {
            Log.Warning("Server time could not be read: " + text);
            return;
        }
        timeOffset = Time.UtcNow - date;
    }

    /// <summary>The server's current time as the device sees it.</summary>
    public static DateTime UTCNow() => Time.UtcNow - timeOffset;

    // ---- reel sets ----

    /// <summary>Calls the action on each reel set that exists, is active in the scene and not flagged inactive,
    /// in list order, until it returns false.</summary>
    public static void ForEachReelset(List<Reelset>? list, ReelsetAction action)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var reelset = list[i];
            if (reelset.isNull()) continue;
            if (!reelset.SceneObject.ActiveInHierarchy) continue;
            if (reelset.IsInactive) continue;
            if (!action(reelset)) return;
        }
    }

    /// <summary>A routine that ends once no reel set of the current title spins (tested once a frame).</summary>
    public static IEnumerator WaitForReelsets()
    {
        var fetch = GetAllReelsets;
        if (fetch == null) yield break;
        var list = fetch();
        if (list == null) yield break;
        bool done = true;
        ReelsetAction test = r =>
        {
            if (!r.Spinning()) return true;
            done = false;
            return false;
        };
        while (true)
        {
            done = true;
            ForEachReelset(list, test);
            if (done) yield break;
            yield return null;
        }
    }

    // ---- small helpers ----

    /// <summary>
    /// A random item, weighted by its odds: draws r in [0, sum of odds] and returns the first item whose odds are
    /// at least what is left of r. None (and an error line) for arrays of different lengths or when no item is
    /// reached.
    /// </summary>
    public static T? WeightedSelection<T>(T[] items, float[] odds)
    {
        if (items == null || odds == null || items.Length != odds.Length)
        {
            Log.Error("Invalid input for weighted selection");
            return default;
        }
        float sum = 0f;
        for (int i = 0; i < odds.Length; i++) sum += odds[i];
        float r = drawRange(0f, sum);
        for (int i = 0; i < odds.Length; i++)
        {
            if (r <= odds[i]) return items[i];
            r -= odds[i];
        }
        Log.Error("Couldn't select an item from the list");
        return default;
    }

    /// <summary>Switches the enabled flag of the title's free-games label, when one is registered (through the
    /// gameplay layer's <see cref="IFreeGamesLabelSwitch"/> on the services object).</summary>
    public static void SetFreeGamesLabelState(bool state) => ClientServices.Current.Get<IFreeGamesLabelSwitch>()?.SetEnabled(state);

    /// <summary>Sets the render layer of the object and all its descendants, depth first.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int layer)
    {
        if (obj == null) return;
        if (layer < 0 || layer > 31)
        {
            Log.Error("Layer " + layer.ToString(CultureInfo.InvariantCulture) + " is outside 0 to 31");
            return;
        }
        SetLayer(obj, layer);
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>x - trunc(x / y) * y in single precision; the result has the sign of x.</summary>
    public static float FMOD(float x, float y)
    {
        float q = x / y;
        return x - MathF.Truncate(q) * y;
    }

    // ---- placement over a reel set ----

    /// <summary>The local position that puts this component's object over the point pos of the reel set
    /// (pos in the reel set's local units).</summary>
    public Vector3 MoveToReelsetPosition(Reelset reelset, Vector3 pos) => MoveToReelsetPosition(SceneObject, reelset, pos);

    /// <summary>The local position that puts obj over the point pos of the reel set; the caller assigns it.</summary>
    public Vector3 MoveToReelsetPosition(SceneObject obj, Reelset reelset, Vector3 pos)
    {
        var rt = reelset.Transform;
        Vector3 world = rt.TransformPoint(pos);
        var parent = obj.Transform.Parent;
        Vector3 local = ((object?)parent) == null ? world : parent.InverseTransformPoint(world);

        var rp = rt.Parent;
        Vector3 rpPos = ((object?)rp) == null ? Vector3.Zero : rp.LocalPosition;
        Vector3 rpScale = ((object?)rp) == null ? Vector3.One : rp.LocalScale;
        var grand = ((object?)rp) == null ? null : rp.Parent;
        float grandScale = ((object?)grand) == null ? 1f : grand.LossyScale.X;
        float parentScale = ((object?)parent) == null ? 1f : parent.LossyScale.X;

        float k = 1f - grandScale / parentScale;
        float ox = (rpPos.X + pos.X * rpScale.X) * k;
        float oy = (rpPos.Y + pos.Y * rpScale.Y) * k;
        return new Vector3(local.X + ox, local.Y + oy, 0f);
    }
}
