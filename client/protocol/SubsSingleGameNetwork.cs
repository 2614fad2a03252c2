using Client.Server;
using Client.Reels;

namespace Client.Protocol;

/// <summary>A base for titles that read one list of symbol substitutions from a reply.</summary>
public partial class SubsSingleGameNetwork : FeatureGameNetwork
{
    /// <summary>One substitution: reel index, row position, symbol name.</summary>
    public sealed class SubTriple
    {
        public int reel;
        public int pos;
        public string? symbol;
    }

    /// <summary>The substitutions of the last reply; an entry may be none (a reel set without a reply).</summary>
    [NotSetting]
    public List<SubTriple?> gameSubs = new();

    /// <summary>Rebuilds <see cref="gameSubs"/> from the map entries that are themselves maps, in map order.</summary>
    public void ProcessSubsData(Reelset reelset, object? data)
    {
        gameSubs.Clear();
        if (data is not TBNetworkCore.OrderedMap<object?> map) return;
        foreach (KeyValuePair<string, object?> entry in map)
        {
            if (entry.Value is not TBNetworkCore.OrderedMap<object?> cell) continue;
            cell.TryGetValue("0", out object? reel);
            cell.TryGetValue("1", out object? pos);
            cell.TryGetValue("2", out object? symbol);
            if (!LooseValue.TryInt(LooseValue.Text(reel), out int r) || !LooseValue.TryInt(LooseValue.Text(pos), out int p))
            {
                Log.Warning("Substitution '" + entry.Key + "' has no whole-number reel or position; left out");
                continue;
            }
            gameSubs.Add(new SubTriple { reel = r, pos = p, symbol = symbol as string });
        }
    }

    /// <summary>True when a reply is present; otherwise the reel set's entry of <see cref="gameSubs"/> becomes none.</summary>
    public bool ValidateSubsData(Reelset reelset, SSSpinResponse? reply)
    {
        if (reply != null) return true;
        int index = reelset.multiReelsetIndex;
        if (index >= 0 && index < gameSubs.Count) gameSubs[index] = null;
        return false;
    }
}
