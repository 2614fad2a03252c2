using System.Runtime.CompilerServices;

namespace Client.Framework;

/// <summary>
/// Puts its dialog into the one order of the dialogs open at the same time: a modal dialog (a modal class or one that
/// blocks like a modal) stands above every other, and among equals the later-opened stands above. Each open dialog's
/// root is a <see cref="DrawGroup"/> whose order is its place, so the top dialog draws whole above the others and
/// alone is hit by the pointer (its shade covers the screen). Placed on the root of every dialog template.
/// </summary>
public sealed class DialogOrder : Component
{
    /// <summary>The group order of the lowest open dialog; what is not a dialog stays at 0 below them.</summary>
    public const int FirstOrder = 1;

    private sealed class OpenDialogs
    {
        public readonly List<DialogOrder> list = new();
        public long opened;
    }

    private static readonly ConditionalWeakTable<World, OpenDialogs> byWorld = new();

    private static OpenDialogs Open => byWorld.GetValue(World.Current, static _ => new OpenDialogs());

    private static readonly Comparison<DialogOrder> byPlace = (a, b) =>
    {
        int c = a.modal.CompareTo(b.modal);
        return c != 0 ? c : a.openedAt.CompareTo(b.openedAt);
    };

    private long openedAt;
    private bool modal;
    private DrawGroup? group;

    /// <summary>This dialog's place among the open ones (0 the lowest); -1 while it is not open.</summary>
    public int Place => Open.list.IndexOf(this);

    /// <summary>The open dialog that stands above all others; none when no dialog is open.</summary>
    public static DialogOrder? Top
    {
        get
        {
            var list = Open.list;
            return list.Count == 0 ? null : list[^1];
        }
    }

    protected override void OnEnable()
    {
        var open = Open;
        if (!open.list.Contains(this)) open.list.Add(this);
        openedAt = ++open.opened;
        Arrange();
    }

    protected override void OnDisable()
    {
        Open.list.Remove(this);
        Arrange();
    }

    protected override void OnDestroy()
    {
        if (Open.list.Remove(this)) Arrange();
    }

    /// <summary>Orders the open dialogs again (a dialog's modal state changed, one opened or closed).</summary>
    public static void Arrange()
    {
        var list = Open.list;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == null) list.RemoveAt(i);
            else list[i].modal = IsModalDialog(list[i].SceneObject);
        }
        list.Sort(byPlace);
        for (int i = 0; i < list.Count; i++)
        {
            DialogOrder d = list[i];
            if (d.group == null)
            {
                d.group = d.GetComponent<DrawGroup>();
                if (d.group == null) d.group = d.SceneObject.AddComponent<DrawGroup>();
            }
            d.group.order = Math.Min(FirstOrder + i, DrawGroup.MaxOrder);
        }
    }

    /// <summary>A dialog whose root holds a modal class, or a component that blocks like a modal.</summary>
    private static bool IsModalDialog(SceneObject root)
    {
        var comps = root.GetComponents<TBComponent>();
        for (int i = 0; i < comps.Length; i++)
        {
            TBComponent c = comps[i];
            if (TBComponent.IsModal(TBComponent.GetClassAttributes(c.GetType())) || c.CheckBlockModal()) return true;
        }
        return false;
    }
}
