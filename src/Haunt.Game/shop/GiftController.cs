using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The gift box of the fifth level of a block. Tapping it reveals a skin the player does not own yet
/// (60 times in 100) or a sum of gems; the player takes it for a rewarded video or leaves it.
/// </summary>
public sealed class GiftController : Behaviour
{
    public sealed class GiftItem
    {
        public enum GiftType { Coin = 0, ShopItem = 1 }

        /// <summary>Also written "giftType" in older scene files.</summary>
        [Alias("giftType")] public GiftType type;
        public int coin;
        public ShopItem shopItem;
        public Sprite itemSprite;
    }

    public GameObject viewGiftObjects;
    public GameObject giftBox;
    public Image giftImage;
    public Text giftText;
    public List<GiftItem> giftItems = new();
    public UIShopSystem shopSystem;
    public LevelRewards levelController;
    private readonly int itemPercentage = 60;
    public GiftItem currentGift;

    private readonly List<GiftItem> _candidates = new();

    /// <summary>The tap on the closed box: draws a prize and reveals it.</summary>
    public void OpenGift()
    {
        int r = GameRandom.Range(0, 100);
        var gift = (r < itemPercentage ? PickSkin() : null) ?? PickCoin() ?? PickSkin();
        if (gift == null)
        {
            Log.Warning("GiftController: no prize left to give");
            return;
        }
        currentGift = gift;
        Reveal(gift);
    }

    /// <summary>The gift video paid out: the prize becomes the player's.</summary>
    public void GrantGift()
    {
        var gift = currentGift;
        if (gift != null)
        {
            if (gift.type == GiftItem.GiftType.ShopItem)
                (shopSystem ??= FindFirst<UIShopSystem>(includeInactive: true))?.SelectGiftItem(gift.shopItem);
            else (levelController?.collector ?? FindFirst<ItemCollector>(includeInactive: true))?.AddDiamond(gift.coin);
        }
        GameObject.SetActive(false);
    }

    /// <summary>The claim button: asks for the gift video, whose reward calls <see cref="GrantGift"/>.</summary>
    public void ClaimWithVideo()
    {
        if (currentGift == null) return;
        levelController?.ShowGiftRV();
    }

    /// <summary>The player leaves the prize.</summary>
    public void MissOut() => GameObject.SetActive(false);

    private GiftItem PickSkin()
    {
        _candidates.Clear();
        foreach (var g in giftItems)
            if (g.type == GiftItem.GiftType.ShopItem && g.shopItem != null && !g.shopItem.isBought) _candidates.Add(g);
        return Draw();
    }

    private GiftItem PickCoin()
    {
        _candidates.Clear();
        foreach (var g in giftItems)
            if (g.type == GiftItem.GiftType.Coin) _candidates.Add(g);
        return Draw();
    }

    private GiftItem Draw() => _candidates.Count == 0 ? null : _candidates[GameRandom.Range(0, _candidates.Count)];

    private void Reveal(GiftItem gift)
    {
        giftBox?.SetActive(false);
        bool skin = gift.type == GiftItem.GiftType.ShopItem;
        if (giftImage != null)
        {
            if (skin) giftImage.Sprite = gift.itemSprite ?? gift.shopItem.itemIcon;
            giftImage.Transform.Parent?.GameObject.SetActive(skin);
        }
        if (giftText != null)
        {
            if (!skin) giftText.Value = gift.coin.ToString();
            giftText.Transform.Parent?.GameObject.SetActive(!skin);
        }
        viewGiftObjects?.SetActive(true);
    }
}
