using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Shell;

namespace Quarn.HestrovaSS;

/// <summary>
/// Hestrova's network component: a plain server-evaluated title on a game paytable for the reel set "Reelset" and a feature paytable for the others. It adds only its route switch,
/// which the catalog row calls through the title bindings.
/// </summary>
public class GameNetwork : FeatureGameNetwork
{
    /// <summary>The title key: the catalog key and the folder of the title's server paths.</summary>
    public const string Key = "hestrova";

    private static readonly TBGameInfo.RouteSwitch routes = new(Key);

    /// <summary>The server path of an operation of this title, or null for one outside its table.</summary>
    public static string? GameURLSS(string? type) => routes.Resolve(type);

    /// <summary>True once the switch has made its case map (it is made once for the run).</summary>
    internal static bool RoutesBuilt => routes.Built;
}

/// <summary>Hestrova's game flow.</summary>
public class Gameplay : BaseGameplay<Screens, GameNetwork>
{
}

/// <summary>The reel-event handler of Hestrova's reel set.</summary>
public class EventHandler : BaseEventHandler<Gameplay, Screens, GameNetwork>
{
    /// <summary>After a completed spin: opens the toast of an award the server gave with this spin, then the base check.</summary>
    public override void CheckAwards(Reelset reelset)
    {
        TBAward.VerifyAwards();
        base.CheckAwards(reelset);
    }
}

/// <summary>Hestrova's dialog templates.</summary>
public class Screens : TBBaseScreens
{
}

/// <summary>Hestrova's gamble button.</summary>
public class PlayGamble : TBPlayGamble<Screens>
{
}

/// <summary>Hestrova's spin button.</summary>
public class SpinReelset : DefaultSpinReelset<Gameplay>
{
}

/// <summary>The level loader of the scene "HestrovaLoader".</summary>
public class Preloader : TBLevelLoader
{
}
