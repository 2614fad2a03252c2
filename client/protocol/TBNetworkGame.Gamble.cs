using System.Collections;
using System.Globalization;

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
        yield return TalkToServerOnce<GambleResponseSS>(GetGameURL(GambleStepOperation), form, null, r => reply = r, onFailure,
            GambleNullResponse);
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

    /// <summary>Ends the open server-evaluated gamble (keeps the win); the gamble counts as closed whatever the reply.</summary>
    public IEnumerator GambleFinishSS()
    {
        if (sessionID == null)
        {
            Log.Error(NoActiveSessionLog);
            yield break;
        }
        string? open = TBSharedData.finishPreviousSpinGamble;
        if (open == null) yield break;
        // Cleared before the request, so a second call while this one is under way sends nothing either.
        TBSharedData.finishPreviousSpinGamble = null;
        yield return TalkToServer<httpGenericData>(GetGameURL(GambleFinishOperation), GambleEndForm(open));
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
        yield return TalkToServerOnce<GambleResponse>(FirstGenGamblePath, form, null, r => reply = r, onFailure, GambleNullResponse);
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
