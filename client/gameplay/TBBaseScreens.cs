using Quarn.GorvantisSS;
using Client.Framework;
using Client.Shell;
using Client.Progression;

namespace Client.Gameplay;

/// <summary>
/// A title's set of dialog templates; each title places one instance of its own subclass in its scene, and every
/// instance is registered also as "TBBaseScreens". The holder does nothing by itself: each dialog is made from its
/// template by the component that needs it. An unset template means the title has no such dialog.
/// </summary>
[TBRegisterBase(true)]
public partial class TBBaseScreens : TBComponent
{
    public TBFeatureDialog? featureDialog;
    public TBFeatureWins? featureWins;
    public GorvantisFeature? gorvantisScreen;
    public GorvantisIntro? gorvantisIntro;
    public TBNewHighscore? newHighscore;
    public TBGamble? gambleScreen;
    public TBAward? awardScreen;
    public TBAwardsDialog? awardListScreen;
    public TBHelpScreen? helpScreen;
    /// <summary>The paytable screen template; none when the title has none.</summary>
    public TBPaytableScreen? paytable;
    public TBQuitScreen? quitScreen;
    /// <summary>Hint box templates, one of which a title shows at start.</summary>
    public List<TBInfoBox> helpPopups = new();
    /// <summary>Big-win overlay templates, one of which the spin flow's big-win step shows.</summary>
    public List<TBWinEffect> winEffects;

    public TBBaseScreens()
    {
        winEffects = new List<TBWinEffect>();
    }
}
