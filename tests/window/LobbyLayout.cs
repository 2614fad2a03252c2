using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Window.Tests;

/// <summary>
/// Where the lobby's tiles and its HUD bar are, read from the lobby scene the stand-in serves
/// (client/content/bundles/Lobby): the grid's origin and cells, each tile's size and colour, the bar's panel, the
/// balance's value label and the counter labels, in virtual pixels.
/// </summary>
public sealed class LobbyLayout
{
    /// <summary>One title tile: the entry's name (the title's scene), its short name and its tile colour.</summary>
    public sealed record Entry(string Scene, string ShortName, (int r, int g, int b) Colour, bool FirstGeneration = false);

    public Vector2 Origin { get; }
    public Vector2 Cell { get; }
    public int PerLine { get; }
    public Vector2 TileSize { get; }
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>The lobby's background (the clear colour of its camera).</summary>
    public (int r, int g, int b) Background { get; }

    /// <summary>The HUD bar: its panel's centre, size and colour.</summary>
    public sealed record HudBar(Vector2 Centre, Vector2 Size, (int r, int g, int b) Colour, Vector2 Value, float ValueHeight,
        IReadOnlyList<(Vector2 at, float height, (int r, int g, int b) plate)> Counters, IReadOnlyList<(string name, Vector2 at)> Places);

    public HudBar Bar { get; }

    private LobbyLayout(Vector2 origin, Vector2 cell, int perLine, Vector2 tileSize, List<Entry> entries, (int, int, int) background, HudBar bar)
    {
        Origin = origin; Cell = cell; PerLine = perLine; TileSize = tileSize; Entries = entries; Background = background; Bar = bar;
    }

    public static LobbyLayout Read()
    {
        var file = Path.Combine(AppRunner.RepositoryRoot(), "client", "content", "bundles", "Lobby", "scenes", "Lobby.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var ui = Child(doc.RootElement.GetProperty("objects"), "UI");
        var camera = Fields(Child(ui.GetProperty("children"), "Camera"), "Camera");
        var tiles = Child(ui.GetProperty("children"), "Tiles");
        var grid = Fields(tiles, "GridLayout");
        var entries = new List<Entry>();
        Vector2 tileSize = default;
        foreach (var e in tiles.GetProperty("children").EnumerateArray())
        {
            var tile = Child(e.GetProperty("children"), "Tile");
            var scale = tile.GetProperty("scale");
            tileSize = new Vector2(scale[0].GetSingle(), scale[1].GetSingle());
            var start = Fields(tile, "StartGame");
            entries.Add(new Entry(e.GetProperty("name").GetString()!, start.GetProperty("GameShortName").GetString()!,
                Colour(Fields(tile, "SpriteWidget").GetProperty("color")), start.TryGetProperty("GameID", out _)));
        }
        var pos = tiles.GetProperty("position");
        return new LobbyLayout(new Vector2(pos[0].GetSingle(), pos[1].GetSingle()),
            new Vector2(grid.GetProperty("cellWidth").GetSingle(), grid.GetProperty("cellHeight").GetSingle()),
            grid.GetProperty("maxPerLine").GetInt32(), tileSize, entries, Colour(camera.GetProperty("background")), ReadBar(ui));
    }

    private static HudBar ReadBar(JsonElement ui)
    {
        var bar = Child(ui.GetProperty("children"), "HudBar");
        var at = Position(bar);
        var items = bar.GetProperty("children");
        var panel = Child(items, "Panel");
        var balance = Child(items, "Balance");
        var value = Child(balance.GetProperty("children"), "Value");
        var torvane = Child(items, "Torvane");
        var torvaneAt = at + Position(torvane);
        var counters = new List<(Vector2, float, (int, int, int))>();
        for (int i = 1; i <= 4; i++)
        {
            string n = i.ToString(CultureInfo.InvariantCulture);
            var label = Child(torvane.GetProperty("children"), "TorvaneLabel" + n);
            var plate = Child(torvane.GetProperty("children"), "Plate" + n);
            counters.Add((torvaneAt + Position(label), Scale(label).Y, Colour(Fields(plate, "SpriteWidget").GetProperty("color"))));
        }
        var places = new List<(string, Vector2)>();
        foreach (var name in new[] { "PlayerCardPlace", "ShopButtonPlace", "CollectBonusPlace" })
            places.Add((name, at + Position(Child(items, name))));
        return new HudBar(at + Position(panel), Scale(panel), Colour(Fields(panel, "SpriteWidget").GetProperty("color")),
            at + Position(balance) + Position(value), Scale(value).Y, counters, places);
    }

    private static Vector2 Position(JsonElement o)
    {
        var p = o.GetProperty("position");
        return new Vector2(p[0].GetSingle(), p[1].GetSingle());
    }

    private static Vector2 Scale(JsonElement o)
    {
        var p = o.GetProperty("scale");
        return new Vector2(p[0].GetSingle(), p[1].GetSingle());
    }

    /// <summary>The centre of the grid's cell <paramref name="index"/> (rows of <see cref="PerLine"/> from the top left).</summary>
    public Vector2 CellCentre(int index) => Origin + new Vector2(index % PerLine * Cell.X, -(index / PerLine) * Cell.Y);

    /// <summary>
    /// The title in the first cell. The lobby orders its tiles by the server's priorities, and the stand-in gives
    /// them in the order of the titles' short names.
    /// </summary>
    public Entry First => Ordered.First();

    /// <summary>The tiles in the server's order (that of their short names), the first-generation titles' after them.</summary>
    public List<Entry> Ordered => Entries.OrderBy(e => e.FirstGeneration).ThenBy(e => e.ShortName, StringComparer.Ordinal).ToList();

    /// <summary>The cell of a title's tile (the tiles in the order of their short names, as for <see cref="First"/>).</summary>
    public int CellOf(string scene) => Ordered.FindIndex(e => e.Scene == scene);

    private static JsonElement Child(JsonElement list, string name)
    {
        foreach (var o in list.EnumerateArray())
            if (o.GetProperty("name").GetString() == name) return o;
        throw new InvalidOperationException("the lobby scene has no object " + name);
    }

    private static JsonElement Fields(JsonElement obj, string type)
    {
        foreach (var c in obj.GetProperty("components").EnumerateArray())
        {
            // Scene data names types by their namespace-qualified name.
            string? named = c.GetProperty("type").GetString();
            if (named == type || (named != null && named.EndsWith("." + type, StringComparison.Ordinal))) return c.GetProperty("fields");
        }
        throw new InvalidOperationException($"{obj.GetProperty("name").GetString()} has no {type}");
    }

    private static (int, int, int) Colour(JsonElement rgba) =>
        ((int)MathF.Round(rgba[0].GetSingle() * 255), (int)MathF.Round(rgba[1].GetSingle() * 255), (int)MathF.Round(rgba[2].GetSingle() * 255));

    /// <summary>A --click argument for a virtual point of the app's 1024×768 window.</summary>
    public static string Click(Vector2 virtualPoint, int frame)
    {
        float k = WindowHeight / 768f;
        float x = WindowWidth / 2f + virtualPoint.X * k, y = WindowHeight / 2f - virtualPoint.Y * k;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)x},{(int)y}@{frame}");
    }

    public const int WindowWidth = 1024, WindowHeight = 768;
}
