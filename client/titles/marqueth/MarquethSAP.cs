using Client.Protocol;

namespace Quarn.MarquethSSSAP;

/// <summary>
/// The network component of Marqueth SAP, the jackpot edition: Marqueth's network with its own route switch for the key
/// "marqueth_sap". Everything else is the base title's.
/// </summary>
public class GameNetwork : Quarn.MarquethSS.GameNetwork
{
    /// <summary>The edition's key: its catalog key and the folder of its server paths.</summary>
    public new const string Key = "marqueth_sap";

    private static readonly TBGameInfo.RouteSwitch routes = new(Key);

    /// <summary>The server path of an operation of the edition, or null for one outside its table.</summary>
    public new static string? GameURLSS(string? type) => routes.Resolve(type);

    /// <summary>True once the switch has made its case map (it is made once for the run).</summary>
    internal new static bool RoutesBuilt => routes.Built;
}
