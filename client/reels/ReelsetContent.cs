using System.Globalization;
using Client.Framework;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// A snapshot of the strips of the reel set on the same scene object as symbol names, one list per reel, each from
/// the reel's start position over the whole strip. Titles take a snapshot, edit the names and write them back.
/// </summary>
public class ReelsetContent : TBComponent
{
    /// <summary>The error before an entry that is neither a symbol name nor a symbol id.</summary>
    public const string InvalidSymbol = "Invalid symbol: ";

    /// <summary>The error before a cell whose id the catalogue does not know.</summary>
    public const string SymbolDataError = "Error getting symbol data:";

    /// <summary>The reel set of the same scene object.</summary>
    [NotSetting] public Reelset? reelset;

    /// <summary>Per reel, the names of its cells from visible row 0 over the whole strip.</summary>
    public List<List<string>> content = new();

    /// <summary>Creation: links the reel set and takes the first snapshot.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        Link();
        Get();
    }

    /// <summary>Links the reel set of the same scene object.</summary>
    public void Link() => reelset = GetComponent<Reelset>();

    /// <summary>
    /// Takes a snapshot: each cell's symbol name, or its id as decimal text for a symbol without a name. A cell whose
    /// id the catalogue does not know is left out and logged. Nothing without a reel set.
    /// </summary>
    public void Get()
    {
        Reelset? rs = reelset;
        if (rs == null) return;
        content.Clear();
        SymbolManager? catalogue = rs.symbols;
        for (int r = 0; r < rs.reels.Count; r++)
        {
            ReelData reel = rs.reels[r];
            var names = new List<string>(reel.Height);
            for (int row = 0; row < reel.Height; row++)
            {
                int id = reel.symbols[reel.VisibleToReel(row)].symbolID;
                SymbolData? data = catalogue == null ? null : catalogue.GetSymbolData(id);
                if (data == null)
                {
                    Log.Error(SymbolDataError + r.ToString(CultureInfo.InvariantCulture) + ", " + row.ToString(CultureInfo.InvariantCulture)
                        + ", " + id.ToString(CultureInfo.InvariantCulture), this);
                    continue;
                }
                names.Add(data.name.Length > 0 ? data.name : id.ToString(CultureInfo.InvariantCulture));
            }
            content.Add(names);
        }
    }

    /// <summary>
    /// Writes the snapshot back: each reel becomes as high as its list, and each entry that is a symbol name, or else a
    /// symbol id in decimal, is written at its visible row (a tall symbol's further entries are its own cells). Any
    /// other entry leaves its cell and is logged; an empty list leaves its reel as it is, with an error line. Then the overlays are rebuilt from scratch and every cell is lit.
    /// Nothing without a reel set.
    /// </summary>
    public void Set()
    {
        Reelset? rs = reelset;
        if (rs == null) return;
        SymbolManager? catalogue = rs.symbols;
        if (catalogue != null) catalogue.UpdateQuickAccess();
        int n = Math.Min(rs.reels.Count, content.Count);
        for (int r = 0; r < n; r++)
        {
            List<string> names = content[r] ?? new List<string>();
            if (names.Count == 0)
            {
                // A reel without cells cannot be shown or landed on.
                Log.Error("The snapshot of reel " + r.ToString(CultureInfo.InvariantCulture) + " is empty; the reel keeps its cells", this);
                continue;
            }
            rs.SetReelHeight(r, names.Count, false);
            int j = 0;
            while (j < names.Count)
            {
                string entry = names[j] ?? "";
                int id = IdOf(catalogue, entry);
                if (id < 0)
                {
                    Log.Error(InvalidSymbol + r.ToString(CultureInfo.InvariantCulture) + ", " + j.ToString(CultureInfo.InvariantCulture) + ", " + entry, this);
                    j++;
                    continue;
                }
                rs.SetReelItem(r, j, id, true);
                j += Math.Max(1, catalogue!.symbols[id].Size);
            }
        }
        rs.PopulateWithOverlays(true);
        rs.FullHighlight();
    }

    /// <summary>The id of a symbol name, or else of a decimal id within the catalogue; −1 otherwise.</summary>
    private static int IdOf(SymbolManager? catalogue, string entry)
    {
        if (catalogue == null) return -1;
        int id = catalogue.GetSymbolID(entry);
        if (id >= 0) return id;
        if (int.TryParse(entry, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id < catalogue.SymbolCount) return id;
        return -1;
    }
}
