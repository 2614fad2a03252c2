using System.Collections;

namespace Client.Framework;

public abstract partial class TBComponent
{
    /// <summary>The modal state: a modal or blocking instance is registered (or a modal creation is under way).</summary>
    private static bool modalExists { get => ClientState.Current.Framework.modalExists; set => ClientState.Current.Framework.modalExists = value; }

    public static bool ModalExists => modalExists;

    /// <summary>Sets the modal state when the class is modal; never clears it.</summary>
    public static void CheckModal(Type type)
    {
        if (IsModal(AttributesOf(type))) modalExists = true;
    }

    /// <summary>
    /// Recomputes the modal state from the registry: true when the first instance of some key is of a modal class,
    /// or some registered instance blocks. With <paramref name="verbose"/>, the holder is written to the error log.
    /// </summary>
    public static void UpdateModal(bool verbose = false)
    {
        bool result = false;
        foreach (var pair in instances)
        {
            var list = pair.Value;
            if (list.Count == 0) continue;
            var firstType = list[0].GetType();
            if (IsModal(AttributesOf(firstType)))
            {
                result = true;
                if (verbose) Log.Error("Modal instance of " + KeyOf(firstType));
                break;
            }
            TBComponent? blocker = null;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].blockingModal) { blocker = list[i]; break; }
            }
            if (((object?)blocker) != null)
            {
                result = true;
                if (verbose) Log.Error("Object blocking modal " + blocker, blocker.Exists ? blocker.SceneObject : null);
                break;
            }
        }
        modalExists = result;
    }

    /// <summary>Whether this instance blocks like a modal dialog; every write recomputes the modal state.</summary>
    public bool BlockModal
    {
        get => blockingModal;
        set
        {
            blockingModal = value;
            UpdateModal(false);
            // A dialog that blocks stands above the dialogs that do not.
            if (Exists && SceneObject.GetComponent<DialogOrder>() != null) DialogOrder.Arrange();
        }
    }

    public bool CheckBlockModal() => blockingModal;

    /// <summary>This instance's actions waiting for the modal state to clear.</summary>
    public int PendingCalls => pendingCalls;

    /// <summary>The pending calls of all registry entries (an instance under several keys counts once per key).</summary>
    public static int AllPendingCalls
    {
        get
        {
            int sum = 0;
            foreach (var pair in instances)
            {
                var list = pair.Value;
                for (int i = 0; i < list.Count; i++) sum += list[i].pendingCalls;
            }
            return sum;
        }
    }

    /// <summary>
    /// Runs the action now when no modal exists; otherwise, when this component's object is active, once the modal
    /// state has cleared; otherwise not at all.
    /// </summary>
    public void ExecutePendingModal(Action action)
    {
        if (!modalExists)
        {
            action();
            return;
        }
        if (Exists && SceneObject.ActiveInHierarchy)
            StartRoutine(ExecutePending(WaitModal(), action));
    }

    /// <summary>Counts a pending call, waits for the wait routine to end, runs the action and uncounts it.</summary>
    public IEnumerator ExecutePending(IEnumerator waitRoutine, Action action)
    {
        pendingCalls++;
        try
        {
            yield return waitRoutine;
            action();
        }
        finally
        {
            // Also when the routine dies with its component.
            pendingCalls--;
        }
    }

    /// <summary>Ends once the modal state is false (tested at once, then once per frame).</summary>
    public IEnumerator WaitModal()
    {
        while (modalExists) yield return null;
    }
}
