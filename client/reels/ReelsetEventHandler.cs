using Client.Framework;

namespace Client.Reels;

/// <summary>
/// Base of every reel-event handler. A reel set sends its events, synchronously and in component order, to the
/// handlers on its own scene object that are active in the hierarchy; amounts passed by reference flow from one
/// handler to the next. The first argument is the reel set that sends the event, typed as the layer that sends it.
/// Subclasses add their own virtual operations after these.
/// </summary>
public class ReelsetEventHandler : TBComponent
{
    /// <summary>A reel starts a new run (once per reel and spin, after its wins and boxes are cleared).</summary>
    public virtual void OnSpinStart(Reelset reelset, int reelID) { }

    /// <summary>The outcome's stops and strips are applied to the still-spinning reels.</summary>
    public virtual void OnOutcomeSet(Reelset reelset) { }

    /// <summary>The last moving reel of the set has come to rest and no cell is falling.</summary>
    public virtual void OnSpinEnd(Reelset reelset) { }

    /// <summary>A reel has come to rest after its bounce, or was ended at once.</summary>
    public virtual void OnReelSpinEnd(Reelset reelset, int reelID) { }

    /// <summary>A reel has reached its landing position, before its half-symbol bounce.</summary>
    public virtual void OnReelLand(Reelset reelset, int reelID) { }

    /// <summary>Nothing sends it; it keeps its place.</summary>
    public virtual void UpdatePaylines(Reelset reelset) { }

    /// <summary>A falling cell has reached its place.</summary>
    public virtual void OnSymbolLand(ReelsetFallingSymbols reelset) { }

    /// <summary>A cell's scale has reached its target; symbolID carries the cell's visible row.</summary>
    public virtual void OnSymbolScaleComplete(Reelset reelset, int reelID, int symbolID) { }

    /// <summary>A reel's start position changed.</summary>
    public virtual void OnStartupChange(ReelsetCore reelset, int reelID) { }

    /// <summary>A symbol pays <paramref name="amount"/> for <paramref name="instances"/> cells; the handler may change it.</summary>
    public virtual bool SymbolPaylineCallback(ReelsetPaylines reelset, int symbolID, int instances, ref float amount) => amount > 0f;

    /// <summary>The same, for features.</summary>
    public virtual bool SymbolFeatureCallback(ReelsetPaylines reelset, int symbolID, int instances, ref float amount) => amount > 0f;

    /// <summary>A cell's play-once animation reached its end frame.</summary>
    public virtual void SymbolAnimationEnd(Reelset reelset, int symbolID, int rID, int sID) { }

    /// <summary>One landing cell visited (reel, landing row).</summary>
    public virtual void SymbolCallback(Reelset reelset, int rID, int sID) { }

    /// <summary>The largest number of instances of a symbol on any line, or its scatter count.</summary>
    public virtual bool ProcessPaylineSymbol(ReelsetPaylines reelset, int symbolID, int instances) => true;

    /// <summary>A play-once overlay reached its end.</summary>
    public virtual void OverlayOnAnimationEnd(ReelsetOverlays reelset, int overlayID, int reelID, int instanceID) { }

    /// <summary>An overlay moved to another whole frame.</summary>
    public virtual void OverlayOnFrameChange(ReelsetOverlays reelset, int overlayID, int reelID, int instanceID) { }

    /// <summary>The line animator shows a winning line.</summary>
    public virtual void OnPaylineAnim(Reelset reelset, int paylineID) { }

    /// <summary>Nothing asks it; it keeps its place and answers true.</summary>
    public virtual bool ReadyToProcess() => true;
}
