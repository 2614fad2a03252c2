namespace Client.Framework;

/// <summary>
/// A button that shows one whole child object per state: normal, hover (while the UI camera reports it highlighted),
/// pressed and inactive. The enabled state is the own collider's flag, read again at every <see cref="isEnabled"/>
/// read, so a collider switched off elsewhere shows the inactive object at the next read.
/// </summary>
public class UICompoundButton : Component
{
    public SceneObject? normalState;
    public SceneObject? hoverState;
    public SceneObject? pressedState;
    public SceneObject? inactiveState;

    /// <summary>The last seen enabled state.</summary>
    public bool oldState = true;

    /// <summary>The own collider's enabled flag (false without one); shows the state again when it changed since the last read.</summary>
    public bool isEnabled
    {
        get
        {
            var col = SceneObject.GetComponent<BoxCollider>();
            bool on = col != null && col.Enabled;
            if (on != oldState)
            {
                oldState = on;
                UpdateImage();
            }
            return on;
        }
        set
        {
            var col = SceneObject.GetComponent<BoxCollider>();
            if (col == null || !Enabled || col.Enabled == value) return;
            col.Enabled = value;
            UpdateImage();
        }
    }

    /// <summary>The negation of <see cref="isEnabled"/>.</summary>
    public bool IsInactive
    {
        get => !isEnabled;
        set => isEnabled = !value;
    }

    protected override void OnEnable() => UpdateImage();

    /// <summary>Shows the state: the hover or normal object while enabled, only the inactive object while not.</summary>
    public void UpdateImage()
    {
        var col = SceneObject.GetComponent<BoxCollider>();
        bool on = col != null && col.Enabled;
        if (on)
        {
            bool hover = UiCamera.IsHighlighted(SceneObject);
            Show(hoverState, hover);
            Show(normalState, !hover);
        }
        else
        {
            Show(hoverState, false);
            Show(normalState, false);
        }
        Show(pressedState, false);
        Show(inactiveState, !on);
        RefreshPanel();
    }

    protected virtual void OnHover(bool over)
    {
        if (!Enabled) return;
        if (isEnabled)
        {
            Show(pressedState, false);
            Show(inactiveState, false);
            Show(hoverState, over);
            Show(normalState, !over);
        }
        RefreshPanel();
    }

    protected virtual void OnPress(bool down)
    {
        if (!Enabled) return;
        if (down && isEnabled)
        {
            Show(hoverState, false);
            Show(normalState, false);
            Show(inactiveState, false);
            Show(pressedState, true);
            RefreshPanel();
        }
        else UpdateImage();
    }

    private static void Show(SceneObject? obj, bool on)
    {
        if (obj != null && obj.ActiveSelf != on) obj.SetActive(on);
    }

    private void RefreshPanel()
    {
        for (var t = Transform; ((object?)t) != null; t = t.Parent)
        {
            var panel = t.SceneObject.GetComponent<UiPanel>();
            if (panel != null && panel.clipping)
            {
                panel.Rebuild();
                return;
            }
        }
    }
}

/// <summary>Copies <see cref="color"/> into the own widget's colour every frame, so animation clips can drive it.</summary>
public class UIColorProxy : Component
{
    public Color color = Color.White;
    private Renderer? mWidget;

    protected override void OnCreate() => mWidget = SceneObject.GetComponent<Renderer>();

    protected override void OnFrame()
    {
        if (mWidget != null) mWidget.color = color;
    }
}

/// <summary>Copies <see cref="color"/> into the colour of the renderer's own material copy every frame.</summary>
public class MaterialColorProxy : Component
{
    public Color color = Color.White;
    private Material? mMaterial;

    protected override void OnStart()
    {
        var mesh = SceneObject.GetComponent<MeshRenderer>();
        if (mesh != null)
        {
            mMaterial = mesh.OwnMaterial;
            return;
        }
        var picture = SceneObject.GetComponent<TextureWidget>();
        if (picture != null && picture.material != null)
        {
            picture.material = new Material(picture.material);
            mMaterial = picture.material;
        }
    }

    protected override void OnFrame()
    {
        if (mMaterial != null) mMaterial.Color = color;
    }
}

/// <summary>
/// Shows the entry of <see cref="spriteList"/> at the whole part of <see cref="spriteID"/> on the own sprite every
/// frame (an animated float picks the sprite), pixel-perfect when asked.
/// </summary>
public class UISpriteProxy : Component
{
    public float spriteID;
    public List<string> spriteList = new();
    public bool makePixelPerfect = true;

    [Setting] private SpriteWidget? mWidget;

    // The bad index last warned about, so that a wrong index is written once, not every frame.
    private int warnedID = int.MinValue;

    /// <summary>The driven sprite.</summary>
    public SpriteWidget? Widget => mWidget;

    protected override void OnCreate()
    {
        if (mWidget == null) mWidget = SceneObject.GetComponent<SpriteWidget>();
    }

    protected override void OnFrame() => Apply();

    /// <summary>Shows the sprite of the current index; a wrong index logs "Sprite ID incorrect: " and the object's name.</summary>
    public void Apply()
    {
        int id = (int)MathF.Floor(spriteID);
        if (id < 0 || id >= spriteList.Count)
        {
            if (id != warnedID)
            {
                warnedID = id;
                Log.Warning("Sprite ID incorrect: " + SceneObject.Name, SceneObject);
            }
            return;
        }
        warnedID = int.MinValue;
        if (mWidget == null) return;
        string name = spriteList[id];
        if (!string.Equals(mWidget.spriteName, name, StringComparison.Ordinal)) mWidget.spriteName = name;
        if (makePixelPerfect) mWidget.MakePixelPerfect();
    }
}

/// <summary>Copies <see cref="startSize"/> into the own particle system's start size every fixed step.</summary>
public class ParticleProxy : Component
{
    public float startSize;
    public ParticleEmitter? target;

    protected override void OnCreate()
    {
        if (target == null) target = SceneObject.GetComponent<ParticleEmitter>();
    }

    protected override void OnFixedStep()
    {
        if (target != null) target.startSize = startSize;
    }
}
