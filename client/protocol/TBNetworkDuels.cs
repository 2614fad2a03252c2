using Client.Social;

namespace Client.Protocol;

/// <summary>A layer without behaviour that closes the network chain between the social layer and the title layer.</summary>
public class TBNetworkDuels : TBNetworkFB
{
}
