using Client.Gameplay;
using Client.Reels;
using Client.Titles;
using Client.Framework;

// Jostrel: a client-evaluated title without a network class of its own. Its scene holds the base network component,
// so its normal and free spins alike are reported on the base road with the base fields. The classes carry the
// title's prefix; the namespace gives them the full names that scene data creates them by.
namespace Client.Titles.Jostrel;

/// <summary>Jostrel's game flow: the score awards of its win table.</summary>
public class JQGameplay : DefaultGameplay<JQScreens>
{
    public override void CheckScoreAwards(float win) => FirstGenFeatures.CheckScoreAwards(win, FirstGenFeatures.AwardsOf("jostrel"));
}

/// <summary>The reel-event handler of Jostrel's reel set: the awards of its manifest's list after every completed spin.</summary>
public class JQEventHandler : DefaultEventHandler<JQGameplay>
{
    public override void CheckAwards(Reelset reelset) => CheckAwards(TBSharedData.lastSpinType == "free" ? ScatterCount(reelset) : 0);

    /// <summary>The checks after a spin that showed <paramref name="scatters"/> free-games scatters.</summary>
    public void CheckAwards(int scatters) =>
        FirstGenFeatures.CheckSpinAwards(FirstGenFeatures.AwardsOf("jostrel"), winsInARow, TBSharedData.totalGameSpins, FirstGenFeatures.Retriggered(this, scatters));
}

/// <summary>Jostrel's dialog templates: the base set, the wishes screen and the bonus wheel.</summary>
public class JQScreens : TBBaseScreens
{
    /// <summary>The wishes screen's template; none: the free games start without it.</summary>
    public JQWishesFeature? wishesFeature;

    /// <summary>The bonus wheel's template; none: no bonus wheel is shown.</summary>
    public JQBonusWheel? bonusWheel;
}

/// <summary>The wishes screen at the start of the free games, where the player picks three lamps.</summary>
public class JQWishesFeature : TBComponent
{
}

/// <summary>The bonus wheel that a bonus symbol on reel 2 opens during the free games.</summary>
public class JQBonusWheel : TBComponent
{
}

/// <summary>Jostrel's gamble button.</summary>
public class JQPlayGamble : TBPlayGamble<JQScreens>
{
}

/// <summary>Jostrel's spin button.</summary>
public class JQSpinReelset : DefaultSpinReelset<JQGameplay>
{
}
