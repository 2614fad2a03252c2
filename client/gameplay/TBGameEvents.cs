using System.Globalization;
using System.Text;
using Client.Server;

namespace Client.Gameplay;

/// <summary>The server game events of the active title: the processed-event receipts the transport reports.</summary>
public partial class TBGameEvents
{
    /// <summary>The queued events of the active title.</summary>
    public static List<TBNetworkCore.EventData> eventQueue = new();

    /// <summary>
    /// The created_time of every event marked viewed since the last report (the value is always true), in the order
    /// they were marked: the report lists them in that order.
    /// </summary>
    public static OrderedDictionary<long, bool> eventsViewed = new();

    static TBGameEvents() => EngineReset.Register(ResetReceipts);

    private static void ResetReceipts()
    {
        eventQueue = new List<TBNetworkCore.EventData>();
        eventsViewed = new OrderedDictionary<long, bool>();
    }

    /// <summary>The viewed created_time values in decimal, joined by ",", in the map's order; empty when none.</summary>
    public static string BuildEventsString()
    {
        var sb = new StringBuilder();
        foreach (long key in eventsViewed.Keys)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(key.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
