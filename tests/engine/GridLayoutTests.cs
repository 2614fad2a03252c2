/*
 * Checks how GridLayout places the children of its object in cells of 100 by 50, by rows or by
 * columns, and when it does so. Grid builds the parent with named children, and Layout turns their
 * positions into one string to compare. The layout runs at once through Reposition, or within a
 * frame when the grid starts or RepositionLater has asked for it.
 */
using System.Numerics;

namespace Engine.Tests;

public class GridLayoutTests
{
    private static (GridLayout grid, SceneObject obj) Grid(GridArrangement arrangement, int perLine, params string[] names)
    {
        var obj = new SceneObject("Grid");
        var grid = obj.AddComponent<GridLayout>();
        grid.arrangement = arrangement; grid.maxPerLine = perLine; grid.cellWidth = 100; grid.cellHeight = 50;
        // Starts away from any cell, so a child that was not placed shows in the result, and with
        // a depth of 3 that the layout must keep.
        foreach (var n in names) obj.AddChild(n).Transform.LocalPosition = new Vector3(7, 7, 3);
        return (grid, obj);
    }

    /// <summary>
    /// Lists the children in sibling order, not in cell order, so sorting shows in the positions
    /// and not in the order of the names.
    /// </summary>
    private static string Layout(SceneObject obj)
    {
        var parts = new List<string>();
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var c = obj.Transform.GetChild(i);
            parts.Add($"{c.SceneObject.Name}:{c.LocalPosition.X:0},{c.LocalPosition.Y:0}");
        }
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData(GridArrangement.Horizontal, 0, "a:0,0 b:100,0 c:200,0")]
    [InlineData(GridArrangement.Horizontal, 2, "a:0,0 b:100,0 c:0,-50")]
    [InlineData(GridArrangement.Vertical, 0, "a:0,0 b:0,-50 c:0,-100")]
    [InlineData(GridArrangement.Vertical, 2, "a:0,0 b:0,-50 c:100,0")]
    public void Children_fill_rows_or_columns_of_cells(GridArrangement arrangement, int perLine, string expected)
    {
        using var host = new HeadlessHost();
        var (grid, obj) = Grid(arrangement, perLine, "a", "b", "c");
        grid.Reposition();
        // A limit of 0 means one endless line. With 2 per line the third child opens the next one:
        // a row below at y -50, or a column to the right at x 100.
        Assert.Equal(expected, Layout(obj));
        Assert.Equal(3f, obj.Transform.GetChild(0).LocalPosition.Z);   // depth is left alone
    }

    [Fact]
    public void Sorting_goes_by_name_inactive_children_take_no_cell_and_a_requested_layout_waits_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        var (grid, obj) = Grid(GridArrangement.Horizontal, 0, "010_b", "002_a", "999_hidden", "005_c");
        grid.sorted = true;
        host.Frame();                                                  // lays out when it starts
        Assert.Equal("010_b:200,0 002_a:0,0 999_hidden:300,0 005_c:100,0", Layout(obj));

        obj.Transform.Find("999_hidden")!.SceneObject.SetActive(false);
        obj.Transform.Find("010_b")!.SceneObject.Name = "001_b";
        grid.RepositionLater();
        Assert.Equal("001_b:200,0", Layout(obj).Split(' ')[0]);        // not yet
        host.Frame();
        // The hidden child keeps 300 from the earlier layout, since it is skipped and not moved,
        // and the renamed "001_b" now sorts first.
        Assert.Equal("001_b:0,0 002_a:100,0 999_hidden:300,0 005_c:200,0", Layout(obj));
        Assert.Equal(3, grid.CellCount);
        Assert.False(grid.repositionNow);
    }
}
