using Client.Gameplay;
using Client.Progression;
using Client.Protocol;
using Client.Reels;
using Client.Framework;

namespace Quarn;

/// <summary>
/// The event-handler base of the server-evaluated titles. After every completed spin it opens the toast of an award
/// the server gave with that spin (the award queue's check), so a title with no handler code of its own never leaves
/// an award queued and the next spin runs.
/// </summary>
public class BaseEventHandler<Gameplay, Screens, GameNetwork> : DefaultEventHandler<Gameplay>
    where Gameplay : TBComponent, IDefaultGameplay
    where Screens : TBBaseScreens
    where GameNetwork : BaseGameNetwork
{
    /// <summary>After a completed spin: the award check of the queue, then the base check.</summary>
    public override void CheckAwards(Reelset reelset)
    {
        TBAward.VerifyAwards();
        base.CheckAwards(reelset);
    }
}
