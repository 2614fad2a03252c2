/*
 * Drives lobby scrolling through a headless host: the item list with its page ticks and arrows,
 * the paged background camera, the stored scroll position and the grid trigger. Build assembles
 * the list scene with Child and Arrow and returns its parts in a Lobby, whose X and Lit report the
 * scroll position and the lit page. The tests then move the pointer, click, or call components
 * directly, and run frames until springs and ticks have caught up. The scroll position starts at
 * -300 and falls as the content moves left, so expected positions are worked out from there.
 */
using System.Numerics;
using Client.Framework;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

/// <summary>
/// A lobby list: a horizontal scroll panel whose view is 600 wide (from x = 0 to 600 in its own space, shown centred
/// on the 1024 × 768 screen), a grid of 100-wide items from x = 0, page ticks 20 apart, and two arrows.
/// </summary>
public class ScrollViewTests
{
    /// <summary>
    /// Holds the parts of one built scene so that a test can read them without searching for them.
    /// </summary>
    private sealed class Lobby
    {
        public ScrollPanel Scroll = null!;
        public TBScrollView List = null!;
        public GridLayout Grid = null!;
        public TBScrollviewPages Pages = null!;
        public TBMoveScrollview Left = null!, Right = null!;
        public SpriteWidget Background = null!;

        public float X => Scroll.Transform.LocalPosition.X;
        public IEnumerable<string> TickNames => Pages.ticks.Select(t => t.Name);
        /// <summary>
        /// The index of the first tick whose "On" child is active, or -1 when no tick is lit.
        /// </summary>
        public int Lit => Pages.ticks.FindIndex(t => t.Transform.Find("On")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Puts the object on layer 5, which the item template is given as well, so the parts of the
    /// scene share one layer.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = parent.AddChild(name);
        o.Layer = 5;
        return o;
    }

    /// <summary>
    /// With 15 items the content runs from 0 to 1500 in a view of 600, so the scroll position can
    /// go from -300 down to -300 - (1500 - 600) = -1200. Most expected positions in the list tests
    /// follow from these two ends. The items are added before any frame has run, so the caller has
    /// to run one before it looks at ticks or arrows.
    /// </summary>
    private static Lobby Build(int items)
    {
        var root = UiScreen.CreateRoot();
        var l = new Lobby();
        var scroll = Child(root, "Scroll");
        scroll.Transform.LocalPosition = new Vector3(-300, 0, 0);
        var clip = scroll.AddComponent<UiPanel>();
        clip.clipping = true;
        clip.SetClip(new Vector2(300, 0), new Vector2(600, 200));
        l.Scroll = scroll.AddComponent<ScrollPanel>();
        // Without a drag effect the list stays where the pointer lets go of it, which makes exact
        // positions testable.
        l.Scroll.dragEffect = ScrollDragEffect.None;
        var grid = Child(scroll, "Grid");
        // Cells are placed by their centres, so an offset of 50 puts the left edge of the first
        // 100-wide item at 0, the left edge of the view.
        grid.Transform.LocalPosition = new Vector3(50, 0, 0);
        l.Grid = grid.AddComponent<GridLayout>();
        l.Grid.cellWidth = 100;
        l.Grid.cellHeight = 100;

        // One template serves all normal items. The template for highlighted items is left unset,
        // and a later test relies on that.
        var item = SceneObject.NewTemplate("Tile");
        item.Layer = 5;
        item.Transform.LocalScale = new Vector3(100, 100, 1);
        item.AddComponent<SpriteWidget>();
        item.AddComponent<BoxCollider>();
        l.List = scroll.AddComponent<TBScrollView>();
        l.List.normalItem = item;
        for (int i = 0; i < items; i++) l.List.AddItem(false, true);

        var pages = Child(root, "Pages");
        pages.Transform.LocalPosition = new Vector3(0, -200, 0);
        // The tick and the background are not assigned to the pages component, which finds them
        // below its own object, so both must stay children of "Pages". The tick is switched off
        // because it is a pattern: the list of ticks holds objects named by page number instead.
        var tick = Child(pages, "tick");
        Child(tick, "On");
        Child(tick, "Off");
        tick.AddComponent<TBPagesTick>();
        tick.SetActive(false);
        var back = Child(pages, "background");
        back.Transform.LocalScale = new Vector3(40, 10, 1);
        l.Background = back.AddComponent<SpriteWidget>();
        l.Pages = pages.AddComponent<TBScrollviewPages>();
        l.Pages.container = l.Scroll;
        l.Pages.tickSize = 20;

        l.Left = Arrow(root, "Left", TBMoveScrollview.MoveDirection.Move_Left, l);
        l.Right = Arrow(root, "Right", TBMoveScrollview.MoveDirection.Move_Right, l);
        return l;
    }

    /// <summary>
    /// The arrows stand 400 to either side of the centre. On a screen 1024 wide that is 512 - 400 =
    /// 112 and 512 + 400 = 912, the pointer positions the tests click at height 384.
    /// </summary>
    private static TBMoveScrollview Arrow(SceneObject root, string name, TBMoveScrollview.MoveDirection direction, Lobby l)
    {
        var a = Child(root, name);
        a.Transform.LocalPosition = new Vector3(direction == TBMoveScrollview.MoveDirection.Move_Left ? -400 : 400, 0, 0);
        a.Transform.LocalScale = new Vector3(50, 50, 1);
        a.AddComponent<BoxCollider>();
        a.AddComponent<SpriteWidget>();
        a.AddComponent<ButtonWidget>();
        var move = a.AddComponent<TBMoveScrollview>();
        move.container = l.Scroll;
        move.grid = l.Grid;
        move.direction = direction;
        return move;
    }

    [Fact]
    public void Drags_and_arrows_scroll_the_list_and_the_ticks_follow_the_page()
    {
        using var host = new HeadlessHost();
        var l = Build(15);                                         // 1,500 in pages of 600
        host.Frame();
        // 1500 / 600 is 2.5, rounded up to three ticks, which are centred about 0 at a spacing of
        // 20.
        Assert.Equal(new[] { "0", "1", "2" }, l.TickNames);
        Assert.Equal(new[] { -20f, 0f, 20f }, l.Pages.ticks.Select(t => t.Transform.LocalPosition.X));
        Assert.Equal(80f, l.Background.Transform.LocalScale.X);   // 40 + 2 × 20
        Assert.Equal(0, l.Lit);
        Assert.False(l.Left.btn!.IsEnabled);                       // at the start: nothing further left
        Assert.True(l.Right.btn!.IsEnabled);

        // Drag one page to the left with the pointer on an item.
        host.MovePointer(700, 384);
        Input.SetButton(0, true);
        host.Frame();
        // Ten moves of 60 take the pointer from 700 to 100, so the content goes 600 to the left,
        // from -300 to -900. Running a frame after each move makes it a drag in steps and not one
        // jump.
        for (int x = 640; x >= 100; x -= 60) { host.MovePointer(x, 384); host.Frame(); }
        Input.SetButton(0, false);
        host.Frame();
        Assert.Equal(-900f, l.X, 2);
        // The ticks are checked one frame after the position, so that they have had a chance to
        // see the final one.
        host.Frame();
        Assert.Equal(1, l.Lit);
        Assert.True(l.Left.btn.IsEnabled);

        // The right arrow steps one cell at a time up to the end of the content, then switches off.
        for (int i = 0; i < 3; i++)
        {
            host.Click(912, 384);
            float expected = -900 - 100 * (i + 1);
            var spring = l.Scroll.GetComponent<SpringMover>()!;
            // A click starts a spring, and the spring switches itself off on arrival. The limit of
            // 300 frames makes a spring that never settles fail the test instead of hanging it.
            Assert.True(host.RunUntil(() => !spring.Enabled, 300));
            Assert.Equal(expected, l.X, 1);
        }
        Assert.Equal(-1200f, l.X, 1);
        host.Frame();
        Assert.False(l.Right.btn.IsEnabled);
        // The list has moved 900, which is 1.5 pages, yet at the end of the content it is the last
        // tick that is lit.
        Assert.Equal(2, l.Lit);
        // Switching the button on by hand tries the end of the content without leaning on the
        // disabled button alone.
        l.Right.btn.IsEnabled = true;
        host.Click(912, 384);                                      // at the end: stays
        host.Frames(30);
        Assert.Equal(-1200f, l.X, 1);

        // The left arrow steps back.
        host.Click(112, 384);
        Assert.True(host.RunUntil(() => !l.Scroll.GetComponent<SpringMover>()!.Enabled, 300));
        Assert.Equal(-1100f, l.X, 1);
    }

    [Fact]
    public void A_tick_click_scrolls_to_its_page_clamped_to_the_content()
    {
        using var host = new HeadlessHost();
        var l = Build(15);
        host.Frame();
        l.Pages.OnClick(l.Pages.ticks[2]);                         // −300 − 2 × 600 = −1500, clamped to −1200
        // The target is already set when OnClick returns, before any frame, so the clamping is
        // checked apart from the movement.
        Assert.Equal(new Vector3(-1200, 0, 0), l.Scroll.GetComponent<SpringMover>()!.target);
        Assert.True(host.RunUntil(() => l.Lit == 2, 300));
        l.Pages.ticks[0].SendMessage("OnClick");                   // through the tick's own component
        // Page 0 lies at the starting position -300. The spring closes in on it gradually, so the
        // wait accepts a distance below 0.1.
        Assert.True(host.RunUntil(() => MathF.Abs(l.X + 300) < 0.1f, 300));
        Assert.Equal(0, l.Lit);
    }

    [Fact]
    public void Ticks_follow_the_content_length_and_a_view_without_width_has_none()
    {
        using var host = new HeadlessHost();
        var l = Build(15);
        host.Frame();
        // The copy keeps hold of the tick objects after the pages component has dropped them from
        // its list, so their removal can be checked.
        var three = l.Pages.ticks.ToArray();
        l.List.ClearList();
        Assert.Equal(0, l.List.itemsCount);
        for (int i = 0; i < 5; i++) l.List.AddItem(false, true);
        // Clearing and refilling happen without a frame in between, so the old items must leave
        // the grid at once and the numbering must start again at 1.
        Assert.Equal(new[] { "Item1", "Item2", "Item3", "Item4", "Item5" },
            Enumerable.Range(0, l.Grid.Transform.ChildCount).Select(i => l.Grid.Transform.GetChild(i).SceneObject.Name));
        host.Frame();
        // Five items are 500 wide and fit into one page of 600, so one tick remains in the centre
        // and the background returns to 40 + 0 × 20.
        Assert.Equal(new[] { "0" }, l.TickNames);
        Assert.True(three[1].isNull() && three[2].isNull());
        Assert.Equal(0f, l.Pages.ticks[0].Transform.LocalPosition.X);
        Assert.Equal(40f, l.Background.Transform.LocalScale.X);

        // A view without width gives no page length to divide the content by. The ticks must all
        // go, the background must keep its own 40, and no error may be logged.
        l.Scroll.Panel.clipSize = new Vector2(0, 200);
        host.Frames(3);
        Assert.Empty(l.Pages.ticks);
        Assert.Equal(40f, l.Background.Transform.LocalScale.X);
        Assert.DoesNotContain(host.LogLines, line => line.Level == LogLevel.Error);
    }

    [Fact]
    public void A_list_without_grid_or_template_adds_nothing()
    {
        using var host = new HeadlessHost();
        var l = Build(2);
        Assert.Null(l.List.AddItem(true, true));                   // no highlighted template
        var bare = new SceneObject("bare").AddComponent<TBScrollView>();
        // The template is lent to the bare view so that the missing grid is the one reason why
        // nothing is added.
        bare.normalItem = l.List.normalItem;
        Assert.Null(bare.AddItem(false, false));
        bare.ClearList();
        // The refused highlighted item must not have been counted.
        Assert.Equal(2, l.List.itemsCount);
    }

    /// <summary>
    /// The second argument is how far from the nearest panel a release still counts as on it. 1.05
    /// is 0.05 past panel 1 and stays; 1.3 is 0.3 past it and goes on to 2; 1.7 is 0.3 short of
    /// panel 2 and goes back to 1.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 1f)]
    [InlineData(1.3f, 2f)]
    [InlineData(1.7f, 1f)]
    [InlineData(2.5f, 3f)]
    [InlineData(-0.5f, -1f)]
    [InlineData(0f, 0f)]
    public void The_background_settles_on_the_nearest_panel_unless_nudged(float released, float panel) =>
        Assert.Equal(panel, ScrollBack.TargetPanel(released, 0.1f));

    [Fact]
    public void Dragging_the_background_pages_its_camera_within_the_screen_limit_and_eases_to_a_panel()
    {
        using var host = new HeadlessHost();
        host.ScreenSize = new Vector2(1366, 768);                  // 16:9: limit 2.666666 − 1.778 ≈ 0.889
        var root = UiScreen.CreateRoot();
        var camObj = new SceneObject("BackCamera");
        var cam = camObj.AddComponent<Camera>();
        // The pointer must reach the background through the UI root's camera, so the camera being
        // moved takes no part in pointer events.
        cam.sendsPointerEvents = false;
        var back = Child(root, "Background");
        back.Transform.LocalScale = new Vector3(2000, 768, 1);
        back.AddComponent<BoxCollider>();
        var pager = back.AddComponent<ScrollBack>();
        pager.backCamera = cam;
        pager.leftPanels = 2;
        pager.rightPanels = 2;
        host.Frame();
        Assert.Equal(0.888, pager.limit, 3);

        host.MovePointer(1300, 384);
        Input.SetButton(0, true);
        // The press gets a frame of its own, so that the move after it is measured from 1300.
        host.Frame();
        host.MovePointer(100, 384);                                // 1,200 pixels: 1.56 units, past the limit
        host.Frame();
        Assert.Equal(pager.limit, camObj.Transform.LocalPosition.X);
        Assert.True(pager.mousedown);
        host.Frames(10);
        Assert.Equal(pager.limit, camObj.Transform.LocalPosition.X);   // no easing while held

        Input.SetButton(0, false);
        host.Frame();
        // A panel is 1.333333 units wide, so the limit 0.889 is 0.667 panels. That is 0.333 short
        // of the nearest panel, 1, and counts as a nudge back to 0.
        Assert.Equal(0f, pager.target);                            // 0.667 panels: back to panel 0
        // The comparison is exact, so the easing has to land on its target and not just approach
        // it.
        Assert.True(host.RunUntil(() => camObj.Transform.LocalPosition.X == 0f, 300));

        host.MovePointer(600, 384);
        Input.SetButton(0, true);
        host.Frame();
        host.MovePointer(1000, 384);                               // 400 pixels: −0.52 (−0.39 panels)
        host.Frame();
        Input.SetButton(0, false);
        host.Frame();
        Assert.Equal(-1.333333f, pager.target);                    // nudged on to panel −1
        // The target -1.333333 lies beyond the limit of -0.889, so the camera comes to rest at the
        // limit without reaching its target.
        Assert.True(host.RunUntil(() => camObj.Transform.LocalPosition.X == -pager.limit, 300));
        host.Frames(20);
        Assert.Equal(-pager.limit, camObj.Transform.LocalPosition.X);  // held at the limit
    }

    [Fact]
    public void A_stored_scroll_position_is_restored_in_the_next_scene()
    {
        using var host = new HeadlessHost();
        // Builds the same list afresh on each load, so a position seen after the second load can
        // come only from the storage under key 7. No ScrollPanel is added here; the one the test
        // fetches comes along with the components that are.
        void Scene()
        {
            var root = UiScreen.CreateRoot();
            var list = Child(root, "List");
            var clip = list.AddComponent<UiPanel>();
            clip.clipping = true;
            list.AddComponent<StoreScrollPosition>().key = 7;
        }
        host.World.Scenes.RegisterBuiltIn("A", Scene);
        host.World.Scenes.Load("A");
        host.Frame();
        var panel = SceneObject.Find("UI Root/List")!.GetComponent<ScrollPanel>()!;
        panel.MoveRelative(new Vector3(-250, 0, 0));
        host.Frame();
        host.World.Scenes.Load("A");
        host.Frame();
        var again = SceneObject.Find("UI Root/List")!;
        Assert.Equal(-250f, again.Transform.LocalPosition.X);
        // The panel moved by -250 and its clip centre by +250, which keeps the view in place on
        // the screen while the content shifts. Both have to be restored, or the view would move
        // with the content.
        Assert.Equal(250f, again.GetComponent<UiPanel>()!.clipCenter.X);
        Assert.Equal(-250f, StoreScrollPosition.storage[7].moveX);
    }

    [Fact]
    public void A_grid_reposition_lays_out_the_grid_two_levels_up_once()
    {
        using var host = new HeadlessHost();
        var grid = new SceneObject("Grid");
        var layout = grid.AddComponent<GridLayout>();
        layout.cellWidth = 10;
        // The grid is off while its children are added, so the trigger first wakes when all three
        // elements are in place.
        grid.SetActive(false);
        // The elements start at 99, a place the layout would give none of them, so positions 0, 10
        // and 20 prove that it ran.
        for (int i = 0; i < 3; i++) grid.AddChild("e" + i).Transform.LocalPosition = new Vector3(99, 99, 0);
        // The trigger sits below the third element, so its parent is that element and the grid is
        // one level further up.
        grid.Transform.GetChild(2).SceneObject.AddChild("Trigger").AddComponent<TBGridReposition>();
        layout.Enabled = false;                                    // only the trigger lays out
        grid.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { 0f, 10f, 20f }, Enumerable.Range(0, 3).Select(i => grid.Transform.GetChild(i).LocalPosition.X));
    }
}
