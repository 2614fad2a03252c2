using Client.Framework;

/// <summary>
/// Sarnevik's dynamite pick screen: the player picks sticks among decoys to reveal the free spins the server has
/// granted. Created from the screen set's <see cref="SNScreens.dynamiteFeature"/> template through the registry;
/// here it holds no play of its own yet.
/// </summary>
public class SQMiniFeature : TBComponent
{
}
