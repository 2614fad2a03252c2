using System.Globalization;
using System.Numerics;
using Client.Protocol;
using Client.Reels;
using Client.Gameplay;
using static Client.Content.DialogTemplates;

namespace Client.Content;

/// <summary>
/// The paytable screen of every built title, made from its manifest: a panel with one child per symbol (its tile and
/// name) and below it one hidden child per count the title's tables pay ("3", "4", "5" …) with a "value" label that the
/// page fills from the active table, a line about the wild and the scatter, and a close button. Virtual pixels of the
/// 768-pixel-high screen; the screen goes under the scene's "RuntimeUI" root.
/// </summary>
public static class PaytablePages
{
    public const string TemplateFolder = "templates/Paytable/";

    /// <summary>Symbols per line of the page.</summary>
    public const int PerLine = 5;

    public const float CellWidth = 172, CellHeight = 210;

    /// <summary>The side of a symbol's tile on the page.</summary>
    public const float TileSize = 72;

    /// <summary>The template path of a title's paytable screen (by its manifest key).</summary>
    public static string TemplatePath(string key) => TemplateFolder + key;

    public static void Register()
    {
        ManifestSet set = ManifestLoader.LoadEmbedded(typeof(PaytablePages).Assembly);
        foreach (TBGameInfo.GameData row in TBGameInfo.GameInfo.Rows)
        {
            if (!TitleScenes.IsBuilt(row.SapBaseKey ?? row.Key)) continue;
            TitleManifest? manifest = set.Find(row.Key);
            if (manifest == null) continue;
            string title = row.GameTitle;
            Resources.RegisterTemplate(TemplatePath(row.Key), () => Build(manifest, title));
        }
    }

    /// <summary>The counts a title's tables pay for a symbol (any table, or only <paramref name="tableName"/>), lowest first.</summary>
    public static List<int> PayingCounts(TitleManifest manifest, string symbol, string? tableName = null)
    {
        var counts = new SortedSet<int>();
        foreach (var (name, table) in manifest.Paytables)
        {
            if (tableName != null && name != tableName) continue;
            if (!table.TryGetValue(symbol, out string? pays)) continue;
            string[] parts = pays.Split(',');
            for (int i = 0; i < parts.Length; i++)
            {
                if (double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double p) && p > 0) counts.Add(i + 1);
            }
        }
        return counts.ToList();
    }

    public static SceneObject Build(TitleManifest manifest, string title) => Build(manifest, title, null, null);

    /// <summary>
    /// The pages of one reel set's table: the symbols of the reel set <paramref name="reelSet"/> (none: the main one)
    /// with the counts <paramref name="table"/> pays (none: any table), filled from that reel set of the running scene
    /// (<see cref="TBPaytable.targetReelset"/>, "Cabinet/&lt;reel set&gt;").
    /// </summary>
    public static SceneObject Build(TitleManifest manifest, string title, string? table, string? reelSet)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ManifestNamedReelSet? named = manifest.FindReelSet(reelSet);
        TitleManifest shown = named == null ? manifest : manifest.ViewOf(named, named.FirstMode);
        var root = SceneObject.NewTemplate("Paytable");
        root.Layer = DialogLook.Layer;
        root.AddComponent<TBPaytableScreen>();
        var shade = Sprite(root, "Shade", new Vector2(4096, 768), Vector2.Zero, DialogLook.Shade, 100);
        shade.AddComponent<BoxCollider>();
        Sprite(root, "Frame", new Vector2(928, 668), Vector2.Zero, DialogLook.Frame, 101);
        Sprite(root, "Panel", new Vector2(920, 660), Vector2.Zero, DialogLook.Panel, 102);
        Text(root, "Title", title.ToUpperInvariant() + " PAYS", new Vector2(0, 290), 32, DialogLook.Title);
        Text(root, "Note", "Pays are line bets for a line's symbols from the left.", new Vector2(0, 252), 16, DialogLook.Dim, 860);

        var page = root.AddChild("Page");
        page.Layer = DialogLook.Layer;
        var pays = page.AddComponent<TBPaytable>();
        if (reelSet != null)
        {
            SceneObject? target = TitleScenes.FindReelset(reelSet);
            pays.targetReelset = target == null ? null : target.GetComponent<Reelset>();
            if (pays.targetReelset == null) Log.Warning("Paytable pages: no reel set " + reelSet + " in the scene; they show the first reel set's pays");
        }
        // A client-only symbol is never paid, so it has no cell.
        List<ManifestSymbol> listed = shown.Symbols.FindAll(s => !s.Has(ManifestSymbolFlags.ClientOnly));
        int n = listed.Count;
        int lines = (n + PerLine - 1) / PerLine;
        // Each symbol shows the tile the reels show, from the title's reel art.
        Atlas tiles = ReelArt.For(shown).Atlas;
        for (int i = 0; i < n; i++)
        {
            ManifestSymbol symbol = listed[i];
            int line = i / PerLine, inLine = Math.Min(PerLine, n - line * PerLine);
            float x = (i % PerLine - (inLine - 1) / 2f) * CellWidth;
            float y = 130 - line * CellHeight + (lines == 1 ? -CellHeight / 2 : 0);
            var cell = page.AddChild(symbol.Name);
            cell.Layer = DialogLook.Layer;
            cell.Transform.LocalPosition = new Vector3(x, y, 0);
            SpriteWidget tile = Sprite(cell, "Tile", new Vector2(TileSize, TileSize), new Vector2(0, 34), Color.White, 110).GetComponent<SpriteWidget>()!;
            tile.atlas = tiles;
            tile.spriteName = symbol.Name;
            Text(cell, "Name", ReelArt.CaptionOf(shown, symbol), new Vector2(0, -16), 16, DialogLook.Text, CellWidth - 8);
            List<int> counts = PayingCounts(manifest, symbol.Name, table);
            for (int k = 0; k < counts.Count; k++)
            {
                // The highest count on top.
                int c = counts[counts.Count - 1 - k];
                string name = c.ToString(CultureInfo.InvariantCulture);
                var count = cell.AddChild(name);
                count.Layer = DialogLook.Layer;
                count.Transform.LocalPosition = new Vector3(0, -42 - k * 22, 0);
                Text(count, "Caption", name + " x", new Vector2(-34, 0), 16, DialogLook.Dim);
                Text(count, TBPaytable.ValueChild, "", new Vector2(30, 0), 18, DialogLook.Title);
                count.SetActive(false);
            }
        }

        Text(root, "Rules", RulesLine(manifest), new Vector2(0, -232), 16, DialogLook.Text, 860);
        var close = root.AddChild("Close");
        close.Layer = DialogLook.Layer;
        close.Transform.LocalPosition = new Vector3(0, -286, 0);
        close.AddComponent<BoxCollider>().size = new Vector3(200, 52, 1);
        var face = Sprite(close, "Background", new Vector2(200, 52), Vector2.Zero, DialogLook.ButtonFace, 125);
        var button = close.AddComponent<ButtonWidget>();
        button.targetSprite = face.GetComponent<SpriteWidget>();
        button.normalColor = DialogLook.ButtonFace;
        button.hoverColor = DialogLook.ButtonHover;
        button.pressedColor = DialogLook.ButtonDown;
        close.AddComponent<TBPaytableScreenClose>();
        Text(close, "Caption", "CLOSE", Vector2.Zero, 22, Color.White);
        return root;
    }

    /// <summary>A short line about the title's wild and scatter.</summary>
    public static string RulesLine(TitleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        string? wild = null, scatter = null;
        foreach (ManifestSymbol s in manifest.Symbols)
        {
            if (wild == null && s.Flags.Contains(ManifestSymbolFlags.Wild)) wild = ReelArt.CaptionOf(manifest, s);
            if (scatter == null && s.Flags.Contains(ManifestSymbolFlags.Scatter)) scatter = ReelArt.CaptionOf(manifest, s);
        }
        var parts = new List<string>();
        if (wild != null) parts.Add(wild + " stands for every symbol but the scatter.");
        if (scatter != null)
        {
            parts.Add(scatter + " pays anywhere on the reels" + (manifest.ReelSets.Feature.Count > 0 ? "; enough of them start free games." : "."));
        }
        return string.Join(" ", parts);
    }
}
