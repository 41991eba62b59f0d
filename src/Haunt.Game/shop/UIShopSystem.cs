using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>The shop screen: tiles in pages of nine, preview, wear, random unlocks and video claims.</summary>
public sealed class UIShopSystem : Behaviour
{
    public void SelectGiftItem(ShopItem shopItemGift) { }
    public void UnlockRandom() { }
    public void ClaimSuccessTest() { }
}
