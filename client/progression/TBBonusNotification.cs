namespace Client.Progression;

/// <summary>
/// The notification that the collectable player bonus is full. The title network base shows and releases it; the
/// rewards work completes its content.
/// </summary>
public partial class TBBonusNotification : TBComponent
{
}
