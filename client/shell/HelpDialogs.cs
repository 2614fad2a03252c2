using Client.Framework;
using Client.Gameplay;

namespace Client.Shell;

// A title's help screen with its tabs and paging buttons, and the hint boxes of a title.

/// <summary>A title's help screen; it holds the modal state while it is enabled, so pending modal actions wait.</summary>
public partial class TBHelpScreen : TBComponent
{
    protected override void OnEnable()
    {
        base.OnEnable();
        BlockModal = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        BlockModal = false;
    }
}

/// <summary>Opens the title's help screen with a fade; nothing when the title's screen set has none.</summary>
public class TBHelpScreenShow : Component
{
    private void OnClick()
    {
        var screens = TBComponent.GetInstance<TBBaseScreens>(false);
        if (screens == null || screens.helpScreen == null) return;
        TBTransition.CreateTransition<TBFadeTransition, TBHelpScreen>(screens.helpScreen);
    }
}

/// <summary>Closes the help screen with a fade.</summary>
public class TBHelpScreenClose : Component
{
    private void OnClick()
    {
        var screen = TBComponent.GetInstance<TBHelpScreen>(false);
        if (screen != null) screen.ReleaseWithTransition<TBFadeTransition>(0f);
    }
}

/// <summary>
/// A help tab: shows its page and highlights itself on click, hiding the pages (and highlights) of the other tabs
/// under the same parent. Highlighted, the button's normal and pressed looks are its hover look.
/// </summary>
public class TBHelpScreenButton : TBComponent
{
    public SceneObject? screen;
    public string normal = "";
    public string hover = "";
    public string pressed = "";

    /// <summary>True while highlighted.</summary>
    public bool Highlighted { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        var button = SceneObject.GetComponent<ButtonWidget>();
        if (button == null) return;
        normal = button.normalSprite;
        hover = button.hoverSprite;
        pressed = button.pressedSprite;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (screen != null && screen.ActiveSelf) SetHighlight(true);
    }

    public void SetHighlight(bool state)
    {
        Highlighted = state;
        var button = SceneObject.GetComponent<ButtonWidget>();
        if (button == null) return;
        button.normalSprite = state ? hover : normal;
        button.pressedSprite = state ? hover : pressed;
        var background = Transform.Find("Background");
        if (((object?)background) != null)
        {
            var sprite = background.SceneObject.GetComponent<SpriteWidget>();
            if (sprite != null) sprite.spriteName = button.normalSprite;
        }
        button.Show();
        if (button.targetSprite != null && button.targetSprite.CurrentSprite != null) button.targetSprite.MakePixelPerfect();
    }

    private void OnClick()
    {
        var tabs = GetInstances<TBHelpScreenButton>();
        if (tabs != null)
        {
            var parent = Transform.Parent;
            for (int i = 0; i < tabs.Count; i++)
            {
                var tab = tabs[i];
                if (ReferenceEquals(tab, this) || tab.isNull() || !ReferenceEquals(tab.Transform.Parent, parent)) continue;
                if (tab.screen != null) tab.screen.SetActive(false);
                tab.SetHighlight(false);
            }
        }
        if (screen != null) screen.SetActive(true);
        SetHighlight(true);
    }
}

/// <summary>
/// A paging button: steps <see cref="direction"/> pages through the screen containers below its parent (sorted by
/// name). It takes no clicks while the step would leave the pages.
/// </summary>
public class ToggleScreen : TBComponent
{
    public int direction;

    [NotSetting] public List<TBScreenContainer> screens = new();

    private bool collected;

    protected override void OnStart()
    {
        base.OnStart();
        Collect();
        UpdateState();
    }

    private void Collect()
    {
        collected = true;
        screens.Clear();
        var parent = Transform.Parent;
        if (((object?)parent) == null) return;
        screens.AddRange(parent.SceneObject.GetComponentsInChildren<TBScreenContainer>(true));
        screens.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
    }

    /// <summary>Index of the first page whose object is active, or -1.</summary>
    public int GetScreenID()
    {
        if (!collected) Collect();
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] != null && screens[i].SceneObject.ActiveSelf) return i;
        return -1;
    }

    /// <summary>Whether the button takes clicks: there are pages and the step stays inside them.</summary>
    public void UpdateState()
    {
        if (!collected) Collect();
        int next = GetScreenID() + direction;
        SetUsable(screens.Count > 0 && next >= 0 && next < screens.Count);
    }

    /// <summary>True while the button takes clicks.</summary>
    public bool IsUsable
    {
        get
        {
            var button = SceneObject.GetComponent<ButtonWidget>();
            if (button != null) return button.IsEnabled;
            var box = SceneObject.GetComponent<BoxCollider>();
            return box != null && box.Enabled;
        }
    }

    private void SetUsable(bool usable)
    {
        var button = SceneObject.GetComponent<ButtonWidget>();
        if (button != null)
        {
            button.IsEnabled = usable;
            return;
        }
        var box = SceneObject.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = usable;
    }

    private void OnClick()
    {
        int s = GetScreenID() + direction;
        if (s < 0 || s >= screens.Count) return;
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] != null) screens[i].SceneObject.SetActive(i == s);
        var all = GetInstances<ToggleScreen>();
        if (all == null) return;
        for (int i = 0; i < all.Count; i++) all[i].UpdateState();
    }
}

/// <summary>
/// A hint box of a title, placed under the registered <see cref="TBInfoBoxContainer"/>. <see cref="Dismiss"/> plays
/// its animation backwards from the end and releases the box when it has run.
/// </summary>
[TBParent(typeof(TBInfoBoxContainer))]
public partial class TBInfoBox : TBComponent
{
    private bool dismissing;

    public void Dismiss()
    {
        if (dismissing) return;
        dismissing = true;
        var animator = SceneObject.GetComponent<ClipAnimator>();
        if (animator == null || animator.States.Count == 0)
        {
            DelayedRelease(0f);
            return;
        }
        animator.Rewind();
        var state = animator.States[0];
        state.Speed = -1f;
        state.Time = state.Length;
        animator.Play(state.Name);
        DelayedRelease(state.Length);
    }
}

/// <summary>The registered parent of hint boxes.</summary>
public partial class TBInfoBoxContainer : TBComponent
{
}
