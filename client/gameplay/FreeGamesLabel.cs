namespace Client.Gameplay;

/// <summary>The title's free-games label. The framework only switches its enabled flag.</summary>
public partial class FreeGamesLabel : TBComponent
{
}
