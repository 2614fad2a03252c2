using System.Globalization;
using Client.Framework;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>Records every event it hears as a line "step Event args", in order.</summary>
public class RecordingHandler : ReelsetEventHandler
{
    /// <summary>The step the test is in; written into each line.</summary>
    public static int step;

    [NotSetting] public List<string> events = new();

    /// <summary>Added to the amount in the pay callbacks (before <see cref="factor"/>).</summary>
    public float add;

    /// <summary>Multiplies the amount in the pay callbacks.</summary>
    public float factor = 1f;

    /// <summary>The amount each pay callback saw.</summary>
    [NotSetting] public List<float> amountsSeen = new();

    private void Note(string text) => events.Add(step.ToString(CultureInfo.InvariantCulture) + " " + text);

    /// <summary>The events without their step numbers.</summary>
    public IEnumerable<string> Names => events.Select(e => e[(e.IndexOf(' ') + 1)..]);

    public override void OnSpinStart(Reelset reelset, int reelID) => Note("OnSpinStart " + reelID);
    public override void OnOutcomeSet(Reelset reelset) => Note("OnOutcomeSet");
    public override void OnSpinEnd(Reelset reelset) => Note("OnSpinEnd");
    public override void OnReelSpinEnd(Reelset reelset, int reelID) => Note("OnReelSpinEnd " + reelID);
    public override void OnReelLand(Reelset reelset, int reelID) => Note("OnReelLand " + reelID);
    public override void OnStartupChange(ReelsetCore reelset, int reelID) => Note("OnStartupChange " + reelID);
    public override void SymbolCallback(Reelset reelset, int rID, int sID) => Note("SymbolCallback " + rID + " " + sID);
    public override void OnPaylineAnim(Reelset reelset, int paylineID) => Note("OnPaylineAnim " + paylineID);
    public override void OnSymbolLand(ReelsetFallingSymbols reelset) => Note("OnSymbolLand");

    public override bool SymbolPaylineCallback(ReelsetPaylines reelset, int symbolID, int instances, ref float amount)
    {
        amountsSeen.Add(amount);
        amount = (amount + add) * factor;
        return true;
    }
}

/// <summary>A material pool that counts its copies and tells whether a copy waits in its queue.</summary>
public sealed class CountingPool : MaterialPool
{
    public int created;

    protected override Material? Create(Material? source)
    {
        Material? copy = base.Create(source);
        if (copy != null) created++;
        return copy;
    }

    /// <summary>Idle copies of a source.</summary>
    public int Queued(Material source) => pool.TryGetValue(source, out var queue) ? queue.Count : 0;

    public bool IsQueued(Material source, Material copy) => pool.TryGetValue(source, out var queue) && queue.Contains(copy);

    // Open the protected operations to the tests.
    public Material? CreateCopy(Material? source) => Create(source);
    public bool ResetCopy(Material source, Material copy) => Reset(source, copy);
    public bool IsEmpty(Material? copy) => IsNull(copy);
}

/// <summary>
/// A reel set on its own scene object with a catalogue, the managers, a recording handler and a counting pool.
/// Symbols are written as "A,K,Q,W*,S$,T3": a name, then "*" for a wild, "$" for a scatter and a digit for the size
/// in rows. Strips are symbol names in strip order, a tall symbol's name once per cell.
/// </summary>
public sealed class TestReelset
{
    public const int SourceQueue = 3000;

    public Reelset Reelset { get; }
    public SymbolManager Symbols { get; }
    public RecordingHandler Handler { get; }
    public CountingPool Pool { get; }

    public TestReelset(string symbolText, params string[] strips)
        : this(so => so.AddComponent<Reelset>(), symbolText, strips)
    {
    }

    /// <summary>The same with a reel set of the test's own kind (a subclass that watches what the layers are asked).</summary>
    public TestReelset(Func<SceneObject, Reelset> addReelset, string symbolText, params string[] strips)
    {
        RecordingHandler.step = 0;
        var so = new SceneObject("Reelset");
        Symbols = so.AddComponent<SymbolManager>();
        foreach (string entry in symbolText.Split(','))
        {
            var data = new SymbolData();
            string name = entry;
            while (name.Length > 0 && "*$0123456789".Contains(name[^1]))
            {
                char c = name[^1];
                if (c == '*') data.wildcard = true;
                else if (c == '$') data.scatter = true;
                else data.Size = c - '0';
                name = name[..^1];
            }
            data.name = name;
            data.material = new Material("mat " + name) { RenderQueue = SourceQueue };
            Symbols.AddSymbol(data);
        }
        so.AddComponent<PayoutManager>();
        so.AddComponent<PaylineManager>();
        so.AddComponent<OverlayManager>();
        Handler = so.AddComponent<RecordingHandler>();
        Reelset = addReelset(so);
        Pool = new CountingPool();
        Reelset.materialPool = Pool;
        if (strips.Length > 0)
        {
            Reelset.ReelsCount = strips.Length;
            for (int r = 0; r < strips.Length; r++) SetStrip(r, strips[r]);
        }
    }

    public int Id(string name) => Symbols.GetSymbolID(name);

    public ReelData Reel(int r) => Reelset.reels[r];

    /// <summary>Rebuilds a reel from a strip text; the window keeps its row count.</summary>
    public void SetStrip(int reelID, string strip)
    {
        string[] names = strip.Split(',');
        Reelset.AllocateReel(Reelset.reels[reelID], names.Length);
        int i = 0;
        while (i < names.Length)
        {
            int id = Id(names[i]);
            Reelset.SetDirectReelItem(reelID, i, id, true, true);
            i += Math.Max(1, Symbols.GetSymbolData(id)!.Size);
        }
    }

    /// <summary>The strip as text: each head cell's name, "~" for a continuation cell, "-" for an empty one.</summary>
    public string Layout(int reelID)
    {
        var cells = Reel(reelID).symbols;
        return string.Join(",", cells.Select(c => c.symbolID < 0 ? "-" : c.visible ? Symbols.GetSymbolData(c.symbolID)!.name : "~"));
    }

    /// <summary>Runs fixed steps of the reel set (numbered from 1 on) until it rests or the limit is reached;
    /// the number of steps run.</summary>
    public int StepUntilRest(int limit = 2000)
    {
        int n = 0;
        while (n < limit)
        {
            RecordingHandler.step++;
            n++;
            Reelset.Animate();
            if (!Reelset.Spinning()) break;
        }
        return n;
    }

    /// <summary>Runs a number of fixed steps.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RecordingHandler.step++;
            Reelset.Animate();
        }
    }
}
