namespace Client.Gameplay;

/// <summary>
/// A title's set of dialog templates, registered by every title's subclass and absent in the lobby. The common
/// dialogs read these fields; the title screens fill in the rest of the set.
/// </summary>
public partial class TBBaseScreens : TBComponent
{
    /// <summary>The quit screen template; none when the title has none.</summary>
    public TBQuitScreen? quitScreen;

    /// <summary>The help screen template; none when the title has none.</summary>
    public TBHelpScreen? helpScreen;

    /// <summary>The paytable screen template; none when the title has none.</summary>
    public TBComponent? paytable;

    /// <summary>Hint box templates, one of which a title shows at start.</summary>
    public List<TBInfoBox> helpPopups = new();
}
