using Client.Framework;

namespace Client.Gameplay;

/// <summary>Shared part of the bet panel's buttons: each sits on a child of the panel and acts on the panel of its parent.</summary>
public abstract class BetPanelButton : Component
{
    /// <summary>The bet panel on the parent object; none when the button has no parent or the parent no panel.</summary>
    protected PlayerBetLines? Panel
    {
        get
        {
            Transform? parent = Transform.Parent;
            return parent == null ? null : parent.SceneObject.GetComponent<PlayerBetLines>();
        }
    }

    /// <summary>Click message of the button.</summary>
    public void OnClick()
    {
        PlayerBetLines? panel = Panel;
        if (panel != null) Act(panel);
    }

    protected abstract void Act(PlayerBetLines panel);
}

/// <summary>One ladder step up.</summary>
public class IncreaseBet : BetPanelButton
{
    protected override void Act(PlayerBetLines panel) => panel.ActiveBet = panel.ActiveBet + 1;
}

/// <summary>One ladder step down.</summary>
public class DecreaseBet : BetPanelButton
{
    protected override void Act(PlayerBetLines panel) => panel.ActiveBet = panel.ActiveBet - 1;
}

/// <summary>One payline more.</summary>
public class IncreaseLines : BetPanelButton
{
    protected override void Act(PlayerBetLines panel) => panel.BetLines = panel.BetLines + 1;
}

/// <summary>One payline fewer.</summary>
public class DecreaseLines : BetPanelButton
{
    protected override void Act(PlayerBetLines panel) => panel.BetLines = panel.BetLines - 1;
}

/// <summary>Every payline the configurations allow (asks for 100), then the highest ladder step within the maximum bet.</summary>
public class MaxBet : BetPanelButton
{
    /// <summary>Lines asked for; the payline configurations cap it.</summary>
    public const int AllLines = 100;

    protected override void Act(PlayerBetLines panel)
    {
        panel.BetLines = AllLines;
        panel.ActiveBet = panel.Bets.Count - 1;
    }
}

/// <summary>Switches autoplay; turned on it spins at once and shows the pressed sprite while autoplay stays on.</summary>
public partial class ToggleAutoplay : TBComponent
{
    /// <summary>Sprite names of the image button, recorded at creation.</summary>
    public string normalSprite = "", pressedSprite = "";

    private ButtonWidget? button;

    protected override void OnCreate()
    {
        base.OnCreate();
        button = GetComponent<ButtonWidget>();
        if (button != null)
        {
            normalSprite = button.normalSprite;
            pressedSprite = button.pressedSprite;
        }
    }

    /// <summary>Click message of the button.</summary>
    public void OnClick()
    {
        TBSharedData.autoPlay = !TBSharedData.autoPlay;
        if (TBSharedData.autoPlay)
        {
            var spin = GetInstance<BaseSpinReelset>(false);
            if (spin != null) spin.Spin();
            if (TBSharedData.autoPlay) ShowSprite(pressedSprite);
        }
        else ShowSprite(normalSprite);
    }

    private void ShowSprite(string name)
    {
        if (button != null)
        {
            button.normalSprite = name;
            button.hoverSprite = name;
            button.Show();
        }
        Transform? background = Transform.Find("Background");
        if (background == null) return;
        var sprite = background.SceneObject.GetComponent<SpriteWidget>();
        if (sprite != null) sprite.spriteName = name;
    }
}
