using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;

namespace Client.Shell;

/// <summary>
/// The lobby's game-ads panel: fetches the "client.game_ads" bundle (its built-in descriptor), places one copy of
/// the bundle's object "GameAd" under itself, named "&lt;child count&gt;.&lt;name&gt;", and drops its bundle reference a
/// second later. A failed bundle adds nothing (and its reference is dropped as well).
/// </summary>
public class GameAdContainer : TBComponent
{
    public static string gameAdKey = "client.game_ads";

    public const string AdObject = "GameAd";
    public const int AdVersion = 1;
    public const long AdSize = 1_000_000;

    private static readonly WaitSeconds poll = new(0.1f);
    private static readonly WaitSeconds releaseDelay = new(1f);

    static GameAdContainer() => EngineReset.Register(() => gameAdKey = "client.game_ads");

    /// <summary>The built-in descriptor of the game-ads bundle.</summary>
    public static BundleData Descriptor() => new(BundleStorage.GameAdsUrl, AdVersion, AdSize, 0);

    protected override void OnStart() => StartRoutine(ShowAd());

    public IEnumerator ShowAd()
    {
        string key = gameAdKey;
        TBBundleLoader.Update(new Dictionary<string, BundleData>(StringComparer.Ordinal) { [key] = Descriptor() }, false);
        TBBundleLoader.GetBundle(key);
        while (!TBBundleLoader.IsAvailable(key)) yield return poll;
        var bundle = TBBundleLoader.GetBundleData(key);
        if (bundle == null)
        {
            Log.Warning("The game ads could not be loaded: " + TBBundleLoader.BundleError(key), this);
            TBBundleLoader.ReleaseBundle(key);
            yield break;
        }
        var template = bundle.LoadObject(AdObject);
        if (template == null)
        {
            Log.Warning("The game-ads bundle has no " + AdObject, this);
        }
        else
        {
            var copy = InstantiateTemplate(template, Transform);
            if (copy != null)
            {
                copy.Name = Transform.ChildCount.ToString(CultureInfo.InvariantCulture) + "." + copy.Name;
                var grid = GetComponent<GridLayout>();
                if (grid != null) grid.Reposition();
            }
        }
        yield return releaseDelay;
        TBBundleLoader.ReleaseBundle(key);
    }
}
