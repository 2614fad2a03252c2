namespace Client.Shell;

public partial class GameLauncher
{
    /// <summary>The title's catalog id; 0 or less when the tile names its title by <see cref="GameShortName"/>.</summary>
    public int GameID;

    /// <summary>The title's catalog key, used when <see cref="GameID"/> is 0 or less.</summary>
    public string GameShortName = "";

    /// <summary>Written by the tile's download overlay: the title can't be entered now (locked or not downloaded).</summary>
    [NotSetting] public bool locked;
}
