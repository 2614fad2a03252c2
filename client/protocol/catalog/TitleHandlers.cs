using System.Collections;

namespace Client.Protocol;

/// <summary>
/// The base handlers the catalog binds: the default session start and the plain and two-table paytable fetches of
/// the network bases.
/// </summary>
public static class TitleHandlers
{
    public static IEnumerator DefaultSession(TBNetwork netObj, string gameShortName, Action onSuccess, Action<string?> onFailure) =>
        BaseGameNetwork.StartGameSessionSS(netObj, gameShortName, onSuccess, onFailure);

    public static IEnumerator PlainPaytable(TBNetwork netObj, string paytableURL) => BaseGameNetwork.GetPaytableSS(netObj, paytableURL);

    public static IEnumerator TwoTablePaytable(TBNetwork netObj, string paytableURL) => FeatureGameNetwork.GetPaytableSS(netObj, paytableURL);
}
