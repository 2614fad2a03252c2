using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

/// <summary>
/// Overlay layer of a reel set: overlays and underlays on cells, each an instance of a kind from the sibling
/// <see cref="OverlayManager"/>. Instances live in their reel's overlay list and are addressed by (reel id, index);
/// deletion only marks them, and the purge after each fixed step and each frame removes the marked ones, so indices
/// stay stable within a pass. Kinds linked to a symbol are attached to every head cell showing it (population).
/// </summary>
public partial class ReelsetOverlays : ReelsetRendering
{
    /// <summary>Some overlay was marked deleted since the last purge.</summary>
    [NotSetting] public bool purgeRequired;

    /// <summary>Symbol id → the kind ids auto-attached to it, in catalogue order.</summary>
    [NotSetting] public Dictionary<int, List<int>> overlayLinks = new();

    // ---- addressing ----

    /// <summary>The instance at (reel id, index); none for a reel id or an index outside the lists.</summary>
    private SymbolOverlay? InstanceAt(int reelID, int overlayIndex)
    {
        if (reelID < 0 || reelID >= reels.Count) return null;
        List<SymbolOverlay> list = reels[reelID].overlays;
        return overlayIndex >= 0 && overlayIndex < list.Count ? list[overlayIndex] : null;
    }

    /// <summary>The kind of an id; none when there is no catalogue or no such kind.</summary>
    protected OverlayData? KindOf(int overlayID)
    {
        OverlayManager? manager = overlays;
        if (manager == null) return null;
        return manager.GetOverlayData(overlayID);
    }

    /// <summary>Takes a pool copy of the kind's material for an instance: its render queue raised by the kind's depth
    /// + 1 (overlay) or − 1 (underlay), remembered in <see cref="SymbolOverlay.renderQueue"/>, showing the frame; none
    /// when the kind has no material.</summary>
    protected void TakeKindCopy(SymbolOverlay instance, OverlayData kind, int frame)
    {
        instance.material = null;
        Material? source = kind.material;
        if (source == null) return;
        Material? copy = materialPool.Get(source);
        if (copy == null) return;
        copy.RenderQueue += kind.depth + (kind.underlay ? -1 : 1);
        instance.renderQueue = copy.RenderQueue;
        kind.animation.SetCurrentFrame(copy, frame);
        instance.material = copy;
    }

    /// <summary>
    /// Appends an instance of a kind to a reel at a visible row (stored as its strip index when it spins with the
    /// strip). Nothing for a reel id outside the reel set, a row not below the strip length or an unknown kind.
    /// </summary>
    public void AddOverlay(int reelID, int symbolID, int overlayID, bool clip, bool loop, float startFrame, bool spin, float offset,
        float scale, bool canDelete, bool triggerAnimEnd, bool triggerFrameChange, bool animated)
    {
        if (reelID < 0 || reelID >= reels.Count) return;
        ReelData reel = reels[reelID];
        if (symbolID >= reel.Height) return;
        OverlayData? kind = KindOf(overlayID);
        if (kind == null) return;
        var instance = new SymbolOverlay
        {
            overlayID = overlayID,
            symbolID = spin ? reel.VisibleToReel(symbolID) : symbolID,
            clip = clip,
            loop = loop,
            spin = spin,
            offset = offset,
            canDelete = canDelete,
            triggerAnimEnd = triggerAnimEnd,
            triggerFrameChange = triggerFrameChange,
            animated = animated,
            currentFrame = startFrame,
            startFrame = startFrame,
            scale = new System.Numerics.Vector2(scale, scale),
            underlay = kind.underlay,
            popup = kind.popup,
            animationSpeed = kind.animSpeed,
        };
        TakeKindCopy(instance, kind, ReelMath.Trunc(startFrame));
        reel.overlays.Add(instance);
    }

    /// <summary>Gives an instance another kind: its flags and speed from the kind, a new material copy on frame 0 (the
    /// old one back to the pool); the frame position is kept. Nothing for a bad address or an unknown kind.</summary>
    public void SetOverlay(int reelID, int overlayIndex, int sourceID)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance == null) return;
        OverlayData? kind = KindOf(sourceID);
        if (kind == null) return;
        instance.overlayID = sourceID;
        instance.underlay = kind.underlay;
        instance.popup = kind.popup;
        instance.animationSpeed = kind.animSpeed;
        instance.loop = kind.loop != OverlayData.AnimationLoop.Anim_PlayOnce;
        ReleaseMaterial(ref instance.material);
        TakeKindCopy(instance, kind, 0);
    }

    /// <summary>Moves an instance to a visible row (stored as its strip index when it spins with the strip).</summary>
    public void SetOverlayLocation(int reelID, int overlayIndex, int symbolID)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance == null) return;
        instance.symbolID = instance.spin ? reels[reelID].VisibleToReel(symbolID) : symbolID;
    }

    public void SetOverlayRotation(int reelID, int overlayIndex, float rotation)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance != null) instance.rotation = rotation;
    }

    public void SetOverlayScale(int reelID, int overlayIndex, float x, float y)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance != null) instance.scale = new System.Numerics.Vector2(x, y);
    }

    /// <summary>The instance's scale; (1, 1) for a bad address.</summary>
    public System.Numerics.Vector2 GetOverlayScale(int reelID, int overlayIndex)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        return instance == null ? System.Numerics.Vector2.One : instance.scale;
    }

    public void SetOverlayAnimationFrame(int reelID, int overlayIndex, float frame)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance != null) instance.currentFrame = frame;
    }

    /// <summary>The instance's frame position; 0 for a bad address.</summary>
    public float GetOverlayAnimationFrame(int reelID, int overlayIndex)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        return instance == null ? 0f : instance.currentFrame;
    }

    /// <summary>Sets the frames per step; the instance animates while the speed is not 0.</summary>
    public void SetOverlayAnimationSpeed(int reelID, int overlayIndex, float speed)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance == null) return;
        instance.animationSpeed = speed;
        instance.animated = speed != 0f;
    }

    /// <summary>The instance's frames per step; 0 for a bad address.</summary>
    public float GetOverlayAnimationSpeed(int reelID, int overlayIndex)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        return instance == null ? 0f : instance.animationSpeed;
    }

    public void SetOverlayOffset(int reelID, int overlayIndex, float offset)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance != null) instance.offset = offset;
    }

    /// <summary>The instance's vertical offset in cell heights; 0 for a bad address.</summary>
    public float GetOverlayOffset(int reelID, int overlayIndex)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        return instance == null ? 0f : instance.offset;
    }

    public void SetOverlayClip(int reelID, int overlayIndex, bool clip)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance != null) instance.clip = clip;
    }

    public void SetOverlayTriggerFrameChange(int reelID, int overlayIndex, bool trigger)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance != null) instance.triggerFrameChange = trigger;
    }

    public void SetOverlayStartFrame(int reelID, int overlayIndex, float startFrame)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance != null) instance.startFrame = startFrame;
    }

    /// <summary>The instance's kind id; 0 for a bad address.</summary>
    public int GetOverlay(int reelID, int overlayIndex)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        return instance == null ? 0 : instance.overlayID;
    }

    /// <summary>Whether bulk deletion may remove the instance; ignored for an instance already marked deleted.</summary>
    public void SetCanDeleteOverlay(int reelID, int overlayIndex, bool canDelete)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance != null && !instance.deleted) instance.canDelete = canDelete;
    }

    /// <summary>Whether bulk deletion may remove the instance; false for a bad address or a marked instance.</summary>
    public bool CanDeleteOverlay(int reelID, int overlayIndex)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        return instance != null && !instance.deleted && instance.canDelete;
    }

    /// <summary>The number of instances on a reel, marked ones included; 0 for a bad reel id.</summary>
    public int GetOverlayCount(int reelID) => reelID >= 0 && reelID < reels.Count ? reels[reelID].overlays.Count : 0;

    /// <summary>The visible row of an instance; −1 for a bad address or a marked instance.</summary>
    public int GetOverlayLocation(int reelID, int overlayIndex)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance == null) return -1;
        return GetOverlayLocation(reels[reelID], instance);
    }

    /// <summary>The visible row of an instance on a reel (its strip index converted with the reel's current startup
    /// when it spins with the strip); −1 for a marked instance.</summary>
    public int GetOverlayLocation(ReelData reel, SymbolOverlay instance)
    {
        if (instance.deleted) return -1;
        return instance.spin ? reel.ReelToVisible(instance.symbolID) : instance.symbolID;
    }

    /// <summary>The symbol linked to the instance's kind; none when the kind is unknown or has no link.</summary>
    public SymbolData? OverlayToSymbol(SymbolOverlay instance)
    {
        OverlayData? kind = KindOf(instance.overlayID);
        if (kind == null || kind.SymbolID < 0) return null;
        SymbolManager? catalogue = symbols;
        if (catalogue == null) return null;
        return catalogue.GetSymbolData(kind.SymbolID);
    }

    // ---- deletion and purge ----

    /// <summary>Marks an instance deleted, whatever its <see cref="SymbolOverlay.canDelete"/>.</summary>
    public void DeleteOverlay(int reelID, int overlayIndex)
    {
        SymbolOverlay? instance = InstanceAt(reelID, overlayIndex);
        if (instance == null) return;
        instance.deleted = true;
        purgeRequired = true;
    }

    /// <summary>
    /// Marks the instances standing at a visible row of a reel (spinning ones by the row's strip index). Instances
    /// that may not be deleted are passed over unless <paramref name="allOverlays"/>; without it only the first
    /// instance found is marked.
    /// </summary>
    public void DeleteOverlay(int reelID, int symbolID, bool allOverlays)
    {
        if (reelID < 0 || reelID >= reels.Count) return;
        ReelData reel = reels[reelID];
        int index = reel.VisibleToReel(symbolID);
        List<SymbolOverlay> list = reel.overlays;
        for (int i = 0; i < list.Count; i++)
        {
            SymbolOverlay instance = list[i];
            if (!instance.canDelete && !allOverlays) continue;
            if (instance.deleted) continue;
            if (instance.symbolID != (instance.spin ? index : symbolID)) continue;
            instance.deleted = true;
            purgeRequired = true;
            if (!allOverlays) return;
        }
    }

    /// <summary>Marks every instance that may be deleted on every reel.</summary>
    public void DeleteAllOverlays()
    {
        for (int r = 0; r < reels.Count; r++) DeleteAllOverlays(reels[r]);
    }

    /// <summary>Marks every instance of the reel that may be deleted.</summary>
    public void DeleteAllOverlays(ReelData reel)
    {
        List<SymbolOverlay> list = reel.overlays;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].canDelete) continue;
            list[i].deleted = true;
            purgeRequired = true;
        }
    }

    /// <summary>Removes the marked instances of every reel, when some instance was marked since the last purge.</summary>
    public void PurgeOverlays()
    {
        if (!purgeRequired) return;
        for (int r = 0; r < reels.Count; r++)
        {
            if (reels[r].overlays.Count > 0) PurgeOverlays(reels[r]);
        }
        purgeRequired = false;
    }

    /// <summary>Removes the marked instances of a reel, keeping the others in order; their copies go back to the pool.</summary>
    public void PurgeOverlays(ReelData reel)
    {
        List<SymbolOverlay> list = reel.overlays;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            SymbolOverlay instance = list[i];
            if (instance.deleted)
            {
                ReleaseMaterial(ref instance.material);
                continue;
            }
            list[kept++] = instance;
        }
        if (kept < list.Count) list.RemoveRange(kept, list.Count - kept);
    }

    // ---- population ----

    /// <summary>The local fill's hook: re-attaches the reel's auto overlays.</summary>
    public override void CustomPopulateReel(ReelData reel, bool reset) => PopulateWithOverlays(reel, reset);

    /// <summary>Re-attaches the auto overlays on every reel, in reel order; with deleteAll each reel is rebuilt from
    /// scratch instead of reusing its instances.</summary>
    public virtual void PopulateWithOverlays(bool deleteAll = false)
    {
        for (int r = 0; r < reels.Count; r++) PopulateWithOverlays(reels[r], deleteAll);
    }

    /// <summary>
    /// Re-attaches the auto overlays of one reel: every instance that may be deleted is marked; each head cell whose
    /// symbol has linked kinds gets one instance per kind, in link order, reviving a marked instance of the same
    /// kind when there is one (without deleteAll) or taking a new one. With deleteAll the reel is purged first,
    /// otherwise afterwards, so the marked instances that were not revived go. Instances travelling with a falling
    /// symbol are left as they are.
    /// </summary>
    public void PopulateWithOverlays(ReelData reel, bool deleteAll)
    {
        if (overlays == null) UpdateLinks();
        // Instances travelling with a falling symbol belong to it until it lands: population neither marks nor
        // revives them.
        List<SymbolOverlay> current = reel.overlays;
        for (int i = 0; i < current.Count; i++)
        {
            SymbolOverlay instance = current[i];
            if (!instance.canDelete || instance.fallingID >= 0) continue;
            instance.deleted = true;
            purgeRequired = true;
        }
        if (deleteAll) PurgeOverlays(reel);
        UpdateOverlayLinks();
        List<SymbolOverlay> list = reel.overlays;
        int n = list.Count;
        for (int i = 0; i < reel.Height; i++)
        {
            ReelSymbol cell = reel.symbols[i];
            if (!cell.visible) continue;
            if (!overlayLinks.TryGetValue(cell.symbolID, out List<int>? kinds)) continue;
            for (int k = 0; k < kinds.Count; k++)
            {
                int kindID = kinds[k];
                OverlayData? kind = KindOf(kindID);
                if (kind == null) continue;
                SymbolOverlay? instance = null;
                if (!deleteAll && n > 0)
                {
                    for (int j = 0; j < n; j++)
                    {
                        SymbolOverlay candidate = list[j];
                        if (!candidate.deleted || !candidate.canDelete || candidate.fallingID >= 0 || candidate.overlayID != kindID) continue;
                        candidate.deleted = false;
                        ResetOverlay(candidate, kind);
                        instance = candidate;
                        break;
                    }
                }
                if (instance == null)
                {
                    instance = new SymbolOverlay();
                    InitOverlay(instance, kindID, kind);
                    list.Add(instance);
                }
                instance.animationSpeed = kind.animSpeed;
                instance.symbolID = i;
            }
        }
        if (!deleteAll) PurgeOverlays(reel);
    }

    /// <summary>Rebuilds the symbol links when the catalogue marked them dirty or none are known: each kind linked to a
    /// symbol and auto-attached is listed under that symbol, in catalogue order.</summary>
    public void UpdateOverlayLinks()
    {
        OverlayManager? manager = overlays;
        if (manager == null) return;
        if (!manager.dirtyLinks && overlayLinks.Count > 0) return;
        overlayLinks.Clear();
        List<OverlayData> kinds = manager.overlays;
        for (int id = 0; id < kinds.Count; id++)
        {
            OverlayData kind = kinds[id];
            if (kind == null || kind.SymbolID < 0 || !kind.AutoGenerate) continue;
            if (!overlayLinks.TryGetValue(kind.SymbolID, out List<int>? list))
            {
                list = new List<int>();
                overlayLinks[kind.SymbolID] = list;
            }
            list.Add(id);
        }
        manager.dirtyLinks = false;
    }

    /// <summary>Fits a new instance to a kind: a pool copy (kinds with a material and no 3D template), the kind's flags,
    /// the end trigger on, frame 0.</summary>
    protected void InitOverlay(SymbolOverlay instance, int overlayID, OverlayData kind)
    {
        if (kind.template3d == null) TakeKindCopy(instance, kind, 0);
        else instance.material = null;
        instance.overlayID = overlayID;
        instance.underlay = kind.underlay;
        instance.popup = kind.popup;
        instance.triggerAnimEnd = true;
    }

    /// <summary>Returns a revived instance to the state of a new one: frame 0 and the default flags. Its copy, rotation
    /// and triggers stay.</summary>
    protected void ResetOverlay(SymbolOverlay instance, OverlayData kind)
    {
        if (instance.currentFrame != 0f)
        {
            instance.currentFrame = 0f;
            if (instance.material != null) kind.animation.SetCurrentFrame(instance.material, 0);
        }
        instance.startFrame = 0f;
        instance.loop = true;
        instance.animDirection = 1f;
        instance.animated = false;
        instance.resetAnimation = false;
        instance.canDelete = true;
        instance.clip = true;
        instance.spin = true;
        instance.fullBright = true;
        instance.fallingID = -1;
        instance.scale = System.Numerics.Vector2.One;
        instance.offset = 0f;
    }
}
