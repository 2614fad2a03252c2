namespace Engine.Tests;

/// <summary>A label's text written from characters: nothing is built for the text it shows, a change rewrites the
/// label's own string of that length and the size follows it.</summary>
public class LabelTextTests
{
    [Fact]
    public void Setting_characters_builds_nothing_for_the_same_text_and_reuses_the_labels_strings()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var label = WidgetTests.Widget(root, "l", 0, 0, 20, 20).AddComponent<LabelWidget>();
        label.SetText("100");
        string first = label.text;
        var narrow = label.Size;
        host.Frame();

        // The same text again, from another buffer: nothing changes, nothing is allocated.
        Span<char> buffer = stackalloc char[8];
        "100".AsSpan().CopyTo(buffer);
        label.SetText(buffer[..3]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) label.SetText(buffer[..3]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, label.text);

        // A new text of the same length goes into the label's other string of that length: the text read before
        // still reads "100"; the next change rewrites the first string. Size and drawn text follow.
        label.SetText("111");
        Assert.Equal("100", first);
        Assert.Equal("111", label.text);
        string second = label.text;
        label.SetText("222");
        Assert.Same(first, label.text);
        Assert.Equal("111", second);
        label.SetText("1000");
        Assert.Equal("1000", label.text);
        Assert.True(label.Size.X > narrow.X);
        host.Frame();
        Assert.Equal(new[] { "1000" }, host.DrawList.Texts());

        // A plain string written over it is kept as given; characters after it go back into the label's own strings.
        label.text = "plain";
        label.SetText("333");
        Assert.Equal("333", label.text);
    }
}
