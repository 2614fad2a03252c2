using Client.Gameplay;

/// <summary>
/// Sarnevik's dialog templates: the base set and the title's dynamite pick screen, which the dynamite feature dialog
/// (<see cref="BigWinFeatureWon"/>) and the press of spin after the feature dialog open.
/// </summary>
public class SNScreens : TBBaseScreens
{
    /// <summary>The dynamite pick screen's template; none: the title opens no pick.</summary>
    public SQMiniFeature? dynamiteFeature;
}
