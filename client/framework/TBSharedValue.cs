using System.Globalization;

namespace Client.Framework;

/// <summary>
/// An observable value: setting it to a different content calls every listener whose owner still exists.
/// Numbers, flags and texts compare by value (NaN equals NaN, 0 equals -0); every other reference type compares
/// by identity, so a new record object always notifies even when its fields equal the held one's.
/// </summary>
public class TBSharedValue<T> : TBSharedStorage, TBNotifier
{
    private static readonly bool byIdentity = !typeof(T).IsValueType && typeof(T) != typeof(string);
    private static readonly Predicate<TBListener<T>> isDropped = static l => l.dropped;

    protected T sharedValue;
    private List<TBListener<T>> listeners = new();
    private int walking;
    private bool anyDropped;

    public TBSharedValue() : this(default!) { }

    public TBSharedValue(T initialValue)
    {
        sharedValue = initialValue;
    }

    public T Value
    {
        get => sharedValue;
        set
        {
            if (Same(sharedValue, value)) return;
            sharedValue = value;
            UpdateListeners();
        }
    }

    private static bool Same(T a, T b)
        => byIdentity ? ReferenceEquals(a, b) : EqualityComparer<T>.Default.Equals(a, b);

    /// <summary>Adds a listener; it is not called now. The same owner and callback may be added twice.</summary>
    public void RegisterListener(TBComponent? owner, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        listeners.Add(new TBListener<T>(owner, callback));
    }

    /// <summary>Calls every listener whose owner exists with the current content, changed or not.</summary>
    public void UpdateListeners()
    {
        var list = listeners;
        int count = list.Count;
        if (count == 0) return;
        walking++;
        try
        {
            // Listeners added by a callback wait for the next notification; a callback that clears the
            // listeners ends this walk.
            for (int i = 0; i < count && ReferenceEquals(list, listeners); i++)
            {
                var entry = list[i];
                if (entry.dropped) continue;
                // Destroyed by the engine, not merely released: an owner safely destroyed this frame is still called.
                if (((object?)entry.owner) == null || !entry.owner.Exists)
                {
                    entry.dropped = true;
                    anyDropped = true;
                    continue;
                }
                try
                {
                    entry.listener(sharedValue);
                }
                catch (Exception e)
                {
                    Log.Exception(e, entry.owner);
                }
            }
        }
        finally
        {
            walking--;
        }
        if (walking == 0 && anyDropped)
        {
            anyDropped = false;
            listeners.RemoveAll(isDropped);
        }
    }

    /// <summary>Removes every listener of this value.</summary>
    public virtual void ClearListeners()
    {
        if (listeners.Count == 0) return;
        if (walking > 0) listeners = new List<TBListener<T>>();
        else listeners.Clear();
        anyDropped = false;
    }

    /// <summary>Number of listeners held (dead ones included until the next notification).</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>The content's text form; numbers in the invariant culture; an empty text for no content.</summary>
    public override string ToString()
    {
        object? v = sharedValue;
        if (v == null) return "";
        if (v is IFormattable f) return f.ToString(null, CultureInfo.InvariantCulture);
        return v.ToString() ?? "";
    }

    /// <summary>The content formatted by a number pattern; no text (null) for values that are not numbers.</summary>
    public virtual string? ToString(string? format) => null;

    public static bool operator >(TBSharedValue<T> a, TBSharedValue<T> b)
        => Comparer<T>.Default.Compare(a.sharedValue, b.sharedValue) > 0;

    public static bool operator <(TBSharedValue<T> a, TBSharedValue<T> b)
        => Comparer<T>.Default.Compare(a.sharedValue, b.sharedValue) < 0;
}
