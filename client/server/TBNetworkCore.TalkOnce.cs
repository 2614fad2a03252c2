using System.Collections;

namespace Client.Server;

public partial class TBNetworkCore
{
    /// <summary>
    /// Talks to the server and ends in exactly one of the two callbacks: <paramref name="result"/> with the reply, or
    /// <paramref name="onFailure"/> with the transport's reason. When the transport ends without calling anything
    /// (offline, talking barred, no path) the caller still hears of it once, with <paramref name="silentFailure"/>.
    /// </summary>
    public IEnumerator TalkToServerOnce<T>(string? url, ServerForm? form, string? errorMsg, Action<T> result,
        Action<string?>? onFailure, string silentFailure)
        where T : class, new()
    {
        T? reply = null;
        bool failed = false;
        yield return TalkToServer<T>(url, form, errorMsg, r => reply = r, null, reason =>
        {
            failed = true;
            onFailure?.Invoke(reason);
        });
        if (reply != null) result(reply);
        else if (!failed) onFailure?.Invoke(silentFailure);
    }
}
