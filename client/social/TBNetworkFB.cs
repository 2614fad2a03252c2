namespace Client.Social;

/// <summary>
/// The social-network layer of the network component, above the store layer. Its social login, link and logout
/// come with the social work; until then it passes everything through unchanged.
/// </summary>
public partial class TBNetworkFB : TBNetworkIAP
{
}
