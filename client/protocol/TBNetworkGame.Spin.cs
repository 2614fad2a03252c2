using System.Collections;
using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Reels;
using Client.Gameplay;

namespace Client.Protocol;

// The server-evaluated spin road: the spin form, the choice of request, the reply handed to the title's processing,
// the strips the outcome needs, and only then the landing.
public partial class TBNetworkGame
{
    /// <summary>The line-bet format of a server-evaluated spin: the general format, seven significant digits, no grouping.</summary>
    public const string LineBetFormat = "G7";

    /// <summary>The scene's bet ladder, looked up (and created when missing) on first use.</summary>
    [NotSetting]
    public PlayerBetLines? betLineScript;

    /// <summary>The line bet as the spin form carries it, in the invariant culture.</summary>
    public static string FormatLineBet(float lineBet) => lineBet.ToString(LineBetFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The spin form: the session, the open gamble to settle (only on a normal spin, and only when one is open) and
    /// the line bet.
    /// </summary>
    public static ServerForm BuildSpinForm(string? session, string? finishPreviousSpinGamble, string? spinType, float lineBet)
    {
        var form = new ServerForm();
        form.AddField("game_session_id", session);
        if (!string.IsNullOrEmpty(finishPreviousSpinGamble) && spinType == "normal")
        {
            form.AddField("finish_previous_spin_gamble", finishPreviousSpinGamble);
        }
        form.AddField("line_bet", FormatLineBet(lineBet));
        return form;
    }

    /// <summary>The active line bet of the scene's bet ladder (found or created on first use).</summary>
    public float ActiveLineBet()
    {
        if (betLineScript == null) betLineScript = GetInstance<PlayerBetLines>();
        return betLineScript == null ? 0f : betLineScript.ActiveLineBet;
    }

    /// <summary>
    /// Asks the server for the outcome of <paramref name="reelset"/>'s spin, lets the title's network class apply
    /// it, fetches the strips the outcome needs and then calls <paramref name="onSuccess"/> with the reel set and
    /// <paramref name="startup"/> unchanged. Without a session the failure callback hears "no active session"; a
    /// caller without one (the spin reel set) is sent back to the lobby like a failed spin, so its reels never run
    /// for ever. A failed request, and an "ok" reply without its outcome, return the player to the lobby with the
    /// pending bet and win dropped.
    /// </summary>
    public virtual IEnumerator GetSpinDataSS(Reelset reelset, int[] startup, Action<Reelset, int[]>? onSuccess, Action<string?>? onFailure)
    {
        if (sessionID == null)
        {
            Log.Error(NoActiveSessionLog);
            if (onFailure != null) onFailure(NoActiveSession);
            else SpinFailedToLobby();
            yield break;
        }

        float lineBet = ActiveLineBet();
        string? spinType = TBSharedData.lastSpinType;
        ServerForm form = BuildSpinForm(sessionID, TBSharedData.finishPreviousSpinGamble, spinType, lineBet);
        if (!gorvantisFeature)
        {
            VirtualCurrencyEvents.Spend?.Invoke(TBCore.ActiveSceneName + "_" + spinType, VirtualCurrencyEvents.Credits,
                lineBet.ToString(CultureInfo.InvariantCulture));
        }

        TBSharedData.reelsPending.Value = true;
        SSSpinResponse? reply = null;
        Action<SSSpinResponse?> remember = r => reply = r;
        if (spinType == "normal") yield return StartRoutine(PostSpinToServerSS(form, reelset, remember));
        else if (gorvantisFeature) yield return StartRoutine(PostGorvantisSpinToServer(form, reelset, remember));
        else yield return StartRoutine(PostFeatureSpinToServerSS(form, reelset, remember));

        if (reply == null || reply.res == null)
        {
            if (reply != null) Log.Error("Spin reply has no outcome");
            SpinFailedToLobby();
            yield break;
        }

        if (!gorvantisFeature)
        {
            VirtualCurrencyEvents.Earn?.Invoke(VirtualCurrencyEvents.Credits, reply.res.paytable_win.ToString(CultureInfo.InvariantCulture));
        }

        try
        {
            ProcessSpinResponseSS(reelset, reply);
        }
        catch (Exception e)
        {
            // A reply the title's processing cannot take must not leave the reels running.
            Log.Exception(e);
            SpinFailedToLobby();
            yield break;
        }

        if (!string.IsNullOrEmpty(TBSharedData.pendingReels))
        {
            TBSharedData.reelsPending.Value = true;
            bool stripsFailed = false;
            yield return StartRoutine(GetReelsData(TBSharedData.pendingReels, false, null, _ => stripsFailed = true));
            if (stripsFailed)
            {
                // The outcome names strips the client can't show: the spin (booked, its balance shown) ends in the lobby.
                SpinFailedToLobby();
                yield break;
            }
        }

        onSuccess?.Invoke(reelset, startup);
        TBSharedData.reelsPending.Value = false;
    }

    /// <summary>The end of a failed spin: pending bet and win dropped, balance and win shown again, back to the lobby.</summary>
    protected static void SpinFailedToLobby()
    {
        TBSharedData.pendingBet = 0f;
        TBSharedData.pendingWin = 0f;
        TBSharedData.playerBalance.UpdateListeners();
        TBSharedData.playerWin.UpdateListeners();
        TBSharedData.TargetGameID = 0;
        TBSharedData.TargetGameShortName = null;
        TBCore.LoadLobby();
        TBSharedData.reelsPending.Value = false;
    }

    /// <summary>Posts a normal spin; this layer ends at once without an answer (the title network base posts).</summary>
    public virtual IEnumerator PostSpinToServerSS(ServerForm form, Reelset r, Action<SSSpinResponse?> result)
    {
        yield break;
    }

    /// <summary>Posts a free spin; this layer ends at once without an answer.</summary>
    public virtual IEnumerator PostFeatureSpinToServerSS(ServerForm form, Reelset r, Action<SSSpinResponse?> result)
    {
        yield break;
    }

    /// <summary>Posts a Gorvantis bonus spin; this layer ends at once without an answer.</summary>
    public virtual IEnumerator PostGorvantisSpinToServer(ServerForm form, Reelset r, Action<SSSpinResponse?> result)
    {
        yield break;
    }

    /// <summary>Applies a spin reply to the reel set and the shared state; nothing in this layer.</summary>
    public virtual void ProcessSpinResponseSS(Reelset reelset, SSSpinResponse result)
    {
    }
}
