using System.Collections;
using System.Globalization;
using Client.Progression;
using Client.Protocol;
using Client.Shell;
using Client.Framework;
using Client.Server;
using Client.Reels;

namespace Client.Gameplay;

public partial class DefaultGameplay<Screens>
{
    /// <summary>
    /// Restores an interrupted session when the scene starts: the reels show the last strips and stops, the bet,
    /// free games left, win and open gamble come back, and the session blocks are cleared at the end. Offline the
    /// session blocks of an earlier session are dropped first.
    /// </summary>
    public virtual IEnumerator ResumeLastSession()
    {
        FetchReelsets? fetch = TBSharedData.GetAllReelsets;
        if (fetch == null) yield break;
        TBNetworkCore? network = TBNetworkCore.instance;
        if (network == null || !network.online)
        {
            TBNetworkGame.lastSessionData = null;
            TBNetworkGame.lastSpinStop = null;
            TBNetworkGame.unfinishedFeature = null;
            TBNetworkGame.unfinishedGamble = null;
            TBSharedData.pendingReels = null;
            TBSharedData.currentReels = null;
        }
        List<Reelset>? all = fetch();
        if (all != null)
        {
            for (int i = 0; i < all.Count; i++)
            {
                Reelset r = all[i];
                if (r == null) continue;
                if (ignoreNetworkReels || r.offline)
                {
                    r.reelIDs = null;
                    r.nextSpinStops = null;
                    continue;
                }
                if (r.SceneObject.ActiveInHierarchy)
                {
                    r.reelIDs = TBSharedData.currentReels;
                    r.ApplyReelsAndRandomize();
                }
                r.reelIDs = TBSharedData.pendingReels;
                r.nextSpinStops = TBNetworkGame.lastSpinStop;
                r.currentSpinStops = TBNetworkGame.lastSpinStop;
                if (TBSharedData.gameTypeSS) r.ApplyCurrentStops();
            }
        }
        if (TBSharedData.gameTypeSS)
        {
            IEnumerator server = ResumeServerSession();
            while (server.MoveNext()) yield return server.Current;
        }
        else
        {
            IEnumerator client = ResumeClientSession();
            while (client.MoveNext()) yield return client.Current;
            if (!resumeFinishes) yield break;
        }
        TBNetworkGame.lastSessionData = null;
        TBNetworkGame.unfinishedFeature = null;
        TBNetworkGame.unfinishedGamble = null;
        TBSharedData.playerWin.UpdateListeners();
    }

    /// <summary>Set by the client-evaluated resume when the session blocks are to be cleared after it.</summary>
    protected bool resumeFinishes;

    /// <summary>
    /// The resume of a client-evaluated title. With the last session's spin: its lines, bet, spin type and shown win,
    /// the free games left of an unfinished feature, then (once no level loader is left) the network's feature resume,
    /// the free-games update (a feature left before its first free game starts from the beginning) and the gamble; the
    /// session blocks are cleared after it. Without one: no lines, bet or free games, and the routine ends there.
    /// </summary>
    protected virtual IEnumerator ResumeClientSession()
    {
        TBNetworkGame.LastSpinData? last = TBNetworkGame.lastSessionData;
        if (last == null)
        {
            resumeFinishes = false;
            TBSharedData.lastActivePaylines = 0;
            TBSharedData.lastTotalBet.Value = 0f;
            TBSharedData.freeGames = 0;
            TBSharedData.playerWin.UpdateListeners();
            yield break;
        }
        resumeFinishes = true;
        int lines = WholeNumber(last.Paylines, "Paylines");
        TBSharedData.lastSpinLines = lines;
        TBSharedData.lastActivePaylines = lines;
        TBSharedData.lastTotalBet.Value = Number(last.Bet, "Bet");
        TBNetworkGame.SSFeatureData? feature = TBNetworkGame.unfinishedFeature;
        TBSharedData.freeGames = feature != null && feature.Has("Spins_Left") ? feature.GetInt("Spins_Left") : 0;
        TBSharedData.lastSpinType = last.Spin_Type ?? "normal";
        TBSharedData.playerWin.Value = Number(last.Win_Counter, "Win_Counter");

        while (InstanceExists<TBLevelLoader>()) yield return null;

        if (TBNetworkCore.instance is TBNetworkGame network && network != null) network.ResumeUnfinishedFeature();
        UpdateFreeGames(TBNetworkGame.unfinishedFeature != null && TBSharedData.lastSpinType == "normal");
        ResumeGamble();
    }

    private static int WholeNumber(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        Log.Warning("The last session's " + what + " '" + text + "' is not a whole number; 0 is used");
        return 0;
    }

    private static float Number(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)) return value;
        Log.Warning("The last session's " + what + " '" + text + "' is not a number; 0 is used");
        return 0f;
    }

    /// <summary>The resume of a server-evaluated title: bet, lines, free games, win and gamble from the session blocks.</summary>
    protected virtual IEnumerator ResumeServerSession()
    {
        TBNetwork.PaylinesData? lines = TBNetwork.server_paylines;
        if (lines != null) TBSharedData.lastActivePaylines = lines.Count;
        TBSharedData.lastTotalBet.Value = PlayerBetLines.server_total_bet;
        TBNetworkGame.SSFeatureData? feature = TBNetworkGame.unfinishedFeature;
        TBNetworkGame.SSFeatureData? gorvantis = TBNetworkGame.unfinishedGorvantis;
        TBNetworkGame.SSFeatureData? spinsBlock = gorvantis != null && gorvantis.Has("spins_left") ? gorvantis
            : feature != null && feature.Has("spins_left") ? feature : null;
        TBSharedData.freeGames = spinsBlock == null ? 0 : spinsBlock.spins_left;
        TBNetworkGame.SSFeatureData? winBlock = gorvantis != null && gorvantis.Has("paytable_and_feature_win") ? gorvantis
            : feature != null && feature.Has("paytable_and_feature_win") ? feature : null;
        if (winBlock != null)
        {
            TBSharedData.playerWin.Value = winBlock.paytable_and_feature_win;
        }
        else if (TBNetworkGame.unfinishedGambleSS != null)
        {
            TBSharedData.canGamble.Value = true;
            TBSharedData.playerWin.Value = TBNetworkGame.unfinishedGambleSS.gamble_balance;
        }
        if (feature != null && feature.spins_done > 0) TBSharedData.lastSpinType = "free";
        else if (gorvantis != null && gorvantis.spins_done > 0) TBSharedData.lastSpinType = "free";
        else TBSharedData.lastSpinType = "normal";

        while (InstanceExists<TBLevelLoader>()) yield return null;

        if (TBNetworkCore.instance is TBNetwork network && network != null)
        {
            network.ApplyPaytablesSS();
            CompleteWinCount();
            network.ResumeUnfinishedFeatureSS();
            network.ResumeUnfinishedGorvantis();
        }
        else
        {
            CompleteWinCount();
        }
        UpdateFreeGames((feature != null || gorvantis != null) && TBSharedData.lastSpinType == "normal");
        ResumeGamble();
        TBAward.VerifyAwards();
    }

    private void CompleteWinCount()
    {
        TBPlayerWin? win = GetInstance<TBPlayerWin>(false, true);
        if (win != null) win.CompleteCount();
    }

    /// <summary>Re-opens an unfinished gamble: its amount becomes the player's win and the gamble button is pressed.</summary>
    public virtual void ResumeGamble()
    {
        TBNetworkGame.GambleDataMap? gamble = TBNetworkGame.unfinishedGamble;
        if (gamble != null)
        {
            string key = (gamble.Count - 1).ToString(CultureInfo.InvariantCulture);
            if (gamble.TryGetValue(key, out TBNetworkGame.GambleData? entry) && entry != null) TBSharedData.playerWin.Value = entry.Win;
            TBSharedData.playerBalance.UpdateListeners();
            ClickGambleButton();
            // The button's click starts a new streak; the resumed gamble goes on with one win per recorded step.
            TBGamble.winsInARow = gamble.Count;
            return;
        }
        TBNetworkGame.SSGambleData? gambleSS = TBNetworkGame.unfinishedGambleSS;
        if (gambleSS != null && gambleSS.gamble_started == 1)
        {
            TBSharedData.playerBalance.UpdateListeners();
            ClickGambleButton();
        }
    }

    /// <summary>Sends the click to the gamble button registered as "TBPlayGamble"; nothing without one.</summary>
    protected void ClickGambleButton()
    {
        TBComponent? button = GetInstance("TBPlayGamble");
        if (button != null) button.SendMessage("OnClick");
    }
}
