using Client.Framework;
using Engine;

namespace Client.Tests.Framework;

public class ObjectPoolTests
{
    public sealed class Item
    {
        public Item(Item? source, int serial) { Source = source; Serial = serial; }
        public Item? Source { get; }
        public int Serial { get; }
        public bool gone;
        public bool destroyed;
        public int resets;
    }

    /// <summary>A pool whose reset test and creation can be told to fail.</summary>
    public sealed class ItemPool : TBObjectPool<Item>
    {
        public int created;
        public bool refuseReset;
        public int failCreateAfter = int.MaxValue;
        public readonly List<Item> destroyedItems = new();

        protected override Item? Create(Item? source)
        {
            if (created >= failCreateAfter) return null;
            return new Item(source, created++);
        }

        protected override bool Reset(Item source, Item instance)
        {
            instance.resets++;
            return !refuseReset;
        }

        protected override void DestroyInstance(Item instance)
        {
            instance.destroyed = true;
            destroyedItems.Add(instance);
        }

        protected override bool IsNull(Item? instance) => instance == null || instance.gone;
    }

    [Fact]
    public void TheFirstGetMakesABatchAndTheNextOnesReuseIt()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool();
        var source = new Item(null, -1);

        var handed = Enumerable.Range(0, 32).Select(_ => pool.Get(source)!).ToList();

        Assert.Equal(32, pool.created);
        Assert.Equal(Enumerable.Range(0, 32), handed.Select(i => i.Serial));
        Assert.Equal(0, handed[0].resets);
        Assert.All(handed.Skip(1), i => Assert.Equal(1, i.resets));

        var next = pool.Get(source)!;
        Assert.Equal(64, pool.created);
        Assert.Equal(32, next.Serial);
    }

    [Fact]
    public void ReleasedCopiesComeBackThroughTheResetTestInOrder()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool();
        pool.Initialize(2);
        var source = new Item(null, -1);
        var a = pool.Get(source)!;
        var b = pool.Get(source)!;

        pool.Release(b);
        pool.Release(a);

        Assert.Same(b, pool.Get(source));
        Assert.Same(a, pool.Get(source));
        Assert.Equal(2, pool.created);
    }

    [Fact]
    public void RefusedCopiesDrainTheQueueAndANewBatchIsMade()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool();
        pool.Initialize(3);
        var source = new Item(null, -1);
        var first = pool.Get(source)!;
        pool.refuseReset = true;

        var fresh = pool.Get(source)!;

        Assert.Equal(6, pool.created);
        Assert.Equal(3, fresh.Serial);
        Assert.Empty(pool.destroyedItems);
        // A refused copy stays known: releasing it queues it again.
        pool.Release(first);
        pool.refuseReset = false;
        Assert.Equal(fresh.Serial + 1, pool.Get(source)!.Serial);
    }

    [Fact]
    public void EmptyCopiesInTheQueueAreDiscardedWithALogLine()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool();
        pool.Initialize(2);
        var source = new Item(null, -1);
        var a = pool.Get(source)!;
        var b = pool.Get(source)!;
        pool.Release(a);
        pool.Release(b);
        a.gone = true;

        Assert.Same(b, pool.Get(source));
        Assert.Contains(host.LogLines, l => l.Level == LogLevel.Info && l.Text == "Null instance found in pool. Discarding.");
    }

    [Fact]
    public void ReleasingTwiceQueuesOnce()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool();
        pool.Initialize(1);
        var source = new Item(null, -1);
        var a = pool.Get(source)!;

        pool.Release(a);
        pool.Release(a);

        Assert.Same(a, pool.Get(source));
        Assert.NotSame(a, pool.Get(source));
#if DEBUG
        Assert.True(host.Logged("Duplicate found"));
#endif
    }

    [Fact]
    public void ReleaseOfAForeignObjectDestroysIt()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool();
        var stranger = new Item(null, 99);

        pool.Release(stranger);
        pool.Release(null);

        Assert.True(stranger.destroyed);
    }

    [Fact]
    public void TerminateDestroysIdleCopiesAndForgetsTheOthers()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool();
        pool.Initialize(3);
        var source = new Item(null, -1);
        var out1 = pool.Get(source)!;

        pool.Terminate();

        Assert.Equal(2, pool.destroyedItems.Count);
        Assert.False(out1.destroyed);
        pool.Release(out1);
        Assert.True(out1.destroyed);
        Assert.Equal(3, pool.Get(source)!.Serial);
        Assert.Equal(6, pool.created);
    }

    [Fact]
    public void AFailedCreationGivesNoneAndKeepsTheCopiesAlreadyMade()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool { failCreateAfter = 2 };
        var source = new Item(null, -1);

        Assert.Null(pool.Get(source));
        Assert.Equal(0, pool.Get(source)!.Serial);
        Assert.Null(pool.Get(null));
        var gone = new Item(null, -2) { gone = true };
        Assert.Null(pool.Get(gone));
    }

    [Fact]
    public void TheBasePoolMakesNothing()
    {
        using var host = new HeadlessHost();
        var pool = new TBObjectPool<Item>();
        Assert.Null(pool.Get(new Item(null, 0)));
        Assert.Null(pool.Get());
    }

    [Fact]
    public void TheArgumentlessGetUsesOneBaseSource()
    {
        using var host = new HeadlessHost();
        var pool = new ItemPool();
        pool.Initialize(2);

        var a = pool.Get()!;
        var b = pool.Get()!;

        Assert.Equal(3, pool.created);       // the base source and one batch of two
        Assert.Same(a.Source, b.Source);
        Assert.NotNull(a.Source);
    }

    /// <summary>Engine objects compare equal once destroyed; the pool must still keep their queues apart.</summary>
    public sealed class MaterialCopies : TBObjectPool<Material>
    {
        protected override Material? Create(Material? source) => source == null ? null : new Material(source);
        protected override bool Reset(Material source, Material instance) => source != null && instance != null;
        protected override void DestroyInstance(Material instance) => EngineObject.DestroyImmediate(instance);
        protected override bool IsNull(Material? instance) => instance == null;
    }

    [Fact]
    public void EngineObjectCopiesAreKeptPerSourceAndDestroyedThroughTheEngine()
    {
        using var host = new HeadlessHost();
        var pool = new MaterialCopies();
        pool.Initialize(1);
        var red = new Material("red");
        var blue = new Material("blue");
        var redCopy = pool.Get(red)!;
        var blueCopy = pool.Get(blue)!;
        pool.Release(redCopy);
        pool.Release(blueCopy);

        EngineObject.DestroyImmediate(redCopy);
        Assert.NotSame(redCopy, pool.Get(red));
        Assert.Same(blueCopy, pool.Get(blue));

        pool.Release(blueCopy);
        pool.Terminate();
        Assert.False(blueCopy.Exists);
    }
}
