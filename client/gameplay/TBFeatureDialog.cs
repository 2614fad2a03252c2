namespace Client.Gameplay;

/// <summary>The feature announcement dialog. The network base waits on <see cref="done"/> while a dialog exists.</summary>
public partial class TBFeatureDialog : TBComponent
{
    /// <summary>Set once the dialog's animation or activation delay is over.</summary>
    public bool done;

    /// <summary>What a closing feature dialog calls to go on with the game: the spin button's spin, set when the
    /// button is created; none before.</summary>
    public static Action? ContinueGame;

    static TBFeatureDialog() => EngineReset.Register(() => ContinueGame = null);
}

/// <summary>The dialog that sums up the wins of free games or a feature. Holds nothing yet; spins and the spin
/// button see only whether one exists.</summary>
public partial class TBFeatureWins : TBComponent
{
}
