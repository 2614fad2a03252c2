using System.Collections;
using System.Numerics;
using Client.Framework;

namespace Client.Shop;

/// <summary>A text-effect twin of a price label: it shows the same text as the label it sits on.</summary>
public class TBTextEffect : Component
{
    public string text = "";
}

/// <summary>
/// One product item of a special offer, directly below the dialog: it asks the store for its price once per second
/// until it has one, shows it split over "BigLabel", "SmallLabel" and "Currency", and shows the bonus decorations of
/// the player's tier.
/// </summary>
public class TBSpecialItem : Component
{
    public string productID_Google = "";
    public string productID_Amazon = "";
    public string productID_IOS = "";
    public string productID_Facebook = "";
    public string productID_OSX = "";

    /// <summary>The identifier used; when empty at start it takes <see cref="productID_Google"/>.</summary>
    public string productID = "";

    [NotSetting] public bool validated;
    [NotSetting] public string Price = "";
    [NotSetting] public string Currency = "";

    public List<SceneObject> rubyBonus = new();
    public List<SceneObject> sapphireBonus = new();
    public List<SceneObject> emeraldBonus = new();
    public List<SceneObject> diamondBonus = new();
    public List<SceneObject> highrollerBonus = new();

    private static readonly WaitRealSeconds second = new(1f);

    protected override void OnStart()
    {
        base.OnStart();
        TakeDefaultProduct();
        StartRoutine(UpdatePrice());
    }

    /// <summary>An empty <see cref="productID"/> takes <see cref="productID_Google"/> (the dialog may start before its items).</summary>
    public void TakeDefaultProduct()
    {
        if (string.IsNullOrEmpty(productID)) productID = productID_Google;
    }

    /// <summary>Asks the store for the price once per second until it has one.</summary>
    public IEnumerator UpdatePrice()
    {
        while (true)
        {
            string? price = TBNetworkIAP.GetProductPrice(productID);
            if (!string.IsNullOrEmpty(price))
            {
                SetPrice(price);
                yield break;
            }
            yield return second;
        }
    }

    private LabelWidget? Label(string name)
    {
        Transform? found = Transform.Find(name);
        return found == null ? null : found.SceneObject.GetComponent<LabelWidget>();
    }

    /// <summary>Shows the price split in its labels, places the small part and the currency beside the big part, and the tier's bonus.</summary>
    public void SetPrice(string price)
    {
        PriceData parts = ShopPrice.SplitPrice(price);
        LabelWidget? big = Label("BigLabel");
        LabelWidget? small = Label("SmallLabel");
        LabelWidget? currency = Label("Currency");
        if (big != null && small != null)
        {
            big.text = parts.bigPrice;
            small.text = parts.smallPrice;
            if (currency != null) currency.text = parts.currency;
            Vector3 bigPos = big.Transform.LocalPosition;
            float w = big.LocalSize.X * big.Transform.LocalScale.X;
            Vector3 smallPos = small.Transform.LocalPosition;
            small.Transform.LocalPosition = new Vector3(bigPos.X + 0.5f * w - 0.2f * small.Transform.LocalScale.X, smallPos.Y, smallPos.Z);
            if (currency != null)
            {
                Vector3 currencyPos = currency.Transform.LocalPosition;
                currency.Transform.LocalPosition = new Vector3(bigPos.X - 0.5f * w, currencyPos.Y, currencyPos.Z);
            }
            var bigEffect = big.SceneObject.GetComponent<TBTextEffect>();
            var smallEffect = small.SceneObject.GetComponent<TBTextEffect>();
            if (bigEffect != null && smallEffect != null)
            {
                bigEffect.text = parts.bigPrice;
                smallEffect.text = parts.smallPrice;
                var currencyEffect = currency == null ? null : currency.SceneObject.GetComponent<TBTextEffect>();
                if (currencyEffect != null) currencyEffect.text = parts.currency;
            }
        }
        Currency = TBNetworkIAP.playerCurrency;
        Price = parts.bigPrice + parts.smallPrice;
        validated = true;

        string level = TBSharedData.currentLevel == null ? "" : TBSharedData.currentLevel.Value ?? "";
        string tier = level.Trim().Split(' ', 2)[0].ToLowerInvariant();
        (string name, List<SceneObject> objects)[] tiers =
        {
            ("ruby", rubyBonus), ("sapphire", sapphireBonus), ("emerald", emeraldBonus),
            ("diamond", diamondBonus), ("highroller", highrollerBonus),
        };
        List<SceneObject>? mine = null;
        foreach (var (name, objects) in tiers)
        {
            if (name == tier) mine = objects;
            else SetBonusState(objects, false);
        }
        if (mine != null) SetBonusState(mine, true);
    }

    public static void SetBonusState(List<SceneObject> objects, bool state)
    {
        foreach (var target in objects) if (target != null) target.SetActive(state);
    }

    /// <summary>The check box's active state.</summary>
    public bool Checked
    {
        get
        {
            Transform? box = Transform.Find("Checkbox");
            return box != null && box.SceneObject.ActiveSelf;
        }
        set
        {
            Transform? box = Transform.Find("Checkbox");
            if (box != null) box.SceneObject.SetActive(value);
        }
    }

    /// <summary>The shown price as a number.</summary>
    public float PriceF => ShopPrice.PriceF(Price);

    /// <summary>Selects this item on the dialog of its parent.</summary>
    public void OnClick()
    {
        Transform? parent = Transform.Parent;
        if (parent == null) return;
        var offer = parent.SceneObject.GetComponent<TBSpecialOffer>();
        if (offer != null) offer.Select(this);
    }
}
