/*
 * Checks scroll panels, springs, page ticks, drag reports and the line between a click and a drag,
 * with a simulated pointer. Tests build a small interface under UiScreen.CreateRoot, set the
 * pointer and button, and run host.Frame so that the input is seen. A panel scrolls by moving its
 * own transform while its clip centre moves the opposite way, so the two add up to zero along the
 * axis. The second class uses the same pointer steps to count clicks on one button.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>
/// A horizontal scroll panel at the centre of the 1024 × 768 screen (one virtual pixel is one screen pixel): a view
/// 400 wide and 200 high, with ten 100-wide cells from x = −150 (content from −200 to 800).
/// </summary>
public class ScrollPanelTests
{
    /// <summary>
    /// Builds panel, grid and cells under any parent, which lets one panel be nested in another.
    /// More cells only lengthen the content to the right: 30 cells reach from −200 to 2800.
    /// </summary>
    private static ScrollPanel Panel(SceneObject root, int cells = 10, ScrollMovement movement = ScrollMovement.Horizontal)
    {
        var obj = root.AddChild("Scroll");
        obj.Layer = 5;
        var clip = obj.AddComponent<UiPanel>();
        clip.clipping = true;
        clip.SetClip(Vector2.Zero, new Vector2(400, 200));
        var scroll = obj.AddComponent<ScrollPanel>();
        scroll.movement = movement;
        var grid = obj.AddChild("Grid");
        grid.Layer = 5;
        grid.Transform.LocalPosition = new Vector3(-150, 0, 0);
        var layout = grid.AddComponent<GridLayout>();
        layout.cellWidth = 100;
        for (int i = 0; i < cells; i++)
        {
            var cell = grid.AddChild("Cell" + i);
            cell.Layer = 5;
            // The scale gives the cell its size in pixels; the collider is what lets the pointer
            // hit it.
            cell.Transform.LocalScale = new Vector3(100, 100, 1);
            cell.AddComponent<SpriteWidget>();
            cell.AddComponent<BoxCollider>();
        }
        // Called once the cells exist, so that they are spread along the row before any test
        // measures the content.
        layout.Reposition();
        return scroll;
    }

    /// <summary>
    /// Presses in a frame of its own, then moves in equal steps, one a frame: 600 to 400 in 4 steps
    /// passes 550, 500 and 450. The button is still down at the end, so the caller decides when to
    /// call Release.
    /// </summary>
    private static void Drag(HeadlessHost host, float fromX, float toX, int steps, float y = 384)
    {
        host.MovePointer(fromX, y);
        Input.SetButton(0, true);
        host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            host.MovePointer(fromX + (toX - fromX) * i / steps, y);
            host.Frame();
        }
    }

    private static void Release(HeadlessHost host) { Input.SetButton(0, false); host.Frame(); }

    private static float X(ScrollPanel s) => s.Transform.LocalPosition.X;

    /// <summary>
    /// The content follows the pointer one to one, so 200 pixels to the left give −200.
    /// </summary>
    [Fact]
    public void Dragging_a_cell_moves_the_content_along_its_axis_and_the_view_stays_in_place()
    {
        using var host = new HeadlessHost();
        var scroll = Panel(UiScreen.CreateRoot());
        Drag(host, 600, 400, 4, y: 384);
        Assert.True(scroll.IsDragging);
        Assert.Equal(-200f, X(scroll), 3);
        Assert.Equal(0f, scroll.Transform.LocalPosition.Y);
        Assert.Equal(0f, X(scroll) + scroll.Panel.clipCenter.X, 3);   // the visible area did not move
        host.MovePointer(400, 200);                                     // vertical movement is ignored
        host.Frame();
        Assert.Equal(0f, scroll.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(ScrollDragEffect.MomentumAndSpring, false)]
    [InlineData(ScrollDragEffect.Momentum, true)]
    [InlineData(ScrollDragEffect.None, true)]
    public void Content_dragged_past_its_edge_comes_back(ScrollDragEffect effect, bool atOnce)
    {
        using var host = new HeadlessHost();
        var scroll = Panel(UiScreen.CreateRoot());
        scroll.dragEffect = effect;
        Drag(host, 400, 600, 4);                                        // 200 to the right: past the left edge
        // The first step of 50 counts in full and the next three at half: 50 + 3 × 25 = 125. The
        // effect makes no difference while the button is down.
        Assert.InRange(X(scroll), 124f, 126f);                          // 50, then half speed past the edge
        host.Frame();                                                   // no movement: the speed dies down
        // Holding still lets the speed fade, so what happens after Release is the return to the
        // edge and not a coast.
        for (int i = 0; i < 60; i++) host.Frame();
        Release(host);
        // Without the spring, the frame that sees the release already puts the content back.
        if (atOnce) Assert.Equal(0f, X(scroll), 3);
        else
        {
            // With the spring the content is still past the edge after that frame. It gets at most
            // 300 frames to return, and the mover switches itself off on arrival.
            Assert.True(X(scroll) > 0);
            Assert.True(host.RunUntil(() => MathF.Abs(X(scroll)) < 0.01f, 300));
            Assert.False(scroll.SceneObject.GetComponent<SpringMover>()!.Enabled);
        }
        Assert.Equal(0f, scroll.Panel.clipCenter.X, 3);
    }

    /// <summary>
    /// Thirty cells leave 2600 pixels of travel, so a drag of 300 has room to coast. The last
    /// position is compared exactly, because a stopped panel may not creep, and a zero
    /// ConstrainOffset means that the content is within its bounds.
    /// </summary>
    [Fact]
    public void A_quick_drag_coasts_on_after_release_and_stops_inside_the_content()
    {
        using var host = new HeadlessHost();
        var scroll = Panel(UiScreen.CreateRoot(), cells: 30);
        Drag(host, 700, 400, 3);
        float released = X(scroll);
        Release(host);
        Assert.True(scroll.IsCoasting);
        host.Frames(5);
        Assert.True(X(scroll) < released - 20);
        Assert.True(host.RunUntil(() => !scroll.IsCoasting, 600));
        float stopped = X(scroll);
        host.Frames(5);
        Assert.Equal(stopped, X(scroll));
        Assert.True(scroll.ConstrainOffset() == Vector3.Zero);
    }

    [Fact]
    public void Content_that_fits_aligns_to_the_start_and_a_nested_panel_takes_its_own_drags()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var outer = Panel(root, cells: 2);                              // 200 wide content in a 400 view
        outer.Transform.Find("Grid")!.LocalPosition = new Vector3(-100, 0, 0);
        // Two cells centred at −100 and 0 cover −150 to 50, while the view begins at −200, hence
        // −50.
        Assert.Equal(-50f, outer.ConstrainOffset().X, 3);               // left edges meet
        outer.RestrictWithinBounds(instant: true);
        Assert.Equal(-50f, X(outer), 3);

        var inner = Panel(outer.SceneObject.Transform.Find("Grid")!.GetChild(0).SceneObject, cells: 10);
        inner.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);     // under a 100-wide cell: back to pixels
        // The outer panel's first cell now spans 312 to 412 on screen, so a press at 330 lies over
        // cells of both panels, and only the inner one may take the drag.
        Drag(host, 330, 300, 3);
        Assert.True(inner.IsDragging);
        Assert.False(outer.IsDragging);
        Release(host);
    }

    [Fact]
    public void A_spring_lands_exactly_on_its_target_and_reports_it()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("thing");
        int finished = 0;
        var spring = SpringMover.Begin(obj, new Vector3(100, -40, 0), 12f);
        spring.Finished += () => finished++;
        host.Frames(3);
        var mid = obj.Transform.LocalPosition;
        // After three frames the object is on its way but not there, so the spring neither jumps
        // nor stands still.
        Assert.InRange(mid.X, 1f, 99f);
        Assert.True(host.RunUntil(() => !spring.Enabled, 300));
        // Exact equality is meant: the spring sets the target itself at the end and does not stop
        // merely near it. It disables itself and reports once.
        Assert.Equal(new Vector3(100, -40, 0), obj.Transform.LocalPosition);
        Assert.Equal(1, finished);
        // A second Begin on the same object reuses its mover, so two springs never pull at one
        // object.
        Assert.Same(spring, SpringMover.Begin(obj, Vector3.Zero, 5f));
    }

    /// <summary>
    /// Part pages round up: 1500 / 600 is 2.5 and gives 3, while 1200 / 600 is exactly 2. Content
    /// of no length, a page of no length and NaN give 0 instead of an infinite or undefined count.
    /// </summary>
    [Theory]
    [InlineData(1500f, 600f, 3)]
    [InlineData(1200f, 600f, 2)]
    [InlineData(1f, 600f, 1)]
    [InlineData(0f, 600f, 0)]
    [InlineData(1500f, 0f, 0)]
    [InlineData(1500f, float.NaN, 0)]
    public void Page_counts(float content, float page, int expected) => Assert.Equal(expected, PageIndicator.PageCount(content, page));

    /// <summary>
    /// Goes both ways: moving the panel changes the marked tick, and asking for a page moves the
    /// panel.
    /// </summary>
    [Fact]
    public void Page_ticks_follow_the_content_and_a_tick_can_bring_its_page_into_view()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var scroll = Panel(root, cells: 10);                            // 1000 long in pages of 400: three pages
        // Each tick is a copy of this template; its children On and Off are switched by name to
        // mark the current page.
        var template = SceneObject.NewTemplate("tick");
        template.AddChild("On"); template.AddChild("Off");
        var indicator = root.AddChild("Pages").AddComponent<PageIndicator>();
        indicator.panel = scroll; indicator.tickTemplate = template; indicator.spacing = 20;
        // The ticks are made during a frame, so one has to run before they can be counted. Three
        // ticks 20 apart are centred on 0.
        host.Frame();
        Assert.Equal(3, indicator.PageCountNow);
        Assert.Equal(new[] { -20f, 0f, 20f }, indicator.Ticks.Select(t => t.Transform.LocalPosition.X));
        Assert.Equal(new[] { "0", "1", "2" }, indicator.Ticks.Select(t => t.Name));
        Assert.Equal(0, indicator.CurrentPage);
        Assert.True(indicator.Ticks[0].Transform.Find("On")!.SceneObject.ActiveSelf);
        Assert.False(indicator.Ticks[1].Transform.Find("On")!.SceneObject.ActiveSelf);

        scroll.MoveAbsolute(new Vector3(-400, 0, 0));
        host.Frame();
        Assert.Equal(1, indicator.CurrentPage);
        Assert.True(indicator.Ticks[1].Transform.Find("On")!.SceneObject.ActiveSelf);
        Assert.False(indicator.Ticks[1].Transform.Find("Off")!.SceneObject.ActiveSelf);

        indicator.ScrollToPage(2);                                      // −800 would leave the view empty: −600
        Assert.True(host.RunUntil(() => MathF.Abs(X(scroll) + 600f) < 0.01f, 300));
        // −600 is only one and a half pages along, but the content has reached its end, and that
        // counts as the last page.
        Assert.Equal(2, indicator.CurrentPage);

        scroll.Panel.clipSize = new Vector2(0, 200);                    // no page length: no ticks, no fault
        host.Frame();
        Assert.Equal(0, indicator.PageCountNow);
    }

    /// <summary>
    /// The pointer's y grows by 10 and −10 is reported, so the sign is turned. Each report holds
    /// the movement since the frame before; the press, the release and movement after it add none.
    /// </summary>
    [Fact]
    public void A_drag_source_reports_pointer_movement_with_y_up()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var obj = root.AddChild("Back");
        obj.Layer = 5;
        obj.Transform.LocalScale = new Vector3(400, 400, 1);
        obj.AddComponent<BoxCollider>();
        obj.AddComponent<DragSource>();
        var sink = obj.AddComponent<DragSink>();
        host.MovePointer(512, 384);
        Input.SetButton(0, true);
        host.Frame();
        host.MovePointer(502, 394);
        host.Frame();
        host.MovePointer(500, 394);
        host.Frame();
        Release(host);
        host.MovePointer(400, 300);
        host.Frame();
        Assert.Equal(new[] { new Vector2(-10, -10), new Vector2(-2, 0) }, sink.Deltas);
    }

    public class DragSink : Component, IDragHandler
    {
        public readonly List<Vector2> Deltas = new();
        public void OnDrag(Vector2 delta) => Deltas.Add(delta);
    }

    /// <summary>
    /// The first 30 frames let the ticks be built and one-time costs pass. After that, 50 idle
    /// frames must allocate exactly nothing on this thread, so a single small allocation per frame
    /// in the panel, the indicator or the host fails the test.
    /// </summary>
    [Fact]
    public void Steady_frames_of_a_scroll_view_make_no_garbage()
    {
        using var host = new HeadlessHost();
        var root = UiScreen.CreateRoot();
        var scroll = Panel(root);
        var template = SceneObject.NewTemplate("tick");
        template.AddChild("On"); template.AddChild("Off");
        var indicator = root.AddChild("Pages").AddComponent<PageIndicator>();
        indicator.panel = scroll; indicator.tickTemplate = template;
        host.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>Clicks after drags: a press that moved is a drag and clicks nothing.</summary>
public class DragClickTests
{
    /// <summary>
    /// OnClick is private and overrides nothing, so it is found by its name; renaming it would
    /// leave the count at 0.
    /// </summary>
    private sealed class ClickCounter : Component
    {
        public int clicks;
        private void OnClick() => clicks++;
    }

    /// <summary>A button 200 × 100 at the screen centre, alone or as a cell of a horizontal scroll panel.</summary>
    private static ClickCounter Button(bool inScrollPanel)
    {
        var root = UiScreen.CreateRoot();
        var parent = root;
        if (inScrollPanel)
        {
            parent = root.AddChild("Scroll");
            parent.Layer = 5;
            var clip = parent.AddComponent<UiPanel>();
            clip.clipping = true;
            clip.SetClip(Vector2.Zero, new Vector2(400, 200));
            // The item is narrower than the view, so with the restriction on, the list would be
            // pulled back to its start and the button would not stay where the drag left it.
            parent.AddComponent<ScrollPanel>().restrictWithinPanel = false;
        }
        var button = parent.AddChild("Item");
        button.Layer = 5;
        button.Transform.LocalScale = new Vector3(200, 100, 1);
        button.AddComponent<SpriteWidget>();
        button.AddComponent<BoxCollider>();
        return button.AddComponent<ClickCounter>();
    }

    /// <summary>
    /// The button spans 412 to 612 on screen, so at every distance the pointer stays over it, and
    /// only the length of the movement can stop the click. The rows put the default threshold
    /// between 4 and 30 pixels.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(false, 4, 1)]    // a jitter below the threshold is still a click
    [InlineData(false, 30, 0)]
    [InlineData(false, 80, 0)]
    [InlineData(true, 0, 1)]
    [InlineData(true, 4, 1)]
    [InlineData(true, 80, 0)]   // the list was dragged: the item it began on is not clicked
    public void A_press_that_moved_beyond_the_drag_threshold_sends_no_click(bool inScrollPanel, float distance, int clicks)
    {
        using var host = new HeadlessHost();
        var counter = Button(inScrollPanel);
        host.MovePointer(500, 384);
        Input.SetButton(0, true);
        host.Frame();
        for (int i = 1; i <= 4; i++)
        {
            // Moves a quarter of the distance per frame, so 30 pixels come as steps of 7.5: the
            // movement has to be judged from where the press began.
            host.MovePointer(500 + distance * i / 4, 384);
            host.Frame();
        }
        // Back over the object where it began (it moved with the list, so follow it there).
        host.MovePointer(inScrollPanel ? 500 + distance : 500, 384);
        host.Frame();
        Input.SetButton(0, false);
        host.Frame();
        Assert.Equal(clicks, counter.clicks);
    }

    /// <summary>
    /// Press and release are at the same point with a 60-pixel trip between them, so comparing only
    /// the two ends would wrongly give a click. The furthest movement during the press has to
    /// count.
    /// </summary>
    [Fact]
    public void A_drag_that_comes_back_to_where_it_began_still_sends_no_click_and_the_threshold_is_a_setting()
    {
        using var host = new HeadlessHost();
        var counter = Button(inScrollPanel: false);
        host.MovePointer(500, 384);
        Input.SetButton(0, true);
        host.Frame();
        host.MovePointer(560, 384);
        host.Frame();
        host.MovePointer(500, 384);
        host.Frame();
        Input.SetButton(0, false);
        host.Frame();
        Assert.Equal(0, counter.clicks);

        // With the limit at 100, the same 60 pixels are within it. The release at 560 is still
        // over the button, so the count goes from 0 to 1.
        Pointer.DragThreshold = 100;
        host.MovePointer(500, 384);
        Input.SetButton(0, true);
        host.Frame();
        host.MovePointer(560, 384);
        host.Frame();
        Input.SetButton(0, false);
        host.Frame();
        Assert.Equal(1, counter.clicks);
    }
}
