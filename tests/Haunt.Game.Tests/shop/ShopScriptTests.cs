/*
 * Plays stretches of the game in process and checks the gems, skins and ad events they leave
 * behind. One test lets a ScriptRunner work through a JSON script; the other three boot a
 * FlowWorld, go through WinLevel to the win panel, then claim there and let WatchVideo see the
 * rewarded ad through. A plain win is worth 100, and the expected wallets multiply or add to that.
 * Prefs, DataManager and World.Current are static state, so flags and prefs must be set before the
 * game starts up.
 */
using System.Text.Json;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Game;
using Haunt.Tests.Flow;
using static Haunt.Game.Tests.Shop.ShopFixture;

namespace Haunt.Game.Tests.Shop;

/// <summary>The shop reached the way a player reaches it: levels won from the hub, then a random unlock.</summary>
public class ShopScriptTests
{
    /// <summary>The script beside this file; it also runs as it is with <c>--headless --script</c>.</summary>
    private static string ScriptPath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "scripts", "win-five-and-unlock.json");

    [Fact]
    public void Winning_five_levels_and_unlocking_a_skin_for_gems_leaves_the_wallet_the_price_index_and_the_save_file()
    {
        // Static fields outlive a test, so both are set here, ahead of startup, whatever an
        // earlier test left in them.
        DataManager.clearShopSystemData = false;
        DataManager.updateShopSystemData = false;
        using var w = new FlowWorld();
        SdkFirstInit.RunStartup();
        w.T.World.LoadSceneNow("Main");
        var runner = ScriptRunner.Load(ScriptPath());
        string failure = null;
        for (int i = 0; i < 60 * 120 && !runner.Done && failure == null; i++)
        {
            // The script acts before the world steps, so its input is there for that same step.
            // The loop gives up after 7200 rounds.
            failure = runner.Tick(w.T.World, null);
            w.T.Step();
        }
        // A failed step carries its own message; a script that merely ran out of rounds has none
        // and is caught by the Done check.
        Assert.True(failure == null, failure);
        Assert.True(runner.Done);
        // The unlock closed the shop: its button and the banner are back on the screen it was opened from.
        Assert.True(FlowWorld.Shown("ShopButton"));
        Assert.True(PublisherKit.BannerShown);

        // Five wins pay 500; the first random unlock costs 500 and moves the price to 800.
        Assert.Equal(0, Prefs.GetInt("diamondCount", -1));
        // The default of -1 keeps a key that was never written from passing as a real value, which
        // matters for the expected 0 above.
        Assert.Equal(1, Prefs.GetInt("PriceIndex", -1));
        var entries = JsonDocument.Parse(ReadSave(w.T)).RootElement.GetProperty("shopItems").EnumerateArray().ToList();
        Assert.Equal(ShopAssets.Catalogue.shopItems.Count, entries.Count);
        // Presence of the property decides, not its value: entries not bought must lack isBought
        // altogether.
        var bought = entries.Where(e => e.TryGetProperty("isBought", out _)).ToList();
        Assert.Equal(2, bought.Count);
        Assert.True(entries[0].TryGetProperty("isBought", out _)); // the default skin, no longer worn
        Assert.False(entries[0].TryGetProperty("isSelected", out _));
        Assert.Single(entries, e => e.TryGetProperty("isSelected", out _));
        // The unlock is random, so the new skin is found by order: the default is entry 0, which
        // leaves the other bought one second.
        Assert.True(bought[1].TryGetProperty("isSelected", out _));
        Assert.Equal("500", w.Analytics("progression").Last(e => e.GetProperty("type").GetString() == "resource").GetProperty("amount").GetRawText());
    }

    /// <summary>
    /// Waits for the ad after the panel because an interstitial can come up with it, and later taps
    /// are meant for the panel.
    /// </summary>
    private static void WinLevel(FlowWorld w)
    {
        w.Tap("PlayButton");
        w.T.StepUntil(() => FlowWorld.Shown("WinPanel"), 10f);
        w.T.StepUntil(() => !PublisherKit.AdShowing, 5f);
    }

    [Fact]
    public void The_meter_on_3x_asks_for_the_multiplier_video_whose_reward_makes_the_level_pay_300()
    {
        using var w = new FlowWorld();
        w.Boot();
        WinLevel(w);
        var meter = World.Current.FindFirst<Multiplier_Meter>();
        // With the swing off, the angle set next stays put; the step after it lets the meter turn
        // 320 degrees into its label.
        meter.arrow.GameObject.GetComponent<MeterSwing>().Enabled = false;
        meter.arrow.LocalEulerAngles = new System.Numerics.Vector3(0, 0, 320);
        w.T.Step();
        Assert.Equal("Claim 3x", meter.claimText.Value);

        w.Tap("ClaimButton");
        // The multiplier is fixed by the tap, before the video is watched; the payout is then 3 x
        // 100.
        Assert.Equal(3, w.Controller.mult);
        Assert.Equal(0f, meter.arrowAnim.Speed);
        w.WatchVideo();
        w.T.Step(2);
        Assert.Equal(300, Prefs.GetInt("diamondCount"));
        // Whole strings are compared, so the trailing space is part of the expected placement.
        Assert.Contains("x3_multiplier ", w.AdEventPlacements());
    }

    [Fact]
    public void A_claim_pressed_on_4x_pays_4x_and_the_video_says_so_though_the_release_comes_later()
    {
        using var w = new FlowWorld();
        w.Boot();
        WinLevel(w);
        var meter = World.Current.FindFirst<Multiplier_Meter>();
        w.T.StepUntil(() => meter.claimText.Value == "Claim 4x", 3f);

        // A player's press and release a quarter of a second apart: the swinging arrow leaves the 4x band in that time.
        var pointer = Haunt.Engine.UI.UiInput.Pointer;
        var centre = Haunt.Engine.UI.UiLayout.RectOf(World.Current.FindObject("ClaimButton", false)).Center;
        pointer.Down(centre);
        w.T.StepSeconds(0.25f);
        // The label still reads 4x after the hold, so the press fixed it, not the release.
        Assert.Equal("Claim 4x", meter.claimText.Value);
        Assert.True(pointer.Up(centre));
        pointer.Leave();
        Assert.Equal(4, w.Controller.mult);
        Assert.Equal("4X Multiplier: 400 gems", World.Current.FindFirst<AdOverlayView>(includeInactive: true).placementText.Value);
        w.WatchVideo();
        w.T.Step(2);
        Assert.Equal(400, Prefs.GetInt("diamondCount"));
        Assert.Equal("Claim 4x", meter.claimText.Value);
    }

    [Fact]
    public void The_gift_of_the_fifth_level_is_taken_for_a_video()
    {
        DataManager.clearShopSystemData = false;
        DataManager.updateShopSystemData = false;
        using var w = new FlowWorld();
        // Both indexes are written before Boot, so the game starts at level 5.
        Prefs.SetInt("LevelIndex", 5);
        Prefs.SetInt("CurrentLevelIndex", 5);
        w.Boot();
        WinLevel(w);
        Assert.True(FlowWorld.Shown("GiftPanel"));
        w.Tap("GiftBox");
        var gift = World.Current.FindFirst<GiftController>();
        // Kept before the claim, since the prize decides which outcome is checked: with a coin
        // prize of 50 the wallet would be 150.
        var prize = gift.currentGift;
        w.Tap("GiftClaimButton");
        w.WatchVideo();
        w.T.Step();

        Assert.False(FlowWorld.Shown("GiftPanel"));
        if (prize.type == GiftController.GiftItem.GiftType.Coin)
            Assert.Equal(100 + prize.coin, Prefs.GetInt("diamondCount"));
        else
        {
            Assert.Same(prize.shopItem, DataManager.Shop.currentSkin);
            // The saved list is in the same order as the one in memory, so the prize's index finds
            // its saved entry.
            int k = DataManager.Shop.shopSystemData.shopItems.IndexOf(prize.shopItem);
            Assert.True(SavedEntry(w.T, k).GetProperty("isSelected").GetBoolean());
        }
        Assert.Contains(w.AdEventPlacements(), p => p.StartsWith("giftbox_rv "));
    }
}
