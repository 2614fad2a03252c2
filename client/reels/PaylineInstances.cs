namespace Client.Reels;

/// <summary>
/// The counts of a run: symbol id to count, in the order the ids were first entered (the order decides ties). Kept
/// and refilled by the evaluation, so a run makes no new objects.
/// </summary>
public sealed class PaylineInstances
{
    private int[] ids = new int[8];
    private int[] counts = new int[8];

    /// <summary>Number of symbols entered.</summary>
    public int Count { get; private set; }

    /// <summary>The i-th symbol entered.</summary>
    public int SymbolAt(int i) => ids[i];

    /// <summary>The count of the i-th symbol entered.</summary>
    public int CountAt(int i) => counts[i];

    /// <summary>The count of a symbol; 0 when it was not entered.</summary>
    public int this[int symbolID]
    {
        get
        {
            int i = IndexOf(symbolID);
            return i < 0 ? 0 : counts[i];
        }
    }

    public int IndexOf(int symbolID)
    {
        for (int i = 0; i < Count; i++)
        {
            if (ids[i] == symbolID) return i;
        }
        return -1;
    }

    public void Clear() => Count = 0;

    /// <summary>Raises a symbol's count by <paramref name="amount"/>; a new symbol enters with that amount.</summary>
    public void Add(int symbolID, int amount)
    {
        int i = IndexOf(symbolID);
        if (i < 0) i = Append(symbolID);
        counts[i] += amount;
    }

    /// <summary>Sets a symbol's count; a new symbol enters with it.</summary>
    public void Set(int symbolID, int count)
    {
        int i = IndexOf(symbolID);
        if (i < 0) i = Append(symbolID);
        counts[i] = count;
    }

    /// <summary>Keeps the larger of a symbol's count and <paramref name="count"/>; a new symbol enters with it.</summary>
    public void Max(int symbolID, int count)
    {
        int i = IndexOf(symbolID);
        if (i < 0)
        {
            i = Append(symbolID);
            counts[i] = count;
        }
        else if (count > counts[i])
        {
            counts[i] = count;
        }
    }

    /// <summary>Every entered symbol gets the same count.</summary>
    public void SetAll(int count)
    {
        for (int i = 0; i < Count; i++) counts[i] = count;
    }

    private int Append(int symbolID)
    {
        if (Count == ids.Length)
        {
            Array.Resize(ref ids, ids.Length * 2);
            Array.Resize(ref counts, counts.Length * 2);
        }
        ids[Count] = symbolID;
        counts[Count] = 0;
        return Count++;
    }
}
