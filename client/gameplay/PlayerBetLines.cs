using System.Globalization;

namespace Client.Gameplay;

/// <summary>
/// The bet ladder and line count of the current title. Holds what the session start and the spin replies write; the
/// bets-and-lines screen completes it.
/// </summary>
public partial class PlayerBetLines : TBComponent
{
    /// <summary>Comma-separated integer line bets sent by the server; none until a session start or spin reply sets it.</summary>
    public static string? server_bets;

    /// <summary>The total bet of the last spin of the session (line bet times paylines), written by the session start.</summary>
    public static float server_total_bet;

    static PlayerBetLines() => EngineReset.Register(() =>
    {
        server_bets = null;
        server_total_bet = 0f;
    });

    /// <summary>The line bets of the ladder.</summary>
    public List<float> Bets = new() { 1f };

    /// <summary>Index of the active step in <see cref="Bets"/>.</summary>
    public int ActiveBet { get; set; }

    /// <summary>The active line count.</summary>
    public int BetLines { get; set; } = 1;

    /// <summary>The first entry of <see cref="Bets"/> times the line count.</summary>
    public float MinBet => Bets.Count == 0 ? 0f : Bets[0] * BetLines;

    /// <summary>The active line bet; 0 when the ladder is empty.</summary>
    public float ActiveLineBet => Bets.Count == 0 ? 0f : Bets[Math.Clamp(ActiveBet, 0, Bets.Count - 1)];

    /// <summary>Rebuilds <see cref="Bets"/> from <see cref="server_bets"/>; nothing when it is not set. Unreadable items are left out.</summary>
    public void UpdateFromServer()
    {
        if (string.IsNullOrEmpty(server_bets)) return;
        Bets.Clear();
        foreach (string part in server_bets.Split(','))
        {
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int bet)) Bets.Add(bet);
            else Log.Warning("Server line bet '" + part + "' is not a whole number; left out");
        }
        if (ActiveBet >= Bets.Count) ActiveBet = Math.Max(0, Bets.Count - 1);
    }
}
