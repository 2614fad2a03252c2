using Client.Framework;

namespace Client.Shop;

/// <summary>
/// One pack row of the coin shop: its check box ("Checkbox" with its "Label", collider and check-box widget), the
/// price over "PriceLabel" and "PriceLabelSmall", and the optional badges "bestValue", "mostPopular" and the pass
/// sprite "passBonus". A click on the check box selects the row; hovering lights it through its hover clip.
/// </summary>
public class TBShopItem : Component
{
    /// <summary>Store product identifier of the pack shown.</summary>
    [NotSetting] public string itemID = "";

    /// <summary>Show only the first word of the description.</summary>
    public bool shortDescription;

    /// <summary>The hover clip rests at its lit end.</summary>
    [NotSetting] public bool hoverlit;

    /// <summary>The hover clip's animator (optional) and the clip it plays.</summary>
    public ClipAnimator? hoverAnim;
    public string hoverClip = "Hover";

    [NotSetting] public Transform? checkbox;
    [NotSetting] public ToggleWidget? toggle;

    [NotSetting] public string Description = "";
    [NotSetting] public string Price = "";
    [NotSetting] public string Currency = "";

    /// <summary>The category of the checkout hits.</summary>
    public const string ItemCategory = "Shop items";

    /// <summary>The price as a number: "." is the decimal point, "," separates groups and is skipped (so "4,99" reads
    /// as 499); a text that does not read gives 0 with an error line.</summary>
    public float PriceF => ShopPrice.PriceF(Price);

    /// <summary>Splits a localized price text into the number, the currency text around it and the two parts shown.</summary>
    public static PriceData SplitPrice(string price) => ShopPrice.SplitPrice(price);

    protected override void OnCreate()
    {
        base.OnCreate();
        FindParts();
    }

    protected override void OnStart()
    {
        base.OnStart();
        FindParts();
    }

    private void FindParts()
    {
        if (checkbox == null) checkbox = Transform.Find("Checkbox");
        if (toggle == null && checkbox != null) toggle = checkbox.SceneObject.GetComponent<ToggleWidget>();
    }

    private TBShopScreen? Shop => GetComponentInParent<TBShopScreen>();

    /// <summary>Reads the check box; setting it sets the check box and, when true, makes the row the selected one.</summary>
    public bool Checked
    {
        get
        {
            FindParts();
            return toggle != null && toggle.IsChecked;
        }
        set
        {
            FindParts();
            if (toggle != null) toggle.IsChecked = value;
            TBShopScreen? shop = Shop;
            if (shop == null) return;
            if (value) shop.selectedItem = this;
            else if (shop.selectedItem == this) shop.selectedItem = null;
        }
    }

    private SceneObject? Part(string name)
    {
        Transform? found = Transform.Find(name);
        return found == null ? null : found.SceneObject;
    }

    private LabelWidget? LabelOf(string name)
    {
        SceneObject? part = Part(name);
        return part == null ? null : part.GetComponent<LabelWidget>();
    }

    private LabelWidget? CheckboxLabel()
    {
        if (checkbox == null) return null;
        Transform? label = checkbox.Find("Label");
        return label == null ? null : label.SceneObject.GetComponent<LabelWidget>();
    }

    private BoxCollider? CheckboxCollider() => checkbox == null ? null : checkbox.SceneObject.GetComponent<BoxCollider>();

    private static void Show(SceneObject? part, bool on)
    {
        if (part != null) part.SetActive(on);
    }

    /// <summary>
    /// Shows a pack: the split price over the two price labels (the small part placed right after the big one unless
    /// descriptions are short), the description on the check box in upper case, the check box clickable as asked.
    /// Nothing when either text is missing.
    /// </summary>
    public void SetText(string? price, string? description, bool enableCheckbox)
    {
        if (price == null || description == null) return;
        FindParts();
        PriceData parts = SplitPrice(price);
        if (shortDescription)
        {
            int space = description.IndexOf(' ');
            if (space >= 0) description = description.Substring(0, space);
        }
        Description = description;
        Price = parts.price;
        Currency = TBNetworkIAP.playerCurrency;

        LabelWidget? big = LabelOf("PriceLabel"), small = LabelOf("PriceLabelSmall");
        if (big != null)
        {
            big.SceneObject.SetActive(true);
            big.text = parts.currency + parts.bigPrice;
        }
        if (small != null)
        {
            small.SceneObject.SetActive(true);
            small.text = parts.smallPrice;
        }
        if (!shortDescription && big != null && small != null)
        {
            Transform b = big.Transform, s = small.Transform;
            float x = b.LocalPosition.X + big.LocalSize.X * b.LocalScale.X - 0.2f * s.LocalScale.X;
            s.LocalPosition = new System.Numerics.Vector3(x, s.LocalPosition.Y, s.LocalPosition.Z);
        }
        LabelWidget? label = CheckboxLabel();
        if (label != null)
        {
            label.text = description.ToUpperInvariant();
            label.color = new Color(label.color.r, label.color.g, label.color.b, 1f);
        }
        BoxCollider? collider = CheckboxCollider();
        if (collider != null) collider.Enabled = enableCheckbox;
    }

    /// <summary>The badges: "mostPopular" and "bestValue" as their flags say; the pass sprite of the player's tier.</summary>
    public void SetHighlights(bool mostPopular, bool bestValue, bool pass)
    {
        Show(Part("bestValue"), bestValue);
        Show(Part("mostPopular"), mostPopular);
        SceneObject? passBonus = Part("passBonus");
        if (passBonus == null) return;
        passBonus.SetActive(pass);
        SpriteWidget? sprite = passBonus.GetComponent<SpriteWidget>();
        if (sprite == null) return;
        sprite.spriteName = PassSprite(TBSharedData.currentLevel.Value);
        sprite.MakePixelPerfect();
    }

    /// <summary>"bonus_" + the first word of the level name in lower case: RUBY 3 gives "bonus_ruby".</summary>
    public static string PassSprite(string? level)
    {
        string word = level ?? "";
        int space = word.IndexOf(' ');
        if (space >= 0) word = word.Substring(0, space);
        return "bonus_" + word.ToLowerInvariant();
    }

    /// <summary>The row while the list loads: check box off with "N/A" at half opacity, prices and badges hidden.</summary>
    public void Disable()
    {
        FindParts();
        BoxCollider? collider = CheckboxCollider();
        if (collider != null) collider.Enabled = false;
        LabelWidget? label = CheckboxLabel();
        if (label != null)
        {
            label.text = "N/A";
            label.color = new Color(label.color.r, label.color.g, label.color.b, 0.5f);
        }
        Show(Part("PriceLabel"), false);
        Show(Part("PriceLabelSmall"), false);
        Show(Part("bestValue"), false);
        Show(Part("mostPopular"), false);
    }

    /// <summary>Plays the hover clip forward from its start (lit) or back from its end (dark).</summary>
    public void FadeAnim(bool direction)
    {
        if (hoverAnim == null) return;
        ClipState? state = hoverAnim[hoverClip];
        if (state == null) return;
        if (direction)
        {
            state.Time = 0f;
            state.Speed = 1f;
        }
        else
        {
            state.Time = state.Length;
            state.Speed = -1f;
        }
        hoverlit = direction;
        hoverAnim.Play(hoverClip);
    }

    /// <summary>The row is touched: the row selected before goes dark, this one follows its check box and is reported.</summary>
    public void OnClick()
    {
        float price = PriceF;
        TBShopScreen? shop = Shop;
        if (shop != null && shop.selectedItem != null && shop.selectedItem != this) shop.selectedItem.FadeAnim(false);
        FindParts();
        Checked = toggle == null || toggle.IsChecked;
        IAnalyticsFront? front = ClientServices.Current.Analytics.Front;
        if (front != null) front.SendShopHit(itemID, Description, ItemCategory, price, 4, TBSharedData.currentPlayerID.Value ?? "");
        TBShopScreen.AppEvent("fb_mobile_add_to_cart", price, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["fb_content_id"] = itemID,
            ["fb_description"] = Description,
            ["fb_currency"] = Currency,
        });
    }

    /// <summary>Hover lights a row that is not checked and darkens it again when the pointer leaves.</summary>
    public void OnHover(bool isOver)
    {
        if (Checked) return;
        if (isOver && !hoverlit) FadeAnim(true);
        else if (!isOver && hoverlit) FadeAnim(false);
    }
}

/// <summary>On a shop row's check box: hands the pointer's click and hover on to the row (after the check box flipped).</summary>
public class TBShopItemPointer : Component
{
    private TBShopItem? Row => GetComponentInParent<TBShopItem>();

    protected void OnClick()
    {
        TBShopItem? row = Row;
        if (row != null) row.OnClick();
    }

    protected void OnHover(bool isOver)
    {
        TBShopItem? row = Row;
        if (row != null) row.OnHover(isOver);
    }
}
