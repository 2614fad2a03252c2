using System.Numerics;

namespace App;

/// <summary>
/// A small scene that shows the engine at work until the real first scene takes its place: a title, a row of
/// symbols drawn into textures at start-up, a line of text, the server in use, and a button that counts clicks.
/// Layout is in virtual pixels on a 768-pixel-high screen, origin at the centre, y up.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const float VirtualHeight = 768f;

    // Where things are (virtual pixels from the centre); the window test looks there too.
    public static readonly Vector2 TitlePosition = new(0, 300);
    public static readonly Vector2[] SymbolPositions = { new(-300, 110), new(-100, 110), new(100, 110), new(300, 110) };
    public const float SymbolSize = 128;
    public static readonly Vector2 ButtonPosition = new(0, -150);
    public static readonly Vector2 ButtonSize = new(300, 84);
    public static readonly Vector2 CounterPosition = new(0, -245);

    public static readonly Color Background = Color.FromBytes(24, 16, 44);
    public static readonly Color DividerColor = Color.FromBytes(120, 90, 200);
    public static readonly Color ButtonIdle = Color.FromBytes(40, 170, 90);
    public static readonly Color ButtonClicked = Color.FromBytes(230, 120, 30);

    public static void Register(Uri? server)
    {
        string serverText = server == null ? "Server: none" : "Server: " + server;
        World.Current.Scenes.RegisterBuiltIn(Name, () => Build(serverText));
    }

    private static void Build(string serverText)
    {
        var cameraObject = new SceneObject("UI Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.clearMode = ClearMode.SolidColor;
        camera.background = Background;

        // One local unit under the root is one virtual pixel: the camera shows 2 units over 768 virtual pixels.
        var root = new SceneObject("UI Root");
        root.Transform.LocalScale = new Vector3(2f / VirtualHeight, 2f / VirtualHeight, 1f);

        Label(root, "Title", "Lumerra Slots", TitlePosition, 56, Color.FromBytes(255, 210, 70));
        Label(root, "Subtitle", "Engine demo scene", TitlePosition + new Vector2(0, -64), 24, Color.FromBytes(200, 190, 230));

        // A plain-colour bar (a sprite without a texture).
        var bar = root.AddChild("Divider");
        bar.Transform.LocalPosition = new Vector3(0, 195, 0);
        bar.Transform.LocalScale = new Vector3(640, 6, 1);
        bar.AddComponent<SpriteWidget>().color = DividerColor;

        var textures = new[]
        {
            SymbolArt.Coin(96), SymbolArt.Cherry(96), SymbolArt.Gem(96), SymbolArt.Star(96),
        };
        string[] names = { "Coin", "Cherry", "Gem", "Star" };
        for (int i = 0; i < textures.Length; i++)
        {
            var s = Sprite(root, names[i], textures[i], SymbolPositions[i], new Vector2(SymbolSize, SymbolSize), Color.White);
            if (names[i] == "Star") s.SceneObject.AddComponent<Spinner>();
        }

        Label(root, "Caption", "Symbols drawn into textures at start-up", new Vector2(0, 10), 20, Color.White);

        var button = root.AddChild("Button");
        button.Transform.LocalPosition = new Vector3(ButtonPosition, 0);
        var collider = button.AddComponent<BoxCollider>();
        collider.size = new Vector3(ButtonSize, 1);
        var face = Sprite(button, "Face", SymbolArt.RoundedBox(150, 42, 16), Vector2.Zero, ButtonSize, ButtonIdle);
        var caption = Label(button, "Caption", "Click me", Vector2.Zero, 32, Color.White);
        var counter = Label(root, "Counter", "Clicks: 0", CounterPosition, 28, Color.FromBytes(255, 230, 150));
        var demo = button.AddComponent<DemoButton>();
        demo.face = face;
        demo.caption = caption;
        demo.counter = counter;

        // Meshes: a hexagon with coloured corners, and a textured quad.
        var hexagon = root.AddChild("Hexagon");
        hexagon.Transform.LocalPosition = new Vector3(-390, -150, 0);
        hexagon.Transform.LocalScale = new Vector3(100, 100, 1);
        var hexRenderer = hexagon.AddComponent<MeshRenderer>();
        hexRenderer.mesh = SymbolArt.Hexagon();
        hexRenderer.material = new Material("vertex colours");
        hexagon.AddComponent<Spinner>().degreesPerSecond = -30f;

        var quad = root.AddChild("Mesh Quad");
        quad.Transform.LocalPosition = new Vector3(390, -150, 0);
        quad.Transform.LocalScale = new Vector3(100, 100, 1);
        var quadRenderer = quad.AddComponent<MeshRenderer>();
        quadRenderer.mesh = Mesh.Quad();
        quadRenderer.material = new Material("cherry") { MainTexture = textures[1] };

        Label(root, "Server", serverText, new Vector2(0, -340), 16, Color.FromBytes(150, 150, 170));
    }

    private static SpriteWidget Sprite(SceneObject parent, string name, Texture texture, Vector2 position, Vector2 size, Color color)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = new Vector3(position, 0);
        o.Transform.LocalScale = new Vector3(size, 1);
        var s = o.AddComponent<SpriteWidget>();
        s.texture = texture;
        s.color = color;
        return s;
    }

    private static LabelWidget Label(SceneObject parent, string name, string text, Vector2 position, float height, Color color)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = new Vector3(position, 0);
        o.Transform.LocalScale = new Vector3(height, height, 1);
        var l = o.AddComponent<LabelWidget>();
        l.text = text;
        l.color = color;
        l.depth = 1;
        return l;
    }
}

/// <summary>Counts clicks on the demo button and shows them; the face changes colour with every click.</summary>
public sealed class DemoButton : Component
{
    public SpriteWidget? face;
    public LabelWidget? caption;
    public LabelWidget? counter;
    private int clicks;
    private bool pressed;

    public int Clicks => clicks;

    private void OnClick()
    {
        clicks++;
        if (counter != null) counter.text = "Clicks: " + clicks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (caption != null) caption.text = "Clicked!";
        Log.Info("Demo button clicked (" + clicks.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        Refresh();
    }

    private void OnPress(bool down)
    {
        pressed = down;
        Refresh();
    }

    private void Refresh()
    {
        if (face == null) return;
        var c = clicks % 2 == 1 ? DemoScene.ButtonClicked : DemoScene.ButtonIdle;
        face.color = pressed ? Color.Lerp(c, Color.Black, 0.25f) : c;
    }
}

/// <summary>Turns its object slowly around the view axis.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 45f;

    protected override void OnFrame()
    {
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
    }
}
