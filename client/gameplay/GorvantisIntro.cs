namespace Quarn.GorvantisSS;

/// <summary>The Gorvantis side feature's intro screen; the network base waits while one exists.</summary>
public partial class GorvantisIntro : TBComponent
{
}
