namespace Client.Gameplay;

/// <summary>
/// The gamble screen. Holds the statics that the session starts, the spin replies and the gamble requests write;
/// the gamble screen itself completes the class.
/// </summary>
public partial class TBGamble : TBComponent
{
    /// <summary>Drawn suits of the open gamble, key "0" the newest.</summary>
    public static Dictionary<string, string> gambleHistory = new(StringComparer.Ordinal);

    /// <summary>The server ended the gamble; no further step may be taken.</summary>
    public static bool gambleFinished;

    /// <summary>The server's card of the last draw.</summary>
    public static string? gambleCard;

    /// <summary>The balance display follows the balance while this screen is open (client-evaluated titles).</summary>
    public bool updateBalance;

    static TBGamble() => EngineReset.Register(ResetGambleStatics);

    private static void ResetGambleStatics()
    {
        gambleHistory = new Dictionary<string, string>(StringComparer.Ordinal);
        gambleFinished = false;
        gambleCard = null;
    }

    /// <summary>A copy of a reply's gamble history; an empty history for none.</summary>
    public static Dictionary<string, string> HistoryFrom(IEnumerable<KeyValuePair<string, string?>>? history)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        if (history == null) return copy;
        foreach (KeyValuePair<string, string?> entry in history) copy[entry.Key] = entry.Value ?? "";
        return copy;
    }
}
