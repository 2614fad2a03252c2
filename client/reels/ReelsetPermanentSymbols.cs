using System.Globalization;
using Client.Framework;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Sticky-symbol layer of a reel set: copies of cells that stay on a visible row while the strip spins beneath them,
/// drawn above or below the moving cells. A title stores them for every spin in which they should stand (they all go
/// when the spin ends or is terminated) and may write them into the cells that land under them.
/// </summary>
public partial class ReelsetPermanentSymbols : ReelsetOverlays
{
    /// <summary>Sticky symbols move with the fraction of their reel's travel, like the cells beneath them; false: they
    /// stand exactly on their rows.</summary>
    public bool spinPermanentSymbols = true;

    /// <summary>The sticky symbol on a visible row of a reel; none.</summary>
    private static PermanentSymbol? StickyAt(ReelData reel, int row)
    {
        List<PermanentSymbol> list = reel.permanentSymbols;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].symbolID == row) return list[i];
        }
        return null;
    }

    /// <summary>
    /// Stores a sticky symbol on a visible row: a copy of the cell that will land there (fromtarget) or of the cell now
    /// there. A row that already holds one only takes the new symbol and a new copy of the cell's material (at that
    /// material's own render queue); its flags stay as first stored. A new one animates only when its sheet can, and
    /// its copy stands two queues above the cell's (ontop) or two below. A reel id or row outside the window, or an
    /// empty source cell, stores nothing.
    /// </summary>
    public void StorePermanentSymbol(int reelID, int symbolID, bool animated, bool ontop, bool fromtarget, bool overwrite)
    {
        if (reelID < 0 || reelID >= reels.Count) return;
        ReelData reel = reels[reelID];
        if (symbolID < 0 || symbolID >= reel.visibleSymbols || reel.Height == 0) return;
        ReelSymbol cell = reel.symbols[fromtarget ? reel.TargetToReel(symbolID) : reel.VisibleToReel(symbolID)];
        SymbolData? data = SymbolOf(cell.symbolID);
        if (data == null) return;

        PermanentSymbol? sticky = StickyAt(reel, symbolID);
        if (sticky != null)
        {
            sticky.reelSymbol = cell.symbolID;
            if (data.template3d == null)
            {
                ReleaseMaterial(ref sticky.material);
                sticky.material = CopyOfCopy(cell.material);
            }
            return;
        }

        sticky = new PermanentSymbol
        {
            symbolID = symbolID,
            reelSymbol = cell.symbolID,
            fullBright = cell.fullBright,
            visible = cell.visible,
            animated = animated && data.animation.canAnimate,
            frameID = 0f,
            onTop = ontop,
            overwrite = overwrite,
        };
        if (data.template3d == null)
        {
            // The cell's look, copied from the symbol's own pool: a copy of the cell's copy would start a pool per cell.
            Material? copy = CopyOfCopy(cell.material);
            if (copy != null) copy.RenderQueue += ontop ? 2 : -2;
            sticky.material = copy;
        }
        reel.permanentSymbols.Add(sticky);
    }

    /// <summary>
    /// Writes every sticky symbol marked overwrite into the cell that lands under it, reel by reel in list order: the
    /// cell takes its symbol and visibility; unless the symbol is 3D the cell gets a new copy of the symbol's material
    /// ("reel, row, name", frame 0), the overlays standing on the cell are marked deleted (the reel's next purge takes
    /// them; none is requested here) and the symbol's auto-attached kinds are appended unclipped.
    /// </summary>
    public void PlacePermanentSymbols()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.Height == 0) continue;
            List<PermanentSymbol> list = reel.permanentSymbols;
            for (int i = 0; i < list.Count; i++)
            {
                PermanentSymbol sticky = list[i];
                if (sticky.overwrite) PlacePermanentSymbol(reel, sticky);
            }
        }
    }

    private void PlacePermanentSymbol(ReelData reel, PermanentSymbol sticky)
    {
        int index = reel.TargetToReel(sticky.symbolID);
        ReelSymbol cell = reel.symbols[index];
        cell.symbolID = sticky.reelSymbol;
        cell.visible = sticky.visible;
        SymbolData? data = SymbolOf(sticky.reelSymbol);
        if (data == null || data.template3d != null) return;

        ReleaseMaterial(ref cell.material);
        Material? source = data.material;
        if (source != null)
        {
            Material? copy = materialPool.Get(source);
            if (copy != null)
            {
                copy.Name = reel.id.ToString(CultureInfo.InvariantCulture) + ", " + sticky.symbolID.ToString(CultureInfo.InvariantCulture)
                    + ", " + data.name;
                data.animation.SetCurrentFrame(copy, 0);
                cell.material = copy;
            }
        }

        List<SymbolOverlay> overlayList = reel.overlays;
        for (int i = 0; i < overlayList.Count; i++)
        {
            SymbolOverlay o = overlayList[i];
            if (o.symbolID == (o.spin ? index : sticky.symbolID)) o.deleted = true;
        }

        if (overlays == null) return;
        UpdateOverlayLinks();
        if (!overlayLinks.TryGetValue(sticky.reelSymbol, out List<int>? kinds)) return;
        for (int k = 0; k < kinds.Count; k++)
        {
            OverlayData? kind = KindOf(kinds[k]);
            if (kind == null) continue;
            var instance = new SymbolOverlay
            {
                overlayID = kinds[k],
                symbolID = index,
                underlay = kind.underlay,
                popup = kind.popup,
                animationSpeed = kind.animSpeed,
                triggerAnimEnd = true,
                spin = true,
                fullBright = true,
                clip = false,
            };
            TakeKindCopy(instance, kind, 0);
            overlayList.Add(instance);
        }
    }

    /// <summary>One fixed step of the sticky symbols: each takes the lit or dimmed tint of the cell it stands on (so the
    /// win display dims it with the others); an animated one whose symbol is not 3D moves by the symbol's speed,
    /// wrapping at the sheet's frame count, and shows the whole frame on its copy.</summary>
    public void UpdatePermanentSymbols()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            List<PermanentSymbol> list = reel.permanentSymbols;
            for (int i = 0; i < list.Count; i++)
            {
                PermanentSymbol sticky = list[i];
                if (sticky.material != null && reel.Height > 0)
                {
                    bool lit = sticky.fullBright && reel.symbols[reel.VisibleToReel(sticky.symbolID)].fullBright;
                    Color tint = lit ? fullBrightColor : darkColor;
                    sticky.material.Color = new Color(tint.r, tint.g, tint.b, sticky.material.Color.a);
                }
                if (!sticky.animated) continue;
                SymbolData? data = SymbolOf(sticky.reelSymbol);
                if (data == null || data.template3d != null) continue;
                int frames = data.animation.MaxFrames;
                if (frames <= 0) continue;
                sticky.frameID = TBCore.FMOD(sticky.frameID + data.animSpeed, frames);
                data.animation.SetCurrentFrame(sticky.material, ReelMath.Trunc(sticky.frameID));
            }
        }
    }

    /// <summary>Deletes every sticky symbol of every reel; their copies go back to the pool.</summary>
    public void DeleteAllPermanentSymbols()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            List<PermanentSymbol> list = reels[r].permanentSymbols;
            for (int i = 0; i < list.Count; i++) ReleaseMaterial(ref list[i].material);
            list.Clear();
        }
    }

    /// <summary>
    /// The sticky-symbol pass, between the falling symbols and the overlays: every visible sticky symbol on its row,
    /// moved by its reel's fractional travel when <see cref="spinPermanentSymbols"/>; a 3D symbol through its
    /// instances, else its own mesh or the reel set's quad with its copy, sized, scaled and moved like its cells. An
    /// ontop symbol uses the no-clip layer (when in use) unless its reel is between rows while sticky symbols spin.
    /// </summary>
    public void DrawPermanentSymbols()
    {
        int own = SceneObject.Layer;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            List<PermanentSymbol> list = reel.permanentSymbols;
            if (list.Count == 0) continue;
            float shift = (maxVisibleSymbols - reel.visibleSymbols) * 0.5f - (spinPermanentSymbols ? reel.offset : 0f);
            bool between = reel.offset != 0f && spinPermanentSymbols;
            for (int i = 0; i < list.Count; i++)
            {
                PermanentSymbol sticky = list[i];
                if (!sticky.visible) continue;
                SymbolData? data = SymbolOf(sticky.reelSymbol);
                if (data == null) continue;
                if (data.template3d != null)
                {
                    Draw3dTemplate(data.template3d, data.templateContainer, shift, r, sticky.symbolID, data.Size, null, 0f, false,
                        false, false, !spinPermanentSymbols);
                    continue;
                }
                Mesh? mesh = data.mesh != null ? data.mesh : doubleSided ? defaultMesh2Sides : defaultMesh;
                int layer = useNoClipLayer && sticky.onTop && !between ? noClipLayer : own;
                DrawSymbolMesh(mesh, sticky.material, shift, r, sticky.symbolID, layer, data.Size, symbolScale * data.scale,
                    data.offset, null, 0f, false);
            }
        }
    }

    /// <summary>
    /// A copy with the same look as a pooled copy: taken from the pool of the copy's own source (so that a copy of a copy
    /// does not start a pool of its own) with the render queue, colour, texture offset and scale and name of the copy.
    /// None for no copy.
    /// </summary>
    protected Material? CopyOfCopy(Material? copy)
    {
        if (copy == null) return null;
        Material? source = materialPool.SourceOf(copy);
        Material? made = materialPool.Get(source == null ? copy : source);
        if (made == null) return null;
        made.Name = copy.Name;
        made.RenderQueue = copy.RenderQueue;
        if (copy.HasProperty(MaterialPool.ColorProperty)) made.Color = copy.Color;
        made.MainTextureOffset = copy.MainTextureOffset;
        made.MainTextureScale = copy.MainTextureScale;
        return made;
    }
}
