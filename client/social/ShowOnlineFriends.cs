using Client.Progression;
using Client.Shell;
using Client.Framework;
using Client.Server;

namespace Client.Social;

/// <summary>
/// The friends screen button: opens the screen behind a fade, then fetches the friends and the social friends who
/// could be invited and fills the screen. Its static filler is also the callback of the login's invitable fetch.
/// </summary>
public class ShowOnlineFriends : Component
{
    private void OnClick()
    {
        var transition = TBTransition.CreateTransition<TBFadeTransition, TBOnlineFriends>(null);
        transition.onTransitionCompleted = RetrieveFriendsList;
    }

    /// <summary>The friends without the not-in-game step, then the invitable ones (a failed fetch stops the chain).</summary>
    public void RetrieveFriendsList()
    {
        var network = FriendButtons.Network();
        if (network == null || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(network.GetFriendList(RetrieveInvitableFriendsList, false));
    }

    public void RetrieveInvitableFriendsList()
    {
        var network = FriendButtons.Network();
        if (network == null || !Exists || !SceneObject.ActiveInHierarchy) return;
        StartRoutine(network.GetInvitableFriendList(PopulateFriendsList));
    }

    /// <summary>
    /// Adds the social friends who play, then those who don't, to the open friends screen (nothing while none is
    /// open), in the order of the two maps; the screen is not cleared first.
    /// </summary>
    public static void PopulateFriendsList()
    {
        var screen = TBComponent.GetInstance<TBOnlineFriends>(false);
        if (screen == null) return;
        if (TBNetworkPlayer.FriendsInGame != null)
        {
            foreach (var f in TBNetworkPlayer.FriendsInGame.Values)
                screen.AddItem(f.FB_Name, f.ID + "|" + f.Player_ID + "||" + f.Coins + "|" + f.Level_Value, TBNetworkPlayer.StatusFriends, true);
        }
        if (TBNetworkPlayer.FriendsNotInGame != null)
        {
            foreach (var f in TBNetworkPlayer.FriendsNotInGame.Values)
                screen.AddItem(f.FB_Name, f.ID + "|" + f.Player_ID + "|" + f.URL + "||", TBOnlineFriends.StatusNotFriends, true);
        }
    }
}

/// <summary>
/// The profile popup's add-friend button (also the one that accepts a request): asks for the friendship and switches
/// itself off; on success the friends are fetched again and the popup reloads its player.
/// </summary>
public class TBAddFriend : Component
{
    protected virtual System.Collections.IEnumerator Request(TBNetworkPlayer network, string id, Action onSuccess) => network.AddFriend(id, onSuccess);

    private void OnClick()
    {
        var profile = FriendButtons.Profile(this);
        var network = FriendButtons.Network();
        if (profile == null || network == null || string.IsNullOrEmpty(profile.PlayerID)) return;
        var button = GetComponent<ButtonWidget>();
        if (button != null) button.IsEnabled = false;
        network.StartRoutine(Request(network, profile.PlayerID, RefreshFriendList));
    }

    /// <summary>The friends again, with the not-in-game step; then the popup's player.</summary>
    public void RefreshFriendList()
    {
        var network = FriendButtons.Network();
        if (network == null) return;
        network.StartRoutine(network.GetFriendList(UpdateFriendData, true));
    }

    /// <summary>Sets the popup's player to itself, which loads that player again.</summary>
    public void UpdateFriendData()
    {
        if (!Exists) return;
        var profile = FriendButtons.Profile(this);
        if (profile != null) profile.PlayerID = profile.PlayerID;
    }
}

/// <summary>The profile popup's remove-friend button: ends the friendship or request, like <see cref="TBAddFriend"/> asks for one.</summary>
public class TBRemoveFriend : TBAddFriend
{
    protected override System.Collections.IEnumerator Request(TBNetworkPlayer network, string id, Action onSuccess) => network.RemoveFriend(id, onSuccess);
}

/// <summary>Closes the friends screen behind a fade, at once.</summary>
public class TBCloseOnlineFriends : Component
{
    private void OnClick()
    {
        var screen = TBComponent.GetInstance<TBOnlineFriends>(false);
        if (screen != null) screen.ReleaseWithTransition<TBFadeTransition>(0f);
    }
}

/// <summary>The lobby friends list's close button: asks the list to close (which leaves it as it is).</summary>
public class CloseFriendsList : Component
{
    private void OnClick()
    {
        var list = TBComponent.GetInstance<TBFriendsList>(false);
        if (list != null) list.Close();
    }
}

internal static class FriendButtons
{
    /// <summary>The network object, when there is one that can run routines.</summary>
    public static TBNetworkPlayer? Network()
    {
        var network = TBNetworkCore.instance as TBNetworkPlayer;
        if (network != null && network.SceneObject.ActiveInHierarchy) return network;
        Log.Warning("No network object for the friends calls");
        return null;
    }

    /// <summary>The profile popup a button stands on (its parents first, else the registered one).</summary>
    public static TBPlayerProfile? Profile(Component button)
    {
        var own = button.SceneObject.GetComponentInParent<TBPlayerProfile>();
        if (own != null) return own;
        return TBComponent.GetInstance<TBPlayerProfile>(false);
    }
}
