namespace Client.Protocol;

/// <summary>
/// The network component as every title sees it: the top of the network class chain. Its layers and members are
/// declared in their own files; the title catalog's handlers take it as their network object.
/// </summary>
public partial class TBNetwork
{
}
