namespace Client.Reels;

/// <summary>
/// The sound and scatter rules of a reel set. Holds what the protocol writes so far: the extra games per scatter
/// count, which a resumed feature overwrites. It hears the reel events of its reel set; the gameplay completes the class.
/// </summary>
public partial class SoundHandler : ReelsetEventHandler
{
    /// <summary>The smallest paying scatter count.</summary>
    public int minScatters = 3;

    /// <summary>Extra games per scatter count, from <see cref="minScatters"/> on.</summary>
    public int[] extraGamesBonus = [5, 5, 5, 5];
}
