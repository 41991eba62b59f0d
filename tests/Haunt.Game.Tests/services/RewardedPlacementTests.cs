/*
 * Boots the whole game at a chosen level, asks for an advertisement through the level controller
 * or a button, and then reads the overlay, the log and the analytics streams. A rewarded video
 * pays only after it is watched to its end, so the tests look at the reports both before and after
 * that point. Interstitials and banners pay nothing; for them the pacing by level and time, and
 * the moments of showing and hiding, are checked. Pacing values and level numbers are static, so
 * each test sets the ones it depends on after the boot.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Services;

/// <summary>The rewarded placements: what each shows, what it reports when it pays, and that nothing pays without the reward.</summary>
public class RewardedPlacementTests
{
    /// <summary>
    /// The level is stored before the boot so that the game starts in it. Time then runs just past
    /// the kit's delay, so the kit is initialised when the caller gets the world. With `fill` false
    /// each request finds no advertisement. The caller disposes the world.
    /// </summary>
    private static FlowWorld AtLevel(int level, bool fill = true)
    {
        var w = new FlowWorld(adsFill: fill);
        Prefs.SetInt("LevelIndex", level);
        Prefs.SetInt("CurrentLevelIndex", level);
        w.Boot();
        w.T.StepSeconds(PublisherKit.InitDelay + 0.1f);
        return w;
    }

    // The placement the video runs under; its label shows the offer where the request names one.
    private static string OverlayPlacement => World.Current.FindFirst<AdOverlayView>(includeInactive: true).Placement;

    /// <summary>
    /// Reads the level from the newest display event; it throws if no advertisement has been
    /// displayed yet, so call it after a show.
    /// </summary>
    private static int LastAdLevel(FlowWorld w) =>
        (int)w.Analytics("kit").Last(e => e.GetProperty("name").GetString() == "ad_displayed").GetProperty("params").GetProperty("level").GetInt64();

    // show operation, placement name on the overlay, the ad event it reports (null: none here), level on the request
    [Theory]
    [InlineData("SkipLevelAd", "Skip Level Placement", "skip_level_rv ", 2)]
    [InlineData("ReplayLevelAd", "Rewarded Item Placement", "replay_level_rv ", 2)]
    [InlineData("RewardedItemAd", "Rewarded Item Placement", null, 2)]
    [InlineData("ShowGiftRV", "Gift Item Placement", "giftbox_rv 50 Coins Received.", 3)]
    [InlineData("ShowMultiplierRV", "3X Multiplier", "x3_multiplier ", 3)]
    [InlineData("ShowUnlockRV", "3X Multiplier", "unlockRandom ", 3)]
    public void Each_placement_shows_its_video_and_reports_its_ad_event_once_paid(string show, string placement, string adEvent, int requestLevel)
    {
        // Level 3 is played in each row, yet the skip, replay and item requests carry 2 while the
        // gift, multiplier and unlock requests carry 3. The trailing spaces in the expected events
        // are part of the reported text.
        using var w = AtLevel(3);
        var lc = w.Controller;
        // The gift event spells out its content, so the gift is fixed at 50 coins to give "50
        // Coins Received."
        lc.giftController.currentGift = new GiftController.GiftItem { type = GiftController.GiftItem.GiftType.Coin, coin = 50 };
        // The multiplier takes an argument and is called directly; the others are found by name,
        // so they must stay public, without parameters and not overloaded.
        if (show == "ShowMultiplierRV") lc.ShowMultiplierRV(3);
        else typeof(LevelController).GetMethod(show)!.Invoke(lc, null);

        Assert.True(FlowWorld.Shown("AdOverlay"));
        Assert.Equal(placement, OverlayPlacement);
        Assert.Equal(requestLevel, LastAdLevel(w));
        // Showing the video must not report a payment; the event may appear only after the watch
        // below.
        Assert.Empty(w.AdEventPlacements());
        Assert.True(w.Logged("Displayed Rewarded Ad :: Ad Unit ID = " + PublisherKit.RewardedAdUnit));

        w.WatchVideo();
        Assert.Equal(adEvent == null ? [] : [adEvent], w.AdEventPlacements());
        Assert.True(w.Logged("Closed Rewarded Ad :: Ad Unit ID = " + PublisherKit.RewardedAdUnit));
        // Without an "ad" line this is an empty element whose properties cannot be read, so it is
        // examined only in rows that expect an event.
        var line = w.Analytics("progression").LastOrDefault(e => e.GetProperty("type").GetString() == "ad");
        if (adEvent != null)
        {
            Assert.Equal("reward_received", line.GetProperty("action").GetString());
            Assert.Equal("rewarded_video", line.GetProperty("adType").GetString());
            Assert.Equal("default_sdk", line.GetProperty("sdk").GetString());
        }
    }

    [Theory]
    [InlineData("claim")]
    [InlineData("unlock")]
    public void A_watched_shop_video_grants_the_skin_it_was_for(string video)
    {
        using var w = AtLevel(3);
        var skins = DataManager.Shop.shopSystemData.shopItems;
        var screen = World.Current.FindFirst<UIShopSystem>(includeInactive: true);
        // Copied to a list before the video, because a lazy query would be evaluated afterwards
        // and would no longer contain the skin just won.
        var unowned = skins.Where(s => !s.isBought).ToList();
        w.Tap("ShopButton");
        if (video == "claim")
        {
            var skin = skins.First(s => s.usageType == ShopItem.UsageType.Rewarding);
            screen.TileOf(skin).Select();
            w.Tap("ClaimItemButton");
            w.WatchVideo();
            // One video is one of the three claims the skin needs, so the count and its tile move
            // to 1/3 and the skin is not yet required to be owned.
            Assert.Equal(1, skin.claimCount);
            Assert.Equal("1/3", screen.TileOf(skin).claimCountText.Value);
        }
        else
        {
            w.Tap("RandomVideoButton");
            w.WatchVideo();
            var worn = DataManager.Shop.currentSkin;
            Assert.Contains(worn, unowned);
            Assert.True(worn.isBought && worn.isSelected);
            // Exactly one skin may change hands: the unowned count falls by one, and the skin now
            // worn is one of those that were missing before.
            Assert.Equal(unowned.Count - 1, skins.Count(s => !s.isBought));
        }
    }

    [Fact]
    public void Closing_a_video_early_grants_nothing_and_the_player_may_ask_again()
    {
        using var w = AtLevel(3);
        w.Controller.SkipLevelAd();
        w.T.StepSeconds(1f);
        w.Tap("AdCloseButton");
        // The extra three seconds would let a late reward or a scene change come through before
        // the checks.
        w.T.StepSeconds(3f);
        Assert.Empty(w.AdEventPlacements());
        Assert.Equal(3, LevelController.levelIndex);
        Assert.Equal("test/Placeholder03", w.SceneName);

        // The second request is watched to the end and moves the level from 3 to 4, which shows
        // that the closed video left nothing blocking a new one.
        w.Controller.SkipLevelAd();
        w.WatchVideo();
        Assert.Equal(4, LevelController.levelIndex);
    }

    [Fact]
    public void Without_fill_every_show_fails_with_its_log_line_and_nothing_is_granted()
    {
        using var w = AtLevel(3, fill: false);
        PublisherKit.InterstitialStartTimer = 0f; // pacing open: the show itself fails
        var lc = w.Controller;
        lc.SkipLevelAd();
        lc.ShowMultiplierRV(4);
        lc.ShowInterstitial();
        World.Current.FindFirst<VipLevelController>(includeInactive: true).ShowVipRV();
        w.T.StepSeconds(4f);

        Assert.False(PublisherKit.AdShowing);
        Assert.Null(GameObject.Find("AdOverlay"));
        Assert.Empty(w.AdEventPlacements());
        // Both level numbers still read 3, so the failed skip did not move the player on.
        Assert.Equal((3, 3), (LevelController.levelIndex, LevelController.currentLevelIndex));
        var unit = PublisherKit.RewardedAdUnit;
        // Two lines come from the skip and the multiplier requests, which name the level number;
        // the VIP request names its room instead. The text "Level: " follows the unit without a
        // space.
        Assert.Equal(2, w.LogLines.Count(l => l == "Failed To Display Rewarded Ad :: Ad Unit ID = " + unit + "Level: 3"));
        Assert.True(w.Logged("Failed To Display Rewarded Ad :: Ad Unit ID = " + unit + "Level: Chest_Room"));
        Assert.True(w.Logged($"error: Failed To Display Interstitial Video :: Error = {PublisherKit.NoFillError} :: Ad Unit ID = {PublisherKit.InterstitialAdUnit}"));
        Assert.True(w.Logged($"error: Failed To Display Banner Ad :: Error = {PublisherKit.NoFillError} :: Ad Unit ID = {PublisherKit.BannerAdUnit}"));
    }

    [Fact]
    public void The_failure_line_carries_the_level_number_at_the_failure()
    {
        using var w = AtLevel(3, fill: false);
        // Changed after the scene of level 3 was started, so a number remembered from the boot
        // would show up as 3 instead of 8.
        LevelController.levelIndex = 8;
        w.Controller.SkipLevelAd();
        Assert.True(w.Logged("Failed To Display Rewarded Ad :: Ad Unit ID = " + PublisherKit.RewardedAdUnit + "Level: 8"));
    }

    [Fact]
    public void The_banner_shows_at_level_start_and_hides_on_a_win()
    {
        using var w = AtLevel(1);
        Assert.True(PublisherKit.BannerShown);
        Assert.True(w.Logged("Displayed Banner Ad :: Ad Unit ID = " + PublisherKit.BannerAdUnit));
        w.Controller.CompleteLevel();
        Assert.False(PublisherKit.BannerShown);
    }

    [Theory]
    // start level, start timer, level played, seconds waited before the loss, interstitial shown
    [InlineData(0, 0f, 1, 0f, true)]
    [InlineData(3, 0f, 2, 0f, false)]
    [InlineData(3, 0f, 3, 0f, true)]
    [InlineData(0, 30f, 1, 0f, false)]
    [InlineData(0, 30f, 1, 30f, true)]
    public void Interstitials_follow_the_start_level_and_the_start_timer(int startLevel, float timer, int level, float wait, bool shown)
    {
        // The start level is inclusive: with 3, level 2 gets no interstitial and level 3 does.
        // With a timer of 30, a loss straight after the boot is refused and one 30 seconds later
        // is accepted.
        using var w = AtLevel(level);
        PublisherKit.InterstitialStartLevel = startLevel;
        PublisherKit.InterstitialStartTimer = timer;
        w.T.StepSeconds(wait);
        w.Controller.GameOver();
        Assert.Equal(shown, PublisherKit.AdShowing);
        // The request is logged even when the pacing refuses it, so this line alone does not prove
        // a show.
        Assert.True(w.Logged("Clicked Show Interstitial Button"));
        if (!shown) return;
        Assert.Equal("ADVERTISEMENT", FlowWorld.Named("adTitle").GetComponent<Text>().Value);
        // An interstitial closes by itself after its duration, and it must leave no reward event
        // behind.
        w.T.StepSeconds(AdOverlayView.Duration + 0.1f);
        Assert.False(PublisherKit.AdShowing);
        Assert.Empty(w.AdEventPlacements());
    }

    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    public void A_level_that_ends_either_way_shows_an_interstitial_once_pacing_allows(string end)
    {
        using var w = AtLevel(2);
        PublisherKit.InterstitialStartLevel = 0;
        PublisherKit.InterstitialStartTimer = 0f;
        Assert.False(PublisherKit.AdShowing);
        if (end == "win") w.Controller.CompleteLevel(); else w.Controller.GameOver();
        Assert.True(PublisherKit.AdShowing);
        Assert.Equal("ADVERTISEMENT", FlowWorld.Named("adTitle").GetComponent<Text>().Value);
    }

    [Fact]
    public void Rewarded_videos_neither_reset_nor_use_up_the_interstitial_timer()
    {
        using var w = AtLevel(4);
        PublisherKit.InterstitialStartTimer = 10f;
        // Nine seconds are not enough on their own; the time spent in the video carries the wait
        // past ten. If the video restarted the timer, the interstitial below would be refused.
        w.T.StepSeconds(9f);
        w.Controller.RewardedItemAd(); // a video just before the timer runs out
        w.WatchVideo();
        w.Controller.ShowInterstitial();
        Assert.True(PublisherKit.AdShowing);
        w.T.StepUntil(() => !PublisherKit.AdShowing, AdOverlayView.Duration + 1f);

        // the next one waits for the timer after that interstitial, not after the video
        w.Controller.RewardedItemAd();
        w.WatchVideo();
        w.Controller.ShowInterstitial();
        Assert.False(PublisherKit.AdShowing);
        // Since the last interstitial only the video and these five seconds have passed, and
        // together they reach ten. The video's own time counts, but its end does not start the
        // wait again.
        w.T.StepSeconds(5f);
        w.Controller.ShowInterstitial();
        Assert.True(PublisherKit.AdShowing);
    }
}
