namespace Client.Reels;

/// <summary>
/// Line layer of a reel set: line evaluation, the server's matches and the win display. Until it is built there are
/// no win boxes: their steps do nothing.
/// </summary>
public partial class ReelsetPaylines : ReelsetFallingSymbols
{
    /// <summary>Win sounds already played since the last spin start, by the clip's hash code; shared by all reel sets.</summary>
    public static readonly Dictionary<int, bool> alreadyAnimated = new();

    static ReelsetPaylines() => EngineReset.Register(alreadyAnimated.Clear);

    /// <summary>Destruction hook: the win display's own clean-up comes with it; then the core's.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
    }

    /// <summary>Lights every cell, sticky symbol and overlay; the win display adds its boxes later.</summary>
    public override void FullHighlight()
    {
        base.FullHighlight();
    }

    /// <summary>One fixed step of the win boxes and lines; nothing yet.</summary>
    public void UpdatePaylineBoxes()
    {
    }

    /// <summary>Releases the win boxes and lines; nothing yet.</summary>
    public void ClearPaylineBoxes()
    {
    }

    /// <summary>Offers a symbol's pay to every active handler in order; each sees the amount as the one before left
    /// it. The amount after the last handler.</summary>
    public float SendSymbolPaylineCallback(int symbolID, int instances, float amount)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].SymbolPaylineCallback(this, symbolID, instances, ref amount);
        }
        return amount;
    }

    /// <summary>The same for the feature callback.</summary>
    public float SendSymbolFeatureCallback(int symbolID, int instances, float amount)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].SymbolFeatureCallback(this, symbolID, instances, ref amount);
        }
        return amount;
    }

    /// <summary>Reports a symbol's largest instance count to every active handler.</summary>
    public void SendProcessPaylineSymbol(int symbolID, int instances)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].ProcessPaylineSymbol(this, symbolID, instances);
        }
    }

    /// <summary>Empties the record of win sounds already played.</summary>
    public static void ResetAnimationSounds() => alreadyAnimated.Clear();

    // ---- win sounds ----

    /// <summary>Offers a symbol's win sound, for a line (or −1 for none); the once-per-spin playing comes with the
    /// win display, nothing plays yet.</summary>
    public void PlaySymbolAnimationSound(SymbolData sData, int payline)
    {
    }
}
