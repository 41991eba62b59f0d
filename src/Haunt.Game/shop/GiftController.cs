using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub: the shop subsystem owns the real gift box.
public sealed class GiftController : Behaviour
{
    public sealed class GiftItem
    {
        public enum GiftType { Coin = 0, ShopItem = 1 }
        public GiftType type;
        public int coin;
        public ShopItem shopItem;
    }

    public GiftItem currentGift;
    public void GrantGift() { }
}
