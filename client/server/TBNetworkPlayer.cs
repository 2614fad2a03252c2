using System.Collections;

namespace Client.Server;

/// <summary>
/// The account layer of the network component: the player's data after a login and the friends calls. The calls
/// themselves arrive with the account and friends work; until then the routines the game layer starts end at once
/// without a callback, which is what a call without a reply does.
/// </summary>
public partial class TBNetworkPlayer : TBNetworkCore
{
    /// <summary>Loads the player's data after a login and on every periodic refresh.</summary>
    public override IEnumerator RetrieveUserData()
    {
        yield return RetrieveAccountData();
    }

    /// <summary>
    /// Fetches the player's friends (a/my_friends.php) and fills the registered friends list;
    /// <paramref name="onSuccess"/> runs after a reply. Not served yet: ends without a callback.
    /// </summary>
    public IEnumerator GetFriendList(Action? onSuccess, bool notInGame)
    {
        yield break;
    }

    /// <summary>
    /// Fetches the social-network friends who could be invited (a/fb_invitable_friends.php);
    /// <paramref name="onSuccess"/> runs after a reply. Not served yet: ends without a callback.
    /// </summary>
    public IEnumerator GetInvitableFriendList(Action? onSuccess)
    {
        yield break;
    }
}
