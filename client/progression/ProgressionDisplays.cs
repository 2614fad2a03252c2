namespace Client.Progression;

/// <summary>The new-highscore popup. Spins are refused while one exists; holds nothing else yet.</summary>
public partial class TBNewHighscore : TBComponent
{
}

/// <summary>Coin shower effect; releases itself. Holds nothing yet.</summary>
public partial class TBCoinCascade : TBComponent
{
}

/// <summary>Coin fountain effect; releases itself. Holds nothing yet.</summary>
public partial class TBCoinFountain : TBComponent
{
}

/// <summary>The awards list screen of the current title. Holds nothing yet.</summary>
public partial class TBAwardsDialog : TBComponent
{
}
