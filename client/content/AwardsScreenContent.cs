/*
 * Builds the awards dialog as a tree of scene objects and registers the builder under the dialog's
 * template path. Register hands BuildAwardsDialog to Resources; the builder lays out the header,
 * check box, scrolling list and close button, and calls Row twice for prototypes that it stores in
 * the TBAwardsDialog on the root. The grid is left empty and the changing labels blank, so this
 * code settles layout and wiring only. Positions are relative to the parent object, with y growing
 * upwards.
 */
using System.Numerics;
using Client.Progression;
using static Client.Content.DialogTemplates;

namespace Client.Content;

/// <summary>
/// The awards list of the titles, drawn in code: a header ("GUI" with the title's picture, name, spins played and
/// awards won), a "hide won" check box, a clipped scrolling grid of rows (a gold won-row and a plain row, each with
/// the award's medal, name, won time and coin bonus) and a close button.
/// </summary>
public static class AwardsScreenContent
{
    /// <summary>
    /// ListHeight is five rows of RowHeight (5 × 84 = 420), so the unscrolled window ends on a row
    /// boundary; change the two together.
    /// </summary>
    public const float RowHeight = 84f, ListWidth = 700f, ListHeight = 420f;

    public static void Register() => Resources.RegisterTemplate(TBAwardsDialog.TemplatePath, BuildAwardsDialog);

    private static SceneObject BuildAwardsDialog()
    {
        // Inside a title the dialog goes under the title's UI root, which brings the UI scale and camera.
        var root = SceneObject.NewTemplate("AwardsDialog");
        root.Layer = DialogLook.Layer;
        var dialog = root.AddComponent<TBAwardsDialog>();
        Shade(root);
        Frame(root, new Vector2(780, 660), Vector2.Zero);

        var gui = root.AddChild("GUI");
        gui.Layer = DialogLook.Layer;
        // The titles name no award graphic of their own: the header shows the gold medal.
        var adObj = gui.AddChild("GameAd");
        adObj.Layer = DialogLook.Layer;
        adObj.Transform.LocalPosition = new Vector3(-320, 270, 0);
        adObj.Transform.LocalScale = new Vector3(72, 72, 1);
        var ad = adObj.AddComponent<TiledSpriteWidget>();
        ad.atlas = Resources.Load<Atlas>(AwardContent.AtlasPath);
        ad.spriteName = AwardContent.MedalSheet;
        ad.columns = AwardContent.MedalColumns;
        ad.rows = AwardContent.MedalRows;
        ad.depth = 110;
        Text(gui, "Title", "", new Vector2(0, 288), 32, DialogLook.Title, 520);
        Text(gui, "TotalSpins", "", new Vector2(-150, 246), 20, DialogLook.Text, 260);
        Text(gui, "AwardsWon", "", new Vector2(150, 246), 20, DialogLook.Text, 260);
        Text(gui, "TotalDuels", "", new Vector2(0, 222), 18, DialogLook.Dim, 260);

        var box = CheckBox(root, "HideWon", "hide won", new Vector2(-330, 212));
        // The toggle reports to the root because TBAwardsDialog sits there; nameof keeps the
        // method name in step with a rename.
        box.eventReceiver = root;
        box.functionName = nameof(TBAwardsDialog.OnChecked);

        var list = root.AddChild("List");
        list.Layer = DialogLook.Layer;
        list.Transform.LocalPosition = new Vector3(0, 180, 0);
        var clip = list.AddComponent<UiPanel>();
        clip.clipping = true;
        // Centred 210 below the list's origin and 420 high, the window runs from that origin
        // downwards: 180 to -240 in the dialog, just above the close button's top edge at -254.
        clip.SetClip(new Vector2(0, -ListHeight / 2), new Vector2(ListWidth, ListHeight));
        var scroll = list.AddComponent<ScrollPanel>();
        scroll.movement = ScrollMovement.Vertical;
        var gridObj = list.AddChild("Grid");
        gridObj.Layer = DialogLook.Layer;
        // Rows are centred on their own origin, so the grid starts half a row down (-42); at 0 the
        // first row's upper half would be clipped.
        gridObj.Transform.LocalPosition = new Vector3(0, -RowHeight / 2, 0);
        var grid = gridObj.AddComponent<GridLayout>();
        grid.arrangement = GridArrangement.Vertical;
        grid.cellHeight = RowHeight;
        grid.cellWidth = ListWidth;

        var templates = root.AddChild("RowTemplates");
        // The inactive parent keeps both prototypes from showing while the dialog's fields refer
        // to them.
        templates.SetActive(false);
        dialog.normalItem = Row(templates, "Row", DialogLook.Panel, DialogLook.Text);
        dialog.highlightedItem = Row(templates, "WonRow", DialogLook.Frame, DialogLook.Title);

        var close = Button(root, "Close", "CLOSE", new Vector2(0, -282), new Vector2(200, 56));
        close.AddComponent<TBCloseAwards>();
        return root;
    }

    /// <summary>
    /// Both variants get the same child names and differ only in object name, back colour and main
    /// text colour, so code that finds a row's parts by name can treat them alike.
    /// </summary>
    private static SceneObject Row(SceneObject parent, string name, Color back, Color text)
    {
        var row = parent.AddChild(name);
        row.Layer = DialogLook.Layer;
        row.AddComponent<TBAwardsItem>();
        row.AddComponent<BoxCollider>().size = new Vector3(ListWidth, RowHeight - 6, 1);
        // The back is 76 high in an 84 cell, leaving 8 between neighbours. Depth 103 puts it
        // behind the plates (104), the medal (110) and the numbers (111).
        Sprite(row, "Back", new Vector2(ListWidth - 10, RowHeight - 8), Vector2.Zero, back, 103);
        var icon = row.AddChild("Icon");
        icon.Layer = DialogLook.Layer;
        icon.Transform.LocalPosition = new Vector3(-300, 0, 0);
        icon.Transform.LocalScale = new Vector3(66, 66, 1);
        var tiled = icon.AddComponent<TiledSpriteWidget>();
        tiled.atlas = Resources.Load<Atlas>(AwardContent.AtlasPath);
        tiled.spriteName = AwardContent.MedalSheet;
        tiled.columns = AwardContent.MedalColumns;
        tiled.rows = AwardContent.MedalRows;
        tiled.depth = 110;
        var holder = row.AddChild("Template");
        holder.Layer = DialogLook.Layer;
        holder.Transform.LocalPosition = new Vector3(-300, 0, 0);
        Text(row, "Label1", "", new Vector2(-40, 14), 24, text, 400).align = TextAlign.Left;
        // Replaces the x of -40 given above, so that both left-aligned labels start at -250, clear
        // of the medal's right edge at -267. The name must match the one passed to Text, or Find
        // has nothing to return.
        row.Transform.Find("Label1")!.LocalPosition = new Vector3(-250, 14, 0);
        var second = Text(row, "Label2", "", new Vector2(-250, -18), 18, DialogLook.Dim, 400);
        second.align = TextAlign.Left;
        Sprite(row, "CoinsBack", new Vector2(150, 40), new Vector2(250, 0), DialogLook.SliderBack, 104);
        Text(row, "Coins", "", new Vector2(250, 0), 22, DialogLook.Title, 140, depth: 111);
        Sprite(row, "StarsBack", new Vector2(60, 40), new Vector2(140, 0), DialogLook.SliderBack, 104);
        Text(row, "Stars", "", new Vector2(140, 0), 22, DialogLook.Title, 50, depth: 111);
        return row;
    }

    private static ToggleWidget CheckBox(SceneObject parent, string name, string caption, Vector2 position)
    {
        var obj = parent.AddChild(name);
        obj.Layer = DialogLook.Layer;
        obj.Transform.LocalPosition = new Vector3(position, 0);
        var collider = obj.AddComponent<BoxCollider>();
        collider.size = new Vector3(160, 40, 1);
        // With a width of 160 the centre at 62 makes the click area run from -18 to 142, covering
        // the box and the caption that starts at 28.
        collider.center = new Vector3(62, 0, 0);
        Sprite(obj, "Box", new Vector2(32, 32), Vector2.Zero, DialogLook.Frame, 104);
        Sprite(obj, "Inner", new Vector2(26, 26), Vector2.Zero, DialogLook.SliderBack, 105);
        var check = Sprite(obj, "Check", new Vector2(16, 16), Vector2.Zero, DialogLook.Title, 106).GetComponent<SpriteWidget>()!;
        Text(obj, "Caption", caption, new Vector2(28, 0), 20, DialogLook.Text).align = TextAlign.Left;
        var toggle = obj.AddComponent<ToggleWidget>();
        toggle.checkmark = check;
        check.Enabled = false;
        return toggle;
    }
}
