using Client.Framework;

namespace Client.Reels;

/// <summary>
/// The panel that names the win of the line being shown: the line's sprite ("Payline"), the paying symbol
/// ("Symbol", a tiled sprite whose tile is the symbol id), the count ("Count", "3x") and the total ("Total",
/// "=12,500"). The setters do nothing until the children have been found.
/// </summary>
public class TBPaylinePayout : Component
{
    public const string TotalFormat = "###,###,###,###";

    [NotSetting] public int symbolCount;
    [NotSetting] public float total;
    [NotSetting] public TiledSpriteWidget? symbolSprite;
    [NotSetting] public SpriteWidget? paylineSprite;
    [NotSetting] public LabelWidget? countLabel;
    [NotSetting] public LabelWidget? totalLabel;
    [NotSetting] public bool ready;

    protected override void OnCreate()
    {
        base.OnCreate();
        FindChildren();
    }

    protected override void OnStart()
    {
        base.OnStart();
        FindChildren();
    }

    /// <summary>Finds the four children; missing ones stay empty.</summary>
    public void FindChildren()
    {
        Transform t = Transform;
        symbolSprite = Child<TiledSpriteWidget>(t, "Symbol");
        paylineSprite = Child<SpriteWidget>(t, "Payline");
        countLabel = Child<LabelWidget>(t, "Count");
        totalLabel = Child<LabelWidget>(t, "Total");
        ready = true;
    }

    private static T? Child<T>(Transform t, string name) where T : class
    {
        Transform? c = t.Find(name);
        return c == null ? null : c.SceneObject.GetComponent<T>();
    }

    public int SymbolID
    {
        get
        {
            TiledSpriteWidget? s = symbolSprite;
            return s == null ? 0 : s.frameIndex;
        }
        set
        {
            if (!ready) return;
            TiledSpriteWidget? s = symbolSprite;
            if (s == null) return;
            s.frameIndex = value;
            s.MarkAsChanged();
        }
    }

    public int SymbolCount
    {
        get => symbolCount;
        set
        {
            if (!ready) return;
            symbolCount = value;
            LabelWidget? l = countLabel;
            if (l != null) l.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x";
        }
    }

    public float Total
    {
        get => total;
        set
        {
            if (!ready) return;
            total = value;
            LabelWidget? l = totalLabel;
            if (l != null) l.text = "=" + NumberPattern.Format(value, TotalFormat);
        }
    }

    public string PaylineSprite
    {
        set
        {
            if (!ready) return;
            SpriteWidget? s = paylineSprite;
            if (s != null) s.spriteName = value;
        }
    }
}
