using System.Numerics;

namespace Client.Reels;

/// <summary>One symbol of the catalogue: its name, picture, size in rows, role in the line evaluation, per-reel
/// counts for local fills and its win of the last spin.</summary>
public sealed class SymbolData
{
    /// <summary>Per-reel count appended to an empty list.</summary>
    public const int DefaultMaxInstances = 10;

    /// <summary>The catalogue that holds the entry.</summary>
    [NotSetting] public SymbolManager? owner;

    [Setting] private string _name = "";

    /// <summary>Own mesh of the cell; none: the reel set's quad.</summary>
    public Mesh? mesh;

    /// <summary>The symbol's sprite sheet; its material is the symbol's material.</summary>
    public SpriteSheet animation = new();

    /// <summary>Size of the picture within its cell.</summary>
    public Vector2 scale = Vector2.One;

    /// <summary>Shift of the picture within its cell.</summary>
    public Vector2 offset = Vector2.Zero;

    /// <summary>3D object template drawn instead of the sprite.</summary>
    public SceneObject? template3d;

    /// <summary>Parent of the symbol's 3D instance containers.</summary>
    public Transform? templateContainer;

    /// <summary>The cell is not drawn while it animates.</summary>
    public bool hideWhenAnimated;

    /// <summary>Added to the render queue of the cell's material copy.</summary>
    public int depth;

    /// <summary>Played when the symbol's win animation starts.</summary>
    public SoundClip? animSound;

    public bool deferAnimSound;

    /// <summary>The cell animates when it lands.</summary>
    public bool animateOnLand;

    public bool resetAnimation = true;

    /// <summary>Pays anywhere in the window.</summary>
    public bool scatter;

    /// <summary>Counts towards free games as a scatter.</summary>
    public bool awardFree = true;

    /// <summary>Substitutes in lines.</summary>
    public bool wildcard;

    /// <summary>Multiplies the pay of a line it takes part in.</summary>
    public float multiplier = 1f;

    /// <summary>Count of this symbol per reel in a local fill; index = reel id.</summary>
    public List<int> maxInstances = new();

    [Setting] private int size = 1;

    /// <summary>Animation frames per fixed step.</summary>
    public float animSpeed = 0.25f;

    /// <summary>The cell animates while its reel spins.</summary>
    public bool spinAnimated;

    /// <summary>Win of this symbol in the last spin.</summary>
    [NotSetting] public float pays;

    /// <summary>Animated with the wins although it did not pay.</summary>
    [NotSetting] public bool forceAnimation;

    /// <summary>The name in strip texts, server replies and titles; a different name rebuilds the owner's name table.</summary>
    public string name
    {
        get => _name;
        set
        {
            string next = value ?? "";
            if (string.Equals(next, _name, StringComparison.Ordinal)) return;
            _name = next;
            if (owner != null) owner.UpdateQuickAccess();
        }
    }

    /// <summary>Rows the symbol covers; a different size refills every reel of the owner locally.</summary>
    public int Size
    {
        get => size;
        set
        {
            if (value == size) return;
            size = value;
            if (owner != null) owner.SymbolDataUpdated();
        }
    }

    /// <summary>The sprite sheet's material.</summary>
    public Material? material
    {
        get => animation.material;
        set => animation.material = value;
    }

    /// <summary>The count for a reel; 0 past the end of the list.</summary>
    public int GetMaxInstances(int reelID) => reelID >= 0 && reelID < maxInstances.Count ? maxInstances[reelID] : 0;

    /// <summary>
    /// With all, every entry becomes value; otherwise one entry does, unless the reel id is past the list or the
    /// entry already holds value (then nothing happens at all). Afterwards, with randomize and an owner, every reel
    /// is refilled locally.
    /// </summary>
    public void SetMaxInstances(int reelID, int value, bool all, bool randomize)
    {
        if (all)
        {
            for (int i = 0; i < maxInstances.Count; i++) maxInstances[i] = value;
        }
        else
        {
            if (reelID < 0 || reelID >= maxInstances.Count || maxInstances[reelID] == value) return;
            maxInstances[reelID] = value;
        }
        if (owner != null && randomize) owner.SymbolDataUpdated();
    }

    /// <summary>Fits the per-reel list to n entries: appended entries copy the first (10 for an empty list), extra
    /// entries are removed from the end.</summary>
    public void SyncMaxInstances(int n)
    {
        while (maxInstances.Count < n) maxInstances.Add(maxInstances.Count == 0 ? DefaultMaxInstances : maxInstances[0]);
        while (maxInstances.Count > Math.Max(0, n)) maxInstances.RemoveAt(maxInstances.Count - 1);
    }
}
