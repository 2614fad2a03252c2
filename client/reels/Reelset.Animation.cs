using Client.Framework;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// The cell animations of a reel set. Every fixed step each cell near the window scales towards its target, moves
/// its offset object, and advances its material copy: the frame of an animated sprite sheet, or an alpha pulse when
/// its sheet cannot animate; then the copy is recoloured lit or dark. The operations here start, stop and light
/// cell animations for the win display, the gameplay and the titles.
/// </summary>
public partial class Reelset
{
    /// <summary>
    /// One fixed step of a reel's cells: the rows the drawing covers with its margins, from
    /// −(border + borderTop + paddingTop) − 1 up to border + borderBottom + paddingBottom + visible rows + 1 (not
    /// included). A strip shorter than those rows has each cell stepped once, at its window row, so that no cell
    /// advances twice in a step. Cells whose symbol is not in the catalogue are skipped.
    /// </summary>
    public void UpdateSymbolAnimations(ReelData reel)
    {
        int h = reel.Height;
        if (h == 0) return;
        int from = -(border + borderTop + reel.paddingTop) - 1;
        int to = border + borderBottom + reel.paddingBottom + reel.visibleSymbols + 1;
        if (to - from > h)
        {
            from = 0;
            to = h;
        }
        for (int row = from; row < to; row++)
        {
            ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
            SymbolData? data = SymbolOf(cell.symbolID);
            if (data == null) continue;
            UpdateScale(cell, reel, data, row);
            UpdateOffsets(cell, reel, row);
            UpdateMaterial(cell, reel, data, row);
        }
    }

    /// <summary>Moves the cell's scale towards its target by its speed; on reaching it the active handlers hear
    /// <c>OnSymbolScaleComplete</c> with the row.</summary>
    public void UpdateScale(ReelSymbol cell, ReelData reel, SymbolData symbolData, int row)
    {
        if (cell.scale < cell.targetScale) cell.scale = MathF.Min(cell.targetScale, cell.scale + cell.scaleSpeed);
        else if (cell.scale > cell.targetScale) cell.scale = MathF.Max(cell.targetScale, cell.scale - cell.scaleSpeed);
        else return;
        if (cell.scale != cell.targetScale) return;
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].OnSymbolScaleComplete(this, reel.id, row);
        }
    }

    /// <summary>Calls the cell's offset function for its live offset object; when it answers false the object is
    /// destroyed safely and the cell lets it go.</summary>
    public void UpdateOffsets(ReelSymbol cell, ReelData reel, int row)
    {
        SceneObject? obj = cell.PositionOffset;
        if (obj == null || obj.isNull() || cell.UpdateOffset == null) return;
        if (cell.UpdateOffset(reel.id, row, obj)) return;
        TBComponent.SafeDestroy(obj);
        cell.PositionOffset = null;
    }

    /// <summary>
    /// Advances the cell's copy by one step: an animated cell on an animatable sheet moves its frame by its
    /// direction × the symbol's speed (wrapping when it loops, else stopping on an end frame with one
    /// <c>SymbolAnimationEnd</c>) and shows it; an animated cell on a sheet that cannot animate pulses its alpha.
    /// Then the copy takes the lit or dark colour with that alpha. A looping frame position below 0 shows the frame
    /// that far from the end.
    /// </summary>
    public void UpdateMaterial(ReelSymbol cell, ReelData reel, SymbolData symbolData, int row)
    {
        Material? copy = cell.material;
        if (copy == null) return;
        float alpha = 1f;
        SpriteSheet? sheet = symbolData.animation;
        if (cell.animated && sheet != null && sheet.canAnimate)
        {
            int n = sheet.MaxFrames;
            cell.frameID += cell.animDirection * symbolData.animSpeed;
            if (cell.loopAnimation)
            {
                cell.frameID = TBCore.FMOD(cell.frameID, n);
            }
            else
            {
                cell.frameID = MathF.Max(0f, MathF.Min(cell.frameID, n - 1));
                if (cell.frameID == n - 1 || cell.frameID == 0f)
                {
                    cell.animated = false;
                    SendSymbolAnimationEnd(cell.symbolID, reel.id, row);
                }
            }
            int shown = ReelMath.Trunc(cell.frameID);
            if (cell.loopAnimation && shown < 0) shown += n;
            sheet.SetCurrentFrame(copy, shown);
        }
        else if (cell.animated)
        {
            cell.frameID += ALPHA_STEP * cell.animDirection;
            if (cell.frameID > ALPHA_MAX || cell.frameID < 0f)
            {
                cell.animDirection = -cell.animDirection;
                cell.frameID = MathF.Max(0f, MathF.Min(cell.frameID, ALPHA_MAX));
            }
            alpha = 1f - cell.frameID;
        }
        Color tint = cell.fullBright ? fullBrightColor : darkColor;
        copy.Color = new Color(tint.r, tint.g, tint.b, alpha);
    }

    /// <summary>
    /// Stops every cell and overlay animation of every reel. Each reel's cells are visited once from its start
    /// position on, i counting the visits (the window row for the window's cells). Without reset a playing cell
    /// jumps to its end frame (the last one when it runs forward, else the first) and, when it plays once or its
    /// symbol animates while spinning, the active handlers hear <c>SymbolAnimationEnd</c> with i; with reset (and
    /// for cells not playing) an animatable cell goes to frame 0 and a pulsing one takes the lit colour.
    /// </summary>
    public void TerminateAnimations(bool reset)
    {
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            int h = reel.Height;
            int start = ReelMath.Mod(reel.startup, h);
            for (int i = 0; i < h; i++)
            {
                ReelSymbol cell = reel.symbols[(start + i) % h];
                cell.resetAnimation = true;
                SymbolData? data = SymbolOf(cell.symbolID);
                if (data == null || data.animation == null) continue;
                SpriteSheet sheet = data.animation;
                if (cell.animated && !reset)
                {
                    cell.frameID = cell.animDirection == 1f ? sheet.MaxFrames - 1 : 0f;
                    cell.animated = false;
                    sheet.SetCurrentFrame(cell.material, ReelMath.Trunc(cell.frameID));
                    if (!cell.loopAnimation || data.spinAnimated) SendSymbolAnimationEnd(cell.symbolID, reel.id, i);
                }
                else
                {
                    cell.animated = false;
                    if (sheet.canAnimate)
                    {
                        cell.frameID = 0f;
                        sheet.SetCurrentFrame(cell.material, 0);
                    }
                    else if (cell.material != null)
                    {
                        cell.material.Color = new Color(fullBrightColor.r, fullBrightColor.g, fullBrightColor.b, 1f);
                    }
                }
            }
            for (int i = 0; i < reel.overlays.Count; i++)
            {
                SymbolOverlay overlay = reel.overlays[i];
                overlay.animated = false;
                overlay.currentFrame = overlay.startFrame;
                overlay.resetAnimation = true;
                SpriteSheet? kind = OverlayKindSheet(overlay.overlayID);
                if (kind != null) kind.SetCurrentFrame(overlay.material, ReelMath.Trunc(overlay.currentFrame));
            }
        }
    }

    /// <summary>
    /// Starts the animation of every cell showing the symbol on the given reel (−1: every reel) and visible row
    /// (−1: every window row), offering the symbol's win sound for each; then starts the overlays on those rows
    /// whose kind attaches to the symbol. True when at least one cell matched.
    /// </summary>
    public bool AnimateSymbol(int symbolID, int reelID, int reelPosition)
    {
        bool any = false;
        SymbolData? data = SymbolOf(symbolID);
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reelID >= 0 && reel.id != reelID) continue;
            if (reel.Height == 0) continue;
            int first = reelPosition >= 0 ? reelPosition : 0;
            int last = reelPosition >= 0 ? reelPosition + 1 : reel.visibleSymbols;
            for (int row = first; row < last; row++)
            {
                ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
                if (cell.symbolID != symbolID) continue;
                cell.animated = true;
                cell.resetAnimation = true;
                if (data != null) PlaySymbolAnimationSound(data, -1);
                any = true;
            }
            for (int i = 0; i < reel.overlays.Count; i++)
            {
                SymbolOverlay overlay = reel.overlays[i];
                int row = overlay.spin ? reel.ReelToVisible(overlay.symbolID) : overlay.symbolID;
                if (row < 0 || row >= reel.visibleSymbols) continue;
                if (reelPosition >= 0 && row != reelPosition) continue;
                if (!OverlayKindAttachesTo(overlay.overlayID, symbolID)) continue;
                overlay.fullBright = true;
                overlay.animated = true;
                overlay.currentFrame = overlay.startFrame;
                overlay.resetAnimation = true;
            }
        }
        return any;
    }

    /// <summary>Lights the cell at a visible row of a reel (its colour follows on the next step); nothing for a
    /// reel outside the reel set or a row not below the strip length.</summary>
    public void HighlightSymbol(int reelID, int row)
    {
        if (reelID < 0 || reelID >= reels.Count) return;
        ReelData reel = reels[reelID];
        if (row >= reel.Height) return;
        reel.symbols[reel.VisibleToReel(row)].fullBright = true;
    }

    private void SendSymbolAnimationEnd(int symbolID, int reelID, int row)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].SymbolAnimationEnd(this, symbolID, reelID, row);
        }
    }
}
