namespace Engine.Tests;

/// <summary>A label's text written from characters: nothing is built while the text is not read, a string read
/// once never changes afterwards, and the size and the drawn text follow the characters.</summary>
public class LabelTextTests
{
    [Fact]
    public void Characters_are_drawn_without_a_string_and_a_text_read_before_keeps_what_it_said()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var label = WidgetTests.Widget(root, "l", 0, 0, 20, 20).AddComponent<LabelWidget>();
        label.SetText("100");
        string first = label.text;
        var narrow = label.Size;
        host.Frame();

        // The same text again, and changes drawn and measured while nobody reads the text: nothing is allocated.
        Span<char> buffer = stackalloc char[8];
        "100".AsSpan().CopyTo(buffer);
        label.SetText(buffer[..3]);
        host.Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            label.SetText(buffer[..3]);
            buffer[0] = (char)('1' + i % 9);
            label.SetText(buffer[..3]);
            _ = label.Size;
            host.Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("100", first);

        // Strings read across several changes keep their own texts.
        label.SetText("111");
        string second = label.text;
        label.SetText("222");
        label.SetText("333");
        Assert.Equal(("100", "111", "333"), (first, second, label.text));
        Assert.Same(label.text, label.text);

        // Size and drawn text follow the characters.
        label.SetText("1000");
        Assert.True(label.Size.X > narrow.X);
        host.Frame();
        Assert.Equal(new[] { "1000" }, host.DrawList.Texts());
        Assert.Equal("1000", label.TextChars.ToString());

        // A plain string written over it is kept as given; characters after it are shown again.
        label.text = "plain";
        Assert.Equal("plain", label.text);
        label.SetText("333");
        Assert.Equal("333", label.text);
    }

    [Fact]
    public void A_copy_of_a_label_shown_from_characters_shows_the_same_text()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var label = WidgetTests.Widget(root, "l", 0, 0, 20, 20).AddComponent<LabelWidget>();
        label.text = "authored";
        label.SetText("4,250");
        var copy = EngineObject.Instantiate(label.SceneObject).GetComponent<LabelWidget>();
        Assert.Equal(("4,250", "4,250"), (copy!.text, label.text));
    }
}
