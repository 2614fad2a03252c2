namespace Client.Protocol;

public partial class TBNetwork : TBNetworkDuels
{
}
