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

    internal sealed class OpenDialogs
    {
        public readonly List<DialogOrder> list = new();
        public long opened;
    }

    /// <summary>The open dialogs of the run; an engine reset starts with none.</summary>
    private static OpenDialogs open { get => ClientState.Current.Framework.open; set => ClientState.Current.Framework.open = value; }

    private static readonly Comparison<DialogOrder> byPlace = (a, b) =>
    {
        int c = a.modal.CompareTo(b.modal);
        return c != 0 ? c : a.openedAt.CompareTo(b.openedAt);
    };

    /// <summary>
    /// A dialog the player must answer first (the licence agreement): it stands above the others like a modal one,
    /// and what opens by itself waits for it (<see cref="ModalOpen"/>), without holding the modal state of the registry.
    /// </summary>
    public bool standsAbove;

    private long openedAt;
    private bool modal;
    private DrawGroup? group;

    /// <summary>This dialog's place among the open ones (0 the lowest); -1 while it is not open.</summary>
    public int Place => open.list.IndexOf(this);

    /// <summary>The open dialog that stands above all others; none when no dialog is open.</summary>
    public static DialogOrder? Top
    {
        get
        {
            var list = open.list;
            return list.Count == 0 ? null : list[^1];
        }
    }

    /// <summary>True while an open dialog is modal or stands above (what opens by itself waits for it).</summary>
    public static bool ModalOpen
    {
        get
        {
            var list = open.list;
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null && list[i].IsActiveAndEnabled && (list[i].standsAbove || IsModalDialog(list[i].SceneObject))) return true;
            return false;
        }
    }

    protected override void OnEnable()
    {
        if (!open.list.Contains(this)) open.list.Add(this);
        openedAt = ++open.opened;
        Arrange();
    }

    protected override void OnDisable()
    {
        open.list.Remove(this);
        Arrange();
    }

    protected override void OnDestroy()
    {
        if (open.list.Remove(this)) Arrange();
    }

    /// <summary>Orders the open dialogs again (a dialog's modal state changed, one opened or closed).</summary>
    public static void Arrange()
    {
        var list = open.list;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == null || !list[i].IsActiveAndEnabled) list.RemoveAt(i);
            else list[i].modal = list[i].standsAbove || IsModalDialog(list[i].SceneObject);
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
