using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub for the shop: only the members the shop calls. The flow owns the real one.
public sealed class LevelController : Behaviour
{
    public ItemCollector collector;
    public GiftController giftController;

    public static void HideBanner() { }
    public void RewardedItemAd() { }
    public void ShowGiftRV() { }
    public void ShowMultiplierRV(int mul) { }
    public void ShowUnlockRV() { }
    public void NextLevel() { }
}
