using System.Numerics;
using Client.Reels;
using Client.Framework;

namespace Client.Content;

public static partial class ReelDemo
{
    /// <summary>The stops text that lands the demo on <see cref="OverlayDemoStops"/> with <see cref="CoinSymbol"/> drawn as
    /// a 3D coin turning in place: a pooled instance rendered by its own camera rig whose viewports land on the cell.</summary>
    public const string CoinStops = "coin";

    /// <summary>The symbol drawn as the 3D coin; the coin stops land it on the whole middle reel.</summary>
    public const string CoinSymbol = "Ruby";

    /// <summary>The stops text that lands the recorded reply (as <see cref="ReplyStops"/>) with its winning symbol,
    /// <see cref="CoinWinSymbol"/>, drawn as the 3D coin: the coins of the shown line turn and sparkle, the others are
    /// dimmed with their cells.</summary>
    public const string CoinWinStops = "coin-win";

    public const string CoinWinSymbol = "Pearl";

    /// <summary>Where the coin instances stand, far from the reels (world units are virtual pixels).</summary>
    public static readonly Vector3 CoinGridOrigin = new(5000f, 0f, 0f);

    /// <summary>Radius and thickness of the coin, and the distance of its cameras.</summary>
    public const float CoinRadius = 0.45f, CoinThickness = 0.08f, CoinCameraDistance = 1.5f;

    /// <summary>Vertical field of view of the coin cameras, and their depth: after the reel camera, before the
    /// no-clip camera and the cabinet trim.</summary>
    public const float CoinFieldOfView = 40f, CoinCameraDepth = 0.5f;

    /// <summary>
    /// Draws <see cref="CoinSymbol"/> as the 3D coin: the symbol's template, the instances' container and the reel
    /// set's camera rig, with the rig's steps fitted to the cabinet's window so that each picture lands on its cell.
    /// </summary>
    public static void DressCoin(Reelset reelset, ReelArt art, string coinSymbol = CoinSymbol)
    {
        ArgumentNullException.ThrowIfNull(reelset);
        ArgumentNullException.ThrowIfNull(art);
        SymbolManager? catalogue = reelset.GetComponent<SymbolManager>();
        SymbolData? symbol = catalogue == null ? null : catalogue.GetSymbolData(coinSymbol);
        if (symbol == null) return;
        symbol.template3d = CoinTemplate(TileOf(art, coinSymbol));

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

    /// <summary>Seconds of one turn of a winning coin.</summary>
    public const float CoinTurnSeconds = 1.5f;

    /// <summary>How far a winning coin swells while its reel set spins.</summary>
    public const float CoinPulse = 1.12f;

    /// <summary>The colour of the sparkle a winning coin shows.</summary>
    public static readonly Color SparkleColour = new(1f, 0.94f, 0.3f, 1f);

    /// <summary>
    /// The coin template: a thin cylinder whose faces show the tile, turned to face the cameras. Its controller turns
    /// it with a clip while it animates ("Spin"), swells it with a state machine while its reel set spins ("Pulse":
    /// "Default" and "Spinning"), shows the tile lit or dimmed with its cell, and shows a sparkle while it animates.
    /// </summary>
    public static SceneObject CoinTemplate(Texture tile)
    {
        SceneObject root = SceneObject.NewTemplate("Coin");
        SymbolController controller = root.AddComponent<SymbolController>();
        controller.canReset = true;

        SceneObject pulse = root.AddChild("Pulse");
        ClipAnimator pulseClips = pulse.AddComponent<ClipAnimator>();
        var still = new AnimationClip(SymbolController.DefaultState);
        foreach (ClipProperty p in new[] { ClipProperty.ScaleX, ClipProperty.ScaleY, ClipProperty.ScaleZ })
            still.AddCurve("", p, new Keyframe(0f, 1f), new Keyframe(0.5f, 1f));
        var swell = new AnimationClip(SymbolController.SpinningState) { wrap = ClipWrap.Loop };
        foreach (ClipProperty p in new[] { ClipProperty.ScaleX, ClipProperty.ScaleY, ClipProperty.ScaleZ })
            swell.AddCurve("", p, new Keyframe(0f, 1f), new Keyframe(0.4f, CoinPulse), new Keyframe(0.8f, 1f));
        pulseClips.AddClip(still);
        pulseClips.AddClip(swell);
        pulse.AddComponent<StateAnimator>();

        SceneObject spin = pulse.AddChild("Spin");
        var turn = new AnimationClip("turn") { wrap = ClipWrap.Loop }
            .AddCurve("", ClipProperty.RotationY, new Keyframe(0f, 0f), new Keyframe(CoinTurnSeconds, 360f));
        spin.AddComponent<ClipAnimator>().AddClip(turn);

        Mesh coin = Mesh.Cylinder(CoinRadius, CoinRadius, CoinThickness, 32);
        SceneObject lit = Face(spin, "Lit Face", coin, new Material("coin " + tile.Name) { Shader = "unlit", Color = Color.White, MainTexture = tile });
        SceneObject dim = Face(spin, "Dimmed Face", coin,
            new Material("coin " + tile.Name + " dimmed") { Shader = "unlit", Color = new Color(0.5f, 0.5f, 0.5f, 1f), MainTexture = tile });
        dim.SetActive(false);

        SceneObject sparkle = root.AddChild("Sparkle");
        sparkle.Transform.LocalPosition = new Vector3(CoinRadius * 0.7f, CoinRadius * 0.7f, -CoinThickness);
        MeshRenderer shine = sparkle.AddComponent<MeshRenderer>();
        shine.mesh = Mesh.Sphere(CoinRadius * 0.22f, 12, 8);
        shine.material = new Material("coin sparkle") { Shader = "unlit", Color = SparkleColour, RenderQueue = 3100 };
        sparkle.SetActive(false);

        controller.playAnimation.AddRange([spin, pulse]);
        controller.lightOnObjects.Add(lit);
        controller.lightOffObjects.Add(dim);
        controller.toggleState.Add(sparkle);
        return root;
    }

    private static SceneObject Face(SceneObject parent, string name, Mesh mesh, Material material)
    {
        SceneObject face = parent.AddChild(name);
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        MeshRenderer renderer = face.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = material;
        return face;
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
