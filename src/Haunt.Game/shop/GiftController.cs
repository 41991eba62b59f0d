using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>The gift box of the fifth level of a block: a skin the player lacks, or gems, for a video.</summary>
public sealed class GiftController : Behaviour
{
    public sealed class GiftItem
    {
        public enum GiftType { Coin = 0, ShopItem = 1 }

        public GiftType type;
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
    public LevelController levelController;
    private readonly int itemPercentage = 60;
    public GiftItem currentGift;

    public void OpenGift() { }
    public void GrantGift() { }
    public void MissOut() { }
}
