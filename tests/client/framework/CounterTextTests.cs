using Client.Framework;
using Engine;

namespace Client.Tests.Framework;

/// <summary>A rolling counter writes its label only when the shown text changes, into the label's reused strings.</summary>
public sealed class CounterTextTests
{
    [Fact]
    public void ARollingCounterBuildsNoTextWhileItCounts()
    {
        using var host = new HeadlessHost();
        var so = new SceneObject("Counter");
        var label = so.AddComponent<LabelWidget>();
        var counter = so.AddComponent<TBCounter>();
        counter.usePrefix = true;
        counter.prefix = "$";
        counter.CurrentValue = 0;
        Assert.Equal("$0", label.text);

        // Warmed up once (both strings of two characters made), every later value is written without allocating.
        counter.currentValue = 1; counter.UpdateLabel();
        counter.currentValue = 2; counter.UpdateLabel();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 0; step < 95; step++)
        {
            counter.currentValue = step * 0.1f;
            counter.UpdateLabel();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("$9", label.text);
        Assert.Equal(2, label.text.Length);

        // Past 9 the text grows a digit: the label takes its three-character string; the value is still right.
        counter.CurrentValue = 1234;
        Assert.Equal("$1234", label.text);
        counter.useBigFormat = true;
        counter.CurrentValue = 2500000;
        Assert.Equal("$2.500m", label.text);
        Assert.Equal("$2.500m", counter.TextOf(2500000));
    }
}
