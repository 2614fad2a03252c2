using Client.Server;
using Client.Protocol;

namespace Client.Progression;

// The award records that the award replies carry; the award queue itself is declared with the rest of TBAward.
public partial class TBAward
{
    /// <summary>Awards of a server-evaluated title: award id to award.</summary>
    [TBNetworkGame.LooseMap]
    public class AwardsDataSS : TBNetworkCore.OrderedMap<AwardInfoSS>
    {
    }

    public class AwardInfoSS
    {
        [TBNetworkGame.Loose] public string? type;
        [TBNetworkGame.Loose] public string? name;
        [TBNetworkGame.Loose] public string? game_name;
        [TBNetworkGame.Loose] public float coins;
        [TBNetworkGame.Loose] public bool won;
        [TBNetworkGame.Loose] public long won_time;
    }

    /// <summary>Awards of a first-generation title: award id to award.</summary>
    [TBNetworkGame.LooseMap]
    public class AwardsData : TBNetworkCore.OrderedMap<AwardInfo>
    {
    }

    public class AwardInfo
    {
        [TBNetworkGame.Loose] public string? Award_ID;
        [TBNetworkGame.Loose] public string? Name;
        [TBNetworkGame.Loose] public int Won;
        [TBNetworkGame.Loose] public float Coins;
        [TBNetworkGame.Loose] public long Won_Time;
    }
}
