namespace Client.Reels;

/// <summary>
/// The symbol catalogue beside a reel set: the symbols in id order, and the id of each name. A plain engine
/// component; the reel set of the same scene object is linked at creation.
/// </summary>
public class SymbolManager : Component
{
    /// <summary>The catalogue; list index = symbol id.</summary>
    public List<SymbolData> symbols = new();

    /// <summary>The reel set of the same scene object.</summary>
    [NotSetting] public Reelset? reelset;

    /// <summary>Name → symbol id, for every symbol with a non-empty name.</summary>
    [NotSetting] public Dictionary<string, int> quickAccess = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        UpdateReelset();
        UpdateQuickAccess();
    }

    /// <summary>The number of symbols. Setting it appends default entries (fitted to the reel count) or removes
    /// entries from the end, then rebuilds the name table and refills the reels when they fill on creation.</summary>
    public int SymbolCount
    {
        get => symbols.Count;
        set
        {
            UpdateReelset();
            if (value == symbols.Count || value < 0) return;
            while (symbols.Count < value)
            {
                var entry = new SymbolData { owner = this };
                if (reelset != null) entry.SyncMaxInstances(reelset.ReelsCount);
                symbols.Add(entry);
            }
            while (symbols.Count > value) symbols.RemoveAt(symbols.Count - 1);
            UpdateQuickAccess();
            if (reelset != null && reelset.randomizeOnAwake) reelset.RandomizeReels();
        }
    }

    /// <summary>The entry of an id; none outside 0 … count − 1.</summary>
    public SymbolData? GetSymbolData(int id) => id >= 0 && id < symbols.Count ? symbols[id] : null;

    /// <summary>The entry of a name; none for a name not in the name table.</summary>
    public SymbolData? GetSymbolData(string? name)
    {
        int id = GetSymbolID(name);
        return id < 0 ? null : symbols[id];
    }

    /// <summary>The id of a name; −1 for an unknown or empty name. An empty table is rebuilt first.</summary>
    public int GetSymbolID(string? name)
    {
        if (quickAccess.Count == 0) UpdateQuickAccess();
        if (string.IsNullOrEmpty(name)) return -1;
        return quickAccess.TryGetValue(name, out int id) && id < symbols.Count ? id : -1;
    }

    /// <summary>Rebuilds the name table. When two symbols share a name the first keeps it, with an error line.</summary>
    public void UpdateQuickAccess()
    {
        quickAccess.Clear();
        for (int id = 0; id < symbols.Count; id++)
        {
            SymbolData entry = symbols[id];
            if (entry == null || string.IsNullOrEmpty(entry.name)) continue;
            if (!quickAccess.TryAdd(entry.name, id))
            {
                Log.Error("Symbol name " + entry.name + " is used by more than one symbol; the first keeps it", this);
            }
        }
    }

    /// <summary>Removes an entry, refills every reel locally and rebuilds the name table.</summary>
    public void RemoveSymbolData(int id)
    {
        if (id < 0 || id >= symbols.Count) return;
        symbols.RemoveAt(id);
        if (reelset != null) reelset.RandomizeReels();
        UpdateQuickAccess();
    }

    /// <summary>Fits every symbol's per-reel list to the reel count; nothing for a count of 0.</summary>
    public void SyncMaxInstances(int reelCount)
    {
        if (reelCount == 0) return;
        for (int i = 0; i < symbols.Count; i++) symbols[i].SyncMaxInstances(reelCount);
    }

    /// <summary>Links the reel set when the link is missing and refills every reel locally.</summary>
    public void SymbolDataUpdated()
    {
        if (reelset == null) UpdateReelset();
        if (reelset != null) reelset.RandomizeReels();
    }

    /// <summary>Links the reel set of the same scene object.</summary>
    public void UpdateReelset() => reelset = GetComponent<Reelset>();

    /// <summary>Sets every symbol's recorded win to 0.</summary>
    public void ClearWins()
    {
        for (int i = 0; i < symbols.Count; i++) symbols[i].pays = 0f;
    }

    /// <summary>Appends an entry owned by this catalogue and rebuilds the name table; its id is returned.</summary>
    public int AddSymbol(SymbolData entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        entry.owner = this;
        symbols.Add(entry);
        UpdateQuickAccess();
        return symbols.Count - 1;
    }
}
