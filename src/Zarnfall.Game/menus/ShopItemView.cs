using System.Globalization;
using System.Numerics;
using Zarnfall.Core;
using Zarnfall.Runtime.Objects;
using Zarnfall.Runtime.Tweening;
using Zarnfall.Runtime.UI;

namespace Zarnfall.Menus;

/// <summary>
/// One item of a shop panel: what the next purchase gives, its price and its buy button, which is
/// disabled with the reason shown beneath it while the item cannot be bought. Follows the balance,
/// the amount and the price while shown, and makes the amount jump on each purchase.
/// </summary>
public sealed class ShopItemView : Behaviour
{
    public ShopItem? item;

    public UIButton? buyButton;

    /// <summary>"Balls 5 → 6" for upgrades, "In stock 4" for boosters.</summary>
    public UIText? levelText;

    /// <summary>The price on the buy button.</summary>
    public UIText? priceText;

    /// <summary>Why the button is disabled; hidden while it is not.</summary>
    public UIText? reasonText;

    private Action<object?>? _onChange;
    private Action<ShopItem>? _onPurchased;
    private string? _coinKey;
    private bool _dirty;

    protected override void OnEnable()
    {
        if (item is null)
        {
            return;
        }
        _onChange ??= _ => _dirty = true;
        _onPurchased ??= OnPurchased;
        _coinKey = GameManager.GV_CurCoin;
        Util_GlobalValues.Add_Listener(_coinKey, _onChange, false);
        Util_GlobalValues.Add_Listener(item.AmountKey, _onChange, false);
        Util_GlobalValues.Add_Listener(item.PriceKey, _onChange, false);
        Screen_Global.inst?.onPurchased.AddListener(_onPurchased);
        Render();
    }

    protected override void OnDisable()
    {
        if (item is null || _onChange is null)
        {
            return;
        }
        Util_GlobalValues.Remove_Listener(_coinKey!, _onChange);
        Util_GlobalValues.Remove_Listener(item.AmountKey, _onChange);
        Util_GlobalValues.Remove_Listener(item.PriceKey, _onChange);
        Screen_Global.inst?.onPurchased.RemoveListener(_onPurchased!);
    }

    // Listeners hear of a change before the value is stored, so the view is redrawn after the frame's updates.
    protected override void LateUpdate()
    {
        if (_dirty)
        {
            Render();
        }
    }

    /// <summary>Redraws from the values as they are now.</summary>
    public void Render()
    {
        _dirty = false;
        if (item is null)
        {
            return;
        }
        var c = CultureInfo.InvariantCulture;
        int amount = item.Amount;
        int price = item.Price;
        string? refusal = item.Refusal(Util_GlobalValues.GetInt(GameManager.GV_CurCoin));
        if (levelText is not null)
        {
            levelText.Text = item.IsUpgrade
                ? ((long)amount + item.Increment > item.MaxAmount || (item.SoldOutAtZero && price == 0)
                    ? string.Format(c, "{0} {1:#,0}", item.Title, amount)
                    : string.Format(c, "{0} {1:#,0} \u2192 {2:#,0}", item.Title, amount, amount + item.Increment))
                : string.Format(c, "In stock {0:#,0}", amount);
        }
        if (priceText is not null)
        {
            priceText.Text = item.SoldOutAtZero && price == 0 ? "Sold out" : price.ToString("#,0", c);
        }
        if (buyButton is not null)
        {
            buyButton.Interactable = refusal is null;
        }
        if (reasonText is not null)
        {
            reasonText.Text = refusal ?? "";
            reasonText.GameObject.SetActive(refusal is not null);
        }
    }

    private void OnPurchased(ShopItem bought)
    {
        if (!ReferenceEquals(bought, item) || levelText is null)
        {
            return;
        }
        var t = levelText.Transform;
        Tweens.Kill(t);
        t.LocalScale = Vector3.One;
        if (PlayerSettings.ReduceFlashes)
        {
            return;
        }
        t.TweenScale(new Vector3(1.18f, 1.18f, 1f), 0.28f).SetEase(Ease.Punch).SetUnscaled().OnComplete(() => t.LocalScale = Vector3.One);
    }
}
