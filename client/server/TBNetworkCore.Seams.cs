using System.Collections;

namespace Client.Server;

// Steps of the transport that the login and meta layers fill in. Until then a call goes out when the player flag is
// already set, and a decoded reply's meta block is not copied anywhere.
public partial class TBNetworkCore
{
    /// <summary>Ensures a logged-in player; run before and after every call. The login layer overrides it.</summary>
    public virtual IEnumerator CheckPlayer()
    {
        yield break;
    }

    /// <summary>Copies a decoded reply's meta block into the shared player state. The meta layer overrides it.</summary>
    public virtual void ParseMeta(string url, httpMeta? meta, bool hasStats, Action? beforeStats)
    {
    }
}
