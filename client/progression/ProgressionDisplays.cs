namespace Client.Progression;

/// <summary>The awards list screen of the current title. Holds nothing yet.</summary>
public partial class TBAwardsDialog : TBComponent
{
}
