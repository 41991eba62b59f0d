/*
 * Prepares the ads a level can show and pays out what the rewarded ones promise. SetupCallbacks
 * runs at the level start and fills the request fields; the show methods hand those stored
 * requests to PublisherKit, so they depend on that call having come first. Each rewarded request
 * carries its own grant method, which leads to the shop, the gift controller, the gem collector or
 * the level flow in the other half of the class.
 */
using Haunt.Engine.Core;

namespace Haunt.Game;

public sealed partial class LevelController
{
    private ShowAdRequest _ShowInterstitialRequest;
    private ShowAdRequest _ShowBannerCallbacks;
    private ShowAdRequest _RewardedItemRequest;
    private ShowAdRequest _SkipRequest;
    private ShowAdRequest _ReplayRequest;
    private ShowAdRequest _GiftRequest;
    internal ShowAdRequest _MultiplierRequest;
    private ShowAdRequest _UnlockRandomRequest;
    /// <summary>The gem multiplier of the multiplier video; the meter writes it before showing the video.</summary>
    internal int mult = 2;

    /// <summary>Builds the interstitial, banner and six rewarded requests for this level.</summary>
    public void SetupCallbacks()
    {
        // The number is copied here, at the level start. CompleteLevel moves the session on before
        // it shows the interstitial, so the request still carries the number the level started
        // under.
        _ShowInterstitialRequest = new ShowAdRequest { PlacementName = "between_levels", Level = levelIndex };
        AddLogging(_ShowInterstitialRequest, "Interstitial", "Failed To Display Interstitial Video");
        _ShowBannerCallbacks = new ShowAdRequest();
        AddLogging(_ShowBannerCallbacks, "Banner", "Failed To Display Banner Ad");

        _RewardedItemRequest = Rewarded("Rewarded Item Placement", GrantRewardedItem);
        _SkipRequest = Rewarded("Skip Level Placement", SkipLevel);
        _ReplayRequest = Rewarded("Rewarded Item Placement", ReplayLevel);
        _GiftRequest = Rewarded("Gift Item Placement", GrantGift);
        _MultiplierRequest = Rewarded("3X Multiplier", AddMultiplierGem);
        _UnlockRandomRequest = Rewarded("3X Multiplier", GrantUnlockRV);
        _UnlockRandomRequest.Offer = "Unlock a random skin";
    }

    /// <summary>
    /// Handlers are added with +=, so passing the same request twice would log each event twice;
    /// SetupCallbacks passes newly made ones.
    /// </summary>
    private static void AddLogging(ShowAdRequest r, string kind, string failure)
    {
        var logger = PublisherKit.Logger;
        r.OnAdDisplayed += id => logger.Log($"Displayed {kind} Ad :: Ad Unit ID = " + id);
        r.OnAdClicked += id => logger.Log($"Clicked {kind} Ad :: Ad Unit ID = " + id);
        r.OnAdHidden += id => logger.Log($"Closed {kind} Ad :: Ad Unit ID = " + id);
        r.OnAdDisplayFailed += (id, code) => logger.LogError(failure + " :: Error = " + code + " :: Ad Unit ID = " + id);
    }

    /// <summary>
    /// The argument fixes the level number when the request is built, while the lambda reads
    /// levelIndex each time it is called, so after a win the two can differ.
    /// </summary>
    private static ShowAdRequest Rewarded(string placement, Action grant) =>
        ShowAdRequest.Rewarded(placement, levelIndex, grant, () => "Level: " + levelIndex);

    // ---- show ----

    public void SkipLevelAd()
    {
        _SkipRequest.Level = levelIndex - 1;
        PublisherKit.ShowRewardedVideo(_SkipRequest, -1);
    }

    public void ReplayLevelAd()
    {
        // The win panel offers the replay after the win has moved levelIndex on: with level 8 won
        // and levelIndex at 9, the request carries 8.
        _ReplayRequest.Level = levelIndex - 1;
        PublisherKit.ShowRewardedVideo(_ReplayRequest, -1);
    }

    public override void RewardedItemAd()
    {
        _RewardedItemRequest.Level = levelIndex - 1;
        PublisherKit.ShowRewardedVideo(_RewardedItemRequest, -1);
    }

    public override void ShowGiftRV() => PublisherKit.ShowRewardedVideo(_GiftRequest, -1);

    /// <summary>Shows the multiplier video for <paramref name="mul"/> times the level's gems.</summary>
    public override void ShowMultiplierRV(int mul)
    {
        // Stored before the video is shown, because AddMultiplierGem reads it only when the reward
        // is granted.
        mult = mul;
        // the video says what the claim pays, whatever its placement is called
        _MultiplierRequest.Offer = Multiplier_Meter.OfferLine(mul);
        PublisherKit.ShowRewardedVideo(_MultiplierRequest, -1);
    }

    public override void ShowUnlockRV() => PublisherKit.ShowRewardedVideo(_UnlockRandomRequest, -1);

    // ---- grant: only the reward listeners call these ----

    private void GrantRewardedItem()
    {
        // The search includes inactive objects, so a closed shop panel is found too.
        var shop = FindFirst<UIShopSystem>(includeInactive: true);
        shop?.ClaimSuccessTest();
    }

    private void GrantGift()
    {
        // The event describes the gift as it stands before GrantGift runs; with no current gift
        // only the event is skipped.
        var gift = giftController?.currentGift;
        if (gift != null)
        {
            if (gift.type == GiftController.GiftItem.GiftType.ShopItem)
                ProgressionAnalytics.RewardReceivedEvent("giftbox_rv " + gift.shopItem?.itemName + " Item Received.");
            else
                ProgressionAnalytics.RewardReceivedEvent("giftbox_rv " + gift.coin + " Coins Received.");
        }
        giftController?.GrantGift();
    }

    /// <summary>Pays the rest of the multiplied win (the win itself paid 100), then leaves the level.</summary>
    private void AddMultiplierGem()
    {
        ProgressionAnalytics.RewardReceivedEvent("x3_multiplier ");
        // With mult at 3 this adds 200, which makes 300 with the win's own 100; a mult of 1 adds
        // nothing.
        collector?.AddDiamond(mult * 100 - 100);
        NextLevel();
    }

    private void GrantUnlockRV()
    {
        ProgressionAnalytics.RewardReceivedEvent("unlockRandom ");
        var shop = FindFirst<UIShopSystem>(includeInactive: true);
        shop?.UnlockRandom();
    }
}
