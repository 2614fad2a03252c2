using System.Globalization;
using Client.Framework;
using Client.Server;
using Client.Protocol;
using Client.Shell;
using Client.Gameplay;

namespace Client.Progression;

/// <summary>
/// The awards list of the current title: a header with the title's name and picture, the spins played and the
/// number of awards won, and one row per award (the highlighted row for won awards). The check box hides the won rows.
/// </summary>
[TBTemplate(TemplatePath)]
[TBBundle("client.bundled_resources", "AwardsDialog")]
public partial class TBAwardsDialog : TBScrollView
{
    public const string TemplatePath = "templates/Awards/AwardsDialog";

    /// <summary>The format of a won award's time.</summary>
    public const string WonTimeFormat = "ddd, dd MMM yyyy HH':'mm':'ss";

    /// <summary>The title's award atlas, taken from the gameplay when the list fills.</summary>
    public static Atlas? awardAtlas;

    /// <summary>The title's award template holder, taken from the gameplay when the list fills.</summary>
    public static SceneObject? awardListTemplate;

    /// <summary>The header picture.</summary>
    public static string? awardSpriteName;

    /// <summary>The header title.</summary>
    public static string? gameName;

    /// <summary>The picture mode the opening button sets.</summary>
    public static bool getSpriteFromAtlas;

    /// <summary>The rows of the last fill.</summary>
    [NotSetting] public List<TBAwardsItem> awardItemList = new();

    static TBAwardsDialog() => EngineReset.Register(() =>
    {
        awardAtlas = null;
        awardListTemplate = null;
        awardSpriteName = null;
        gameName = null;
        getSpriteFromAtlas = false;
    });

    protected override void OnStart()
    {
        base.OnStart();
        Populate();
    }

    /// <summary>The award's name as a row shows it: cut after its first "." or "!" (the mark stays).</summary>
    public static string ShortName(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int cut = text.IndexOfAny(['.', '!']);
        return cut < 0 ? text : text.Substring(0, cut + 1);
    }

    /// <summary>A won award's time (server seconds) as a row shows it, in the invariant culture.</summary>
    public static string WonTimeText(long serverTime) =>
        TBNetworkCore.ServerTimeToDateTime(serverTime).ToString(WonTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Fills the header and makes one row per award.</summary>
    public virtual void Populate()
    {
        if (normalItem == null) return;
        Transform? gui = Transform.Find("GUI");
        if (gui != null)
        {
            SpriteWidget? ad = Widget<SpriteWidget>(gui, "GameAd");
            if (ad != null) ad.spriteName = awardSpriteName ?? "";
            SetLabel(gui, "Title", gameName ?? "");
            Transform? duels = gui.Find("TotalDuels");
            if (duels != null) duels.SceneObject.SetActive(false);
            SetLabel(gui, "TotalSpins", TBSharedData.totalGameSpins.ToString(CultureInfo.InvariantCulture) + " Spins");
        }

        TBComponent? gameplay = GetInstance("DefaultGameplay");
        if (gameplay != null && gameplay is IDefaultGameplay play)
        {
            awardAtlas = play.GetAwardAtlas();
            awardListTemplate = play.GetAwardListTemplate();
        }
        awardItemList = new List<TBAwardsItem>();
        TBAward.AwardsData? map = TBAward.awards;
        if (map == null)
        {
            Log.Info("null awards");
            return;
        }

        GridLayout? grid = FindGrid();
        ScrollPanel? panel = grid == null || grid.Transform.Parent == null ? null
            : grid.Transform.Parent.SceneObject.GetComponent<ScrollPanel>();
        int won = 0;
        foreach (KeyValuePair<string, TBAward.AwardInfo> pair in map)
        {
            TBAward.AwardInfo info = pair.Value;
            if (info == null) continue;
            bool isWon = info.Won != 0;
            if (isWon) won++;
            SceneObject? row = AddItem(isWon, false);
            if (row == null) continue;
            string name = ShortName(TBStrings.itemValueFromKey((info.Name ?? "").Trim(), TBAward.TextItem) ?? "");
            string second = isWon ? WonTimeText(info.Won_Time) : "";
            Log.Info("Update award item " + pair.Key);
            TBAwardsItem? item = row.GetComponent<TBAwardsItem>();
            if (item == null) item = row.AddComponent<TBAwardsItem>();
            string image = TBStrings.itemValueFromKey(pair.Key, TBAward.ImageItem) ?? "";
            if (awardListTemplate != null)
                item.UpdateAwardItem(name, null, awardListTemplate, image, info.Coins, 0, second, isWon);
            else
                // Without a template the picture mode has nothing to read its picture from: the atlas serves it.
                item.UpdateAwardItem(name, awardAtlas, null, image, info.Coins, 0, second, isWon);
            ShowTile(row, pair.Key);
            if (panel != null)
            {
                TBAwardsDrag? drag = row.GetComponent<TBAwardsDrag>();
                if (drag == null) drag = row.AddComponent<TBAwardsDrag>();
                drag.draggablePanel = panel;
            }
            awardItemList.Add(item);
        }
        SetLabel(gui, "AwardsWon", won.ToString(CultureInfo.InvariantCulture) + " of "
            + map.Count.ToString(CultureInfo.InvariantCulture) + " won");
        if (grid != null) grid.Reposition();
    }

    /// <summary>A medal sheet as the row's icon shows the award's tile ("pattern") of it.</summary>
    private static void ShowTile(SceneObject row, string key)
    {
        TiledSpriteWidget? sheet = Widget<TiledSpriteWidget>(row.Transform, "Icon");
        if (sheet == null) return;
        string? pattern = TBStrings.itemValueFromKey(key, TBAward.PatternItem);
        int frame = 0;
        if (pattern != null && !int.TryParse(pattern, NumberStyles.Integer, CultureInfo.InvariantCulture, out frame)) frame = 0;
        sheet.frameIndex = frame;
        sheet.MarkAsChanged();
    }

    /// <summary>The check box: ticked hides the won rows, clear shows them.</summary>
    public void OnChecked()
    {
        ToggleWidget? box = SceneObject.GetComponentInChildren<ToggleWidget>(true);
        bool hide = box != null && box.IsChecked;
        for (int i = 0; i < awardItemList.Count; i++)
        {
            TBAwardsItem item = awardItemList[i];
            if (item == null || !item.won) continue;
            item.SceneObject.SetActive(!hide);
        }
        GridLayout? grid = FindGrid();
        if (grid == null) return;
        grid.Reposition();
        ScrollPanel? panel = grid.Transform.Parent == null ? null : grid.Transform.Parent.SceneObject.GetComponent<ScrollPanel>();
        if (panel != null) panel.RestrictWithinBounds(true);
    }

    /// <summary>The toggle's own message.</summary>
    public void OnToggleChange() => OnChecked();

    internal static T? Widget<T>(Transform? parent, string path) where T : Component
    {
        if (parent == null) return null;
        Transform? child = parent.Find(path);
        return child == null ? null : child.SceneObject.GetComponent<T>();
    }

    internal static void SetLabel(Transform? parent, string path, string text)
    {
        LabelWidget? label = Widget<LabelWidget>(parent, path);
        if (label != null) label.text = text;
    }
}

/// <summary>One row of the awards list. Titles derive their own rows and dress the template picture.</summary>
public class TBAwardsItem : Component
{
    public bool won;

    /// <summary>Hook for title rows: the instantiated template picture. Empty here.</summary>
    public virtual void UpdateAwardTemplate(Transform picture) { }

    /// <summary>Writes the row: picture, name, second line, coins (stars are hidden at 0).</summary>
    public virtual void UpdateAwardItem(string name, Atlas? atlas, SceneObject? template, string sprite, float coins,
        int stars, string secondLine, bool isWon)
    {
        if (atlas != null)
        {
            SpriteWidget? icon = TBAwardsDialog.Widget<SpriteWidget>(Transform, "Icon");
            TiledSpriteWidget? sheet = TBAwardsDialog.Widget<TiledSpriteWidget>(Transform, "Icon");
            if (icon != null)
            {
                icon.atlas = atlas;
                icon.spriteName = sprite;
            }
            else if (sheet != null)
            {
                sheet.atlas = atlas;
                sheet.spriteName = sprite;
                sheet.MarkAsChanged();
            }
        }
        else if (template != null)
        {
            if (string.IsNullOrEmpty(sprite)) Log.Warning("Empty sprite name:" + name);
            else
            {
                Transform? source = template.Transform.Find(sprite);
                Transform? holder = Transform.Find("Template");
                if (source == null) Log.Warning("Award template not found: " + sprite);
                else if (holder != null)
                {
                    SceneObject? copy = TBComponent.InstantiateTemplate(source.SceneObject, holder);
                    if (copy != null) UpdateAwardTemplate(copy.Transform);
                }
            }
        }
        TBAwardsDialog.SetLabel(Transform, "Label1", name);
        TBAwardsDialog.SetLabel(Transform, "Label2", secondLine);
        bool showCoins = coins > 0f;
        Show("Coins", showCoins);
        Show("CoinsBack", showCoins);
        if (showCoins) TBAwardsDialog.SetLabel(Transform, "Coins", coins.ToString("###,###,##0", CultureInfo.InvariantCulture));
        bool showStars = stars > 0;
        Show("Stars", showStars);
        Show("StarsBack", showStars);
        if (showStars) TBAwardsDialog.SetLabel(Transform, "Stars", stars.ToString(CultureInfo.InvariantCulture));
        won = isWon;
    }

    private void Show(string path, bool on)
    {
        Transform? child = Transform.Find(path);
        if (child != null) child.SceneObject.SetActive(on);
    }
}

/// <summary>Passes the drags of a row to the list's scroll panel.</summary>
public class TBAwardsDrag : Component, IDragHandler
{
    public ScrollPanel? draggablePanel;

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<DragSource>() == null) SceneObject.AddComponent<DragSource>();
    }

    public void OnDrag(System.Numerics.Vector2 delta)
    {
        if (draggablePanel != null) draggablePanel.Drag(delta);
    }
}

/// <summary>The button that opens the awards list of the current title.</summary>
public class ShowAwardsDialog : TBComponent
{
    public bool getSpriteFromAtlas;

    /// <summary>The list template; the screen set's when unset.</summary>
    public TBAwardsDialog? awardsDialog;

    protected override void OnStart()
    {
        base.OnStart();
        if (awardsDialog != null) return;
        TBBaseScreens? screens = GetInstance<TBBaseScreens>(false);
        if (screens != null) awardsDialog = screens.awardListScreen;
    }

    public void OnClick()
    {
        string? key = TBGameInfo.GameInfo.GetGameShortName(TBCore.ActiveSceneName);
        TBGameInfo.GameData? row = TBGameInfo.GameInfo.ByKey(key);
        if (row == null) return;
        TBAwardsDialog.awardSpriteName = row.AwardGraphic;
        TBAwardsDialog.gameName = row.GameTitle;
        TBAwardsDialog.getSpriteFromAtlas = getSpriteFromAtlas;
        TBTransition.CreateTransition<TBFadeTransition, TBAwardsDialog>(awardsDialog);
    }
}

/// <summary>The close button of the awards list.</summary>
public class TBCloseAwards : TBComponent
{
    public void OnClick()
    {
        TBAwardsDialog? dialog = GetInstance<TBAwardsDialog>(false);
        if (dialog != null) dialog.ReleaseWithTransition<TBFadeTransition>();
    }
}

/// <summary>An empty modal screen a scene can use to show the awards on their own.</summary>
[TBModalComponent(true)]
[TBRegisterBase(true)]
public class TBStandaloneAwards : TBComponent
{
}

/// <summary>The close button of the stand-alone awards screen.</summary>
public class TBCloseStandaloneAwards : TBComponent
{
    public void OnClick()
    {
        TBStandaloneAwards? screen = GetInstance<TBStandaloneAwards>(false);
        if (screen != null) screen.ReleaseWithTransition<TBFadeTransition>();
    }
}

/// <summary>Won and total awards of the title ("0/0" without an award table).</summary>
public class PlayerAwards : TBComponent
{
    public string separator = "/";
    [NotSetting] public LabelWidget? valueLabel;

    protected override void OnStart()
    {
        base.OnStart();
        valueLabel = TBAwardsDialog.Widget<LabelWidget>(Transform, "Value");
        UpdateValue();
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        UpdateValue();
    }

    public virtual void UpdateValue()
    {
        if (valueLabel == null) return;
        TBAward.AwardsData? map = TBAward.awards;
        // Only rewrite on change: a fixed step builds no text in steady state.
        int won = map == null ? 0 : TBAward.awardsWon, total = map == null ? 0 : map.Count;
        if (won == shownWon && total == shownTotal && valueLabel.text.Length > 0) return;
        shownWon = won;
        shownTotal = total;
        valueLabel.text = won.ToString(CultureInfo.InvariantCulture) + separator + total.ToString(CultureInfo.InvariantCulture);
    }

    private int shownWon = -1, shownTotal = -1;
}
