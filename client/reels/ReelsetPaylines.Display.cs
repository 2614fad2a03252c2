using Client.Shell;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

// The win display: after a spin one winning line at a time is shown with its cells animated and the rest dimmed,
// boxes in the line's colour over its cells and segments joining them; scatter and land-animated cells animate, and
// each symbol's win sound plays once per spin. The line animator picks the line; the drawing is in the boxes part.
public partial class ReelsetPaylines
{
    /// <summary>The warning of a line id the active set does not have.</summary>
    public const string InvalidPaylineId = "Invalid payline id";

    /// <summary>The warning of an active set made for another reel count.</summary>
    public const string PaylineConfigurationMismatch = "Payline configuration doesn't match reelset";

    /// <summary>The colour of a box over a wild or scatter cell when those get no box.</summary>
    public static readonly Color HiddenBoxColor = new(1f, 1f, 1f, 0f);

    /// <summary>Render queue steps of boxes and segments above their source materials.</summary>
    public const int BoxQueueStep = 3, LineQueueStep = 2;

    private PaylineData? ActiveLine(int paylineID)
    {
        PaylineConfig? config = paylines == null ? null : paylines.CurrentConfig;
        return config == null ? null : config.GetPaylineData(paylineID);
    }

    /// <summary>
    /// Builds the boxes and segments of a line in a colour: per reel a box at the line's row (none in the no-box look
    /// or with a container), per pair of neighbouring reels a segment from the left reel's row to the right reel's
    /// (rows from the bottom); a line shorter than the reel set repeats its last row. Nothing for a line the active
    /// set does not have, or, without a container, without the materials the look needs.
    /// </summary>
    public void ShowPaylineBoxes(int paylineID, Color color)
    {
        bool container = paylinesContainer != null;
        if (!container && ((paylineBox == null && !drawPayLineNoBox) || paylineLine == null)) return;
        PaylineData? line = ActiveLine(paylineID);
        if (line == null || line.elements.Count == 0) return;
        List<int> rows = line.elements;
        int last = rows.Count - 1;
        int n = reels.Count;
        for (int i = 0; i < n; i++)
        {
            int a = rows[Math.Min(i, last)];
            int b = rows[Math.Min(i + 1, last)];
            ReelData reel = reels[i];
            if (!drawPayLineNoBox && !container)
            {
                int row = Math.Min(reel.visibleSymbols - 1, a - 1);
                Material? copy = materialPool.Get(paylineBox);
                if (copy != null)
                {
                    Color tint = color;
                    if (!drawWildAndScatterBox && reel.Height > 0)
                    {
                        int shown = reel.symbols[reel.VisibleToReel(row)].symbolID;
                        if (shown == 0 || shown == 1) tint = HiddenBoxColor;
                    }
                    copy.Color = tint;
                    copy.RenderQueue = paylineBox!.RenderQueue + BoxQueueStep;
                }
                PaylineBox box = spareBoxes.Count > 0 ? spareBoxes.Pop() : new PaylineBox();
                box.symbolID = row;
                box.material = copy;
                paylineBoxes.Add(box);
            }
            if (i < n - 1 && (drawPaylineLines || container))
            {
                int left = reel.visibleSymbols, right = reels[i + 1].visibleSymbols;
                PaylineLine segment = spareLines.Count > 0 ? spareLines.Pop() : new PaylineLine();
                segment.id = paylineID;
                segment.source = left - Math.Min(left, a);
                segment.destination = right - Math.Min(right, b);
                segment.material = null;
                if (!container)
                {
                    Material? copy = materialPool.Get(paylineLine);
                    if (copy != null)
                    {
                        copy.Color = color;
                        copy.RenderQueue = paylineLine!.RenderQueue + LineQueueStep;
                    }
                    segment.material = copy;
                }
                paylineLines.Add(segment);
            }
        }
    }

    /// <summary>Removes every box and segment (their copies go back to the pool) and hides every line object of the
    /// container.</summary>
    public void ClearPaylineBoxes()
    {
        ReleaseBoxesAndLines();
        SceneObject? container = paylinesContainer;
        if (container == null) return;
        Transform t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
    }

    private void ReleaseBoxesAndLines()
    {
        for (int i = 0; i < paylineBoxes.Count; i++)
        {
            PaylineBox box = paylineBoxes[i];
            ReleaseMaterial(ref box.material);
            spareBoxes.Push(box);
        }
        paylineBoxes.Clear();
        for (int i = 0; i < paylineLines.Count; i++)
        {
            PaylineLine segment = paylineLines[i];
            ReleaseMaterial(ref segment.material);
            spareLines.Push(segment);
        }
        paylineLines.Clear();
    }

    // ---- walking to a symbol's head ----

    /// <summary>The cell at a visible row, followed up its reel while it continues a tall symbol of the same id; the
    /// row reached is returned in <paramref name="row"/>.</summary>
    private ReelSymbol HeadOnReel(ReelData reel, ref int row)
    {
        ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
        int guard = reel.Height;
        while (!cell.visible && guard-- > 0)
        {
            ReelSymbol above = reel.symbols[reel.VisibleToReel(row - 1)];
            if (above.symbolID != cell.symbolID) break;
            row--;
            cell = above;
        }
        return cell;
    }

    /// <summary>
    /// The head of the symbol whose cell stands at a row of a reel: up the reel while the cell continues a tall symbol
    /// and the cell above shows the same symbol; when the one above shows another, on along the previous reels at the
    /// same row while they show the same symbol. The reel and row reached come back in the arguments.
    /// </summary>
    private ReelSymbol HeadAcrossReels(ref int reelID, ref int row)
    {
        ReelData reel = reels[reelID];
        ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
        int guard = 0;
        for (int r = 0; r < reels.Count; r++) guard += reels[r].Height;
        while (!cell.visible && guard-- > 0)
        {
            ReelSymbol above = reel.symbols[reel.VisibleToReel(row - 1)];
            if (above.symbolID == cell.symbolID)
            {
                row--;
                cell = above;
                continue;
            }
            if (reelID == 0) break;
            ReelData previous = reels[reelID - 1];
            if (previous.Height == 0) break;
            ReelSymbol beside = previous.symbols[previous.VisibleToReel(row)];
            if (beside.symbolID != cell.symbolID) break;
            reelID--;
            reel = previous;
            cell = beside;
        }
        return cell;
    }

    private int OverlayRow(ReelData reel, SymbolOverlay overlay) => overlay.spin ? reel.ReelToVisible(overlay.symbolID) : overlay.symbolID;

    private void ShowSheetFrame0(SpriteSheet? sheet, Material? material)
    {
        if (sheet != null && material != null) sheet.SetCurrentFrame(material, 0);
    }

    // ---- showing lines ----

    /// <summary>
    /// Shows one winning line: every cell dims; cells that are not scatters or land-animated stop on frame 0, the
    /// others keep playing and stay lit; overlays follow their cells; each marked cell of the line is followed to
    /// its symbol's head, which is lit and played from frame 0 with its overlays and its win sound; then the boxes
    /// and segments are rebuilt in the line's colour times the line material's. Nothing for a line the active set
    /// does not have.
    /// </summary>
    public void AnimatePayline(int paylineID)
    {
        PaylineData? line = ActiveLine(paylineID);
        if (line == null) return;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelSymbol[] cells = reels[r].symbols;
            for (int i = 0; i < cells.Length; i++) cells[i].fullBright = false;
        }
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.Height == 0) continue;
            for (int row = 0; row < reel.visibleSymbols; row++)
            {
                int at = row;
                ReelSymbol cell = HeadOnReel(reel, ref at);
                SymbolData? data = SymbolOf(cell.symbolID);
                if (data == null) continue;
                if (data.animateOnLand || (data.scatter && !data.wildcard))
                {
                    if (cell.animated) cell.fullBright = true;
                    continue;
                }
                if (cell.animated) cell.resetAnimation = data.resetAnimation;
                cell.animated = false;
                cell.frameID = 0f;
                if (data.animation != null && data.animation.canAnimate) ShowSheetFrame0(data.animation, cell.material);
            }
            for (int i = 0; i < reel.overlays.Count; i++)
            {
                SymbolOverlay overlay = reel.overlays[i];
                ReelSymbol under = reel.symbols[reel.VisibleToReel(OverlayRow(reel, overlay))];
                overlay.fullBright = under.animated;
                overlay.animated = under.animated;
                if (under.animated) overlay.resetAnimation = true;
                else if (overlay.animationSpeed != 0f)
                {
                    overlay.currentFrame = overlay.startFrame;
                    ShowSheetFrame0(OverlayKindSheet(overlay.overlayID), overlay.material);
                }
            }
        }
        int covered = Math.Min(line.elements.Count, reels.Count);
        for (int k = 0; k < covered; k++)
        {
            ReelData reel = reels[k];
            if (reel.Height == 0) continue;
            int lineRow = line.elements[k] - 1;
            ReelSymbol marked = reel.symbols[reel.VisibleToReel(lineRow)];
            if (!marked.validPaylines.ContainsKey(paylineID)) continue;
            int headReel = k, headRow = lineRow;
            ReelSymbol head = HeadAcrossReels(ref headReel, ref headRow);
            if (!head.visible) continue;
            head.fullBright = true;
            head.animated = true;
            head.frameID = 0f;
            head.animDirection = 1f;
            ReelData onReel = reels[headReel];
            int headIndex = onReel.VisibleToReel(headRow);
            for (int i = 0; i < onReel.overlays.Count; i++)
            {
                SymbolOverlay overlay = onReel.overlays[i];
                if (!OverlayKindAttachesTo(overlay.overlayID, head.symbolID)) continue;
                bool sits = overlay.spin ? overlay.symbolID == headIndex : overlay.symbolID == lineRow;
                if (!sits) continue;
                overlay.currentFrame = overlay.startFrame;
                overlay.animated = true;
                overlay.fullBright = true;
                ShowSheetFrame0(OverlayKindSheet(overlay.overlayID), overlay.material);
            }
            SymbolData? data = SymbolOf(head.symbolID);
            if (data != null) PlaySymbolAnimationSound(data, paylineID);
        }
        ClearPaylineBoxes();
        Color tint = paylineLine == null ? Color.White : paylineLine.Color;
        ShowPaylineBoxes(paylineID, line.color * tint);
    }

    /// <summary>
    /// Lights one whole line without animation (the side buttons): every cell dims and stops on frame 0, the cell at
    /// the line's row of each reel (its head for a tall symbol) is lit, and the boxes are rebuilt in the line's own
    /// colour. A line the active set does not have, or a set made for another reel count, only warns.
    /// </summary>
    public void HighlightPayline(int paylineID)
    {
        PaylineConfig? config = paylines == null ? null : paylines.CurrentConfig;
        PaylineData? line = config == null ? null : config.GetPaylineData(paylineID);
        if (line == null)
        {
            Log.Warning(InvalidPaylineId, this);
            return;
        }
        if (config!.ReelCount != reels.Count)
        {
            Log.Warning(PaylineConfigurationMismatch, this);
            return;
        }
        for (int r = 0; r < reels.Count; r++)
        {
            ReelSymbol[] cells = reels[r].symbols;
            for (int i = 0; i < cells.Length; i++)
            {
                ReelSymbol cell = cells[i];
                cell.fullBright = false;
                cell.animated = false;
                cell.frameID = 0f;
                if (cell.material == null) continue;
                SymbolData? data = SymbolOf(cell.symbolID);
                if (data != null) ShowSheetFrame0(data.animation, cell.material);
            }
        }
        int covered = Math.Min(line.elements.Count, reels.Count);
        for (int k = 0; k < covered; k++)
        {
            ReelData reel = reels[k];
            if (reel.Height == 0) continue;
            int row = line.elements[k] - 1;
            HeadOnReel(reel, ref row).fullBright = true;
        }
        ClearPaylineBoxes();
        ShowPaylineBoxes(paylineID, line.color);
    }

    /// <summary>Stops the line's marked cells (their heads): still, dimmed, on frame 0, running forward. Nothing for a
    /// line the active set does not have.</summary>
    public void StopPaylineAnimation(int paylineID)
    {
        PaylineData? line = ActiveLine(paylineID);
        if (line == null) return;
        int covered = Math.Min(line.elements.Count, reels.Count);
        for (int k = 0; k < covered; k++)
        {
            ReelData reel = reels[k];
            if (reel.Height == 0) continue;
            int row = line.elements[k] - 1;
            if (!reel.symbols[reel.VisibleToReel(row)].validPaylines.ContainsKey(paylineID)) continue;
            ReelSymbol head = HeadOnReel(reel, ref row);
            head.animated = false;
            head.fullBright = false;
            head.frameID = 0f;
            head.animDirection = 1f;
        }
    }

    /// <summary>False while a cell of the line (its head) whose sheet animates and does not loop shows a frame before
    /// the sheet's last; true otherwise, and for a line the active set does not have.</summary>
    public bool PaylineAnimationCompleted(int paylineID)
    {
        PaylineData? line = ActiveLine(paylineID);
        if (line == null) return true;
        int covered = Math.Min(line.elements.Count, reels.Count);
        for (int k = 0; k < covered; k++)
        {
            ReelData reel = reels[k];
            if (reel.Height == 0) continue;
            int row = line.elements[k] - 1;
            ReelSymbol head = HeadOnReel(reel, ref row);
            SymbolData? data = SymbolOf(head.symbolID);
            if (data == null || data.animation == null || !data.animation.canAnimate || head.loopAnimation) continue;
            if (head.frameID < data.animation.MaxFrames - 1) return false;
        }
        return true;
    }

    // ---- scatters ----

    /// <summary>
    /// Animates, on one reel, the landing cells of every symbol that animates on land, is forced to animate, or is a
    /// paying scatter (lit, from frame 0, with its sound), and the overlays of those symbols over animating cells.
    /// True when a paying or forced symbol animated; land animation alone does not count; false for a reel outside
    /// the reel set.
    /// </summary>
    public bool AnimateWinningReelScatters(int rID)
    {
        if (rID < 0 || rID >= reels.Count) return false;
        SymbolManager? catalogue = symbols;
        if (catalogue == null) return false;
        ReelData reel = reels[rID];
        if (reel.Height == 0) return false;
        bool result = false;
        for (int id = 0; id < catalogue.symbols.Count; id++)
        {
            SymbolData data = catalogue.symbols[id];
            if (!(data.animateOnLand || data.forceAnimation || (data.scatter && data.pays > 0f))) continue;
            for (int row = 0; row < reel.visibleSymbols; row++)
            {
                ReelSymbol cell = reel.symbols[reel.TargetToReel(row)];
                if (cell.symbolID != id) continue;
                cell.animated = true;
                cell.frameID = 0f;
                cell.animDirection = 1f;
                cell.fullBright = true;
                cell.resetAnimation = true;
                PlaySymbolAnimationSound(data, -1);
                if (data.pays > 0f || data.forceAnimation) result = true;
            }
            for (int i = 0; i < reel.overlays.Count; i++)
            {
                SymbolOverlay overlay = reel.overlays[i];
                if (!OverlayKindAttachesTo(overlay.overlayID, id)) continue;
                int row = OverlayRow(reel, overlay);
                if (row < 0 || row >= reel.visibleSymbols) continue;
                if (!reel.symbols[reel.VisibleToReel(row)].animated) continue;
                overlay.animated = true;
                overlay.loop = true;
                overlay.fullBright = true;
                overlay.resetAnimation = true;
            }
        }
        return result;
    }

    /// <summary>The same over every reel; true when any reel's answer was.</summary>
    public bool AnimateWinningScatters()
    {
        bool any = false;
        for (int r = 0; r < reels.Count; r++)
        {
            if (AnimateWinningReelScatters(r)) any = true;
        }
        return any;
    }

    // ---- win sounds ----

    /// <summary>
    /// Offers a symbol's win sound, for a line (or −1 for none): a symbol that defers its sound plays nothing for a
    /// line; a wild without a clip of its own on a line takes the clip of the line's paying symbol. A clip plays once
    /// on the one-shot channel at volume 1 and then not again until a spin starts, on any reel set.
    /// </summary>
    public void PlaySymbolAnimationSound(SymbolData sData, int payline)
    {
        if (sData == null) return;
        if (payline >= 0 && sData.deferAnimSound) return;
        SoundClip? clip = sData.animSound;
        if (clip == null && sData.wildcard && payline >= 0)
        {
            PaylineData? line = ActiveLine(payline);
            SymbolData? paying = line == null ? null : SymbolOf(line.SymbolID);
            if (paying != null) clip = paying.animSound;
        }
        if (clip == null || !alreadyAnimated.Add(clip)) return;
        TBMusicSource? music = TBMusicSource.instance;
        if (music != null) music.PlayOneShot(clip, 1f);
    }

    /// <summary>Empties the record of win sounds played.</summary>
    public static void ResetAnimationSounds() => alreadyAnimated.Clear();
}
