using System.Globalization;
using System.Numerics;
using Client.Content;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Makes a reel set and its symbol catalogue from a title's manifest: one scene object with the catalogue, the pay,
/// line and overlay managers and the reel set, its reels holding the manifest's strips.
/// </summary>
public static partial class ReelsetBuilder
{
    /// <summary>Render queue of the symbols' source materials.</summary>
    public const int SymbolQueue = 3000;

    /// <summary>
    /// Builds the reel set "name" (under <paramref name="parent"/> when given) with the normal strips, or the feature
    /// strips when asked and the title has them, on <paramref name="layer"/>; the manifest's layer numbers are checked
    /// (0 to 31, else an error and the reel set's layer). <paramref name="beforeCreation"/> may add components (the title's
    /// event handlers) before the reel set wakes; the object wakes when the call returns. The title's line set and pay
    /// tables come with it (<see cref="AddLinesAndPays"/>); its lines are marked as the server's unless
    /// <paramref name="serverEvaluated"/> is false.
    /// </summary>
    public static Reelset Build(TitleManifest manifest, Transform? parent = null, bool feature = false, string name = "Reelset",
        Action<SceneObject>? beforeCreation = null, bool serverEvaluated = true, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var so = new SceneObject(name);
        so.SetActive(false);
        if (parent != null) so.Transform.SetParent(parent, false);
        Reelset reelset = Fill(so, manifest, feature, serverEvaluated, layer);
        beforeCreation?.Invoke(so);
        so.SetActive(true);
        return reelset;
    }

    /// <summary>
    /// Fills the (inactive) scene object <paramref name="so"/> with the manifest's reel set as <see cref="Build"/>
    /// does: the catalogue, pay, line and overlay managers, the reel set and the payline animator are taken from the
    /// object when it has them (a scene's data may place them) and added when it has not.
    /// </summary>
    public static Reelset Fill(SceneObject so, TitleManifest manifest, bool feature = false, bool serverEvaluated = true, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(so);
        ArgumentNullException.ThrowIfNull(manifest);
        SymbolManager catalogue = Need<SymbolManager>(so);
        Need<PayoutManager>(so);
        Need<PaylineManager>(so);
        OverlayManager overlayKinds = Need<OverlayManager>(so);
        Reelset reelset = Need<Reelset>(so);
        int reelCount = Math.Max(1, manifest.Reels);

        catalogue.symbols.Clear();
        foreach (ManifestSymbol symbol in manifest.Symbols) catalogue.symbols.Add(SymbolOf(symbol, catalogue, reelCount));
        catalogue.UpdateQuickAccess();

        ManifestReelset set = manifest.Reelset ?? new ManifestReelset();
        reelset.randomizeOnAwake = set.RandomizeOnAwake ?? true;
        reelset.stackedSymbols = set.StackedSymbols ?? true;
        reelset.offline = set.Offline ?? false;
        reelset.border = set.Border ?? 0;
        reelset.borderTop = set.BorderTop ?? 0;
        reelset.borderBottom = set.BorderBottom ?? 0;
        reelset.spinSpeed = set.SpinSpeed ?? 0f;
        reelset.bounceBackSpeed = set.BounceBackSpeed ?? 0f;
        so.Layer = layer;
        reelset.ApplyLayers(set.NoClipLayer ?? layer, set.AnimLayer ?? layer, set.InactiveLayer ?? layer);
        reelset.useNoClipLayer = set.NoClipLayer.HasValue;

        List<ManifestStrip> strips = feature && manifest.ReelSets.Feature.Count > 0 ? manifest.ReelSets.Feature : manifest.ReelSets.Normal;
        reelset.symbols = catalogue;
        reelset.overlays = overlayKinds;
        reelset.ReelsCount = reelCount;
        for (int r = 0; r < reelCount; r++)
        {
            reelset.SetVisibleSymbols(r, PerReel(set.VisibleSymbols, r, Math.Max(1, manifest.Rows)));
            reelset.SetPaddingTop(r, PerReel(set.PaddingTop, r, 0));
            reelset.SetPaddingBottom(r, PerReel(set.PaddingBottom, r, 0));
            if (r < strips.Count) FillReel(reelset, catalogue, r, strips[r]);
        }

        AddLinesAndPays(so, manifest, reelCount, feature, serverEvaluated);
        PaylineAnimator animator = Need<PaylineAnimator>(so);
        animator.reelset = reelset;
        animator.AnimateTime = PaylineAnimator.CheckedAnimateTime(set.AnimateTime ?? PaylineAnimator.DefaultAnimateTime, manifest.Key);
        return reelset;
    }

    private static T Need<T>(SceneObject so) where T : Component, new()
    {
        T? present = so.GetComponent<T>();
        if (present != null) return present;
        return so.AddComponent<T>();
    }

    private static int PerReel(List<int>? values, int reel, int fallback) => values != null && reel < values.Count ? values[reel] : fallback;

    private static SymbolData SymbolOf(ManifestSymbol symbol, SymbolManager catalogue, int reelCount)
    {
        var data = new SymbolData
        {
            wildcard = symbol.Has(ManifestSymbolFlags.Wild),
            scatter = symbol.Has(ManifestSymbolFlags.Scatter),
            awardFree = symbol.AwardFree ?? true,
            multiplier = symbol.Multiplier ?? 1f,
            depth = symbol.Depth ?? 0,
            animSpeed = symbol.AnimSpeed ?? 0.25f,
            spinAnimated = symbol.SpinAnimated ?? false,
            animateOnLand = symbol.AnimateOnLand ?? false,
            hideWhenAnimated = symbol.HideWhenAnimated ?? false,
            maxInstances = symbol.MaxInstances == null ? new List<int>() : new List<int>(symbol.MaxInstances),
        };
        data.name = symbol.Name;
        data.Size = Math.Max(1, symbol.Height);
        if (symbol.Scale is { Count: 2 }) data.scale = new Vector2(symbol.Scale[0], symbol.Scale[1]);
        if (symbol.Offset is { Count: 2 }) data.offset = new Vector2(symbol.Offset[0], symbol.Offset[1]);
        data.SyncMaxInstances(reelCount);
        data.owner = catalogue;
        var material = new Material("symbol " + symbol.Name) { RenderQueue = SymbolQueue };
        if (TryParseColour(symbol.Color, out Color colour)) material.Color = colour;
        data.material = material;
        if (!string.IsNullOrEmpty(symbol.AnimSound))
        {
            data.animSound = Resources.Load<SoundClip>(symbol.AnimSound);
            if (data.animSound == null) Log.Warning("Symbol " + symbol.Name + ": no sound " + symbol.AnimSound);
        }
        return data;
    }

    /// <summary>The strip's known names become the reel's cells, a tall symbol's name once per cell it covers.</summary>
    private static void FillReel(Reelset reelset, SymbolManager catalogue, int reelID, ManifestStrip strip)
    {
        var ids = new List<int>();
        foreach (string cell in strip.Cells())
        {
            int id = catalogue.GetSymbolID(cell);
            if (id < 0) Log.Error("Strip " + strip.Id + " names " + cell + ", which is no symbol of the title; the cell is left out");
            else ids.Add(id);
        }
        if (ids.Count == 0)
        {
            Log.Error("Strip " + strip.Id + " has no known symbol; reel " + reelID.ToString(CultureInfo.InvariantCulture) + " keeps its cells");
            return;
        }
        ReelData reel = reelset.reels[reelID];
        reelset.AllocateReel(reel, ids.Count);
        int i = 0;
        while (i < ids.Count)
        {
            reelset.SetDirectReelItem(reelID, i, ids[i], true, true);
            i += Math.Max(1, catalogue.symbols[ids[i]].Size);
        }
    }

    private static bool TryParseColour(string? text, out Color colour)
    {
        colour = Color.White;
        if (text == null || text.Length != 7 || text[0] != '#'
            || !int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int rgb)) return false;
        colour = new Color(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, 1f);
        return true;
    }
}
