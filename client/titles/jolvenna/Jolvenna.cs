using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Shell;

namespace Quarn.jolvennaSS;

/// <summary>
/// Jolvenna's network component: a plain server-evaluated title on a game paytable for the reel set "Reelset" and a feature paytable for the others. It adds only its route switch,
/// which the catalog row calls through the title bindings.
/// Its switch has one operation more, "feature_grevik_spin" after "feature_spin", which no request of the title uses.
/// </summary>
public class GameNetwork : FeatureGameNetwork
{
    /// <summary>The title key: the catalog key and the folder of the title's server paths.</summary>
    public const string Key = "jolvenna";

    private static readonly TBGameInfo.RouteSwitch routes = new(Key, ("feature_grevik_spin", "grevik_feature_spin.php"));

    /// <summary>The server path of an operation of this title, or null for one outside its table.</summary>
    public static string? GameURLSS(string? type) => routes.Resolve(type);

    /// <summary>True once the switch has made its case map (it is made once for the run).</summary>
    internal static bool RoutesBuilt => routes.Built;
}

/// <summary>Jolvenna's game flow.</summary>
public class Gameplay : BaseGameplay<Screens, GameNetwork>
{
}

/// <summary>The reel-event handler of Jolvenna's reel set.</summary>
public class EventHandler : BaseEventHandler<Gameplay, Screens, GameNetwork>
{
    /// <summary>After a completed spin: opens the toast of an award the server gave with this spin, then the base check.</summary>
    public override void CheckAwards(Reelset reelset)
    {
        TBAward.VerifyAwards();
        base.CheckAwards(reelset);
    }
}

/// <summary>Jolvenna's dialog templates.</summary>
public class Screens : TBBaseScreens
{
}

/// <summary>Jolvenna's gamble button.</summary>
public class PlayGamble : TBPlayGamble<Screens>
{
}

/// <summary>Jolvenna's spin button.</summary>
public class SpinReelset : DefaultSpinReelset<Gameplay>
{
}
