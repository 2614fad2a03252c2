using System.Numerics;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

public partial class Reelset
{
    /// <summary>Back quad behind lit cells and behind the hidden lower cells of tall symbols.</summary>
    public Material? symbolBack;

    /// <summary>Back quad behind dimmed visible cells.</summary>
    public Material? symbolBackDark;

    /// <summary>Strips at the outer left and right edges.</summary>
    public Material? reelsetEdges;

    /// <summary>Strips between neighbouring reels.</summary>
    public Material? reelsetGap;

    /// <summary>Width of an edge strip in cell widths; 0 = none.</summary>
    public float edgesSize;

    /// <summary>Width of a separator strip in cell widths; 0 = none.</summary>
    public float separatorSize;

    /// <summary>The warning of a frame drawn with an empty catalogue.</summary>
    public const string NoSymbolsWarning = "There are no symbols";

    /// <summary>
    /// Draws the reel set, every frame: the matrices, the clip areas, the backs, edges and separators, underlays,
    /// the cells, falling and sticky symbols, overlays, then win boxes and lines. With an empty catalogue nothing is
    /// drawn and a warning is logged.
    /// </summary>
    public override void Draw()
    {
        base.Draw();
        // A missing catalogue was reported by the links; it draws nothing.
        if (symbols == null) return;
        if (symbols.SymbolCount == 0)
        {
            Log.Warning(NoSymbolsWarning, this);
            return;
        }
        if (!visibleOnly && useClipPlanes) DrawClipAreas(clipOffset);
        DrawSymbolBack();
        DrawReelEdgesAndSeparators();
        DrawUnderlays();
        DrawSymbols();
        DrawFallingSymbols();
        DrawPermanentSymbols();
        DrawOverlays();
        DrawPaylineBoxes();
    }

    private Mesh? CellMesh => doubleSided ? defaultMesh2Sides : defaultMesh;

    /// <summary>
    /// Every cell of every reel: the window rows and, unless only those are drawn, the margins and paddings beyond
    /// them. A hidden lower cell of a tall symbol is followed up to its head, which is drawn once over its rows.
    /// </summary>
    public void DrawSymbols()
    {
        SymbolManager? catalogue = symbols;
        if (catalogue == null) return;
        int count = catalogue.SymbolCount;
        for (int rID = 0; rID < reels.Count; rID++)
        {
            ReelData reel = reels[rID];
            int height = reel.Height;
            if (height == 0) continue;
            int v = reel.visibleSymbols;
            float offset = (maxVisibleSymbols - v) * 0.5f - reel.offset;
            int from, to;
            if (visibleOnly) { from = 0; to = v; }
            else
            {
                from = -(border + 1 + borderTop + reel.paddingTop);
                to = v + border + 1 + borderBottom + reel.paddingBottom;
            }
            int r = from;
            while (r < to)
            {
                ReelSymbol cell = reel.symbols[ReelMath.Mod(r + reel.startup, height)];
                int id = cell.symbolID;
                if (id < 0 || id >= count || cell.landing) { r++; continue; }
                SymbolData data = catalogue.symbols[id];
                int size = Math.Max(1, data.Size);
                int head = r;
                if (size > 1 && !cell.visible)
                {
                    int remaining = size;
                    bool other = false;
                    while (!cell.visible && remaining > 1)
                    {
                        ReelSymbol above = reel.symbols[ReelMath.Mod(head - 1 + reel.startup, height)];
                        if (above.symbolID != id) { other = true; break; }
                        head--;
                        remaining--;
                        cell = above;
                    }
                    if (other) { r++; continue; }
                }
                if (cell.visible)
                {
                    int layer = SceneObject.Layer;
                    if (useNoClipLayer && (cell.animated || reel.spin < 1f) && FullyVisible(rID, head, size)) layer = noClipLayer;
                    DrawSymbol(cell, offset, rID, head, layer);
                }
                r = head + size;
            }
        }
    }

    /// <summary>One cell: nothing when hidden, outside the catalogue or hidden while animated; a 3D symbol goes to
    /// its instances; otherwise its quad or own mesh with its material copy.</summary>
    public void DrawSymbol(ReelSymbol s, float offset, int rID, int sID, int layer)
    {
        SymbolManager? catalogue = symbols;
        if (catalogue == null || !s.visible || s.symbolID < 0 || s.symbolID >= catalogue.SymbolCount) return;
        SymbolData data = catalogue.symbols[s.symbolID];
        if (s.animated && data.hideWhenAnimated) return;
        SceneObject? positionOffset = s.OffsetOverlaysOnly ? null : s.PositionOffset;
        if (data.template3d != null)
        {
            Draw3dTemplate(data.template3d, data.templateContainer, offset, rID, sID, data.Size, positionOffset, 0f, s.AdditiveOffset,
                s.animated, s.resetAnimation, false);
            s.resetAnimation = false;
            return;
        }
        if (s.material == null) return;
        Mesh? mesh = data.mesh != null ? data.mesh : CellMesh;
        DrawSymbolMesh(mesh, s.material, offset, rID, sID, layer, data.Size, symbolScale * data.scale, data.offset,
            positionOffset, 0f, s.AdditiveOffset);
    }

    /// <summary>The backs behind the cells: dark behind dimmed visible cells, else the lit back.</summary>
    public void DrawSymbolBack()
    {
        if (symbolBack == null && symbolBackDark == null) return;
        Mesh? mesh = CellMesh;
        int layer = SceneObject.Layer;
        int s = spinBackground ? 1 : 0;
        for (int rID = 0; rID < reels.Count; rID++)
        {
            ReelData reel = reels[rID];
            if (reel.Height == 0) continue;
            float x = (maxVisibleSymbols - reel.visibleSymbols) * 0.5f;
            if (spinBackground) x -= reel.offset;
            int e = reel.spin != 0f && !useClipPlanes ? 1 : 0;
            int from = -(s + e + borderTop + border + reel.paddingTop);
            int to = border + borderBottom + reel.visibleSymbols + reel.paddingBottom + s;
            for (int row = from; row < to; row++)
            {
                ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
                Material? m = cell.visible && !cell.fullBright ? symbolBackDark : symbolBack;
                DrawSymbolMesh(mesh, m, x, rID, row, layer, 1, baseScale, baseOffset, null, 0f, false);
            }
        }
    }

    /// <summary>Separators between the reels and the edge strips at both ends, one queue above the backs.</summary>
    public void DrawReelEdgesAndSeparators()
    {
        if (symbolBack != null)
        {
            if (reelsetGap != null) reelsetGap.RenderQueue = symbolBack.RenderQueue + 1;
            if (reelsetEdges != null) reelsetEdges.RenderQueue = symbolBack.RenderQueue + 1;
        }
        Mesh? mesh = CellMesh;
        if (mesh == null) return;
        float bx = mesh.bounds.Size.X;
        int layer = SceneObject.Layer;
        int n = reels.Count;
        if (separatorSize != 0f && reelsetGap != null)
        {
            for (int i = 1; i < n; i++)
                DrawStrip(mesh, reelsetGap, separatorSize * symbolWidth / bx, i, Math.Max(reels[i - 1].visibleSymbols, reels[i].visibleSymbols), layer);
        }
        if (edgesSize != 0f && reelsetEdges != null && n > 0)
        {
            DrawStrip(mesh, reelsetEdges, edgesSize * symbolWidth / bx, 0, reels[0].visibleSymbols, layer);
            DrawStrip(mesh, reelsetEdges, edgesSize * symbolWidth / bx, n, reels[n - 1].visibleSymbols, layer);
        }
    }
}
