using System.Globalization;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

// Local fill: a reel's strip drawn at random from a bag of symbol ids built from the catalogue's per-reel counts.
// Used at creation (when the reel set fills on creation), when the symbols or their counts change, and after a
// cascade to refill the strip outside the window.
public partial class ReelsetCore
{
    /// <summary>How many times a fill is tried on one bag before the reel is completed by other means.</summary>
    public const int FillTries = 10;

    /// <summary>The warning of a fill that ran out of candidates.</summary>
    public const string RandomizationFailed = "Randomization failed";

    /// <summary>Refills every reel completely.</summary>
    public void RandomizeReels()
    {
        for (int r = 0; r < reels.Count; r++) RandomizeReel(r);
    }

    /// <summary>Refills one reel completely: the reel stands at rest on strip index 0, every cell is emptied and
    /// filled from one bag.</summary>
    public void RandomizeReel(int reelID)
    {
        if (!IsReel(reelID)) return;
        ReelData reel = reels[reelID];
        reel.spin = 0f;
        reel.offset = 0f;
        reel.startup = 0;
        ResetSymbols(reel, 0);
        List<int> bag = BuildCandidatesList(reelID);
        FillFrom(reel, bag, 0);
    }

    /// <summary>Keeps every reel's window and refills the rest of its strip.</summary>
    public void RandomizeReelsBack()
    {
        for (int r = 0; r < reels.Count; r++) RandomizeReelBack(r, 0);
    }

    /// <summary>
    /// Keeps the window's content of a reel and refills the rest of its strip: the window's symbols move to the
    /// start of the strip (the window still shows them at the same rows) and the other cells are filled from the bag
    /// less the kept symbols. <paramref name="offset"/> is not used.
    /// </summary>
    public void RandomizeReelBack(int reelID, int offset) => RandomizeReelBack(reelID, offset, deleteAll: true);

    /// <summary>The same; the layers repopulate the reel with <paramref name="deleteAll"/> (false keeps the overlays
    /// they may reuse, as a cascade needs for the overlays travelling with its falling symbols).</summary>
    protected void RandomizeReelBack(int reelID, int offset, bool deleteAll)
    {
        if (!IsReel(reelID)) return;
        ReelData reel = reels[reelID];
        reel.offset = 0f;
        int kept = NormalizeReel(reelID);
        List<int> bag = BuildCandidatesList(reelID);
        FilterCandidates(bag, reel, kept);
        ResetSymbols(reel, kept);
        FillFrom(reel, bag, kept, deleteAll);
    }

    /// <summary>The bag of a reel: every catalogue id in id order, as many times as the symbol's count for the reel
    /// when the reel set fills on creation, else as many times as the reel is high.</summary>
    public List<int> BuildCandidatesList(int reelID)
    {
        var bag = new List<int>();
        if (symbols == null || !IsReel(reelID)) return bag;
        int height = reels[reelID].Height;
        for (int id = 0; id < symbols.symbols.Count; id++)
        {
            SymbolData entry = symbols.symbols[id];
            if (entry == null) continue;
            int k = randomizeOnAwake ? entry.GetMaxInstances(reelID) : height;
            for (int i = 0; i < k; i++) bag.Add(id);
        }
        return bag;
    }

    /// <summary>
    /// Whether a symbol may stand at a strip index. With <see cref="stackedSymbols"/> anything goes, except that a tall
    /// symbol reaching past the strip end may not cover a cell that already holds a symbol (that cell would lose its
    /// symbol, and a tall head its continuation). Otherwise the symbol must be in the catalogue, fit before the strip
    /// end and, when the reel set fills on creation, not repeat any of the window's height of cells before it.
    /// </summary>
    public bool CanPlace(ReelData reel, int index, int symbolID)
    {
        SymbolData? data = SymbolOf(symbolID);
        int height = reel.Height;
        if (stackedSymbols)
        {
            if (data == null) return true;
            return index + data.Size <= height || !WrapsOntoFilledCell(reel, index, data.Size);
        }
        if (data == null) return false;
        if (index + data.Size > height) return false;
        if (!randomizeOnAwake) return true;
        for (int d = 1; d <= reel.visibleSymbols; d++)
        {
            if (reel.symbols[ReelMath.Mod(index - d, height)].symbolID == symbolID) return false;
        }
        return true;
    }

    private static bool WrapsOntoFilledCell(ReelData reel, int index, int size)
    {
        int height = reel.Height;
        // Taller than the strip: its own rows would come round onto its head.
        if (size > height) return true;
        for (int k = 1; k < size; k++)
        {
            if (index + k < height) continue;
            if (reel.symbols[ReelMath.Mod(index + k, height)].symbolID >= 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Places one symbol drawn from the bag at a strip index and takes its entry out of the bag: positions of a copy
    /// of the bag are drawn uniformly until a symbol may stand there. The id placed, or −1 when none may.
    /// </summary>
    public int PickCandidate(ReelData reel, int index, List<int> bag)
    {
        if (bag.Count == 0) return -1;
        var tries = new List<int>(bag);
        while (tries.Count > 0)
        {
            int at = Chance.Range(0, tries.Count);
            int id = tries[at];
            if (CanPlace(reel, index, id))
            {
                bag.Remove(id);
                PlaceSymbol(reel, index, id);
                return id;
            }
            tries.RemoveAt(at);
        }
        return -1;
    }

    /// <summary>Writes a head with a fresh material copy at a strip index; the cells its further rows cover become
    /// continuation cells.</summary>
    private void PlaceSymbol(ReelData reel, int index, int symbolID) => SetDirectReelItem(reel.id, index, symbolID, true, true);

    /// <summary>
    /// Fills every empty cell from <paramref name="from"/> to the strip end from the bag. When a cell finds no
    /// candidate the warning "Randomization failed" is logged and the result is false; the cells placed so far stay.
    /// When every cell was filled the layers populate the reel and the result is true.
    /// </summary>
    public bool PopulateReel(ReelData reel, List<int> bag, int from) => PopulateReel(reel, bag, from, true);

    private bool PopulateReel(ReelData reel, List<int> bag, int from, bool deleteAll)
    {
        for (int i = Math.Max(0, from); i < reel.Height; i++)
        {
            if (reel.symbols[i].symbolID >= 0) continue;
            if (PickCandidate(reel, i, bag) < 0)
            {
                Log.Warning(RandomizationFailed, this);
                return false;
            }
        }
        CustomPopulateReel(reel, deleteAll);
        return true;
    }

    /// <summary>
    /// Up to <see cref="FillTries"/> fills on one bag. A reel that is still not full afterwards is completed so that it
    /// never spins or draws with empty cells: each empty cell, in order, takes the first entry left in the bag that
    /// fits there without covering a filled cell (the distance between equal symbols no longer counts), and a cell
    /// that still takes nothing gets the first one-cell symbol of the catalogue.
    /// </summary>
    private void FillFrom(ReelData reel, List<int> bag, int from, bool deleteAll = true)
    {
        for (int t = 0; t < FillTries; t++)
        {
            if (PopulateReel(reel, bag, from, deleteAll)) return;
        }
        CompleteReel(reel, bag, from, deleteAll);
    }

    private void CompleteReel(ReelData reel, List<int> bag, int from, bool deleteAll)
    {
        int height = reel.Height;
        int fallback = FirstOneCellSymbol();
        bool complete = true;
        for (int i = Math.Max(0, from); i < height; i++)
        {
            if (reel.symbols[i].symbolID >= 0) continue;
            int pick = -1;
            for (int p = 0; p < bag.Count; p++)
            {
                if (FitsWithoutCovering(reel, i, bag[p]))
                {
                    pick = p;
                    break;
                }
            }
            if (pick >= 0)
            {
                int id = bag[pick];
                bag.RemoveAt(pick);
                PlaceSymbol(reel, i, id);
            }
            else if (fallback >= 0)
            {
                PlaceSymbol(reel, i, fallback);
            }
            else
            {
                complete = false;
            }
        }
        if (complete) CustomPopulateReel(reel, deleteAll);
        else Log.Error("Reel " + reel.id.ToString(CultureInfo.InvariantCulture) + " could not be completed: the catalogue has no one-cell symbol", this);
    }

    /// <summary>The symbol is in the catalogue, stays inside the strip when tall symbols may not wrap, and covers no
    /// filled cell with its further rows.</summary>
    private bool FitsWithoutCovering(ReelData reel, int index, int symbolID)
    {
        SymbolData? data = SymbolOf(symbolID);
        if (data == null) return false;
        int height = reel.Height;
        if (data.Size > height) return false;
        if (!stackedSymbols && index + data.Size > height) return false;
        for (int k = 1; k < data.Size; k++)
        {
            if (reel.symbols[ReelMath.Mod(index + k, height)].symbolID >= 0) return false;
        }
        return true;
    }

    private int FirstOneCellSymbol()
    {
        if (symbols == null) return -1;
        for (int id = 0; id < symbols.symbols.Count; id++)
        {
            SymbolData entry = symbols.symbols[id];
            if (entry != null && entry.Size <= 1) return id;
        }
        return -1;
    }

    /// <summary>Empties every cell from <paramref name="from"/> to the strip end: no symbol, visible, lit, still, first
    /// frame, full scale, no lines, no moving object. The material copy stays until the cell is written.</summary>
    public void ResetSymbols(ReelData reel, int from)
    {
        for (int i = Math.Max(0, from); i < reel.Height; i++)
        {
            ReelSymbol cell = reel.symbols[i];
            cell.symbolID = -1;
            cell.visible = true;
            cell.landing = false;
            ClearCellState(cell);
        }
    }

    private static void ClearCellState(ReelSymbol cell)
    {
        cell.fullBright = true;
        cell.animated = false;
        cell.frameID = 0f;
        cell.scale = 1f;
        cell.targetScale = 1f;
        cell.validPaylines.Clear();
        cell.PositionOffset = null;
        cell.OffsetOverlaysOnly = false;
    }

    /// <summary>
    /// Moves the window's content to the start of the strip: a tall symbol cut by the window's top is taken whole,
    /// and the symbols from there down over the window are written from strip index 0 on. The start then points at
    /// the former window row 0 again, so the window shows the same symbols at the same rows. The number of cells
    /// written.
    /// </summary>
    public int NormalizeReel(int reelID)
    {
        if (!IsReel(reelID)) return 0;
        ReelData reel = reels[reelID];
        int height = reel.Height;
        if (height == 0) return 0;

        int moved = 0;
        while (moved < height && IsContinuation(reel.symbols[reel.VisibleToReel(0)]))
        {
            reel.OffsetStartup(1);
            moved++;
        }

        // Collect head by head; a head's further rows are collected as continuation entries.
        var ids = new List<int>();
        var heads = new List<bool>();
        var landing = new List<bool>();
        int rows = reel.visibleSymbols + moved;
        int row = 0;
        while (row < rows && ids.Count < height)
        {
            ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
            SymbolData? data = SymbolOf(cell.symbolID);
            int size = data == null ? 1 : Math.Max(1, data.Size);
            if (ids.Count + size > height) break;
            ids.Add(cell.symbolID);
            heads.Add(cell.visible);
            landing.Add(cell.landing);
            for (int k = 1; k < size; k++)
            {
                ids.Add(cell.symbolID);
                heads.Add(false);
                landing.Add(reel.symbols[reel.VisibleToReel(row + k)].landing);
            }
            row += size;
        }

        for (int i = 0; i < ids.Count; i++) ClearCellState(reel.symbols[i]);
        for (int i = 0; i < ids.Count; i++)
        {
            reel.symbols[i].landing = landing[i];
            // A head is written with a fresh copy of its symbol's material and writes its continuation cells, which
            // were collected right after it.
            if (heads[i] && SymbolOf(ids[i]) != null)
            {
                PlaceSymbol(reel, i, ids[i]);
            }
            else if (!heads[i] && i > 0 && ids[i - 1] == ids[i] && ids[i] >= 0 && SymbolOf(ids[i]) != null)
            {
                continue;
            }
            else
            {
                ReelSymbol cell = reel.symbols[i];
                cell.symbolID = ids[i];
                cell.visible = heads[i];
                ReleaseMaterial(ref cell.material);
            }
        }

        reel.startup = moved == 0 ? 0 : ReelMath.Mod(moved, height);
        return ids.Count;
    }

    /// <summary>A further row of a tall symbol; a cell waiting for a falling symbol is none.</summary>
    protected static bool IsContinuation(ReelSymbol cell) => !cell.visible && cell.symbolID >= 0 && !cell.landing;

    /// <summary>Takes out of the bag one entry per head among the first <paramref name="limit"/> cells.</summary>
    public void FilterCandidates(List<int> bag, ReelData reel, int limit)
    {
        int n = Math.Min(limit, reel.Height);
        for (int i = 0; i < n; i++)
        {
            ReelSymbol cell = reel.symbols[i];
            if (cell.visible && cell.symbolID >= 0) bag.Remove(cell.symbolID);
        }
    }
}
