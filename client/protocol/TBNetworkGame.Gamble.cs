using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Gameplay;

namespace Client.Protocol;

/// <summary>
/// The virtual-currency events of the analytics services (spend and earn), reached through this seam so the gamble
/// requests need no analytics SDK; the social layer installs the senders. Nothing is sent while none is installed.
/// </summary>
public static class VirtualCurrencyEvents
{
    /// <summary>Spend event: item name, currency name, value text.</summary>
    public static Action<string, string, string>? Spend
    {
        get => ClientServices.Current.CurrencySpend;
        set => ClientServices.Current.CurrencySpend = value;
    }

    /// <summary>Earn event: currency name, value text.</summary>
    public static Action<string, string>? Earn
    {
        get => ClientServices.Current.CurrencyEarn;
        set => ClientServices.Current.CurrencyEarn = value;
    }

    public const string Credits = "credits";
}

// The gamble requests on both roads: the server-evaluated title operations on the gamble the last spin left open,
// and the first-generation endpoints on the last reported spin.
public partial class TBNetworkGame
{
    public const string GambleStepOperation = "gamble_spin";
    public const string GambleFinishOperation = "gamble_finish";
    public const string FirstGenGamblePath = "g/add_game_spin_gamble.php";
    public const string FirstGenGambleFinishPath = "g/gamble_finish.php";

    private static ServerForm GambleStepForm(string spinID, float bet, string type, string playerChoice)
    {
        var form = new ServerForm();
        form.AddField("game_session_id", sessionID);
        form.AddField("spin_id", spinID);
        form.AddField("bet", FormatCoins(bet));
        form.AddField("choice", playerChoice);
        form.AddField("type", type);
        return form;
    }

    private static ServerForm GambleEndForm(string? spinID)
    {
        var form = new ServerForm();
        form.AddField("game_session_id", sessionID);
        form.AddField("spin_id", spinID);
        return form;
    }

    /// <summary>
    /// One server-evaluated gamble step on the open gamble. Without a session the failure callback hears "no active
    /// session"; with no open gamble nothing is sent and neither callback runs. A reply sets the drawn colour or
    /// suit, the card and whether the server ended the gamble; "ok" without its record is a failure ("no gamble in
    /// reply"), and a call that ends without reply (offline, barred) calls the failure callback once as well.
    /// </summary>
    public IEnumerator GambleWinSS(float bet, string type, string playerChoice, Action? onSuccess, Action<string?>? onFailure)
    {
        if (sessionID == null)
        {
            Log.Error(NoActiveSessionLog);
            onFailure?.Invoke(NoActiveSession);
            yield break;
        }
        string? open = TBSharedData.finishPreviousSpinGamble;
        if (open == null) yield break;
        ServerForm form = GambleStepForm(open, bet, type, playerChoice);
        Action<string, string, string>? spend = VirtualCurrencyEvents.Spend;
        if (spend != null) spend(TBCore.ActiveSceneName + "_" + TBSharedData.lastSpinType, VirtualCurrencyEvents.Credits, bet.ToString(CultureInfo.InvariantCulture));

        GambleResponseSS? reply = null;
        yield return SendGambleStep<GambleResponseSS>(GetGameURL(GambleStepOperation), form, r => reply = r, onFailure);
        if (reply == null) yield break;
        GambleResponseSS.GambleData? res = reply.res;
        if (res == null)
        {
            Log.Error("Gamble reply has no result");
            onFailure?.Invoke(GambleMissing);
            yield break;
        }
        Action<string, string>? earn = VirtualCurrencyEvents.Earn;
        if (earn != null) earn(VirtualCurrencyEvents.Credits, res.win ?? "");
        TBSharedData.nextGamble = res.server_choice;
        TBGamble.gambleCard = res.gamble_card;
        TBGamble.gambleFinished = res.finished;
        onSuccess?.Invoke();
    }

    /// <summary>
    /// Ends the open server-evaluated gamble (keeps the win). The gamble counts as closed once the server answered
    /// (an "ok", or a refusal: it has no such gamble open); a finish that got no reply leaves it open, so the next
    /// spin names it in finish_previous_spin_gamble and the server settles it there. A second call while one is
    /// under way sends nothing.
    /// </summary>
    public IEnumerator GambleFinishSS()
    {
        if (sessionID == null)
        {
            Log.Error(NoActiveSessionLog);
            yield break;
        }
        string? open = TBSharedData.finishPreviousSpinGamble;
        if (open == null || open == finishingGamble) yield break;
        finishingGamble = open;
        bool answered = false;
        yield return TalkToServer<httpGenericData>(GetGameURL(GambleFinishOperation), GambleEndForm(open), null, null,
            () => answered = true, reason => answered = !IsTransportFailure(reason));
        finishingGamble = null;
        if (answered)
        {
            if (TBSharedData.finishPreviousSpinGamble == open) TBSharedData.finishPreviousSpinGamble = null;
        }
        else
        {
            Log.Warning("Gamble finish got no reply; the next spin settles gamble " + open);
        }
    }

    /// <summary>The open gamble whose finish request is under way; null when none.</summary>
    private string? finishingGamble;

    /// <summary>How often one gamble step is sent at most when it stays unanswered.</summary>
    public const int GambleStepSends = 3;

    /// <summary>
    /// Sends one gamble step and ends in exactly one callback. A step that got no reply may have been booked (the
    /// server drew the card and staked the win): it is sent again with the same form, so under the request id of its
    /// first send, and the server answers it from its record instead of drawing again, or books it now if the first
    /// send never reached it. Only then is an outcome shown; a refusal is not sent again.
    /// </summary>
    private IEnumerator SendGambleStep<T>(string? url, ServerForm form, Action<T> result, Action<string?>? onFailure)
        where T : class, new()
    {
        for (int send = 1; ; send++)
        {
            T? reply = null;
            string? reason = null;
            yield return TalkToServerOnce<T>(url, form, null, r => reply = r, e => reason = e, GambleNullResponse);
            if (reply != null)
            {
                result(reply);
                yield break;
            }
            bool unanswered = reason == NoReplyReason || reason == GambleNullResponse;
            if (!unanswered || send >= GambleStepSends || !online || !canTalk)
            {
                onFailure?.Invoke(reason);
                yield break;
            }
            Log.Warning("Gamble step got no reply; sending it again under its request id");
        }
    }

    /// <summary>
    /// One first-generation gamble step on the last reported spin. Without a session the failure callback hears "no
    /// active session"; a reply sets the drawn colour or suit; "ok" without its record is a failure.
    /// </summary>
    public IEnumerator GambleWin(float bet, string type, string playerChoice, Action? onSuccess, Action<string?>? onFailure)
    {
        if (sessionID == null)
        {
            Log.Error(NoActiveSessionLog);
            onFailure?.Invoke(NoActiveSession);
            yield break;
        }
        ServerForm form = GambleStepForm(TBSharedData.spinID ?? "", bet, type, playerChoice);
        GambleResponse? reply = null;
        yield return SendGambleStep<GambleResponse>(FirstGenGamblePath, form, r => reply = r, onFailure);
        if (reply == null) yield break;
        if (reply.gamble == null)
        {
            Log.Error("Gamble reply has no gamble");
            onFailure?.Invoke(GambleMissing);
            yield break;
        }
        TBSharedData.nextGamble = reply.gamble.server_choice;
        onSuccess?.Invoke();
    }

    /// <summary>Ends the first-generation gamble of the last reported spin (keeps the win); the reply is not read.</summary>
    public IEnumerator GambleFinish()
    {
        yield return TalkToServer<httpGenericData>(FirstGenGambleFinishPath, GambleEndForm(TBSharedData.spinID));
    }
}
