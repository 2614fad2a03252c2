using Client.Protocol;

namespace Quarn.jolvennaSSSAP;

/// <summary>
/// The network component of Jolvenna SAP, the jackpot edition: Jolvenna's network with its own route switch for the key
/// "jolvenna_sap". Everything else is the base title's.
/// </summary>
public class GameNetwork : Quarn.jolvennaSS.GameNetwork
{
    /// <summary>The edition's key: its catalog key and the folder of its server paths.</summary>
    public new const string Key = "jolvenna_sap";

    private static readonly TBGameInfo.RouteSwitch routes = new(Key, ("feature_grevik_spin", "grevik_feature_spin.php"));

    /// <summary>The server path of an operation of the edition, or null for one outside its table.</summary>
    public new static string? GameURLSS(string? type) => routes.Resolve(type);

    /// <summary>True once the switch has made its case map (it is made once for the run).</summary>
    internal new static bool RoutesBuilt => routes.Built;
}
