namespace Client.Gameplay;

/// <summary>
/// The gamble button of a title, closed over the title's screen set (registered also as "TBPlayGamble"). Holds
/// nothing yet: the win display and the spin gates only ask whether one exists.
/// </summary>
/// <typeparam name="Screens">The title's screen set.</typeparam>
[TBRegisterBase(true)]
public partial class TBPlayGamble<Screens> : TBComponent where Screens : TBBaseScreens
{
}

