using System.Collections;
using Client.Server;
using Client.Reels;
using Client.Gameplay;

namespace Client.Protocol;

/// <summary>
/// The network base of titles with two paytables: the game paytable for the main reel set (the scene object named
/// "Reelset") and the feature paytable for every other reel set.
/// </summary>
public partial class FeatureGameNetwork : BaseGameNetwork
{
    /// <summary>The name of the main reel set's scene object.</summary>
    public const string MainReelsetName = "Reelset";

    /// <summary>The feature paytable of the current title.</summary>
    public static PaytableContent? featurePaytable;

    static FeatureGameNetwork() => EngineReset.Register(() => featurePaytable = null);

    /// <summary>The data block of the two-table paytable reply.</summary>
    public class FTPaytableResponse
    {
        [Loose] public PaytableData? paytable;

        public class PaytableData
        {
            [Loose] public PaytableContent? game_paytable;
            [Loose] public PaytableContent? feature_paytable;
        }
    }

    /// <summary>The catalog's two-table paytable fetch. No reply leaves both tables as they were.</summary>
    public static new IEnumerator GetPaytableSS(TBNetwork netObj, string paytableURL)
    {
        var form = new ServerForm();
        form.AddField("game_session_id", sessionID);
        FTPaytableResponse? reply = null;
        yield return netObj.StartRoutine(netObj.TalkToServer<FTPaytableResponse>(paytableURL, form, null, r => reply = r));
        if (reply == null || reply.paytable == null) yield break;
        PayoutManager.server_payouts = reply.paytable.game_paytable;
        featurePaytable = reply.paytable.feature_paytable;
    }

    /// <summary>
    /// Gives each reel set of the gameplay its paytable (the main reel set the game paytable, the others the feature
    /// paytable), lets its payout manager take it over, and then clears the hand-over.
    /// </summary>
    public override void ApplyPaytablesSS()
    {
        PaytableContent? game = PayoutManager.server_payouts;
        IDefaultGameplay? gameplay = GetInstance(GameplayKey) as IDefaultGameplay;
        List<Reelset>? reelsets = gameplay == null ? null : gameplay.GetReelsets();
        if (reelsets != null)
        {
            foreach (Reelset reelset in reelsets)
            {
                if (reelset == null) continue;
                PayoutManager.server_payouts = reelset.SceneObject.Name == MainReelsetName ? game : featurePaytable;
                PayoutManager? payouts = reelset.GetComponent<PayoutManager>();
                if (payouts != null) payouts.UpdateFromServer();
            }
        }
        PayoutManager.server_payouts = null;
    }
}
