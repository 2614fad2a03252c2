using System.Globalization;
using System.Numerics;
using Client.Framework;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

// The pool of 3D symbol instances. A cell whose symbol has a 3D template is not drawn into the reel set: an instance
// of the template stands in its own container on a grid apart from the reels, a camera rig renders it, and the rig's
// viewports are shifted each frame so that the picture lands on the cell. Instances are kept per template and keyed
// by reel and row, taken anew every frame, and hidden at the end of a frame in which no cell took them.
public partial class ReelsetRendering
{
    /// <summary>The local depth at which hidden instances are parked.</summary>
    public const float ParkedDepth = -10000f;

    /// <summary>Depth raise per cell (row + reel × the largest row count), so cells further right and lower draw later.</summary>
    public const float CellDepthStep = 0.0001f;

    /// <summary>Depth raise of an instance that starts animating, above every resting cell.</summary>
    public const float AnimatingDepth = 0.01f;

    /// <summary>The logged start of a template's first use.</summary>
    public const string NewListLine = "Instances list doesn't exist ";

    /// <summary>One pooled instance of a 3D template.</summary>
    public sealed class SymbolInstance
    {
        /// <summary>The key of the cell that last took it.</summary>
        public string name = "";

        /// <summary>An empty parent made for this instance.</summary>
        public SceneObject? container;

        /// <summary>The copy of the template, child of <see cref="container"/>.</summary>
        public SceneObject? instance;

        /// <summary>The camera rig that renders it; none without a camera template.</summary>
        public TBCameraController? cameras;

        /// <summary>Not yet taken in the current frame.</summary>
        public bool available;

        /// <summary>Reserved for its key (taken by an animating cell).</summary>
        public bool locked;

        public bool isActive = true;

        /// <summary>The instance's symbol controller; none.</summary>
        public SymbolController? controller;

        /// <summary>Shown since the last purge; a write stores only a change.</summary>
        public bool IsActive
        {
            get => isActive;
            set { if (isActive != value) isActive = value; }
        }
    }

    /// <summary>The pooled instances of one template, in creation order.</summary>
    public sealed class SymbolInstanceList
    {
        public SceneObject template;
        public List<SymbolInstance> list = new();

        public SymbolInstanceList(SceneObject template, List<SymbolInstance> list)
        {
            this.template = template;
            this.list = list;
        }
    }

    /// <summary>The lists, in order of first use.</summary>
    [NotSetting] public List<SymbolInstanceList> symbolInstances = new();

    /// <summary>Keys "0" … "511" of the cells of reels 0 … 16, rows −5 … 24 (index rID × 30 + sID + 5).</summary>
    [NotSetting] public string[] template_keys = new string[512];

    /// <summary>Keys of the cells outside that range, formed once per pair.</summary>
    private readonly Dictionary<long, string> extraKeys = new();

    /// <summary>Fills the key table with the decimal texts of 0 … 511.</summary>
    public void InitTemplateKeys()
    {
        for (int i = 0; i < template_keys.Length; i++) template_keys[i] = i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The key of a cell. Cells of reels 0 … 16 and rows −5 … 24 have the decimal text of rID × 30 + sID + 5 (reel 2,
    /// row 1: "66"); every other pair, such as rows further above the window under wide margins, has the text
    /// "rID:sID", so no two cells ever share a key.
    /// </summary>
    public string TemplateKey(int rID, int sID)
    {
        if (rID >= 0 && rID <= 16 && sID >= -5 && sID <= 24)
        {
            int index = rID * 30 + sID + 5;
            string? key = template_keys[index];
            if (key == null)
            {
                key = index.ToString(CultureInfo.InvariantCulture);
                template_keys[index] = key;
            }
            return key;
        }
        long pair = ((long)rID << 32) | (uint)sID;
        if (!extraKeys.TryGetValue(pair, out string? extra))
        {
            extra = rID.ToString(CultureInfo.InvariantCulture) + ":" + sID.ToString(CultureInfo.InvariantCulture);
            extraKeys[pair] = extra;
        }
        return extra;
    }

    private SymbolInstanceList? ListOf(SceneObject template)
    {
        for (int i = 0; i < symbolInstances.Count; i++)
        {
            if (ReferenceEquals(symbolInstances[i].template, template)) return symbolInstances[i];
        }
        return null;
    }

    private Vector3 GridPosition(int listIndex, int entryNumber)
        => new(offsetAdditive.X + offsetMultiplier.X * (listIndex + 1), offsetAdditive.Y + offsetMultiplier.Y * entryNumber, 0f);

    /// <summary>
    /// Takes an instance of a template for a key: with <paramref name="locked"/> first the entry already locked for
    /// the key (unchanged); then a free entry that last carried the key (fresh when locking, or when it was parked);
    /// then any free unlocked entry (fresh); else a new entry in the container grid with its own camera rig (fresh).
    /// A reset of an entry that was locked restarts it (fresh): through its controller when it can reset, else with a
    /// new copy of the template. The entry is returned taken; when its instance is gone the caller draws nothing.
    /// </summary>
    public SymbolInstance GetSymbolInstance(SceneObject template, Transform? instanceContainer, string name, out bool fresh, bool locked, bool reset)
    {
        SymbolInstanceList? pool = ListOf(template);
        if (pool == null)
        {
            Log.Info(NewListLine + template.Name, this);
            pool = new SymbolInstanceList(template, new List<SymbolInstance>());
            symbolInstances.Add(pool);
        }
        List<SymbolInstance> list = pool.list;
        fresh = false;
        SymbolInstance? entry = null;
        if (locked)
        {
            for (int i = 0; i < list.Count; i++)
            {
                SymbolInstance e = list[i];
                if (e.available && e.locked && string.Equals(e.name, name, StringComparison.Ordinal)) { entry = e; break; }
            }
        }
        if (entry == null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                SymbolInstance e = list[i];
                if (!e.available || !string.Equals(e.name, name, StringComparison.Ordinal)) continue;
                if (e.locked && !reset && !locked) continue;
                entry = e;
                fresh = locked || (e.instance.isValid() && e.instance.Transform.LocalPosition.Z == ParkedDepth);
                break;
            }
        }
        if (entry == null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                SymbolInstance e = list[i];
                if (!e.available || e.locked) continue;
                entry = e;
                fresh = true;
                break;
            }
        }
        if (entry == null)
        {
            entry = NewEntry(pool, template, instanceContainer);
            fresh = true;
            reset = false;
        }

        SceneObject? instance = entry.instance;
        if (instance.isValid())
        {
            if (reset && entry.locked)
            {
                fresh = true;
                SymbolController? controller = entry.controller;
                if (controller != null && controller.CanReset()) controller.ResetAnimation(true);
                else
                {
                    TBComponent.SafeDestroy(instance);
                    SceneObject? container = entry.container;
                    instance = container.isValid() ? TBComponent.InstantiateTemplate(template, container.Transform) : null;
                    entry.instance = instance;
                    entry.controller = ControllerOf(instance);
                }
            }
            if (instance.isValid())
            {
                if (fresh)
                {
                    instance.Transform.LocalPosition = template.Transform.LocalPosition;
                    TBCore.SetLayerRecursively(instance, SceneObject.Layer);
                    TBCameraController? cameras = entry.cameras;
                    if (cameras != null)
                    {
                        cameras.ActivateClipCameras();
                        cameras.ResetDepth();
                    }
                    if (entry.container.isValid()) entry.container.Name = template.Name;
                }
                entry.name = name;
                entry.available = false;
                entry.locked = locked;
                entry.IsActive = true;
            }
        }
        return entry;
    }

    /// <summary>The instance's controller, made to belong to this reel set; none.</summary>
    private SymbolController? ControllerOf(SceneObject? instance)
    {
        if (!instance.isValid()) return null;
        SymbolController? controller = instance.GetComponent<SymbolController>();
        if (controller != null) SetControllerOwner(controller);
        return controller;
    }

    private SymbolInstance NewEntry(SymbolInstanceList pool, SceneObject template, Transform? instanceContainer)
    {
        int j = symbolInstances.IndexOf(pool);
        var entry = new SymbolInstance { isActive = true };
        Transform parent = instanceContainer != null ? instanceContainer : symbolsContainer != null ? symbolsContainer : Transform;
        var container = new SceneObject(template.Name);
        container.Transform.SetParent(parent, false);
        container.Transform.LocalPosition = GridPosition(j, pool.list.Count + 1);
        container.Transform.LocalRotation = Quaternion.Identity;
        container.Transform.LocalScale = Vector3.One;
        entry.container = container;
        entry.instance = TBComponent.InstantiateTemplate(template, container.Transform);
        entry.controller = ControllerOf(entry.instance);

        SceneObject? cameraTemplate = null;
        if (entry.controller != null && entry.controller.cameraSet != null) cameraTemplate = entry.controller.cameraSet;
        else if (symbolCameraSetup != null) cameraTemplate = symbolCameraSetup.SceneObject;
        if (cameraTemplate != null)
        {
            SceneObject? rig = TBComponent.InstantiateTemplate(cameraTemplate, container.Transform);
            if (rig != null)
            {
                entry.cameras = rig.GetComponent<TBCameraController>();
                if (camerasContainer != null) rig.Transform.SetParent(camerasContainer, true);
            }
        }
        pool.list.Add(entry);
        return entry;
    }

    /// <summary>
    /// Draws a 3D template at a cell: takes the cell's instance (locked while animated), points its camera rig at the
    /// cell (the rig's steps, the controller's own offset in rig pixels), orders the rig's depth by the cell when at
    /// rest, lights or dims the controller with the strip cell, starts a freshly taken animating instance (its rig
    /// raised above every resting cell), and moves it to the no-clip layer when it may leave the window, else to the
    /// reel set's layer.
    /// </summary>
    public void Draw3dTemplate(SceneObject? template, Transform? container, float offset, int rID, int sID, int size,
        SceneObject? positionOffset, float push, bool additiveOffset, bool animated, bool resetAnimation, bool forceNoClip)
    {
        if (template == null) return;
        SymbolInstance entry = GetSymbolInstance(template, container, TemplateKey(rID, sID), out bool fresh, animated, resetAnimation);
        SceneObject? instance = entry.instance;
        if (!instance.isValid()) return;
        ReelData reel = reels[rID];
        float w = symbolWidth, h = symbolHeight;
        int vmax = maxVisibleSymbols;
        float px = rID * w + w * 0.5f + reel.symbolOffset.X + reel.symbolOffset3D.X;
        float py = h * 0.5f + h * (reel.visibleSymbols - sID - 1 + offset - (size - 1) * 0.5f) + reel.symbolOffset.Y + reel.symbolOffset3D.Y;
        if (positionOffset.isValid())
        {
            Vector3 local = positionOffset.Transform.LocalPosition;
            if (additiveOffset) { px += local.X; py += local.Y; }
            else { px = local.X; py = local.Y; }
        }
        SymbolController? controller = entry.controller;
        if (controller != null && !controller.isValid()) controller = null;
        if (controller != null)
        {
            controller.rID = rID;
            controller.sID = sID;
        }
        TBCameraController? cameras = entry.cameras;
        if (cameras != null && !cameras.isValid()) cameras = null;
        if (cameras != null)
        {
            float pixel = cameras.PixelSize;
            float x = camerasOffset.X + (px - 0.5f) * cameras.horizontalStep + (controller != null ? controller.cameraOffset.X * pixel : 0f);
            float y = camerasOffset.Y + (py - 0.5f) * cameras.verticalStep * vmax + (controller != null ? controller.cameraOffset.Y * pixel : 0f);
            cameras.SetOffset(x, y);
            if (!animated)
            {
                cameras.ResetDepth();
                cameras.BringForward((sID + rID * vmax) * CellDepthStep);
            }
        }
        if (controller != null && reel.Height > 0)
        {
            ReelSymbol cell = reel.symbols[ReelMath.Mod(sID + reel.startup, reel.Height)];
            if (cell.fullBright) controller.LightOn();
            else controller.LightOff();
        }
        if (fresh && animated && controller != null)
        {
            controller.Animate();
            if (cameras != null) cameras.BringForward(AnimatingDepth);
        }
        if (useNoClipLayer && (FullyVisible(rID, sID, size) || forceNoClip) && (reel.spin < 1f || forceNoClip))
        {
            if (instance.Layer != noClipLayer)
            {
                TBCore.SetLayerRecursively(instance, noClipLayer);
                if (cameras != null) cameras.ActivateNoClipCameras();
            }
        }
        else if (instance.Layer != SceneObject.Layer)
        {
            TBCore.SetLayerRecursively(instance, SceneObject.Layer);
            if (cameras != null) cameras.ActivateClipCameras();
        }
    }

    /// <summary>Makes instances ahead of need: one locked request per visible cell, reel by reel and row by row, up to
    /// <paramref name="maxInstances"/> requests (at least one).</summary>
    public void PrewarmSymbolInstances(SceneObject? template, Transform? instanceContainer, int maxInstances)
    {
        if (template == null) return;
        int made = 0;
        for (int r = 0; r < reels.Count; r++)
        {
            int v = reels[r].visibleSymbols;
            for (int row = 0; row < v; row++)
            {
                GetSymbolInstance(template, instanceContainer, TemplateKey(r, row), out _, true, false);
                made++;
                if (made >= maxInstances) return;
            }
        }
    }

    /// <summary>Forgets every list; the instances stay in the scene untracked.</summary>
    public void ResetSymbolInstances() => symbolInstances = new List<SymbolInstanceList>();

    /// <summary>Marks every entry free at the start of a frame.</summary>
    public void ResetSymbolAvailability()
    {
        for (int j = 0; j < symbolInstances.Count; j++)
        {
            List<SymbolInstance> list = symbolInstances[j].list;
            for (int i = 0; i < list.Count; i++) list[i].available = true;
        }
    }

    /// <summary>
    /// The end of a frame: entries whose instance or container is gone are dropped; a shown entry no cell took is
    /// hidden (parked, its rig off, on the inactive layer when that is in use), or, when it was locked, reset and
    /// hidden, or destroyed when its controller cannot reset. A list that lost entries is re-spaced on its grid.
    /// </summary>
    public void PurgeSymbolInstances()
    {
        for (int j = 0; j < symbolInstances.Count; j++)
        {
            List<SymbolInstance> list = symbolInstances[j].list;
            bool changed = false;
            int i = 0;
            while (i < list.Count)
            {
                SymbolInstance e = list[i];
                if (!e.instance.isValid() || !e.container.isValid())
                {
                    if (e.container.isValid()) TBComponent.SafeDestroy(e.container);
                    list.RemoveAt(i);
                    changed = true;
                    continue;
                }
                if (e.available && e.isActive)
                {
                    e.IsActive = false;
                    SymbolController? controller = e.controller;
                    if (controller != null && !controller.isValid()) controller = null;
                    TBCameraController? cameras = e.cameras;
                    if (cameras != null && !cameras.isValid()) cameras = null;
                    if (e.locked && (controller == null || !controller.CanReset()))
                    {
                        TBComponent.SafeDestroy(e.container);
                        list.RemoveAt(i);
                        changed = true;
                        continue;
                    }
                    if (e.locked)
                    {
                        e.locked = false;
                        controller!.ResetAnimation(true);
                        controller.Hide();
                        TBCore.SetLayerRecursively(e.instance, SceneObject.Layer);
                        if (cameras != null) cameras.Hide();
                    }
                    else
                    {
                        if (controller != null) controller.Hide();
                        else e.instance!.Transform.LocalPosition = new Vector3(0f, 0f, ParkedDepth);
                        if (cameras != null) cameras.Hide();
                        if (useInactiveLayer) TBCore.SetLayerRecursively(e.instance, inactiveLayer);
                    }
                }
                i++;
            }
            if (!changed) continue;
            for (int k = 0; k < list.Count; k++)
            {
                SceneObject? container = list[k].container;
                if (container.isValid()) container.Transform.LocalPosition = GridPosition(j, k + 1);
            }
        }
    }
}
