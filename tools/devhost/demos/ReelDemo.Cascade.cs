using System.Globalization;
using System.Text;
using Client.Reels;
using static Client.Reels.ReelsetTypes;

namespace Client.Content;

public static partial class ReelDemo
{
    /// <summary>The stops text that lands the recorded reply (as <see cref="ReplyStops"/>), shows its winning lines and
    /// then explodes the winning cells: the cells below them rise into the gaps and new ones follow from below the
    /// window, reel after reel.</summary>
    public const string CascadeStops = "cascade";

    /// <summary>Fixed steps the winning lines show before the winning cells explode.</summary>
    public const int CascadeShowSteps = 150;

    /// <summary>Start delay and travel used up per fixed step in the demo: four times the reel set's own, so a
    /// cascade over five reels settles in about three seconds.</summary>
    public const float CascadeFallSpeed = 0.04f;
}

public sealed partial class ReelDemoDriver
{
    /// <summary>Explodes the winning cells after the line display (<see cref="ReelDemo.CascadeStops"/>).</summary>
    [NotSetting] public bool cascade;

    /// <summary>Fixed steps since the winning cells exploded; 0 before.</summary>
    [NotSetting] public int CascadeSteps;

    /// <summary>True once the last cell of the cascade has landed.</summary>
    public bool Cascaded { get; private set; }

    private int shownSteps;

    // Each reel's cells as they came from the title's strips: the cascade refills the strips outside the window, so
    // every spin starts again from these.
    private int[][]? strips;

    /// <summary>Takes the cascade switch out of the stops text: the cascade lands like the recorded reply.</summary>
    private string? CascadeText(string? text)
    {
        cascade = text == ReelDemo.CascadeStops;
        return cascade ? ReelDemo.ReplyStops : text;
    }

    /// <summary>Before a spin of the cascade: the strips of the title again, the counters back to the start.</summary>
    private void PrepareCascade(Reelset set)
    {
        if (!cascade) return;
        if (strips == null)
        {
            strips = new int[set.reels.Count][];
            for (int r = 0; r < set.reels.Count; r++)
            {
                ReelSymbol[] cells = set.reels[r].symbols;
                strips[r] = new int[cells.Length];
                for (int i = 0; i < cells.Length; i++) strips[r][i] = cells[i].visible ? cells[i].symbolID : -1;
            }
        }
        else
        {
            for (int r = 0; r < set.reels.Count && r < strips.Length; r++)
            {
                int[] heads = strips[r];
                for (int i = 0; i < heads.Length; i++)
                {
                    if (heads[i] >= 0) set.SetDirectReelItem(r, i, heads[i], true, true);
                }
            }
            set.PopulateWithOverlays(true);
        }
        shownSteps = 0;
        CascadeSteps = 0;
        Cascaded = false;
    }

    /// <summary>
    /// One fixed step of the cascade while the reels rest: the winning lines show for a while, then the winning
    /// cells explode and the rest fall into place. True until the last cell has landed (the next spin waits).
    /// </summary>
    private bool StepCascade(Reelset set)
    {
        if (!cascade || !Landed || Cascaded) return false;
        if (CascadeSteps == 0)
        {
            shownSteps++;
            if (shownSteps < ReelDemo.CascadeShowSteps) return true;
            if (shownSteps == ReelDemo.CascadeShowSteps)
            {
                // The line display ends and every cell is lit; the falling cells take their looks on the next step,
                // once the lit tint is on the cells' copies.
                if (animator != null) animator.StopAllPaylineAnims();
                set.ClearPaylineBoxes();
                set.FullHighlight();
                return true;
            }
            string cells = WinningCells(set);
            set.FallSpeed = ReelDemo.CascadeFallSpeed;
            int removed = set.ExplodeWinningItems(0f);
            Log.Info("Reel demo: exploded " + removed.ToString(CultureInfo.InvariantCulture) + " cells (" + cells + ")");
            CascadeSteps = 1;
            return true;
        }
        CascadeSteps++;
        if (set.AnyFalling) return true;
        Cascaded = true;
        Log.Info("Reel demo: the cascade has landed after " + CascadeSteps.ToString(CultureInfo.InvariantCulture) + " steps");
        return false;
    }

    /// <summary>"reel:row" of every window cell that wins (on a line, or with a symbol that pays), reel by reel.</summary>
    private static string WinningCells(Reelset set)
    {
        var text = new StringBuilder();
        for (int r = 0; r < set.reels.Count; r++)
        {
            ReelData reel = set.reels[r];
            if (reel.Height == 0) continue;
            for (int row = 0; row < reel.visibleSymbols; row++)
            {
                ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
                if (cell.symbolID < 0) continue;
                if (cell.validPaylines.Count == 0 && set.GetSymbolPayInfo(cell.symbolID) <= 0f) continue;
                if (text.Length > 0) text.Append(',');
                text.Append(r.ToString(CultureInfo.InvariantCulture)).Append(':').Append(row.ToString(CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }
}
