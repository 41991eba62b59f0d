using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// One tile of the shop screen: the skin's icon, a badge for its state (worn, owned, earned by videos),
/// the video progress of a rewarding skin, and a tap that previews the skin on the ghost.
/// </summary>
/// <remarks>The tile's own image is its background and its own button its tap target.</remarks>
public sealed class ShopSystemUIItem : Behaviour
{
    public Color boughtColor = new(1f, 0.86f, 0.45f);
    public Color noBuyColor = new(0.36f, 0.32f, 0.52f);
    public ShopItem shopItem;
    private UIShopSystem uIShopSystem;
    public Image itemIcon;
    public Image usageTypeImage;
    public Text claimCountText;
    /// <summary>The lock and price shown over a skin that is not the player's yet (videos earn a rewarding skin instead).</summary>
    public GameObject lockedMark;
    public Text priceText;

    /// <summary>Shows the skin's state; called once by the screen while it builds.</summary>
    public void Activate()
    {
        uIShopSystem = GameObject.GetComponentInParent<UIShopSystem>() ?? FindFirst<UIShopSystem>(includeInactive: true);
        if (itemIcon != null) itemIcon.Sprite = shopItem.itemIcon;
        GetComponent<Button>()?.onClick.AddListener(Select);

        if (shopItem.isSelected && uIShopSystem != null)
        {
            uIShopSystem.defaultSkin = this;
            uIShopSystem.selectedSkin = this;
        }
        if (shopItem.usageType == ShopItem.UsageType.Rewarding)
        {
            ShowClaimProgress();
            if (usageTypeImage != null) usageTypeImage.Sprite = uIShopSystem?.rewardedSprite;
        }
        else
        {
            if (shopItem.isBought) ShowBadge(uIShopSystem?.boughtSprite);
            else usageTypeImage?.GameObject.SetActive(false);
            if (shopItem.isSelected) ShowBadge(uIShopSystem?.selectedSprite);
        }
        SetBgColor();
    }

    public void SetBgColor()
    {
        var background = GetComponent<Image>();
        if (background != null) background.Color = shopItem.isBought ? boughtColor : noBuyColor;
        ShowLock();
    }

    /// <summary>Locked tiles carry a lock and the skin's price; every change of ownership passes here.</summary>
    internal void ShowLock()
    {
        bool locked = !shopItem.isBought && shopItem.usageType == ShopItem.UsageType.Normal;
        lockedMark?.SetActive(locked);
        if (locked && priceText != null) priceText.Value = shopItem.price.ToString();
    }

    /// <summary>The tap: previews the skin.</summary>
    public void Select()
    {
        if (shopItem.usageType == ShopItem.UsageType.Rewarding) RewardedItemSelect();
        else NormalItemSelect();
    }

    public void NormalItemSelect()
    {
        if (uIShopSystem == null) return;
        if (shopItem.isBought) uIShopSystem.selectButton?.SetActive(true);
        else
        {
            uIShopSystem.selectButton?.SetActive(false);
            uIShopSystem.valueChange = true;
        }
        uIShopSystem.selectedSkin = this;
        uIShopSystem.ViewItem();
    }

    public void RewardedItemSelect()
    {
        if (uIShopSystem == null) return;
        uIShopSystem.selectedSkin = this;
        uIShopSystem.ViewItem();
        uIShopSystem.selectButton?.SetActive(false);
    }

    internal void ShowBadge(Sprite sprite)
    {
        if (usageTypeImage == null) return;
        usageTypeImage.Sprite = sprite;
        usageTypeImage.GameObject.SetActive(true);
    }

    /// <summary>Shows "n/3" in the progress label and its frame.</summary>
    internal void ShowClaimProgress()
    {
        if (claimCountText == null) return;
        claimCountText.Transform.Parent?.GameObject.SetActive(true);
        claimCountText.Value = shopItem.claimCount + "/" + UIShopSystem.ClaimTarget;
    }

    internal void HideClaimProgress() => claimCountText?.Transform.Parent?.GameObject.SetActive(false);
}
