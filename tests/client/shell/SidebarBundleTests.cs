/*
 * Follows a sidebar element from its placement in a grid to its release. Sidebar builds the grid,
 * copies the element from a template, sets its expiry and runs the frame in which the element
 * starts; the tests then look at placeholders, layout and timer text. An element leaves through
 * Release or by reaching its expiry, and the cells behind it must then move up. Expiry times are
 * taken from TBCore.UTCNow and converted to server time, so the countdown advances with the host's
 * clock.
 */
using System.Numerics;
using Client.Framework;
using Client.Server;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

/// <summary>The sidebar element: placeholder cells, the countdown to its expiry and the sidebar closing up behind it.</summary>
public sealed class SidebarBundleTests
{
    private const float Cell = 100f;

    /// <summary>
    /// A sidebar (one column of 100-unit cells, already laid out once) and an element placed into it; when
    /// <paramref name="nextFirst"/>, a cell "Z.Next" (at y 999) stands in the sidebar before the element starts.
    /// </summary>
    private static (GridLayout grid, TBSidebarBundle element, SceneObject? next) Sidebar(HeadlessHost host, int size, bool manual = false,
        long expireTime = 0, bool withLabel = false, bool nextFirst = false)
    {
        var sidebar = new SceneObject("Sidebar");
        var grid = sidebar.AddComponent<GridLayout>();
        grid.cellWidth = Cell;
        grid.cellHeight = Cell;
        grid.maxPerLine = 1;
        // This frame uses up the grid's own first layout. Any later change of position therefore
        // comes from the element, which the test with y 999 depends on.
        host.Frame();
        var template = SceneObject.NewTemplate("00.SidebarBundle");
        var element = template.AddComponent<TBSidebarBundle>();
        element.size = size;
        element.manualReposition = manual;
        element.bundleID = "promotion";
        if (withLabel) element.timerLabel = template.AddChild("Timer").AddComponent<LabelWidget>();
        var copy = TBComponent.InstantiateTemplate(template, sidebar.Transform)!;
        var placed = copy.GetComponent<TBSidebarBundle>()!;
        // The expiry is set on the copy before the next frame, because the element reads it when
        // it starts.
        placed.expire_time = expireTime;
        SceneObject? next = null;
        if (nextFirst)
        {
            next = sidebar.AddChild("Z.Next");
            next.Transform.LocalPosition = new Vector3(0, 999, 0);
        }
        host.Frame();
        return (grid, placed, next);
    }

    /// <summary>
    /// Lists the names in child order, placeholders included, so a leftover one shows up in the
    /// comparison.
    /// </summary>
    private static List<string> Children(GridLayout grid)
    {
        var names = new List<string>();
        for (int i = 0; i < grid.Transform.ChildCount; i++) names.Add(grid.Transform.GetChild(i).SceneObject.Name);
        return names;
    }

    /// <summary>
    /// An element of size n brings n - 1 placeholders. With size 3 the element and its two
    /// placeholders fill rows 0 to 2, so the next cell is row 3, and as rows run downwards its y is
    /// -3 × 100 = -300.
    /// </summary>
    [Theory]
    [InlineData(1, new string[0], -1f)]
    [InlineData(2, new[] { "00.SidebarBundle_Dummy_1" }, -2f)]
    [InlineData(3, new[] { "00.SidebarBundle_Dummy_1", "00.SidebarBundle_Dummy_2" }, -3f)]
    public void An_element_takes_its_cells_with_placeholders_which_go_with_it_and_the_sidebar_closes_up(int size, string[] dummies, float nextCell)
    {
        using var host = new HeadlessHost();
        var (grid, element, _) = Sidebar(host, size);

        Assert.Equal(dummies, element.dummies.Select(d => d.Name).ToArray());
        Assert.All(element.dummies, d => Assert.True(d.Transform.Parent == grid.Transform));
        // The placeholders stand right after the element; the element placed next follows them.
        var next = grid.SceneObject.AddChild("Z.Next");
        grid.Reposition();
        Assert.Equal(nextCell * Cell, next.Transform.LocalPosition.Y, 3);

        // The test does not call Reposition after the release, so closing the gap is left to the
        // element. Its list of placeholders can still be read afterwards, though the objects in it
        // are destroyed.
        element.Release();
        host.Frames(2);
        Assert.Equal(new[] { "Z.Next" }, Children(grid).ToArray());
        Assert.All(element.dummies, d => Assert.True(d == null));
        Assert.Equal(0f, next.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_manually_placed_element_adds_no_placeholder_and_no_layout_but_closes_the_sidebar_up_when_it_goes()
    {
        using var host = new HeadlessHost();
        var (_, element, next) = Sidebar(host, 3, manual: true, nextFirst: true);
        Assert.Empty(element.dummies);
        // The neighbour still at 999 shows that the start of a manually placed element ran no
        // layout; the 0 after the release shows that its end did.
        Assert.Equal(999f, next!.Transform.LocalPosition.Y, 3);

        element.Release();
        host.Frames(2);
        Assert.Equal(0f, next.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Days are folded into the hours, which may pass two digits: 2 days and 1 hour are 2 × 24 + 1
    /// = 49, and 5 days and 3 hours are 123.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 45, 0, "01:45:00")]
    [InlineData(0, 0, 30, 0, "00:30:00")]
    [InlineData(2, 1, 5, 9, "49:05:09")]
    [InlineData(5, 3, 0, 1, "123:00:01")]
    public void The_countdown_shows_whole_hours_minutes_and_seconds(int days, int hours, int minutes, int seconds, string shown)
    {
        using var host = new HeadlessHost();
        // Half a second more: the clock moves on with the frame in which the element starts.
        var left = new TimeSpan(days, hours, minutes, seconds) + TimeSpan.FromMilliseconds(500);
        long expiry = TBNetworkCore.DateTimeToServerTime(TBCore.UTCNow() + left);
        var (_, element, _) = Sidebar(host, 1, expireTime: expiry, withLabel: true);
        Assert.Equal(shown, element.timerLabel!.text);
        Assert.False(element.expired);
    }

    [Fact]
    public void The_countdown_steps_every_second_and_releases_the_element_at_its_expiry()
    {
        using var host = new HeadlessHost();
        long expiry = TBNetworkCore.DateTimeToServerTime(TBCore.UTCNow() + TimeSpan.FromSeconds(3.5));
        var (_, element, _) = Sidebar(host, 2, expireTime: expiry, withLabel: true);
        Assert.Equal("00:00:03", element.timerLabel!.text);
        // Fractions are cut off, so a little under 3.5 seconds reads 3, and 1.05 seconds later
        // about 2.4 reads 2. The 3 seconds after that make 4.05 in all, which is past the expiry.
        host.AdvanceSeconds(1.05);
        Assert.Equal("00:00:02", element.timerLabel!.text);
        host.AdvanceSeconds(3);
        Assert.True(element == null, "the element outlived its expiry");
    }

    [Fact]
    public void Without_an_expiry_there_is_no_countdown_and_an_expiry_in_the_past_releases_the_element_in_the_frame_it_starts()
    {
        using var host = new HeadlessHost();
        // An expiry of 0 means none at all. Taken as a moment it would lie in the past and release
        // the element at once. The label stays empty and does not show 00:00:00.
        var (_, lasting, _) = Sidebar(host, 1, expireTime: 0, withLabel: true);
        host.AdvanceSeconds(3);
        Assert.True(lasting != null);
        Assert.Equal("", lasting.timerLabel!.text);
        Assert.False(lasting.expired);

        long past = TBNetworkCore.DateTimeToServerTime(TBCore.UTCNow() - TimeSpan.FromMinutes(1));
        var (_, gone, _) = Sidebar(host, 2, expireTime: past, withLabel: true);
        Assert.True(gone == null, "an expired element was still there after its first frame");
        // A destroyed element compares equal to null, but the object behind the reference can
        // still be read, which is how the flag is checked here.
        Assert.True(gone!.expired);
    }
}
