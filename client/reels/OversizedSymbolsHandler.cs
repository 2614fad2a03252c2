using System.Collections;
using Engine;

namespace Client.Reels;

/// <summary>
/// Turns a block of equal symbols in a landing window into one big symbol. While a reel approaches its stop, blocks
/// of a list's source symbol are looked for in its landing rows; the largest configured replacement that fits is
/// written into the block (only its top-left cell shows it, the other cells are hidden), and the covered reels to the
/// right are made to land with the reel. The next spin start turns every oversized symbol back into its source.
/// Titles may derive their own handler and override <see cref="Place"/>.
/// </summary>
public class OversizedSymbolsHandler : ReelsetEventHandler
{
    /// <summary>The blocks that replace one source symbol, in preference order.</summary>
    public class ReplacementList
    {
        /// <summary>Catalogue id of the symbol whose blocks are replaced.</summary>
        public int sourceSymbol;

        public List<SymbolReplacement> replacements = new();
    }

    /// <summary>One oversized symbol and the block it covers.</summary>
    public class SymbolReplacement
    {
        /// <summary>Catalogue id of the oversized symbol.</summary>
        public int symbolID;

        /// <summary>Reels covered.</summary>
        public int xSize = 1;

        /// <summary>Rows covered.</summary>
        public int ySize = 1;
    }

    /// <summary>The reels whose landing window has been processed in the current spin.</summary>
    [NotSetting] public Dictionary<int, bool> placeReplacements = new();

    /// <summary>The configuration.</summary>
    public List<ReplacementList> replacements = new();

    /// <summary>Some oversized symbol has been written since the last revert.</summary>
    [NotSetting] public bool hasReplacements;

    public override void OnSpinStart(Reelset reelset, int reelID)
    {
        placeReplacements.Clear();
        if (!hasReplacements) return;
        for (int i = 0; i < replacements.Count; i++)
        {
            ReplacementList list = replacements[i];
            for (int j = 0; j < list.replacements.Count; j++) Revert(reelset, list.replacements[j].symbolID, list.sourceSymbol);
        }
        hasReplacements = false;
        reelset.PopulateWithOverlays(false);
    }

    public override void OnStartupChange(ReelsetCore reelset, int reelID) => StartRoutine(DoReplacements(reelset, reelID));

    /// <summary>The block search for one reel, run at the end of the frame in which its start changed.</summary>
    public virtual IEnumerator DoReplacements(ReelsetCore reelset, int reelID)
    {
        yield return WaitEndOfFrame.Instance;
        // The reel set may have gone while the routine waited.
        if (reelset == null || reelID < 0 || reelID >= reelset.ReelsCount) yield break;

        int visible = reelset.GetVisibleSymbols(reelID);
        float travel = reelset.GetRemainingSpin(reelID);
        if (travel <= 0f || travel > visible || placeReplacements.ContainsKey(reelID)) yield break;

        List<int>? toSync = null;
        for (int i = 0; i < replacements.Count; i++)
        {
            ReplacementList list = replacements[i];
            for (int startPos = 0; startPos < visible; startPos++)
            {
                SymbolReplacement? chosen = null;
                int best = 0;
                for (int j = 0; j < list.replacements.Count; j++)
                {
                    SymbolReplacement rep = list.replacements[j];
                    int area = rep.xSize * rep.ySize;
                    if ((chosen == null || area > best) && CanPlace(reelset, list.sourceSymbol, reelID, startPos, rep.xSize, rep.ySize))
                    {
                        chosen = rep;
                        best = area;
                    }
                }
                if (chosen == null) continue;

                Place(reelset, chosen.symbolID, reelID, startPos, chosen.xSize, chosen.ySize);
                for (int x = 1; x < chosen.xSize; x++)
                {
                    toSync ??= new List<int>();
                    if (!toSync.Contains(reelID + x)) toSync.Add(reelID + x);
                }
                startPos += Math.Max(0, chosen.ySize - 1);
            }
        }

        placeReplacements[reelID] = true;

        if (toSync == null) yield break;
        for (int i = 0; i < toSync.Count; i++) reelset.SynchronizeSpin(reelID, toSync[i]);
        if (reelset is ReelsetOverlays overlays && overlays != null) overlays.PopulateWithOverlays(false);
    }

    /// <summary>True when each of the xSize reels from reelID exists and each of the ySize landing rows from startPos
    /// lies inside that reel's window and will land showing symbolID.</summary>
    public bool CanPlace(ReelsetCore reelset, int symbolID, int reelID, int startPos, int xSize, int ySize)
    {
        if (startPos < 0) return false;
        for (int i = 0; i < xSize; i++)
        {
            int r = reelID + i;
            if (r < 0 || r >= reelset.ReelsCount) return false;
            int visible = reelset.GetVisibleSymbols(r);
            for (int k = 0; k < ySize; k++)
            {
                int row = startPos + k;
                if (row >= visible) return false;
                if (reelset.GetTargetSymbolID(r, row) != symbolID) return false;
            }
        }
        return true;
    }

    /// <summary>Writes symbolID into the block's landing cells, visible only in the top-left one.</summary>
    public virtual void Place(ReelsetCore reelset, int symbolID, int reelID, int startPos, int xSize, int ySize)
    {
        for (int i = 0; i < xSize; i++)
            for (int k = 0; k < ySize; k++)
                reelset.SetTargetReelItem(reelID + i, startPos + k, symbolID, i == 0 && k == 0);
        hasReplacements = true;
    }

    /// <summary>Every visible cell of every reel holding current gets source written.</summary>
    public void Revert(ReelsetCore reelset, int current, int source)
    {
        for (int r = 0; r < reelset.ReelsCount; r++)
        {
            int visible = reelset.GetVisibleSymbols(r);
            for (int row = 0; row < visible; row++)
                if (reelset.GetSymbolID(r, row) == current) reelset.SetReelItem(r, row, source, false);
        }
    }
}
