using System.Collections;

namespace Client.Server;

/// <summary>
/// The account layer of the network component: the player's data after a login and the friends calls. The friends
/// calls are in TBNetworkPlayer.Friends.cs.
/// </summary>
public partial class TBNetworkPlayer : TBNetworkCore
{
    /// <summary>Loads the player's data after a login and on every periodic refresh.</summary>
    public override IEnumerator RetrieveUserData()
    {
        yield return RetrieveAccountData();
    }
}
