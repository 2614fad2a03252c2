using System.Collections;
using Client.Framework;

namespace Client.Shop;

/// <summary>An in-game offer placed from an offer bundle in any scene; it closes once the server stops listing its bundle.</summary>
public partial class TBInGameOffer : TBSpecialOffer
{
    /// <summary>Wait for the reels, modal dialogs and queued awards before showing.</summary>
    public bool waitForOthers;

    /// <summary>Block like a modal dialog while shown.</summary>
    public bool isModal;

    /// <summary>Narrowest screen (scaled to a height of 768) the offer is shown on; below 1 always shown.</summary>
    public int minScreenWidth;

    /// <summary>The address of the offer's bundle.</summary>
    [NotSetting]
    public string? url;

    public override void Release()
    {
        if (isModal && Exists) BlockModal = false;
        base.Release();
    }

    public override bool CanActivateDialog() => true;

    public override IEnumerator WaitForOthers()
    {
        if (!waitForOthers) return Empty();
        return WaitForReelsModalsAndAwards();
    }

    private static IEnumerator Empty() { yield break; }

    public override void OnActivateDialog()
    {
        if (isModal) BlockModal = true;
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (isClosing) return;
        string? address = url;
        if (address != null && TBSharedData.validGameOffers.ContainsKey(address)) return;
        Close();
    }
}
