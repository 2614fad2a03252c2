using Client.Reels;
using Client.Gameplay;

namespace Client.Protocol;

public partial class BaseGameNetwork
{
    /// <summary>
    /// Hands each reel set of the gameplay the paytable <paramref name="tableFor"/> gives for its scene object's name
    /// ("Reelset", "ReelsetFeature", ...; the fetched game paytable is read from <see cref="PayoutManager.server_payouts"/>
    /// before the walk, so the callback can return it), lets its payout manager take it over, and then clears the
    /// hand-over. A reel set the callback gives no table keeps its own.
    /// </summary>
    public void ApplyPaytablesByName(Func<string, PaytableContent?> tableFor)
    {
        ArgumentNullException.ThrowIfNull(tableFor);
        IDefaultGameplay? gameplay = GetInstance(GameplayKey) as IDefaultGameplay;
        List<Reelset>? reelsets = gameplay == null ? null : gameplay.GetReelsets();
        if (reelsets != null)
        {
            foreach (Reelset reelset in reelsets)
            {
                if (reelset == null) continue;
                PaytableContent? table = tableFor(reelset.SceneObject.Name);
                if (table == null) continue;
                PayoutManager.server_payouts = table;
                PayoutManager? payouts = reelset.GetComponent<PayoutManager>();
                if (payouts != null) payouts.UpdateFromServer();
            }
        }
        PayoutManager.server_payouts = null;
    }
}
