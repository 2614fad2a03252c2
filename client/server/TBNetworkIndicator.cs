using Client.Framework;

namespace Client.Server;

/// <summary>Shows that requests are being retried; created by the transport from the third failed attempt.</summary>
[TBTemplate("templates/NetworkIndicator/NetworkIndicator")]
[TB2D(false)]
public class TBNetworkIndicator : TBComponent
{
}
