using System.Globalization;
using Client.Reels;
using Engine;
using static Client.Reels.ReelsetTypes;

namespace Client.Tests.Reels;

/// <summary>Records the pay callbacks and symbol reports it hears as "P sym count amount", "F ..." and "R sym count";
/// multiplies each line callback's amount by <see cref="factor"/>.</summary>
public sealed class PayRecorder : ReelsetEventHandler
{
    [NotSetting] public List<string> calls = new();
    public float factor = 1f;

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public override bool SymbolPaylineCallback(ReelsetPaylines reelset, int symbolID, int instances, ref float amount)
    {
        calls.Add("P " + symbolID + " " + instances + " " + F(amount));
        amount *= factor;
        return true;
    }

    public override bool SymbolFeatureCallback(ReelsetPaylines reelset, int symbolID, int instances, ref float amount)
    {
        calls.Add("F " + symbolID + " " + instances + " " + F(amount));
        return true;
    }

    public override bool ProcessPaylineSymbol(ReelsetPaylines reelset, int symbolID, int instances)
    {
        calls.Add("R " + symbolID + " " + instances);
        return true;
    }
}

/// <summary>
/// A reel set of five reels of three rows over the symbols A, B, C, two wilds W1 and W2 and the scatter S, with a
/// small pay table and one line set. The window is given column by column, top row first ("A,B,C" for a reel);
/// every reel's strip is exactly its column, so the landing rows are the strip.
/// </summary>
public sealed class LineFixture
{
    public const string Symbols = "A,B,C,W1*,W2*,S$";

    // The catalogue text of the test reel set reads a trailing digit as a size, so the wilds are made as X and Y and
    // renamed.
    private static string Catalogue(string symbols) => symbols.Replace("W1*", "X*", StringComparison.Ordinal).Replace("W2*", "Y*", StringComparison.Ordinal);

    // Pays for a count of 1 … 5, written by hand.
    public static readonly (string Symbol, float[] Pays)[] Table =
    [
        ("A", [0, 0, 10, 20, 50]),
        ("B", [0, 30, 5, 20, 40]),
        ("C", [0, 0, 2, 8, 25]),
        ("W1", [0, 4, 30, 100, 500]),
        ("W2", [0, 4, 30, 100, 500]),
        ("S", [0, 0, 3, 10, 50]),
    ];

    public TestReelset Test { get; }
    public Reelset Reelset => Test.Reelset;
    public PaylineManager Lines { get; }
    public PayoutManager Pays { get; }
    public PaylineConfig Config { get; }

    public LineFixture(params string[] columns) : this(Symbols, columns, 0)
    {
    }

    /// <summary>The same over a catalogue of the test's own.</summary>
    public static LineFixture WithSymbols(string symbols, params string[] columns) => new(symbols, columns, 0);

    private LineFixture(string symbols, string[] columns, int _)
    {
        Test = new TestReelset(Catalogue(symbols));
        SymbolData? x = Test.Symbols.GetSymbolData("X"), y = Test.Symbols.GetSymbolData("Y");
        if (x != null) x.name = "W1";
        if (y != null) y.name = "W2";
        Reelset.ReelsCount = columns.Length;
        for (int r = 0; r < columns.Length; r++) Test.SetStrip(r, columns[r]);
        for (int r = 0; r < columns.Length; r++) Reelset.SetVisibleSymbols(r, Math.Min(3, columns[r].Split(',').Length));
        foreach (ReelData reel in Reelset.reels) reel.startup = 0;
        Lines = Reelset.GetComponent<PaylineManager>()!;
        Pays = Reelset.GetComponent<PayoutManager>()!;
        Pays.MaxInstances = 5;
        Pays.AddPayoutConfig("base");
        foreach ((string name, float[] pays) in Table)
        {
            int id = Test.Id(name);
            if (id < 0) continue;
            for (int k = 0; k < pays.Length; k++) Pays.SetPayout(0, id, k + 1, pays[k]);
        }
        Config = new PaylineConfig { name = "lines" };
        Config.ReelCount = columns.Length;
        Lines.configs.Add(Config);
    }

    public int Id(string name) => Test.Id(name);

    /// <summary>Adds a line from its 1-based rows ("1,2,3,2,1").</summary>
    public PaylineData AddLine(string rows, PaylineOrder order = PaylineOrder.Payline_LeftToRight)
    {
        var line = new PaylineData { order = order };
        foreach (string r in rows.Split(',')) line.elements.Add(int.Parse(r, CultureInfo.InvariantCulture));
        Config.AddPayline(line);
        return line;
    }

    /// <summary>The landing cell of a reel at a 0-based row.</summary>
    public ReelSymbol Landing(int reel, int row)
    {
        ReelData r = Reelset.reels[reel];
        return r.symbols[r.TargetToReel(row)];
    }

    /// <summary>"reel:row" of every landing cell of the window that is marked with the line, reel by reel.</summary>
    public string Marked(int lineID)
    {
        var cells = new List<string>();
        for (int r = 0; r < Reelset.reels.Count; r++)
        {
            for (int row = 0; row < Reelset.reels[r].visibleSymbols; row++)
            {
                if (Landing(r, row).validPaylines.ContainsKey(lineID)) cells.Add(r + ":" + row);
            }
        }
        return string.Join(",", cells);
    }

    /// <summary>The name of a symbol id; "-" for none.</summary>
    public string Name(int id) => id < 0 ? "-" : Test.Symbols.symbols[id].name;
}
