using System.Numerics;
using Client.Framework;

namespace Client.Shop;

/// <summary>
/// The simulated store's small BUY / CANCEL dialog, drawn over the scene by its own camera and naming the pack and
/// its price. A shade over the whole screen keeps clicks from the scene below while it is open.
/// </summary>
public sealed class StoreApprovalDialog : Component
{
    /// <summary>The dialog's layer and camera depth: above every scene camera.</summary>
    public const int Layer = 30;
    public const float CameraDepth = 1000f;

    public static readonly Vector2 BuyPosition = new(-100, -60);
    public static readonly Vector2 CancelPosition = new(100, -60);
    public static readonly Vector2 ButtonSize = new(160, 50);

    private Action<bool>? chosen;

    /// <summary>The open dialog, or null.</summary>
    public static StoreApprovalDialog? Current { get => ClientState.Current.Shop.Current; private set => ClientState.Current.Shop.Current = value; }

    /// <summary>The pack and its price as shown, for example "A pouch of coins for $4.99".</summary>
    public string Message { get; private set; } = "";

    /// <summary>The window pixel at the centre of the BUY button.</summary>
    public static Vector2 BuyScreenPoint => UiScreen.ToScreen(BuyPosition);

    /// <summary>The window pixel at the centre of the CANCEL button.</summary>
    public static Vector2 CancelScreenPoint => UiScreen.ToScreen(CancelPosition);

    /// <summary>Opens the dialog; <paramref name="onChosen"/> hears true for BUY and false for CANCEL, once.</summary>
    public static StoreApprovalDialog Show(StoreProduct product, Action<bool> onChosen)
    {
        ArgumentNullException.ThrowIfNull(product);
        SceneObject root = UiScreen.CreateRoot("StoreApproval", Layer, CameraDepth);
        EngineObject.KeepAcrossScenes(root);
        var dialog = root.AddComponent<StoreApprovalDialog>();
        dialog.chosen = onChosen;
        string name = product.Description.Length > 0 ? product.Description : product.StoreId;
        dialog.Message = name + " for " + product.PriceText;

        SceneObject shade = Part(root, "Shade", Vector2.Zero, new Vector2(UiScreen.VirtualWidth * 2 + 200, UiScreen.VirtualHeight * 2));
        Sprite(shade, new Color(0, 0, 0, 0.55f), -2);
        shade.AddComponent<BoxCollider>();

        Sprite(Part(root, "Panel", new Vector2(0, 10), new Vector2(540, 220)), new Color(0.12f, 0.1f, 0.2f, 0.97f), -1);
        Label(root, "Title", new Vector2(0, 80), 26, "Buy this pack?", new Color(1f, 0.85f, 0.3f));
        Label(root, "Message", new Vector2(0, 25), 18, dialog.Message, Color.White).maxWidth = 510;

        Button(root, "Buy", BuyPosition, "BUY", new Color(0.15f, 0.55f, 0.2f), buy: true, dialog);
        Button(root, "Cancel", CancelPosition, "CANCEL", new Color(0.55f, 0.15f, 0.15f), buy: false, dialog);
        Current = dialog;
        Log.Info("Store: asking the player about a purchase of " + product.StoreId);
        return dialog;
    }

    /// <summary>Closes the dialog with the player's choice.</summary>
    public void Choose(bool buy)
    {
        Action<bool>? callback = chosen;
        chosen = null;
        if (Current == this) Current = null;
        if (SceneObject != null) EngineObject.Destroy(SceneObject);
        callback?.Invoke(buy);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        base.OnDestroy();
    }

    private static SceneObject Part(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        SceneObject part = parent.AddChild(name);
        part.Layer = Layer;
        part.Transform.LocalPosition = new Vector3(position, 0);
        part.Transform.LocalScale = new Vector3(size, 1);
        return part;
    }

    private static void Sprite(SceneObject part, Color color, int depth)
    {
        var sprite = part.AddComponent<SpriteWidget>();
        sprite.color = color;
        sprite.depth = depth;
    }

    private static LabelWidget Label(SceneObject parent, string name, Vector2 position, float height, string text, Color color)
    {
        var label = Part(parent, name, position, new Vector2(height, height)).AddComponent<LabelWidget>();
        label.text = text;
        label.color = color;
        label.depth = 1;
        return label;
    }

    private static void Button(SceneObject parent, string name, Vector2 position, string text, Color color, bool buy, StoreApprovalDialog dialog)
    {
        SceneObject button = Part(parent, name, position, ButtonSize);
        Sprite(button, color, 0);
        button.AddComponent<BoxCollider>();
        var click = button.AddComponent<StoreApprovalButton>();
        click.buy = buy;
        click.dialog = dialog;
        Label(parent, name + "Label", position, 22, text, Color.White);
    }
}

/// <summary>One button of <see cref="StoreApprovalDialog"/>.</summary>
public sealed class StoreApprovalButton : Component
{
    [NotSetting]
    public bool buy;

    [NotSetting]
    public StoreApprovalDialog? dialog;

    private void OnClick()
    {
        if (dialog != null) dialog.Choose(buy);
    }
}
