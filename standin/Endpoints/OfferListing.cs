namespace Standin.Endpoints;

/// <summary>
/// The offers the stand-in adds to its replies: the in-game offer bundles listed in every meta block's "bundles"
/// (a knob adds and removes them), and the "show_low_coins_popup" flag in a title's replies while the player's
/// balance is below the title's lowest total bet (the smallest line bet of its ladder on every payline).
/// </summary>
public static class OfferListing
{
    public const string LowCoinsFlag = "show_low_coins_popup";

    internal static void ListGameOffers(StandinServer server, Dictionary<string, object?> meta)
    {
        var listed = LoginEndpoints.Settings(server).GameOfferBundles;
        if (listed.IsEmpty || meta["bundles"] is not Dictionary<string, object?> bundles) return;
        foreach (string name in listed.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var descriptor = BundlesEndpoints.Descriptor(server, name);
            if (descriptor != null) bundles[name] = descriptor;
        }
    }

    /// <summary>The title's lowest total bet: its smallest line bet on every payline.</summary>
    public static double LowestTotalBet(Client.Content.TitleManifest title)
    {
        double[] ladder = GamesSessionEndpoints.Ladder(title);
        return (ladder.Length == 0 ? 0 : ladder.Min()) * Math.Max(1, title.Paylines.Count);
    }

    /// <summary>Adds the low-coins flag to a title's reply while the player cannot pay the title's lowest total bet.</summary>
    internal static Dictionary<string, object?> FlagLowCoins(Dictionary<string, object?> envelope, Client.Content.TitleManifest title, StandinPlayer player)
    {
        double balance;
        lock (player.Sync) balance = player.Balance;
        if (balance < LowestTotalBet(title) && envelope["meta"] is Dictionary<string, object?> meta && meta["flags"] is Dictionary<string, object?> flags)
            flags[LowCoinsFlag] = "1";
        return envelope;
    }
}
