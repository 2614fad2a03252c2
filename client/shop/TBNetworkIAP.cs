namespace Client.Shop;

/// <summary>
/// The store layer of the network component, directly above the game layer. Its product list and purchase flows
/// come with the shop; until then it passes everything through unchanged.
/// </summary>
public partial class TBNetworkIAP : TBNetworkGame
{
}
