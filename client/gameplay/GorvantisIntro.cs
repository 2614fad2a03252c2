namespace Quarn.GorvantisSS;

/// <summary>The Gorvantis side feature's intro screen; the network base waits while one exists.</summary>
public partial class GorvantisIntro : TBComponent
{
}

/// <summary>The Gorvantis bonus screen. Holds nothing yet.</summary>
public partial class GorvantisFeature : TBComponent
{
}
