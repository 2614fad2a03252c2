namespace Client.Gameplay;

/// <summary>
/// How the bet panel reads and switches the paylines of one reel set: the line limit of the active configuration and
/// the switching of its lines and numbered buttons. Until the reel sets carry payline configurations, the limit is the
/// active line count of the reel set's payline manager when it has one, and switching has nothing to switch.
/// </summary>
public static class BetLinePaylines
{
    /// <summary>The most lines the reel set's active configuration allows (1 for an all-ways set); -1 when it gives no limit.</summary>
    public static int LineLimit(Reelset reelset)
    {
        PaylineManager? manager = reelset.paylines;
        if (manager == null) return -1;
        int count = manager.ActiveLineCount;
        return count > 0 ? count : -1;
    }

    /// <summary>Enables the lines 1 … <paramref name="lines"/> of the active configuration and shows their buttons;
    /// the rest are disabled and hidden.</summary>
    public static void Switch(Reelset reelset, int lines)
    {
    }
}
