using System.Collections;
using Client.Framework;

namespace Client.Shop;

/// <summary>The low-funds dialog; shown at most once per run, only outside the lobby, as a modal dialog.</summary>
[TBTemplate("templates/LowFunds/LowFundsDialog")]
[TBBundle("client.bundled_resources", "LowFundsDialog")]
public partial class TBLowFundsDialog : TBSpecialOffer
{
    /// <summary>A low-funds dialog has started in this run.</summary>
    public static bool showedLowFunds;

    static TBLowFundsDialog() => EngineReset.Register(() => showedLowFunds = false);

    public override void Release()
    {
        if (Exists) BlockModal = false;
        base.Release();
    }

    public override bool CanActivateDialog() => !string.Equals(TBCore.ActiveSceneName, TBSharedData.LobbyScene, StringComparison.Ordinal);

    public override IEnumerator WaitForOthers() => WaitForReelsModalsAndAwards();

    public override void OnActivateDialog()
    {
        BlockModal = true;
        EnableCollider(Child("Background"));
    }

    protected override void OnStart()
    {
        if (showedLowFunds)
        {
            Release();
            return;
        }
        showedLowFunds = true;
        base.OnStart();
    }
}
