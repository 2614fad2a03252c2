namespace Client.Gameplay;

/// <summary>The title's free-games label. The framework switches its enabled flag and asks it to refresh.</summary>
public partial class FreeGamesLabel : TBComponent
{
    /// <summary>Shows the current free-games count once. Empty until the label shows a count.</summary>
    public virtual void Refresh() { }
}
