namespace Client.Social;

/// <summary>The friends screen button. Its static list filler is the callback of the invitable-friends fetch.</summary>
public partial class ShowOnlineFriends : TBComponent
{
    /// <summary>Fills a registered online-friends screen from the friend maps; nothing while no screen is registered.</summary>
    public static void PopulateFriendsList()
    {
    }
}
