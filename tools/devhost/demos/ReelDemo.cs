using System.Globalization;
using System.Numerics;
using Client.Protocol;
using Client.Reels;
using static Client.Reels.ReelsetTypes;

namespace Client.Content;

/// <summary>
/// The reel demo scene, built in code from Tessove's manifest: the generated reels in a cabinet, one camera for the
/// reel set's layer (clipped by the depth mask of the clip areas), one for the no-clip layer (settled cells), and a
/// UI camera for the cabinet's trim and title. A <see cref="ReelDemoDriver"/> spins the reels on a timer and lands
/// them on the given stops; while they spin, a marker cell of the middle reel is lifted above the window by an
/// absolute position offset, so it shows over the top clip area.
/// </summary>
public static partial class ReelDemo
{
    public const string SceneName = "ReelDemo";
    public const string TitleKey = "tessove";
    public const int ReelLayer = 8;
    public const int NoClipLayer = 9;

    /// <summary>The reel window in virtual pixels of the 768-pixel-high screen (centre x 0).</summary>
    public const float WindowWidth = 800f, WindowHeight = 480f, WindowBottom = -220f;

    /// <summary>Height of the title below the window.</summary>
    public const float TitleY = -310f;

    /// <summary>Depth distance of the clip areas in front of the cells.</summary>
    public const float ClipOffset = 1f;

    /// <summary>Reel whose marker cell rises above the window while spinning, and the row it is taken from.</summary>
    public const int MarkerReel = 2, MarkerRow = 1;

    /// <summary>The stops text that lands the demo on the recorded server reply and shows its wins.</summary>
    public const string ReplyStops = "reply";

    /// <summary>The stops text that lands the demo on <see cref="OverlayDemoStops"/> and, while the reels spin, shows two
    /// glows in the row above the window: an animated one that does not clip (reel <see cref="LooseGlowReel"/>, over
    /// the clip area) and a still one that clips (reel <see cref="HiddenGlowReel"/>, hidden by it).</summary>
    public const string OverlayStops = "overlays";

    /// <summary>The landing stops of <see cref="OverlayStops"/>: wilds land in the window.</summary>
    public const string OverlayDemoStops = "13,0,10,4,6";

    public const int LooseGlowReel = 1, HiddenGlowReel = 3;

    /// <summary>The stops text that lands the demo on <see cref="OverlayDemoStops"/> and holds the wilds in the window
    /// of one spin as sticky symbols through the next: they stand on their rows while the strips run beneath.</summary>
    public const string StickyStops = "sticky";

    /// <summary>Resource name of the recorded spin reply of the demo's title (stops, strip ids and line matches).</summary>
    public const string ReplyResource = "replies/tessove-win.json";

    /// <summary>The recorded spin reply the demo lands with <see cref="ReplyStops"/>, as the protocol decodes it.</summary>
    public static TBNetworkGame.SSSpinResponse.SSSpinData RecordedReply()
    {
        using Stream? stream = typeof(TitleScenes).Assembly.GetManifestResourceStream(ReplyResource);
        if (stream == null) throw new InvalidOperationException("The recorded reply " + ReplyResource + " is not embedded");
        using var reader = new StreamReader(stream);
        TBNetworkGame.SSSpinResponse? reply = TBNetworkGame.RecordJson.Decode<TBNetworkGame.SSSpinResponse>(reader.ReadToEnd());
        if (reply == null || reply.res == null) throw new InvalidOperationException("The recorded reply " + ReplyResource + " is unreadable");
        return reply.res;
    }

    /// <summary>Registers the demo scene; <paramref name="stops"/> are the landing stops ("13,0,10,4,6"), none: random.</summary>
    public static void Register(string? stops, float interval = ReelDemoDriver.DefaultInterval, ReelDemoLook look = ReelDemoLook.Box)
    {
        World.Current.Scenes.RegisterBuiltIn(SceneName, () => Build(stops, interval, look));
    }

    /// <summary>The Tessove manifest embedded in the client.</summary>
    public static TitleManifest Manifest()
    {
        ManifestSet set = ManifestLoader.LoadEmbedded(typeof(TitleScenes).Assembly);
        return set.Find(TitleKey) ?? throw new InvalidOperationException("The " + TitleKey + " manifest is not embedded");
    }

    /// <summary>Builds the scene into the world now.</summary>
    public static Reelset Build(string? stops, float interval = ReelDemoDriver.DefaultInterval, ReelDemoLook look = ReelDemoLook.Box)
    {
        TitleManifest manifest = Manifest();
        ReelArt art = ReelArt.For(manifest);
        float k = UiScreen.VirtualHeight / 2f;

        var reelCam = new SceneObject("Reel Camera");
        reelCam.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera rc = reelCam.AddComponent<Camera>();
        rc.orthographicSize = k;
        rc.clearMode = ClearMode.SolidColor;
        rc.background = art.Backdrop;
        rc.cullingMask = 1 << ReelLayer;
        rc.depth = 0;
        rc.sendsPointerEvents = false;

        var noClipCam = new SceneObject("No-clip Camera");
        noClipCam.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera nc = noClipCam.AddComponent<Camera>();
        nc.orthographicSize = k;
        nc.clearMode = ClearMode.DepthOnly;
        nc.cullingMask = 1 << NoClipLayer;
        nc.depth = 1;
        nc.sendsPointerEvents = false;

        var cabinet = new SceneObject("Cabinet");
        cabinet.Layer = ReelLayer;
        cabinet.Transform.LocalPosition = new Vector3(-WindowWidth / 2f, WindowBottom, 0f);
        cabinet.Transform.LocalScale = new Vector3(WindowWidth, WindowHeight, 1f);

        manifest.Reelset ??= new ManifestReelset();
        manifest.Reelset.NoClipLayer ??= NoClipLayer;
        manifest.Reelset.RandomizeOnAwake = false;
        Reelset reelset = ReelsetBuilder.Build(manifest, cabinet.Transform, name: "Reelset", layer: ReelLayer,
            beforeCreation: so => so.AddComponent<ReelDemoDriver>());
        reelset.reelGap = 0.06f;
        reelset.symbolScale = 0.94f;
        reelset.separatorSize = 0.06f;
        reelset.edgesSize = 0.04f;
        reelset.clipOffset = ClipOffset;
        reelset.clipScale = 5f;
        // A row more is drawn above and below the window on every reel; the clip areas hide it.
        for (int r = 0; r < reelset.reels.Count; r++)
        {
            reelset.SetPaddingTop(r, 1);
            reelset.SetPaddingBottom(r, 1);
        }
        art.Dress(reelset);
        if (stops == CoinStops) DressCoin(reelset, art);
        if (stops == CoinWinStops) DressCoin(reelset, art, CoinWinSymbol);
        ApplyLook(reelset, look);
        if (stops == OversizedStops) AddOversized(reelset, art, manifest);
        reelset.FullHighlight();

        var marker = reelset.SceneObject.AddChild("Marker");
        marker.SetActive(false);
        marker.Transform.LocalPosition = new Vector3((MarkerReel + 0.5f) * reelset.symbolWidth, (reelset.maxVisibleSymbols + 0.5f) * reelset.symbolHeight, 0f);

        ReelDemoDriver driver = reelset.GetComponent<ReelDemoDriver>()!;
        driver.marker = marker;
        driver.interval = interval;
        driver.SetStops(stops);

        BuildTrim(art, manifest.Title);
        BuildPaylineButtons(reelset, art);
        return reelset;
    }

    /// <summary>The cabinet's trim around the window and the title above it, on a UI root over the reels.</summary>
    private static void BuildTrim(ReelArt art, string title)
    {
        SceneObject root = UiScreen.CreateRoot("Cabinet UI", 5, 2f);
        const float t = 14f;
        float left = -WindowWidth / 2f, right = WindowWidth / 2f, bottom = WindowBottom, top = WindowBottom + WindowHeight;
        Bar(root, "Trim Top", new Vector2(0, top + t / 2f), new Vector2(WindowWidth + 2 * t, t), art.Trim);
        Bar(root, "Trim Bottom", new Vector2(0, bottom - t / 2f), new Vector2(WindowWidth + 2 * t, t), art.Trim);
        Bar(root, "Trim Left", new Vector2(left - t / 2f, (top + bottom) / 2f), new Vector2(t, WindowHeight + 2 * t), art.Trim);
        Bar(root, "Trim Right", new Vector2(right + t / 2f, (top + bottom) / 2f), new Vector2(t, WindowHeight + 2 * t), art.Trim);
        var label = root.AddChild("Title");
        label.Layer = 5;
        label.Transform.LocalPosition = new Vector3(0, TitleY, 0);
        label.Transform.LocalScale = new Vector3(40, 40, 1);
        LabelWidget l = label.AddComponent<LabelWidget>();
        l.text = title.ToUpperInvariant();
        l.color = art.Trim;
    }

    private static void Bar(SceneObject root, string name, Vector2 centre, Vector2 size, Color colour)
    {
        var bar = root.AddChild(name);
        bar.Layer = 5;
        bar.Transform.LocalPosition = new Vector3(centre, 0);
        bar.Transform.LocalScale = new Vector3(size, 1);
        bar.AddComponent<SpriteWidget>().color = colour;
    }
}

/// <summary>
/// Spins the demo's reels on a timer and lands them on the given stops, each reel a little after the one before.
/// </summary>
public sealed partial class ReelDemoDriver : Component
{
    public const float DefaultInterval = 9f;

    /// <summary>Symbols reel 0 travels; every further reel travels <see cref="TravelStep"/> more.</summary>
    public const int Travel = 60, TravelStep = 10;

    /// <summary>Seconds between spin starts (the first starts half a second in).</summary>
    public float interval = DefaultInterval;

    /// <summary>The object whose place the marker cell takes while the reels spin.</summary>
    public SceneObject? marker;

    [NotSetting] public int[]? stops;

    /// <summary>Shows the two glows above the window while the reels spin (<see cref="ReelDemo.OverlayStops"/>).</summary>
    [NotSetting] public bool spinGlows;

    /// <summary>Holds the wilds of each landing as sticky symbols through the next spin (<see cref="ReelDemo.StickyStops"/>).</summary>
    [NotSetting] public bool stickyWilds;

    /// <summary>The server reply whose stops the demo lands on and whose wins it then shows; none: plain landings.</summary>
    [NotSetting] public TBNetworkGame.SSSpinResponse.SSSpinData? reply;

    private Reelset? reelset;
    private PaylineAnimator? animator;
    private float untilSpin = 0.5f;
    private ReelSymbol? lifted;

    /// <summary>Spins started so far.</summary>
    [NotSetting] public int SpinCount;

    public bool Spinning { get; private set; }

    /// <summary>True once a spin has landed and every reel rests.</summary>
    public bool Landed { get; private set; }

    public void SetStops(string? text)
    {
        stops = null;
        reply = null;
        spinGlows = false;
        stickyWilds = false;
        text = CascadeText(text);
        if (string.IsNullOrEmpty(text)) return;
        if (text == ReelDemo.StickyStops)
        {
            stickyWilds = true;
            text = ReelDemo.OverlayDemoStops;
        }
        if (text == ReelDemo.CoinStops) text = ReelDemo.OverlayDemoStops;
        if (text == ReelDemo.CoinWinStops) text = ReelDemo.ReplyStops;
        if (text == ReelDemo.OverlayStops)
        {
            spinGlows = true;
            text = ReelDemo.OverlayDemoStops;
        }
        if (text == ReelDemo.OversizedStops) text = ReelDemo.OversizedDemoStops;
        if (text == ReelDemo.ReplyStops)
        {
            reply = ReelDemo.RecordedReply();
            stops = reply.GetStops();
            return;
        }
        string[] parts = text.Split(',');
        var list = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out list[i]))
            {
                Log.Error("Reel demo: stop \"" + parts[i] + "\" is not a whole number; the demo lands at random");
                return;
            }
        }
        stops = list;
    }

    protected override void OnCreate()
    {
        reelset = GetComponent<Reelset>();
        animator = GetComponent<PaylineAnimator>();
    }

    /// <summary>True once the wins of the recorded reply are on show (a line is shown), or at once without a reply.</summary>
    public bool WinsShown => reply == null || (animator != null && (animator.currentPayline >= 0 || AllLinesShown));

    // The generated-line look opens with every winning line at once before cycling through them.
    private bool AllLinesShown => reelset != null && reelset.drawPayLineNoBox && animator != null && !animator.initialDraw
        && animator.validPaylines.Count > 1;

    protected override void OnFixedStep()
    {
        Reelset? set = reelset;
        if (set == null) return;
        if (Spinning)
        {
            LiftMarker(set);
            if (!set.Spinning())
            {
                Spinning = false;
                Landed = true;
                DropMarker();
                RemoveSpinGlows(set);
                Log.Info("Reel demo: landed on " + StopsText(set));
                if (reply != null)
                {
                    ShowWins(set, reply);
                    return;
                }
                // The wild, scatter and 3D symbols in the window play their frames (the 3D coins turn).
                SymbolManager? catalogue = set.symbols;
                if (catalogue != null)
                {
                    for (int id = 0; id < catalogue.symbols.Count; id++)
                    {
                        SymbolData data = catalogue.symbols[id];
                        if (data.wildcard || data.scatter || data.template3d != null) set.AnimateSymbol(id, -1, -1);
                    }
                }
            }
            return;
        }
        if (StepCascade(set)) return;
        untilSpin -= Time.FixedDeltaTime;
        if (untilSpin > 0f) return;
        untilSpin = interval;
        StartSpin(set);
    }

    /// <summary>The reply's line matches on the landed reels, the scatters animated, then the lines cycle (two
    /// seconds later when scatters animate), as the title's event handler does after a spin.</summary>
    private void ShowWins(Reelset set, TBNetworkGame.SSSpinResponse.SSSpinData data)
    {
        set.currentPaylineMatches = data.matches;
        set.ProcessCurrentMatches();
        bool scatters = set.AnimateWinningScatters();
        if (animator != null) animator.StartPaylineAnimation(scatters ? 2f : 0f);
    }

    private void StartSpin(Reelset set)
    {
        if (animator != null) animator.StopAllPaylineAnims();
        PrepareCascade(set);
        if (stickyWilds) HoldWilds(set);
        for (int r = 0; r < set.reels.Count; r++)
        {
            ReelData reel = set.reels[r];
            if (reel.Height == 0) continue;
            int travel = Travel + TravelStep * r;
            int stop = stops != null && r < stops.Length ? stops[r] : Chance.Range(0, reel.Height);
            reel.startup = ReelMath.Mod(stop + travel, reel.Height);
            set.Spin(r, travel, true, false);
        }
        AddSpinGlows(set);
        SpinCount++;
        Spinning = true;
        Landed = false;
        Log.Info("Reel demo: spin " + SpinCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Every wild now in the window becomes a sticky symbol on its row, animated and above the cells; the
    /// reel set deletes them when the spin ends.</summary>
    private static void HoldWilds(Reelset set)
    {
        SymbolManager? catalogue = set.symbols;
        if (catalogue == null) return;
        for (int r = 0; r < set.reels.Count; r++)
        {
            ReelData reel = set.reels[r];
            if (reel.Height == 0) continue;
            for (int row = 0; row < reel.visibleSymbols; row++)
            {
                SymbolData? data = catalogue.GetSymbolData(reel.symbols[reel.VisibleToReel(row)].symbolID);
                if (data != null && data.wildcard) set.StorePermanentSymbol(r, row, true, true, false, false);
            }
        }
    }

    /// <summary>The first overlay kind (the wild's glow) at the row above the window of two reels, staying put while
    /// the strips move: animated and unclipped on one, still and clipped on the other.</summary>
    private void AddSpinGlows(Reelset set)
    {
        if (!spinGlows || set.overlays == null || set.overlays.OverlayCount == 0) return;
        if (Math.Max(ReelDemo.LooseGlowReel, ReelDemo.HiddenGlowReel) >= set.reels.Count) return;
        set.AddOverlay(ReelDemo.LooseGlowReel, -1, 0, false, true, 0f, false, 0f, 1f, true, false, false, true);
        set.AddOverlay(ReelDemo.HiddenGlowReel, -1, 0, true, true, 0f, false, 0f, 1f, true, false, false, false);
    }

    /// <summary>Removes the glows above the window once the reels rest.</summary>
    private void RemoveSpinGlows(Reelset set)
    {
        if (!spinGlows) return;
        RemoveLast(set, ReelDemo.LooseGlowReel);
        RemoveLast(set, ReelDemo.HiddenGlowReel);
    }

    private static void RemoveLast(Reelset set, int reelID)
    {
        if (reelID >= set.reels.Count) return;
        int n = set.GetOverlayCount(reelID);
        if (n > 0) set.DeleteOverlay(reelID, n - 1);
    }

    /// <summary>The cell at the marker row of the marker reel takes the marker's place (in front of the clip areas).</summary>
    private void LiftMarker(Reelset set)
    {
        if (marker == null || ReelDemo.MarkerReel >= set.reels.Count) return;
        ReelData reel = set.reels[ReelDemo.MarkerReel];
        if (reel.Height == 0) return;
        ReelSymbol cell = reel.symbols[reel.VisibleToReel(ReelDemo.MarkerRow)];
        if (ReferenceEquals(cell, lifted)) return;
        DropMarker();
        if (reel.spin < 1f) return;
        cell.PositionOffset = marker;
        cell.OffsetOverlaysOnly = false;
        cell.AdditiveOffset = false;
        lifted = cell;
    }

    private void DropMarker()
    {
        if (lifted != null) lifted.PositionOffset = null;
        lifted = null;
    }

    private static string StopsText(Reelset set)
    {
        var parts = new string[set.reels.Count];
        for (int r = 0; r < parts.Length; r++) parts[r] = set.reels[r].startup.ToString(CultureInfo.InvariantCulture);
        return string.Join(",", parts);
    }
}
