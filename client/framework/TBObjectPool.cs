namespace Client.Framework;

/// <summary>
/// Reusable copies of source objects, kept in a first-in-first-out queue per source. Copies are made in batches;
/// a queued copy is handed out again only when <see cref="Reset"/> accepts it. Subclasses say how a copy is made,
/// reset, destroyed and tested for emptiness.
/// </summary>
public class TBObjectPool<T> where T : class
{
    private const int DefaultAllocate = 32;

    /// <summary>Idle copies by source.</summary>
    protected Dictionary<T, Queue<T>> pool;

    /// <summary>Every copy the pool made, with its source.</summary>
    private Dictionary<T, T> quickSource;

    private int allocate;
    private T? baseSource;

    public TBObjectPool()
    {
        allocate = DefaultAllocate;
        pool = NewPool();
        quickSource = NewQuickSource();
    }

    // Keys are compared by identity: engine objects compare equal once destroyed, which must not merge two sources.
    private static Dictionary<T, Queue<T>> NewPool() => new(ReferenceEqualityComparer.Instance);
    private static Dictionary<T, T> NewQuickSource() => new(ReferenceEqualityComparer.Instance);

    /// <summary>Copies per batch (32 unless set here); forgets every copy made before and the base source.</summary>
    public void Initialize(int allocSize = DefaultAllocate)
    {
        allocate = allocSize;
        pool = NewPool();
        quickSource = NewQuickSource();
        baseSource = null;
    }

    /// <summary>A new copy of the source; none in the base.</summary>
    protected virtual T? Create(T? source) => null;

    /// <summary>Prepares an idle copy for reuse; false when it can't be reused (the base refuses every copy).</summary>
    protected virtual bool Reset(T source, T instance) => false;

    /// <summary>Disposes of a copy; nothing in the base.</summary>
    protected virtual void DestroyInstance(T instance) { }

    /// <summary>True when the object is empty; the base tests for an empty reference.</summary>
    protected virtual bool IsNull(T? instance) => instance == null;

    /// <summary>The copy made from no source, made on first use.</summary>
    public T? Get()
    {
        if (IsNull(baseSource)) baseSource = Create(null);
        return Get(baseSource);
    }

    /// <summary>An idle copy of the source that passed <see cref="Reset"/>, or the first of a new batch; none for an
    /// empty source or when a copy can't be made.</summary>
    public T? Get(T? source)
    {
        if (IsNull(source)) return null;
        var src = source!;
        if (!pool.TryGetValue(src, out var queue))
        {
            queue = new Queue<T>();
            pool[src] = queue;
        }
        while (queue.Count > 0)
        {
            var head = queue.Dequeue();
            if (IsNull(head))
            {
                Log.Info("Null instance found in pool. Discarding.");
                continue;
            }
            // A refused copy leaves the queue but stays known, so a later Release queues it again.
            if (Reset(src, head)) return head;
        }
        for (int i = 0; i < allocate; i++)
        {
            var copy = Create(src);
            if (IsNull(copy)) return null;
            queue.Enqueue(copy!);
            quickSource[copy!] = src;
        }
        return queue.Count > 0 ? queue.Dequeue() : null;
    }

    /// <summary>The source a copy was made from; none for an object the pool did not make.</summary>
    public T? SourceOf(T? instance)
    {
        if (IsNull(instance)) return null;
        return quickSource.TryGetValue(instance!, out var source) ? source : null;
    }

    /// <summary>Returns a copy to its source's queue; a copy the pool does not know is destroyed.</summary>
    public void Release(T? instance)
    {
        if (IsNull(instance)) return;
        var item = instance!;
        if (!quickSource.TryGetValue(item, out var source))
        {
            DestroyInstance(item);
            return;
        }
        if (!pool.TryGetValue(source, out var queue))
        {
            queue = new Queue<T>();
            pool[source] = queue;
        }
        foreach (var queued in queue)
        {
            if (ReferenceEquals(queued, item))
            {
                ReportDuplicate();
                return;
            }
        }
        queue.Enqueue(item);
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private static void ReportDuplicate() => Log.Error("Duplicate found");

    /// <summary>Destroys every idle copy and forgets all copies and sources; copies handed out are destroyed when
    /// they come back.</summary>
    public void Terminate()
    {
        foreach (var queue in pool.Values)
        {
            while (queue.Count > 0) DestroyInstance(queue.Dequeue());
        }
        pool.Clear();
        quickSource.Clear();
    }
}
