using System.Numerics;
using Client.Reels;

namespace Client.Content;

public static partial class ReelDemo
{
    /// <summary>The stops text that lands the demo on <see cref="OverlayDemoStops"/> with <see cref="CoinSymbol"/> drawn as
    /// a 3D coin turning in place: a pooled instance rendered by its own camera rig whose viewports land on the cell.</summary>
    public const string CoinStops = "coin";

    /// <summary>The symbol drawn as the 3D coin; the coin stops land it on the whole middle reel.</summary>
    public const string CoinSymbol = "Ruby";

    /// <summary>Where the coin instances stand, far from the reels (world units are virtual pixels).</summary>
    public static readonly Vector3 CoinGridOrigin = new(5000f, 0f, 0f);

    /// <summary>Radius and thickness of the coin, and the distance of its cameras.</summary>
    public const float CoinRadius = 0.45f, CoinThickness = 0.08f, CoinCameraDistance = 1.5f;

    /// <summary>Vertical field of view of the coin cameras, and their depth: after the reel camera, before the
    /// no-clip camera and the cabinet trim.</summary>
    public const float CoinFieldOfView = 40f, CoinCameraDepth = 0.5f;

    /// <summary>Degrees the coin turns per second.</summary>
    public const float CoinTurnSpeed = 60f;

    /// <summary>
    /// Draws <see cref="CoinSymbol"/> as the 3D coin: the symbol's template, the instances' container and the reel
    /// set's camera rig, with the rig's steps fitted to the cabinet's window so that each picture lands on its cell.
    /// </summary>
    public static void DressCoin(Reelset reelset, ReelArt art)
    {
        ArgumentNullException.ThrowIfNull(reelset);
        ArgumentNullException.ThrowIfNull(art);
        SymbolManager? catalogue = reelset.GetComponent<SymbolManager>();
        SymbolData? symbol = catalogue == null ? null : catalogue.GetSymbolData(CoinSymbol);
        if (symbol == null) return;
        symbol.template3d = CoinTemplate(TileOf(art, CoinSymbol));

        var grid = new SceneObject("3D Symbols");
        grid.Transform.LocalPosition = CoinGridOrigin;
        reelset.symbolsContainer = grid.Transform;
        TBCameraController rig = CoinRig(reelset);
        reelset.symbolCameraSetup = rig;
        // The window's centre lies WindowBottom + WindowHeight / 2 virtual pixels above the screen's.
        reelset.camerasOffset = new Vector2(0f, (WindowBottom + WindowHeight / 2f) * rig.PixelSize);
    }

    /// <summary>A copy of one symbol's tile of the reel art.</summary>
    public static Texture TileOf(ReelArt art, string symbol)
    {
        ArgumentNullException.ThrowIfNull(art);
        Sprite? sprite = art.Atlas.Get(symbol);
        var tile = new Texture(ReelArt.Tile, ReelArt.Tile, symbol + " coin");
        if (sprite != null)
        {
            Rect r = sprite.Pixels;
            for (int y = 0; y < ReelArt.Tile; y++)
                for (int x = 0; x < ReelArt.Tile; x++)
                    tile.SetPixel(x, y, art.Atlas.Texture.GetPixel((int)r.x + x, (int)r.y + y));
        }
        tile.Apply();
        return tile;
    }

    /// <summary>The coin template: a thin cylinder whose faces show the tile, turned to face the cameras, on a root
    /// that turns it about the vertical.</summary>
    public static SceneObject CoinTemplate(Texture tile)
    {
        SceneObject root = SceneObject.NewTemplate("Coin");
        root.AddComponent<CoinTurn>().degreesPerSecond = CoinTurnSpeed;
        SceneObject face = root.AddChild("Face");
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        MeshRenderer renderer = face.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Cylinder(CoinRadius, CoinRadius, CoinThickness, 32);
        renderer.material = new Material("coin " + tile.Name) { Shader = "unlit", Color = Color.White, MainTexture = tile };
        return root;
    }

    /// <summary>
    /// The camera-rig template: a clip camera that sees the reel set's layer and a no-clip camera that sees the
    /// no-clip layer, both perspective with a cell-sized custom viewport. The rig's steps turn a cell's place in the
    /// reel set (0 to 1 across and up) into the viewport's shift from the screen's centre, in world units of
    /// <see cref="TBCameraController.PixelSize"/> per virtual pixel.
    /// </summary>
    public static TBCameraController CoinRig(Reelset reelset)
    {
        ArgumentNullException.ThrowIfNull(reelset);
        SceneObject root = SceneObject.NewTemplate("Coin Rig");
        TBCameraController rig = root.AddComponent<TBCameraController>();
        int rows = Math.Max(1, reelset.maxVisibleSymbols);
        int reels = Math.Max(1, reelset.reels.Count);
        rig.horizontalStep = WindowWidth * rig.PixelSize;
        rig.verticalStep = WindowHeight / rows * rig.PixelSize;
        var cell = new Vector2(WindowWidth / reels, WindowHeight / rows);
        int noClip = reelset.useNoClipLayer ? reelset.noClipLayer : reelset.SceneObject.Layer;
        rig.clipCameras.Add(CoinCamera(root, "Clip Camera", 1 << reelset.SceneObject.Layer, cell, rig.PixelSize));
        rig.noClipCameras.Add(CoinCamera(root, "No-clip Camera", 1 << noClip, cell, rig.PixelSize));
        return rig;
    }

    private static Camera CoinCamera(SceneObject rig, string name, int mask, Vector2 cell, float pixelSize)
    {
        SceneObject so = rig.AddChild(name);
        so.Transform.LocalPosition = new Vector3(0f, 0f, -CoinCameraDistance);
        Camera cam = so.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = CoinFieldOfView;
        cam.nearClip = 0.1f;
        cam.farClip = 10f;
        cam.depth = CoinCameraDepth;
        cam.cullingMask = mask;
        cam.clearMode = ClearMode.DepthOnly;
        cam.sendsPointerEvents = false;
        // Only the clip set keeps to the window, as the clip areas keep the flat cells to it.
        if (name == "Clip Camera") so.AddComponent<WindowScissor>();
        OffsetViewport view = so.AddComponent<OffsetViewport>();
        view.useCustomViewport = true;
        view.viewportSize = cell;
        view.pixelSize = pixelSize;
        return cam;
    }
}

/// <summary>Turns its object about the vertical at a steady speed.</summary>
public sealed class CoinTurn : Component
{
    public float degreesPerSecond = 60f;

    [NotSetting] public float angle;

    protected override void OnFrame()
    {
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathX.Deg2Rad);
    }
}

/// <summary>Keeps the camera on the same object to the reel demo's window: its scissor is the window's rectangle on
/// the screen, refreshed every frame so a new window shape is followed.</summary>
public sealed class WindowScissor : Component
{
    protected override void OnLateFrame()
    {
        Camera? cam = GetComponent<Camera>();
        if (cam == null || Device.ScreenWidth <= 0 || Device.ScreenHeight <= 0) return;
        float k = Device.ScreenHeight / UiScreen.VirtualHeight;
        float w = Device.ScreenWidth, h = Device.ScreenHeight;
        float x = (w / 2f - ReelDemo.WindowWidth / 2f * k) / w, y = (h / 2f + ReelDemo.WindowBottom * k) / h;
        cam.scissor = new Rect(x, y, ReelDemo.WindowWidth * k / w, ReelDemo.WindowHeight * k / h);
    }
}
