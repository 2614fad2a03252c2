namespace Client.Framework;

/// <summary>
/// The title's free-games label as the framework switches it on and off (<see cref="TBCore.SetFreeGamesLabelState"/>);
/// the gameplay layer registers it on the services object (<see cref="ClientServices.Register{T}"/>).
/// </summary>
public interface IFreeGamesLabelSwitch
{
    /// <summary>Switches the enabled flag of the title's free-games label, when one is registered.</summary>
    void SetEnabled(bool state);
}
