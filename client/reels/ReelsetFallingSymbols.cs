using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Falling-symbol layer of a reel set: cells removed from a landed reel set ("exploded": one cell, every cell of a
/// symbol, the cells of a line, every winning cell) and the gaps closed by a cascade. The cells that follow a gap in
/// strip order travel towards row 0 into it, each after its own start delay, and cells from beyond the scanned range
/// follow so that the range is full again. Every cell that reaches its place raises <c>OnSymbolLand</c>; while any
/// cell travels the reel set holds back the end of its spin.
/// </summary>
public partial class ReelsetFallingSymbols : ReelsetPermanentSymbols
{
    /// <summary>Start delay and travel (in rows) used up per fixed step.</summary>
    public float fallingSpeed = 0.01f;

    /// <summary>Start delay and travel (in rows) used up per fixed step.</summary>
    public float FallSpeed
    {
        get => fallingSpeed;
        set => fallingSpeed = value;
    }

    /// <summary>True while some reel still has a falling symbol.</summary>
    public bool AnyFalling
    {
        get
        {
            for (int r = 0; r < reels.Count; r++)
            {
                if (reels[r].fallingSymbols.Count > 0) return true;
            }
            return false;
        }
    }

    // ---- removing ----

    /// <summary>
    /// Empties the cell at a visible row: every overlay on the row is deleted (whatever may be deleted), then as many
    /// cells as the cell's symbol is tall, in strip order, lose their symbol, visibility, animation, lines and dimming.
    /// Their material copies stay until the cells are written again. Nothing for a bad reel id or a row not below the
    /// strip length.
    /// </summary>
    public void RemoveReelItem(int reelID, int symbolID)
    {
        if (reelID < 0 || reelID >= reels.Count) return;
        ReelData reel = reels[reelID];
        int height = reel.Height;
        if (symbolID < 0 || symbolID >= height) return;
        DeleteOverlay(reelID, symbolID, true);
        int at = reel.VisibleToReel(symbolID);
        SymbolData? data = SymbolOf(reel.symbols[at].symbolID);
        int size = data == null ? 1 : Math.Max(1, data.Size);
        for (int k = 0; k < size; k++)
        {
            int index = ReelMath.Mod(at + k, height);
            ReelSymbol cell = reel.symbols[index];
            // A cell still waiting for a falling symbol takes it with it.
            if (cell.landing) DropFalling(reel, index);
            cell.symbolID = -1;
            cell.visible = false;
            cell.landing = false;
            cell.animated = false;
            cell.frameID = 0f;
            cell.fullBright = true;
            cell.validPaylines.Clear();
        }
    }

    /// <summary>Takes out the falling symbol bound for a strip index: its copy goes back to the pool, the overlays
    /// travelling with it are deleted and the later links are lowered.</summary>
    private void DropFalling(ReelData reel, int index)
    {
        List<FallingSymbol> list = reel.fallingSymbols;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].symbolID != index) continue;
            ReleaseMaterial(ref list[i].material);
            list.RemoveAt(i);
            List<SymbolOverlay> overlayList = reel.overlays;
            for (int k = 0; k < overlayList.Count; k++)
            {
                SymbolOverlay o = overlayList[k];
                if (o.fallingID == i)
                {
                    o.fallingID = -1;
                    o.deleted = true;
                    purgeRequired = true;
                }
                else if (o.fallingID > i)
                {
                    o.fallingID--;
                }
            }
            return;
        }
    }

    /// <summary>Empty: no symbol of the catalogue and not visible.</summary>
    private bool IsEmpty(ReelSymbol cell)
    {
        int count = symbols == null ? 0 : symbols.SymbolCount;
        return (cell.symbolID < 0 || cell.symbolID >= count) && !cell.visible;
    }

    // ---- the cascade ----

    /// <summary>
    /// Closes the gaps of one reel. The scan walks symbolPadding + twice the visible rows of cells from the visible row
    /// <paramref name="offset"/> on; each cell with a symbol found after n empty cells becomes a falling symbol that
    /// lands n cells nearer (its overlays travel with it) and waits <paramref name="delay"/> seconds' worth of steps
    /// plus half a unit for each reel before it and each symbol made before it in this cascade. The n cells after the
    /// range follow into the range the same way and keep their contents; then the strip outside the window is
    /// refilled. A reel that does not start at strip index 0 is first turned so that it does (window and strip order
    /// kept), so that strip indices and rows agree. Nothing for a bad reel id or a scanned range without empty cells.
    /// </summary>
    public void CascadeReel(int reelID, float delay, int offset, int symbolPadding)
    {
        if (reelID < 0 || reelID >= reels.Count) return;
        ReelData reel = reels[reelID];
        int height = reel.Height;
        if (height == 0) return;
        int range = symbolPadding + 2 * reel.visibleSymbols;
        if (!HasGap(reel, reel.VisibleToReel(offset), range)) return;
        AlignToStrip(reel);

        float d = fallingSpeed * delay * 60f;
        int e = reel.VisibleToReel(offset);
        int n = 0, made = 0;
        for (int j = 0; j < range; j++)
        {
            int c = ReelMath.Mod(e, height);
            ReelSymbol cell = reel.symbols[c];
            if (IsEmpty(cell))
            {
                n++;
            }
            else if (n > 0 && cell.landing)
            {
                // A cell still waiting for its falling symbol: the symbol now lands n cells nearer.
                RetargetLanding(reel, c, n);
                made++;
            }
            else if (n > 0 && SymbolOf(cell.symbolID) != null)
            {
                StartFalling(reel, c, ReelMath.Mod(c - n, height), n, d + (reelID + made) * 0.5f);
                cell.symbolID = -1;
                cell.visible = false;
                made++;
            }
            e = c + 1;
        }
        if (n >= 1)
        {
            for (int k = 0; k < n; k++)
            {
                int c = ReelMath.Mod(e, height);
                StartFalling(reel, c, ReelMath.Mod(c - n, height), n, d + (reelID + made + k) * 0.5f);
                e = c + 1;
            }
            made += n;
        }
        if (made > 0)
        {
            RandomizeReelBack(reelID, 0, deleteAll: false);
            stripsChangedLocally = true;
        }
    }

    /// <summary>
    /// Set when a cascade has turned and refilled a strip here: the strips no longer are the ones named by the
    /// applied strip ids, so the next strip ids are applied again even when they are the same.
    /// </summary>
    protected bool stripsChangedLocally;

    private bool HasGap(ReelData reel, int from, int range)
    {
        for (int j = 0; j < range; j++)
        {
            if (IsEmpty(reel.symbols[ReelMath.Mod(from + j, reel.Height)])) return true;
        }
        return false;
    }

    /// <summary>
    /// Turns the strip so that the head of the symbol at visible row 0 stands at strip index 0, the window showing the
    /// same cells at the same rows (the start is then 0, or the rows of a tall symbol cut by the window's top). The
    /// overlays and falling symbols of the reel keep their cells. The cascade's refill keeps the window where it then
    /// stands, so the strip indices it computes stay the rows its symbols land on.
    /// </summary>
    private static void AlignToStrip(ReelData reel)
    {
        int height = reel.Height;
        int above = 0;
        while (above < height && IsContinuation(reel.symbols[ReelMath.Mod(reel.startup - above, height)])) above++;
        int origin = ReelMath.Mod(reel.startup - above, height);
        if (origin == 0) return;
        var turned = new ReelSymbol[height];
        for (int i = 0; i < height; i++) turned[i] = reel.symbols[(i + origin) % height];
        reel.symbols = turned;
        List<SymbolOverlay> overlayList = reel.overlays;
        for (int i = 0; i < overlayList.Count; i++)
        {
            if (overlayList[i].spin) overlayList[i].symbolID = ReelMath.Mod(overlayList[i].symbolID - origin, height);
        }
        List<FallingSymbol> list = reel.fallingSymbols;
        for (int i = 0; i < list.Count; i++) list[i].symbolID = ReelMath.Mod(list[i].symbolID - origin, height);
        reel.startup = above;
    }

    /// <summary>A new falling symbol from the cell at strip index <paramref name="from"/> into <paramref name="to"/>:
    /// it carries the cell's symbol, whether the cell is a head, and a copy of its look; the overlays on the cell travel
    /// with it and the landing cell takes the symbol id while it waits.</summary>
    private void StartFalling(ReelData reel, int from, int to, int rows, float delay)
    {
        ReelSymbol source = reel.symbols[from];
        var falling = new FallingSymbol
        {
            symbolID = to,
            reelSymbol = source.symbolID,
            visible = source.visible,
            offset = rows,
            delay = delay,
            material = CopyOfCopy(source.material),
        };
        LinkOverlays(reel.id, from, reel.fallingSymbols.Count);
        reel.fallingSymbols.Add(falling);
        ReelSymbol landing = reel.symbols[to];
        landing.symbolID = source.symbolID;
        landing.visible = false;
        landing.landing = true;
    }

    /// <summary>The falling symbol waiting for the cell at strip index <paramref name="from"/> lands
    /// <paramref name="rows"/> cells nearer and travels that much further.</summary>
    private static void RetargetLanding(ReelData reel, int from, int rows)
    {
        List<FallingSymbol> list = reel.fallingSymbols;
        int to = ReelMath.Mod(from - rows, reel.Height);
        ReelSymbol cell = reel.symbols[from];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].symbolID != from) continue;
            list[i].symbolID = to;
            list[i].offset += rows;
            break;
        }
        ReelSymbol landing = reel.symbols[to];
        landing.symbolID = cell.symbolID;
        landing.visible = false;
        landing.landing = true;
        cell.symbolID = -1;
        cell.visible = false;
        cell.landing = false;
    }

    /// <summary>Removes the cell at a visible row and closes the gap of its reel.</summary>
    public void ExplodeReelItem(int reelID, int symbolID, float delay)
    {
        RemoveReelItem(reelID, symbolID);
        CascadeReel(reelID, delay, 0, 0);
    }

    /// <summary>Does the cell take part in a winning line, or does its symbol pay in the last spin?</summary>
    private bool IsWinning(ReelSymbol cell)
    {
        if (cell.validPaylines.Count > 0) return true;
        SymbolData? data = SymbolOf(cell.symbolID);
        return data != null && data.pays > 0f;
    }

    /// <summary>
    /// Removes every visible cell holding a symbol (with winningOnly only those that win) and then cascades every
    /// reel, also reels without it. The number of cells removed; 0 for an id outside the catalogue.
    /// </summary>
    public int ExplodeSymbol(int symbolID, float delay, bool winningOnly)
    {
        int count = symbols == null ? 0 : symbols.SymbolCount;
        if (symbolID < 0 || symbolID >= count) return 0;
        int removed = 0;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.Height > 0)
            {
                for (int row = 0; row < reel.visibleSymbols; row++)
                {
                    ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
                    if (cell.symbolID != symbolID) continue;
                    if (winningOnly && !IsWinning(cell)) continue;
                    RemoveReelItem(r, row);
                    removed++;
                }
            }
            CascadeReel(r, delay, 0, 0);
        }
        return removed;
    }

    /// <summary>
    /// Removes the cells of a line of the current line configuration, reel by reel (row = the line's entry − 1), each
    /// cascaded at once; with winningOnly only cells that win on this line or whose symbol pays. The number of reels in
    /// which a cell was removed; 0 for a line id outside the configuration. A line longer than the reel count stops at
    /// the last reel.
    /// </summary>
    public int ExplodePayline(int paylineID, float delay, bool winningOnly)
    {
        PaylineConfig? config = paylines == null ? null : paylines.CurrentConfig;
        PaylineData? line = config == null ? null : config.GetPaylineData(paylineID);
        if (line == null) return 0;
        int removed = 0;
        List<int> elements = line.elements;
        for (int r = 0; r < elements.Count && r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            int row = elements[r] - 1;
            if (reel.Height == 0 || row < 0 || row >= reel.Height) continue;
            ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
            if (winningOnly && !cell.validPaylines.ContainsKey(paylineID) && !PaysInLastSpin(cell)) continue;
            RemoveReelItem(r, row);
            CascadeReel(r, delay, 0, 0);
            removed++;
        }
        return removed;
    }

    private bool PaysInLastSpin(ReelSymbol cell)
    {
        SymbolData? data = SymbolOf(cell.symbolID);
        return data != null && data.pays > 0f;
    }

    /// <summary>Removes every visible cell that wins (a winning line, or a symbol that pays in the last spin) and
    /// cascades every reel. The number of cells removed; cells without a symbol are passed over.</summary>
    public int ExplodeWinningItems(float delay)
    {
        int removed = 0;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.Height > 0)
            {
                for (int row = 0; row < reel.visibleSymbols; row++)
                {
                    ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
                    if (SymbolOf(cell.symbolID) == null || !IsWinning(cell)) continue;
                    RemoveReelItem(r, row);
                    removed++;
                }
            }
            CascadeReel(r, delay, 0, 0);
        }
        return removed;
    }

    /// <summary>Every overlay of the reel standing on the strip index travels with that falling symbol.</summary>
    public void LinkOverlays(int reelID, int symbolID, int fallingID)
    {
        if (reelID < 0 || reelID >= reels.Count) return;
        List<SymbolOverlay> list = reels[reelID].overlays;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].symbolID == symbolID) list[i].fallingID = fallingID;
        }
    }

    // ---- the fixed step ----

    /// <summary>
    /// One fixed step of the falling symbols: each first uses up its delay, then its travel, by <see cref="fallingSpeed"/>
    /// per step; on the first step on which both are 0 it lands: the handlers hear <c>OnSymbolLand</c>, the landing
    /// cell shows it (visible, no lines, a copy of its look), it leaves the list and its overlays stand on the landing
    /// cell. True when some reel still has falling symbols after the step.
    /// </summary>
    public bool UpdateFallingSymbols()
    {
        bool falling = false;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            List<FallingSymbol> list = reel.fallingSymbols;
            if (list.Count == 0) continue;
            int i = 0;
            while (i < list.Count)
            {
                FallingSymbol f = list[i];
                if (f.delay > 0f)
                {
                    f.delay = MathF.Max(0f, f.delay - fallingSpeed);
                    i++;
                    continue;
                }
                if (f.offset > 0f)
                {
                    f.offset = MathF.Max(0f, f.offset - fallingSpeed);
                    i++;
                    continue;
                }
                Land(reel, i);
            }
            if (list.Count > 0) falling = true;
        }
        return falling;
    }

    private void Land(ReelData reel, int index)
    {
        List<FallingSymbol> list = reel.fallingSymbols;
        FallingSymbol f = list[index];
        SendSymbolLand();
        if (reel.Height > 0)
        {
            ReelSymbol cell = reel.symbols[ReelMath.Mod(f.symbolID, reel.Height)];
            cell.symbolID = f.reelSymbol;
            cell.visible = f.visible;
            cell.landing = false;
            cell.validPaylines.Clear();
            ReleaseMaterial(ref cell.material);
            cell.material = CopyOfCopy(f.material);
        }
        ReleaseMaterial(ref f.material);
        list.RemoveAt(index);
        List<SymbolOverlay> overlayList = reel.overlays;
        for (int k = 0; k < overlayList.Count; k++)
        {
            SymbolOverlay o = overlayList[k];
            if (o.fallingID == index)
            {
                o.fallingID = -1;
                o.symbolID = f.symbolID;
            }
            else if (o.fallingID > index)
            {
                o.fallingID--;
            }
        }
    }

    private void SendSymbolLand()
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].OnSymbolLand(this);
        }
    }

    // ---- drawing ----

    /// <summary>
    /// The falling-symbol pass, after the cells and before the sticky symbols: every falling symbol that left a head,
    /// on its landing row moved by the travel still ahead of it; a 3D symbol through its instances, else its own mesh
    /// or the reel set's quad with its copy, sized, scaled and moved like its cells, on the reel set's layer.
    /// </summary>
    public void DrawFallingSymbols()
    {
        int own = SceneObject.Layer;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            List<FallingSymbol> list = reel.fallingSymbols;
            if (list.Count == 0) continue;
            float baseShift = (maxVisibleSymbols - reel.visibleSymbols) * 0.5f;
            for (int i = 0; i < list.Count; i++)
            {
                FallingSymbol f = list[i];
                if (!f.visible) continue;
                SymbolData? data = SymbolOf(f.reelSymbol);
                if (data == null) continue;
                float shift = baseShift - f.offset;
                // The landing row: the strip index itself on a reel that starts at 0.
                int row = f.symbolID - reel.startup;
                if (data.template3d != null)
                {
                    Draw3dTemplate(data.template3d, data.templateContainer, shift, r, row, data.Size, null, 0f, false, false, false, false);
                    continue;
                }
                Mesh? mesh = data.mesh != null ? data.mesh : doubleSided ? defaultMesh2Sides : defaultMesh;
                DrawSymbolMesh(mesh, f.material, shift, r, row, own, data.Size, symbolScale * data.scale, data.offset, null, 0f, false);
            }
        }
    }
}
