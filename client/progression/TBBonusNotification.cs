using Client.Framework;
using Client.Gameplay;

namespace Client.Progression;

/// <summary>
/// The title scene's notice that the collect bonus is full. The title network base shows and releases it as the
/// bonus records come; it releases itself while the title's gameplay reports a running feature.
/// </summary>
[TBTemplate("templates/PlayerBonusNotification/BonusNotification")]
[TBBundle("client.bundled_resources", "BonusNotification")]
public partial class TBBonusNotification : TBComponent
{
    public const string GameplayKey = "DefaultGameplay";

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        var registered = GetInstance(GameplayKey);
        if (registered != null && registered is IDefaultGameplay gameplay && gameplay.FeatureRunning()) Release();
    }
}
