namespace Client.Gameplay;

/// <summary>The feature announcement dialog. The network base waits on <see cref="done"/> while a dialog exists.</summary>
public partial class TBFeatureDialog : TBComponent
{
    /// <summary>Set once the dialog's animation or activation delay is over.</summary>
    public bool done;
}
