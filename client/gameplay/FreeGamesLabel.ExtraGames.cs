namespace Client.Gameplay;

public partial class FreeGamesLabel
{
    /// <summary>Extra free games won on the current free spin; autoplay waits until it is back at 0.</summary>
    [NotSetting] public int extraGames;
}
