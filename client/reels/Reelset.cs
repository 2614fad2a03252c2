using Client.Framework;

using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>Returns the reel sets of the running title in scene order, or none.</summary>
public delegate List<Reelset>? FetchReelsets();

/// <summary>Called for one reel set; true to go on with the next, false to stop.</summary>
public delegate bool ReelsetAction(Reelset reelset);

/// <summary>
/// One reel set of a title: the top of the reel engine's layer chain. It moves its reels: every reel travels a
/// constant number of symbols per fixed step, lands on the strip index prepared for it, overshoots by half a symbol
/// and comes back, and the handlers hear each start change, landing and rest; the set reports when all reels rest.
/// </summary>
public partial class Reelset : ReelsetPaylines
{
    /// <summary>Travel per fixed step used when none is set.</summary>
    public const float DefaultSpinSpeed = 0.35f;

    /// <summary>Travel per fixed step while bouncing back used when none is set.</summary>
    public const float DefaultBounceBackSpeed = 0.2f;

    /// <summary>Travel per fixed step in symbols (0.35 when zero at creation).</summary>
    public float spinSpeed;

    /// <summary>Travel per fixed step while bouncing back (0.2 when zero at creation).</summary>
    public float bounceBackSpeed;

    /// <summary>Draw the clip areas.</summary>
    public bool useClipPlanes = true;

    /// <summary>One more back row above and below.</summary>
    public bool spinBackground;

    /// <summary>The reel set takes part in spins.</summary>
    public bool canSpin = true;

    /// <summary>A scatter respin may still extend the reels; a quick stop clears it.</summary>
    public bool canRespin = true;

    /// <summary>Win multiplier of the current spin.</summary>
    [NotSetting] public float currentMultiplier = 1f;

    // ---- life ----

    /// <summary>Creation: registration, sibling links, five reels when none are stored, default speeds, the cell
    /// quads, then a local fill (or random start positions with the lighting), and the server's lines in a
    /// server-evaluated title.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateLinks();
        if (reels.Count == 0) ReelsCount = 5;
        if (spinSpeed == 0f) spinSpeed = DefaultSpinSpeed;
        if (bounceBackSpeed == 0f) bounceBackSpeed = DefaultBounceBackSpeed;
        CreateDefaultMeshes();
        if (randomizeOnAwake)
        {
            RandomizeReels();
        }
        else
        {
            for (int r = 0; r < reels.Count; r++) reels[r].startup = Chance.Range(0, reels[r].Height);
            if (isInactive) NoHighlights();
            else FullHighlight();
        }
        if (TBSharedData.gameTypeSS && paylines != null) paylines.UpdateFromServer();
    }

    /// <summary>Fixed step: the reel set's step, then the overlay purge.</summary>
    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        Animate();
        PurgeOverlays();
    }

    /// <summary>Frame: 3D instances marked free, drawing, overlay purge, unused 3D instances dropped.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        ResetSymbolAvailability();
        Draw();
        PurgeOverlays();
        PurgeSymbolInstances();
    }

    /// <summary>The reel set becomes the controller's owner.</summary>
    public override void SetControllerOwner(SymbolController controller)
    {
        if (controller != null) controller.owner = this;
    }


    // ---- one fixed step ----

    private static bool Moving(ReelData reel) => MathF.Abs(reel.spin) >= ReelMath.SnapTolerance;

    /// <summary>One fixed step of one reel: travel, start changes, landing, bounce and rest.</summary>
    public void UpdateSpin(ReelData reel)
    {
        if (!Moving(reel)) return;
        bool back = reel.spinState == eSpinState.SpinState_BounceBack;
        float step = MathF.Min(back ? bounceBackSpeed : spinSpeed, reel.spin);
        reel.spin -= step;
        float a = back ? reel.offset - step : reel.offset + step;
        int n = ReelMath.Trunc(a);
        reel.offset = a - n;
        if (MathF.Abs(1f - reel.offset) < ReelMath.SnapTolerance)
        {
            reel.offset = 0f;
            n += 1;
        }
        else if (MathF.Abs(reel.offset) < ReelMath.SnapTolerance)
        {
            reel.offset = 0f;
        }
        if (MathF.Abs(reel.offset) < ReelMath.SnapTolerance) reel.spin = ReelMath.RoundHalfEven(reel.spin);
        reel.OffsetStartup(n);
        if (n != 0) SendStartupChange(reel.id);
        if (Moving(reel)) return;
        switch (reel.spinState)
        {
            case eSpinState.SpinState_Spin:
                reel.spinState = eSpinState.SpinState_Bounce;
                reel.spin = 0.5f;
                SendReelLand(reel.id);
                break;
            case eSpinState.SpinState_Bounce:
                reel.spinState = eSpinState.SpinState_BounceBack;
                reel.spin = 0.5f;
                break;
            default:
                reel.spin = 0f;
                SendReelSpinEnd(reel.id);
                break;
        }
    }

    /// <summary>One step of a reel's cell and overlay animations.</summary>
    public void UpdateAnimations(ReelData reel)
    {
        UpdateSymbolAnimations(reel);
        UpdateOverlayAnimations(reel);
    }

    /// <summary>The last moving reel came to rest while cells were falling: the end of the spin waits for the step
    /// after the last landing.</summary>
    [NotSetting] public bool spinEndHeld;

    /// <summary>
    /// One fixed step of the reel set: win boxes, then per reel its animations and its motion, the falling cells,
    /// the sticky symbols; on the step in which the last moving reel comes to rest with no cell falling, the sticky
    /// symbols are deleted and the handlers hear <c>OnSpinEnd</c>. When cells were falling then, that happens on the
    /// step after the last of them landed.
    /// </summary>
    public void Animate()
    {
        UpdatePaylineBoxes();
        bool fellBefore = AnyFalling;
        bool movedBefore = false, movingAfter = false;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            UpdateSymbolAnimations(reel);
            UpdateOverlayAnimations(reel);
            if (Moving(reel)) movedBefore = true;
            UpdateSpin(reel);
            if (Moving(reel)) movingAfter = true;
        }
        bool falling = UpdateFallingSymbols();
        UpdatePermanentSymbols();
        if (movedBefore && !movingAfter) spinEndHeld = true;
        if (movingAfter) spinEndHeld = false;
        if (spinEndHeld && !fellBefore && !falling)
        {
            spinEndHeld = false;
            DeleteAllPermanentSymbols();
            SendSpinEnd(everyHandler: false);
        }
    }

    // ---- starting, re-timing, stopping ----

    /// <summary>Starts (reset) or lengthens a reel's run by <paramref name="amount"/> symbols. Lengthening with
    /// adjustStartup keeps the landing position; without it the landing moves on by the amount.</summary>
    public void Spin(int reelID, int amount, bool reset, bool adjustStartup)
    {
        ReelData reel = reels[reelID];
        if (reset)
        {
            for (int i = 0; i < reel.symbols.Length; i++)
            {
                ReelSymbol cell = reel.symbols[i];
                cell.fullBright = true;
                cell.loopAnimation = true;
                cell.frameID = 0f;
                // A cell whose id is outside the catalogue is passed over, as the drawing passes it over.
                SymbolData? data = SymbolOf(cell.symbolID);
                if (data != null) cell.animated = data.spinAnimated;
            }
            for (int i = 0; i < reel.overlays.Count; i++)
            {
                if (reel.overlays[i].spin) reel.overlays[i].clip = true;
            }
            reel.spin = amount;
            reel.offset = 0f;
            reel.spinState = eSpinState.SpinState_Spin;
            if (paylines != null) paylines.ClearWins();
            if (symbols != null) symbols.ClearWins();
            ClearPaylineBoxes();
            SendSpinStart(reelID);
            alreadyAnimated.Clear();
        }
        else
        {
            reel.spin += amount;
            if (adjustStartup)
            {
                reel.startup = ReelMath.Mod(reel.startup + amount, reel.Height);
                SendStartupChange(reelID);
            }
        }
    }

    /// <summary>Re-times every moving reel to land after about <paramref name="time"/> seconds, each earlier one
    /// <paramref name="spacing"/> symbols before the next; the first travels at least reel 0's visible rows.</summary>
    public void NormalizeSpin(float time, int spacing, bool adjustStartup)
    {
        int moving = 0;
        for (int r = 0; r < reels.Count; r++)
        {
            if (reels[r].spin > 0f) moving++;
        }
        int travel = ReelMath.Trunc(spinSpeed * time / Time.FixedDeltaTime);
        int b = Math.Max(GetVisibleSymbols(0), travel - spacing * (moving - 1));
        int k = 0;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.spin <= 0f) continue;
            int c = b + spacing * k;
            k++;
            if (adjustStartup)
            {
                reel.startup = ReelMath.Mod(reel.startup + ReelMath.RoundToInt(c - reel.spin), reel.Height);
                SendStartupChange(r);
            }
            reel.spin = c;
        }
    }

    /// <summary>Quick stop of one reel: it jumps ahead and lands after one more window of symbols, on the same
    /// strip index. False for a reel that is bouncing or within one window of its landing.</summary>
    public bool Stop(int reelID)
    {
        ReelData reel = reels[reelID];
        if (reel.spinState != eSpinState.SpinState_Spin) return false;
        int o = ReelMath.Trunc(reel.spin) - reel.visibleSymbols;
        if (o <= 0) return false;
        canRespin = false;
        reel.OffsetStartup(o);
        reel.spin = reel.visibleSymbols + (reel.offset > ReelMath.SnapTolerance ? 1 : 0);
        reel.offset = 0f;
        SendStartupChange(reelID);
        return true;
    }

    /// <summary>Quick stop of every reel, only while <see cref="canRespin"/>; true when any reel was stopped.</summary>
    public bool Stop()
    {
        if (!canRespin) return false;
        bool any = false;
        for (int r = 0; r < reels.Count; r++)
        {
            if (Stop(r)) any = true;
        }
        return any;
    }

    /// <summary>
    /// Ends the motion of every reel at once. With bounce, a running reel keeps only the fraction of its travel and
    /// lands as usual; a reel whose travel was whole rests where it is, with <c>OnReelSpinEnd</c>, and when then no
    /// reel moves the spin ends. Without bounce, every moving reel jumps to the end of its whole travel and rests;
    /// then the sticky symbols go and every handler, active or not, hears <c>OnSpinEnd</c>.
    /// </summary>
    public void Terminate(bool bounce)
    {
        if (bounce)
        {
            bool rested = false;
            for (int r = 0; r < reels.Count; r++)
            {
                if (TerminateBouncing(reels[r])) rested = true;
            }
            if (rested) EndSpinWhenNoneMoves();
            return;
        }
        bool ended = false;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.spin == 0f) continue;
            JumpToRest(reel);
            SendStartupChange(r);
            SendReelSpinEnd(r);
            ended = true;
        }
        if (ended)
        {
            DeleteAllPermanentSymbols();
            spinEndHeld = false;
            SendSpinEnd(everyHandler: true);
        }
    }

    /// <summary>Ends the motion of one reel at once (see <see cref="Terminate(bool)"/>); without bounce the handlers
    /// hear <c>OnReelSpinEnd</c> before <c>OnStartupChange</c>, and the spin ends when no reel moves any more.</summary>
    public void Terminate(int reelID, bool bounce)
    {
        ReelData reel = reels[reelID];
        if (reel.spin == 0f) return;
        if (bounce)
        {
            if (TerminateBouncing(reel)) EndSpinWhenNoneMoves();
            return;
        }
        JumpToRest(reel);
        SendReelSpinEnd(reelID);
        SendStartupChange(reelID);
        if (!Spinning())
        {
            DeleteAllPermanentSymbols();
            spinEndHeld = false;
            SendSpinEnd(everyHandler: true);
        }
    }

    /// <summary>Puts the reel where its travel would have landed it: a reel between two symbols (an offset travelled)
    /// has one symbol more to pass than the whole part of its travel.</summary>
    private static void JumpToRest(ReelData reel)
    {
        reel.OffsetStartup(ReelMath.Trunc(reel.spin) + (reel.spinState == eSpinState.SpinState_Spin && reel.offset != 0f ? 1 : 0));
        reel.spin = 0f;
        reel.offset = 0f;
    }

    /// <summary>A running reel keeps the fraction of its travel; true when its travel was whole, so that it now rests
    /// (it is told so with <c>OnReelSpinEnd</c>, since no landing will follow).</summary>
    private bool TerminateBouncing(ReelData reel)
    {
        if (reel.spinState != eSpinState.SpinState_Spin || reel.spin == 0f) return false;
        reel.spin -= MathF.Truncate(reel.spin);
        if (Moving(reel)) return false;
        reel.spin = 0f;
        SendReelSpinEnd(reel.id);
        return true;
    }

    private void EndSpinWhenNoneMoves()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            if (Moving(reels[r])) return;
        }
        DeleteAllPermanentSymbols();
        SendSpinEnd(everyHandler: false);
    }

    // ---- queries ----

    /// <summary>True while any reel has travel left.</summary>
    public bool Spinning()
    {
        for (int r = 0; r < reels.Count; r++)
        {
            if (reels[r].spin != 0f) return true;
        }
        return false;
    }

    /// <summary>True while spinning, or while a cell near the window still plays an animation.</summary>
    public bool Running()
    {
        if (Spinning()) return true;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.Height == 0) continue;
            for (int row = -2; row < reel.visibleSymbols; row++)
            {
                ReelSymbol cell = reel.symbols[reel.VisibleToReel(row)];
                SymbolData? data = SymbolOf(cell.symbolID);
                if (data == null || !cell.visible || row + data.Size <= 0) continue;
                if (data.spinAnimated && cell.animated) return true;
                if (cell.animated && !cell.loopAnimation && cell.frameID >= 0f && cell.frameID < data.animation.MaxFrames) return true;
            }
        }
        return false;
    }

    /// <summary>Every reel takes the travel and fraction of the reel with the same index in the other reel set.</summary>
    public void SynchronizeSpin(Reelset other)
    {
        if (other == null) return;
        int n = Math.Min(reels.Count, other.reels.Count);
        for (int r = 0; r < n; r++)
        {
            reels[r].spin = other.reels[r].spin;
            reels[r].offset = other.reels[r].offset;
        }
    }

    // ---- visiting landing cells ----

    private bool IsWinning(ReelSymbol cell)
    {
        if (cell.validPaylines.Count > 0) return true;
        SymbolData? data = SymbolOf(cell.symbolID);
        return data != null && data.pays > 0f;
    }

    /// <summary>Calls every active handler for each winning landing cell; the number of cells visited.</summary>
    public int ForEachWinningItem()
    {
        int count = 0;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.Height == 0) continue;
            for (int row = 0; row < reel.visibleSymbols; row++)
            {
                if (!IsWinning(reel.symbols[reel.TargetToReel(row)])) continue;
                count++;
                SendSymbolCallback(r, row, everyHandler: false);
            }
        }
        return count;
    }

    /// <summary>Calls every active handler for the landing cells of one line (only the winning ones with
    /// winningOnly); the number of cells visited, 0 for a line the current configuration does not have.</summary>
    public int ForEachPaylineItem(int paylineID, bool winningOnly)
    {
        if (paylines == null || paylineID < 0 || paylineID >= paylines.ActiveLineCount) return 0;
        IReadOnlyList<int>? rows = paylines.GetPaylineRows(paylineID);
        if (rows == null) return 0;
        int count = 0;
        int n = Math.Min(rows.Count, reels.Count);
        for (int i = 0; i < n; i++)
        {
            ReelData reel = reels[i];
            if (reel.Height == 0) continue;
            int target = rows[i] - 1;
            ReelSymbol cell = reel.symbols[reel.TargetToReel(target)];
            if (winningOnly && !(cell.validPaylines.ContainsKey(paylineID) || IsPaying(cell))) continue;
            count++;
            SendSymbolCallback(i, target, everyHandler: false);
        }
        return count;
    }

    private bool IsPaying(ReelSymbol cell)
    {
        SymbolData? data = SymbolOf(cell.symbolID);
        return data != null && data.pays > 0f;
    }

    /// <summary>Calls every handler, active or not, for the landing cells that hold a symbol (only the winning
    /// ones with winningOnly); the number of cells visited, 0 for an id outside the catalogue.</summary>
    public int ForEachSymbol(int symbolID, bool winningOnly)
    {
        if (SymbolOf(symbolID) == null) return 0;
        int count = 0;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            if (reel.Height == 0) continue;
            for (int row = 0; row < reel.visibleSymbols; row++)
            {
                ReelSymbol cell = reel.symbols[reel.TargetToReel(row)];
                if (cell.symbolID != symbolID) continue;
                if (winningOnly && !IsWinning(cell)) continue;
                count++;
                SendSymbolCallback(r, row, everyHandler: true);
            }
        }
        return count;
    }

    // ---- sends ----

    private void SendSpinStart(int reelID)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].OnSpinStart(this, reelID);
        }
    }

    private void SendReelLand(int reelID)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].OnReelLand(this, reelID);
        }
    }

    private void SendReelSpinEnd(int reelID)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].OnReelSpinEnd(this, reelID);
        }
    }

    private void SendSpinEnd(bool everyHandler)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            ReelsetEventHandler h = list[i];
            if (everyHandler ? h != null : IsActiveHandler(h)) h.OnSpinEnd(this);
        }
    }

    private void SendSymbolCallback(int reelID, int row, bool everyHandler)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            ReelsetEventHandler h = list[i];
            if (everyHandler ? h != null : IsActiveHandler(h)) h.SymbolCallback(this, reelID, row);
        }
    }

    /// <summary>Sends <c>OnOutcomeSet</c> to every active handler (the spin cycle calls it once the stops are applied).</summary>
    public void SendOutcomeSet()
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].OnOutcomeSet(this);
        }
    }
}
