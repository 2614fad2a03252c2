using System.Collections;
using Client.Framework;
using Client.Server;

namespace Client.Protocol;

// The daily spin's requests: today's state, the spin itself and the end notice. The strips a reply names are cached
// before its caller hears of it, so that the machine can show them.
public partial class TBNetworkGame
{
    public const string DailySpinInfoPath = "a/player_daily_spin_info.php";
    public const string DailySpinPath = "a/player_daily_spin.php";
    public const string DailySpinFinishPath = "a/player_daily_spin_finish.php";

    /// <summary>The analytics event of a daily spin: its value and its category.</summary>
    public const string DailySpinEventValue = "Daily Spin";
    public const string DailySpinEventCategory = "Daily spin done";

    /// <summary>
    /// Today's daily spin: an empty signed form. A reply with <c>res</c> has its strips cached first (a failed
    /// strip fetch does not stop it), then <paramref name="onSuccess"/> hears the record; anything else is
    /// <paramref name="onFailure"/>.
    /// </summary>
    public IEnumerator DailySpinInfo(Action<DailySpinResponseData>? onSuccess, Action? onFailure)
    {
        DailySpinResponse? reply = null;
        yield return TalkToServer<DailySpinResponse>(DailySpinInfoPath, new ServerForm(), null, r => reply = r);
        DailySpinResponseData? res = reply == null ? null : reply.res;
        if (res == null)
        {
            if (reply != null) Log.Warning("Daily spin info: the reply has no res");
            onFailure?.Invoke();
            yield break;
        }
        yield return GetReelsData(res.reels ?? "", false, null, null);
        onSuccess?.Invoke(res);
    }

    /// <summary>
    /// The daily spin: <c>use_pass</c> "true" or "false". A reply with <c>res</c> sends the analytics event when
    /// the front exists, caches the strips (a failed fetch does not stop it) and calls
    /// <paramref name="onSuccess"/>; anything else is <paramref name="onFailure"/>.
    /// </summary>
    public IEnumerator DailySpin(bool use_pass, Action<DailySpinResponseData>? onSuccess, Action? onFailure)
    {
        var form = new ServerForm();
        form.AddField("use_pass", use_pass ? "true" : "false");
        DailySpinResponse? reply = null;
        yield return TalkToServer<DailySpinResponse>(DailySpinPath, form, null, r => reply = r);
        DailySpinResponseData? res = reply == null ? null : reply.res;
        if (res == null)
        {
            if (reply != null) Log.Warning("Daily spin: the reply has no res");
            onFailure?.Invoke();
            yield break;
        }
        IAnalyticsFront? analytics = ClientServices.Current.Analytics.Front;
        if (analytics != null) analytics.SendEventHit(DailySpinEventValue, DailySpinEventCategory);
        yield return GetReelsData(res.reels ?? "", false, null, null);
        onSuccess?.Invoke(res);
    }

    /// <summary>The end notice of the daily spin; the reply is not read. Nothing calls it.</summary>
    public IEnumerator DailySpinFinish()
    {
        yield return TalkToServer<DailySpinResponse>(DailySpinFinishPath, new ServerForm());
    }
}
