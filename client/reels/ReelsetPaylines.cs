using Client.Framework;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Line layer of a reel set: line evaluation, the server's matches and the win display (boxes over the cells of the
/// shown line, segments joining them, the cells of the line animated, and each symbol's win sound once per spin).
/// </summary>
public partial class ReelsetPaylines : ReelsetFallingSymbols
{
    /// <summary>Start hook: the win boxes' and segments' copies are made now (a batch each), so the first winning
    /// line of the session shows without making any.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        materialPool.Release(materialPool.Get(paylineBox));
        materialPool.Release(materialPool.Get(paylineLine));
    }

    /// <summary>The win sounds played since the last spin start, shared by all reel sets. Clips are kept by identity:
    /// two different clips never silence each other, whatever their hash codes.</summary>
    public static HashSet<SoundClip> alreadyAnimated => ClientState.Current.Reels.alreadyAnimated;

    /// <summary>The boxes of the shown line, one per reel in reel order.</summary>
    [NotSetting] public List<PaylineBox> paylineBoxes = new();

    /// <summary>The segments of the shown lines: per line one per pair of neighbouring reels, lines one after another.</summary>
    [NotSetting] public List<PaylineLine> paylineLines = new();

    // Box and segment records given back by a clear, reused by the next line so that cycling makes no new objects.
    [NotSetting] private readonly Stack<PaylineBox> spareBoxes = new();
    [NotSetting] private readonly Stack<PaylineLine> spareLines = new();

    /// <summary>Destruction hook: the material copies of every box and segment go back to the pool, then the core's
    /// clean-up.</summary>
    protected override void OnDestroy()
    {
        ReleaseBoxesAndLines();
        base.OnDestroy();
    }

    /// <summary>Lights every cell, sticky symbol and overlay, and removes the win boxes and lines.</summary>
    public override void FullHighlight()
    {
        base.FullHighlight();
        ClearPaylineBoxes();
    }

    /// <summary>Offers a symbol's pay to every active handler in order; each sees the amount as the one before left
    /// it. The amount after the last handler.</summary>
    public float SendSymbolPaylineCallback(int symbolID, int instances, float amount)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].SymbolPaylineCallback(this, symbolID, instances, ref amount);
        }
        return amount;
    }

    /// <summary>The same for the feature callback.</summary>
    public float SendSymbolFeatureCallback(int symbolID, int instances, float amount)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].SymbolFeatureCallback(this, symbolID, instances, ref amount);
        }
        return amount;
    }

    /// <summary>Reports a symbol's largest instance count to every active handler.</summary>
    public void SendProcessPaylineSymbol(int symbolID, int instances)
    {
        ReelsetEventHandler[] list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            if (IsActiveHandler(list[i])) list[i].ProcessPaylineSymbol(this, symbolID, instances);
        }
    }
}
