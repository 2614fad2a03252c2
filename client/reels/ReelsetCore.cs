using System.Globalization;
using System.Numerics;
using Client.Framework;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Base layer of a reel set: the reels and their cells, the arithmetic from visible and landing rows to strip
/// indices, symbol writes, lit and dimmed cells, the reel count and window sizes, reordering, and the links to the
/// sibling components of the same scene object.
/// </summary>
public partial class ReelsetCore : TBComponent
{
    /// <summary>Height of the reels a growing reel count adds.</summary>
    public const int NewReelHeight = 10;

    /// <summary>Visible rows answered for a reel index outside the reel set.</summary>
    public const int DefaultVisibleSymbols = 3;

    /// <summary>At creation the strips are filled locally from the symbols' per-reel counts; false: the stored
    /// strips stay and only the start positions are drawn at random.</summary>
    public bool randomizeOnAwake = true;

    /// <summary>A local fill may put any symbol anywhere; false keeps tall symbols inside the strip and equal
    /// symbols apart.</summary>
    public bool stackedSymbols = true;

    /// <summary>Rows drawn beyond the window, above and below.</summary>
    public int border;

    /// <summary>Further rows drawn above the window.</summary>
    public int borderTop;

    /// <summary>Further rows drawn below the window.</summary>
    public int borderBottom;

    /// <summary>Pulse step of cells whose sheet cannot animate.</summary>
    public float ALPHA_STEP = 0.05f;

    /// <summary>Pulse maximum.</summary>
    public float ALPHA_MAX = 1f;

    /// <summary>Tint of lit cells.</summary>
    public Color fullBrightColor = new(1f, 1f, 1f, 1f);

    /// <summary>Tint of dimmed cells.</summary>
    public Color darkColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The largest visible row count of the reels.</summary>
    public int maxVisibleSymbols;

    /// <summary>Width of a cell in the reel set's local units: 1 / reel count.</summary>
    public float symbolWidth;

    /// <summary>Height of a cell: 1 / <see cref="maxVisibleSymbols"/>.</summary>
    public float symbolHeight;

    /// <summary>Translation by half a cell in both directions.</summary>
    public Matrix4x4 symbolOffset = Matrix4x4.Identity;

    /// <summary>The whole reel set is dimmed.</summary>
    [Setting] protected bool isInactive;

    /// <summary>The symbol catalogue of the same scene object.</summary>
    [NotSetting] public SymbolManager? symbols;

    /// <summary>The overlay kinds of the same scene object.</summary>
    [NotSetting] public OverlayManager? overlays;

    /// <summary>The line configurations of the same scene object.</summary>
    [NotSetting] public PaylineManager? paylines;

    /// <summary>The pay tables of the same scene object.</summary>
    [NotSetting] public PayoutManager? payouts;

    /// <summary>The reel-event handlers of the same scene object, in component order.</summary>
    [NotSetting] public ReelsetEventHandler[] handlers = [];

    /// <summary>The reels; list index = reel id.</summary>
    public List<ReelData> reels = new();

    /// <summary>The pool of per-cell material copies.</summary>
    [NotSetting] public MaterialPool materialPool = new();

    // ---- life ----

    /// <summary>Start hook, run once before the first frame: links the siblings again, so handlers added after
    /// creation are found; later additions are not.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        UpdateLinks();
    }

    /// <summary>Destruction hook: unregisters the component, gives every material copy of every reel back to the
    /// pool and terminates the pool.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            for (int i = 0; i < reel.symbols.Length; i++) ReleaseMaterial(ref reel.symbols[i].material);
            for (int i = 0; i < reel.overlays.Count; i++) ReleaseMaterial(ref reel.overlays[i].material);
            for (int i = 0; i < reel.permanentSymbols.Count; i++) ReleaseMaterial(ref reel.permanentSymbols[i].material);
            for (int i = 0; i < reel.fallingSymbols.Count; i++) ReleaseMaterial(ref reel.fallingSymbols[i].material);
        }
        materialPool.Terminate();
    }

    /// <summary>The editor's reset: five reels of three visible rows.</summary>
    public void Reset()
    {
        ReelsCount = 5;
        for (int r = 0; r < reels.Count; r++) SetVisibleSymbols(r, DefaultVisibleSymbols);
    }

    /// <summary>Terminates the material pool (its idle copies are destroyed) and starts a new empty one.</summary>
    public void EmptyPool()
    {
        materialPool.Terminate();
        materialPool = new MaterialPool();
    }

    /// <summary>Gives a copy back to the pool and clears the reference.</summary>
    protected void ReleaseMaterial(ref Material? material)
    {
        if (material != null) materialPool.Release(material);
        material = null;
    }

    // ---- links ----

    /// <summary>Finds the catalogue, overlay, payline and payout managers and the event handlers of the same scene
    /// object; each missing one is reported.</summary>
    public void UpdateLinks()
    {
        symbols = GetComponent<SymbolManager>();
        if (symbols == null) Log.Warning("Symbol Manager Missing", this);
        overlays = GetComponent<OverlayManager>();
        if (overlays == null) Log.Warning("Overlays Manager Missing", this);
        paylines = GetComponent<PaylineManager>();
        if (paylines == null) Log.Warning("Payline Manager Missing", this);
        payouts = GetComponent<PayoutManager>();
        if (payouts == null) Log.Warning("Payout Manager Missing", this);
        handlers = GetComponents<ReelsetEventHandler>();
        if (handlers.Length == 0) Log.Warning("No Event Handler", this);
    }

    // ---- local fill (the strip layer; the fill itself is in ReelsetCore.Fill.cs) ----

    /// <summary>A layer's own population of a reel after a fill; nothing at this layer.</summary>
    public virtual void CustomPopulateReel(ReelData reel, bool reset)
    {
    }

    // ---- reels and windows ----

    /// <summary>The number of reels. Setting it adds reels of height 10 (with reel 0's visible rows) or removes
    /// reels from the end, fits the per-reel counts of the catalogue and recomputes the cell width.</summary>
    public int ReelsCount
    {
        get => reels.Count;
        set
        {
            if (value == reels.Count) return;
            if (value < 1)
            {
                Log.Warning("A reel set needs at least one reel; the reel count " + value.ToString(CultureInfo.InvariantCulture) + " is ignored", this);
                return;
            }
            if (value > reels.Count)
            {
                int rows = reels.Count > 0 ? reels[0].visibleSymbols : DefaultVisibleSymbols;
                while (reels.Count < value)
                {
                    ReelData reel = AllocateReel(NewReelHeight);
                    reel.id = reels.Count;
                    reels.Add(reel);
                    SetVisibleSymbols(reel.id, rows);
                }
                if (symbols != null) symbols.SyncMaxInstances(value);
                RandomizeReels();
            }
            else
            {
                while (reels.Count > value)
                {
                    ReelData last = reels[^1];
                    for (int i = 0; i < last.symbols.Length; i++) ReleaseMaterial(ref last.symbols[i].material);
                    reels.RemoveAt(reels.Count - 1);
                }
                if (symbols != null) symbols.SyncMaxInstances(value);
            }
            symbolWidth = 1f / value;
            UpdateSymbolOffset();
        }
    }

    private bool IsReel(int reelID) => reelID >= 0 && reelID < reels.Count;

    /// <summary>The reel's visible rows; 3 for a reel index outside the reel set.</summary>
    public int GetVisibleSymbols(int reelID) => IsReel(reelID) ? reels[reelID].visibleSymbols : DefaultVisibleSymbols;

    /// <summary>Sets a reel's visible rows and recomputes the largest row count, the cell height and the half-cell offset.</summary>
    public void SetVisibleSymbols(int reelID, int value)
    {
        if (!IsReel(reelID) || reels[reelID].visibleSymbols == value) return;
        reels[reelID].visibleSymbols = value;
        int max = 0;
        for (int r = 0; r < reels.Count; r++) max = Math.Max(max, reels[r].visibleSymbols);
        maxVisibleSymbols = max;
        symbolHeight = max > 0 ? 1f / max : 0f;
        UpdateSymbolOffset();
    }

    private void UpdateSymbolOffset() => symbolOffset = Matrix4x4.CreateTranslation(symbolWidth / 2f, symbolHeight / 2f, 0f);

    public int GetMaxVisibleSymbols() => maxVisibleSymbols;

    public int GetReelHeight(int reelID) => reels[reelID].Height;

    /// <summary>Gives a reel a new strip of that height (and fills it locally when asked); nothing when unchanged.</summary>
    public void SetReelHeight(int reelID, int height, bool randomize)
    {
        ReelData reel = reels[reelID];
        if (reel.Height == height) return;
        AllocateReel(reel, height);
        if (randomize) RandomizeReel(reelID);
    }

    /// <summary>A new reel with a strip of fresh cells.</summary>
    public ReelData AllocateReel(int height)
    {
        var reel = new ReelData();
        reel.symbols = NewStrip(height);
        return reel;
    }

    /// <summary>Gives every copy of the reel's cells back to the pool and replaces its strip with fresh cells.</summary>
    public ReelData AllocateReel(ReelData reel, int height)
    {
        for (int i = 0; i < reel.symbols.Length; i++) ReleaseMaterial(ref reel.symbols[i].material);
        reel.symbols = NewStrip(height);
        return reel;
    }

    private static ReelSymbol[] NewStrip(int height)
    {
        var strip = new ReelSymbol[Math.Max(0, height)];
        for (int i = 0; i < strip.Length; i++) strip[i] = new ReelSymbol();
        return strip;
    }

    public int GetPaddingTop(int reelID) => IsReel(reelID) ? reels[reelID].paddingTop : 0;
    public int GetPaddingBottom(int reelID) => IsReel(reelID) ? reels[reelID].paddingBottom : 0;
    public void SetPaddingTop(int reelID, int value) { if (IsReel(reelID)) reels[reelID].paddingTop = value; }
    public void SetPaddingBottom(int reelID, int value) { if (IsReel(reelID)) reels[reelID].paddingBottom = value; }

    public Vector3 GetSymbolOffset(int reelID) => IsReel(reelID) ? reels[reelID].symbolOffset : Vector3.Zero;
    public Vector3 Get3DSymbolOffset(int reelID) => IsReel(reelID) ? reels[reelID].symbolOffset3D : Vector3.Zero;
    public void SetSymbolOffset(int reelID, Vector3 value) { if (IsReel(reelID)) reels[reelID].symbolOffset = value; }
    public void Set3DSymbolOffset(int reelID, Vector3 value) { if (IsReel(reelID)) reels[reelID].symbolOffset3D = value; }

    // ---- positions ----

    public int GetReelStartSymbol(int reelID) => reels[reelID].startup;

    /// <summary>Moves a reel's start: relative lowers it by value, absolute sets it (mod height); then every active
    /// handler hears <c>OnStartupChange</c>. Ignored for a reel index outside the reel set.</summary>
    public void SetReelStartSymbol(int reelID, int value, bool relative)
    {
        if (!IsReel(reelID)) return;
        ReelData reel = reels[reelID];
        if (relative) reel.OffsetStartup(value);
        else reel.startup = ReelMath.Mod(value, reel.Height);
        SendStartupChange(reelID);
    }

    public int TargetStartup(int reelID) => reels[reelID].TargetStartup;
    public int TargetToReel(int reelID, int target) => reels[reelID].TargetToReel(target);
    public int VisibleToReel(int reelID, int row) => reels[reelID].VisibleToReel(row);

    public float GetRemainingSpin(int reelID) => reels[reelID].spin;
    public eSpinState GetSpinState(int reelID) => reels[reelID].spinState;
    public float GetReelOffset(int reelID) => reels[reelID].offset;

    /// <summary>Every reel drops its fraction travelled and keeps the whole part of its travel; a reel with less than
    /// one whole symbol to go comes to rest bouncing back.</summary>
    public void ResetOffset()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            reel.offset = 0f;
            reel.spin = MathF.Truncate(reel.spin);
            reel.spinState = reel.spin >= 1f ? eSpinState.SpinState_Spin : eSpinState.SpinState_BounceBack;
        }
    }

    /// <summary>One reel drops its fraction travelled and keeps the whole part of its travel; its state stays.</summary>
    public void ResetOffset(int reelID)
    {
        ReelData reel = reels[reelID];
        reel.offset = 0f;
        reel.spin = MathF.Truncate(reel.spin);
    }

    /// <summary>The target reel moves with the source reel from now on and lands when it does.</summary>
    public void SynchronizeSpin(int sourceReel, int targetReel)
    {
        ReelData source = reels[sourceReel], target = reels[targetReel];
        target.OffsetStartup(ReelMath.Trunc(target.spin) - ReelMath.Trunc(source.spin));
        target.spin = source.spin;
        target.offset = source.offset;
    }

    /// <summary>True when the block of <paramref name="size"/> rows from <paramref name="row"/> lies inside the
    /// window and its drawn margins.</summary>
    public bool FullyVisible(int reelID, int row, int size)
    {
        ReelData reel = reels[reelID];
        int h = reel.Height;
        float top = ReelMath.Mod(row + h, h);
        int bottom = ReelMath.Mod((int)top + size + h, h);
        float x = MathF.Abs(reel.offset) + bottom;
        if (top > x) top -= h;
        return top >= Math.Min(0, -border - borderTop) && x <= Math.Max(0, border + borderBottom) + reel.visibleSymbols;
    }

    // ---- cells ----

    public int GetSymbolID(int reelID, int row)
    {
        ReelData reel = reels[reelID];
        return reel.symbols[reel.VisibleToReel(row)].symbolID;
    }

    public int GetTargetSymbolID(int reelID, int target)
    {
        ReelData reel = reels[reelID];
        return reel.symbols[reel.TargetToReel(target)].symbolID;
    }

    public int GetDirectSymbolID(int reelID, int index)
    {
        ReelData reel = reels[reelID];
        return reel.symbols[ReelMath.Mod(index, reel.Height)].symbolID;
    }

    /// <summary>The catalogue entry of an id, or none (also when there is no catalogue).</summary>
    protected SymbolData? SymbolOf(int symbolID) => symbols == null ? null : symbols.GetSymbolData(symbolID);

    /// <summary>
    /// Writes a symbol into the cell at a strip index: unless the cell already shows it (and force is false), the
    /// cell is reset, gets a fresh copy of the symbol's material (raised by the symbol's depth) and the cells its
    /// further rows cover become continuation cells. An id outside the catalogue is logged and the cell kept.
    /// </summary>
    public void SetDirectReelItem(int reelID, int index, int symbolID, bool force, bool visible)
    {
        ReelData reel = reels[reelID];
        int h = reel.Height;
        if (h == 0) return;
        int at = ReelMath.Mod(index, h);
        SymbolData? data = SymbolOf(symbolID);
        if (data == null)
        {
            Log.Error("Symbol id " + symbolID.ToString(CultureInfo.InvariantCulture) + " is not in the catalogue; reel "
                + reelID.ToString(CultureInfo.InvariantCulture) + " keeps cell " + at.ToString(CultureInfo.InvariantCulture), this);
            return;
        }
        ReelSymbol cell = reel.symbols[at];
        if (cell.symbolID == symbolID && cell.visible && !force) return;

        cell.symbolID = symbolID;
        cell.visible = visible;
        cell.landing = false;
        cell.scale = 1f;
        cell.targetScale = 1f;
        cell.scaleSpeed = 0f;
        cell.animated = false;
        cell.frameID = 0f;
        ReleaseMaterial(ref cell.material);
        Material? source = data.material;
        if (source != null)
        {
            Material? copy = materialPool.Get(source);
            if (copy != null)
            {
                copy.Name = reelID.ToString(CultureInfo.InvariantCulture) + ", " + at.ToString(CultureInfo.InvariantCulture) + ", " + data.name;
                data.animation.SetCurrentFrame(copy, 0);
                copy.RenderQueue += data.depth;
                cell.material = copy;
            }
        }
        for (int k = 1; k < data.Size; k++)
        {
            ReelSymbol next = reel.symbols[ReelMath.Mod(at + k, h)];
            next.symbolID = symbolID;
            next.visible = false;
            next.landing = false;
            ReleaseMaterial(ref next.material);
        }
    }

    /// <summary>Writes a symbol at a visible row.</summary>
    public void SetReelItem(int reelID, int row, int symbolID, bool force)
        => SetDirectReelItem(reelID, reels[reelID].VisibleToReel(row), symbolID, force, true);

    /// <summary>Writes a symbol at a landing row: how outcomes are placed while the reels spin.</summary>
    public void SetTargetReelItem(int reelID, int target, int symbolID, bool visible)
        => SetDirectReelItem(reelID, reels[reelID].TargetToReel(target), symbolID, false, visible);

    /// <summary>Gives the cell at a visible row an object whose position moves it.</summary>
    public void SetPositionOffset(int reelID, int row, SceneObject? obj, bool overlaysOnly, bool additive, Func<int, int, SceneObject, bool>? update)
    {
        ReelData reel = reels[reelID];
        ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
        cell.PositionOffset = obj;
        cell.OffsetOverlaysOnly = overlaysOnly;
        cell.AdditiveOffset = additive;
        cell.UpdateOffset = update;
    }

    public SceneObject? GetPositionOffset(int reelID, int row)
    {
        ReelData reel = reels[reelID];
        return reel.symbols[reel.VisibleToReel(row)].PositionOffset;
    }

    /// <summary>The symbol's recorded win of the last spin; 0 for an id outside the catalogue.</summary>
    public float GetSymbolPayInfo(int symbolID)
    {
        SymbolData? data = SymbolOf(symbolID);
        return data == null ? 0f : data.pays;
    }

    // ---- lighting ----

    /// <summary>Lights every cell, sticky symbol and overlay of every reel.</summary>
    public virtual void FullHighlight()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            for (int i = 0; i < reel.symbols.Length; i++) reel.symbols[i].fullBright = true;
            for (int i = 0; i < reel.permanentSymbols.Count; i++) reel.permanentSymbols[i].fullBright = true;
            for (int i = 0; i < reel.overlays.Count; i++) reel.overlays[i].fullBright = true;
        }
    }

    /// <summary>Dims every cell of every reel; sticky symbols and overlays keep their state.</summary>
    public void NoHighlights()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            for (int i = 0; i < reel.symbols.Length; i++) reel.symbols[i].fullBright = false;
        }
    }

    /// <summary>The whole reel set is dimmed; <see cref="TBCore.ForEachReelset"/> skips it. Setting an unchanged
    /// value does nothing.</summary>
    public bool IsInactive
    {
        get => isInactive;
        set
        {
            if (isInactive == value) return;
            isInactive = value;
            if (value) NoHighlights();
            else FullHighlight();
        }
    }

    // ---- reordering ----

    /// <summary>Rotates the reel order: the reel at position i moves to (offset + count + i) mod count.</summary>
    public void OffsetReels(int offset)
    {
        int n = reels.Count;
        if (n == 0) return;
        int o = offset % n;
        var moved = new ReelData[n];
        for (int i = 0; i < n; i++) moved[(o + n + i) % n] = reels[i];
        for (int i = 0; i < n; i++)
        {
            reels[i] = moved[i];
            reels[i].id = i;
        }
    }

    /// <summary>Exchanges two reels and renumbers both.</summary>
    public void SwapReels(int reelA, int reelB)
    {
        (reels[reelA], reels[reelB]) = (reels[reelB], reels[reelA]);
        reels[reelA].id = reelA;
        reels[reelB].id = reelB;
    }

    /// <summary>Exchanges the cells at two visible rows, with the overlays and sticky symbols on them.</summary>
    public void SwapRows(int reelID, int rowA, int rowB)
    {
        ReelData reel = reels[reelID];
        int a = reel.VisibleToReel(rowA), b = reel.VisibleToReel(rowB);
        (reel.symbols[a], reel.symbols[b]) = (reel.symbols[b], reel.symbols[a]);
        for (int i = 0; i < reel.overlays.Count; i++)
        {
            SymbolOverlay overlay = reel.overlays[i];
            int from = overlay.spin ? a : rowA, to = overlay.spin ? b : rowB;
            if (overlay.symbolID == from) overlay.symbolID = to;
            else if (overlay.symbolID == to) overlay.symbolID = from;
        }
        for (int i = 0; i < reel.permanentSymbols.Count; i++)
        {
            PermanentSymbol sticky = reel.permanentSymbols[i];
            if (sticky.symbolID == rowA) sticky.symbolID = rowB;
            else if (sticky.symbolID == rowB) sticky.symbolID = rowA;
        }
    }

    // ---- event dispatch ----

    /// <summary>True for a handler that still exists and whose scene object is active in the hierarchy.</summary>
    protected static bool IsActiveHandler(ReelsetEventHandler handler) => handler != null && handler.SceneObject.ActiveInHierarchy;

    /// <summary><c>OnStartupChange</c> to every active handler.</summary>
    protected void SendStartupChange(int reelID)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].OnStartupChange(this, reelID);
        }
    }
}
