namespace Client.Gameplay;

/// <summary>
/// The big-win overlay base: a modal overlay shown over the reel set for a big win; every overlay also registers as
/// "TBWinEffect". Holds only what the win display and the spin button read so far.
/// </summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
public partial class TBWinEffect : TBComponent
{
    /// <summary>The reel set the overlay belongs to.</summary>
    [NotSetting] public Reelset? currentReelset;

    /// <summary>The win shown.</summary>
    [NotSetting] public float currentWin;

    /// <summary>Seconds during which spinning is blocked.</summary>
    public float blockTime = 1.0f;

    /// <summary>Seconds before the overlay may close.</summary>
    public float activeTime = 4.0f;

    /// <summary>Spinning is blocked by this overlay.</summary>
    [NotSetting] public bool _block;

    /// <summary>True while this overlay blocks spinning.</summary>
    public bool BlockingSpin() => _block;

    protected override void OnStart()
    {
        base.OnStart();
        var win = GetInstance<TBPlayerWin>(false);
        if (win != null) win.ShowBigWinFX();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var win = GetInstance<TBPlayerWin>(false);
        if (win != null) win.HideBigWinFX();
    }
}
