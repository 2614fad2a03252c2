using Client.Gameplay;
using Client.Protocol;

namespace Quarn;

/// <summary>The event-handler base of the server-evaluated titles; it adds nothing but its type parameters.</summary>
public class BaseEventHandler<Gameplay, Screens, GameNetwork> : DefaultEventHandler<Gameplay>
    where Gameplay : TBComponent, IDefaultGameplay
    where Screens : TBBaseScreens
    where GameNetwork : BaseGameNetwork
{
}
