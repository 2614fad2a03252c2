namespace Client.Progression;

// The toast's glow: made from its template (through the registry, so a glow already up is taken) when the toast's
// time starts, released when the toast goes.
public partial class TBAward
{
    /// <summary>The glow template shown with the toast; the instance replaces it once made.</summary>
    public TBBling? bling;

    /// <summary>The glow made for this toast, released with it.</summary>
    [NotSetting] public TBBling? blingInstance;

    partial void ShowBling()
    {
        if (bling == null || blingInstance != null) return;
        blingInstance = GetInstance(bling);
        if (blingInstance != null) bling = blingInstance;
    }

    partial void HideBling()
    {
        if (blingInstance != null) blingInstance.Release();
        blingInstance = null;
    }
}
