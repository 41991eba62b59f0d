/*
 * Drives the shop screen by taps and direct calls, then checks that the skin data, the tiles, the
 * ghost model and the saved values agree. The layout and sorting tests put the shop prefab over a
 * catalogue of their own; the others use ShopScreenFixture and pick skins from the demo scene by
 * their state. Selecting a tile only previews a skin, and currentSkin moves when a skin is worn,
 * won, claimed or given. Tiles do not follow direct changes to the data, so a test that edits a
 * skin must have its tile refreshed before looking at it.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Tests;
using static Haunt.Game.Tests.Shop.ShopFixture;

namespace Haunt.Game.Tests.Shop;

/// <summary>The shop screen: pages, tiles, preview, wearing, random unlocks and video claims.</summary>
public class ShopScreenTests
{

    /// <summary>
    /// The page count is the skin count divided by nine, rounded up. 9 skins fill one page, 10
    /// leave one skin on a second, 18 fill two with no empty third, and 20 split into 9, 9 and 2.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 5)]
    [InlineData(9, 1, 9)]
    [InlineData(10, 2, 1)]
    [InlineData(18, 2, 9)]
    [InlineData(20, 3, 2)]
    public void Skins_are_laid_out_in_pages_of_nine_with_one_marker_per_page(int skins, int pages, int onLastPage)
    {
        using var t = new TestWorld();
        // The catalogue comes before the prefab, because the screen builds its tiles from it.
        Catalogue(Skins(skins));
        var shop = GameObject.Instantiate(t.Library.Prefab("shop/Shop"));
        t.Step();
        var screen = shop.GetComponent<UIShopSystem>();
        var strip = screen.skinToneViewPortTransform;
        var markers = strip.pageSectionControl;

        Assert.Equal(pages, strip.totalPages);
        Assert.Equal(pages, strip.Transform.ChildCount);
        Assert.Equal(onLastPage, strip.Transform.GetChild(pages - 1).ChildCount);
        Assert.Equal(skins, screen.Tiles.Count);
        Assert.Equal(pages, markers.pageSections.Count);
        Assert.True(markers.pageSections[0].IsSelected);
        // Page i sits one reference width further right.
        for (int i = 0; i < pages; i++)
            Assert.Equal(i * 1080f, strip.Transform.GetChild(i).GameObject.GetComponent<RectTransform>().AnchoredPosition.X);
    }

    [Fact]
    public void A_finger_dragged_across_the_tiles_turns_the_page_and_the_marker()
    {
        using var f = new ShopScreenFixture();
        f.Tap("ShopButton");
        var strip = f.Screen.skinToneViewPortTransform;
        var centre = UiLayout.RectOf(strip.GameObject).Center;
        var pointer = new UiPointer();
        pointer.Down(centre);
        // Ten moves of 40 units add up to 400, and the strip follows the finger one to one, hence
        // -400 before release. The step after each move lets the screen handle it as a drag over
        // several frames.
        for (int i = 1; i <= 10; i++) { pointer.Move(centre - new System.Numerics.Vector2(40 * i, 0)); f.T.Step(); }
        Assert.Equal(-400f, strip.StripPosition.X, 1);
        pointer.Up(centre - new System.Numerics.Vector2(400, 0));
        // After release the strip needs time to slide on. A drag of 400 out of 1080 is enough to
        // turn the page, and it must come to rest on exactly -1080. currentPage counts from 1 but
        // pageSections from 0, so page 2 has marker 1.
        f.T.StepSeconds(0.6f);

        Assert.Equal(2, strip.currentPage);
        Assert.Equal(-1080f, strip.StripPosition.X);
        Assert.True(strip.pageSectionControl.pageSections[1].IsSelected);
        Assert.Equal(f.Skins[0].modelId, f.Model.currentGhostModelID); // a drag is not a tap on a tile
    }

    [Fact]
    public void Tiles_are_sorted_by_price_and_equal_prices_keep_catalogue_order()
    {
        using var t = new TestWorld();
        var first500 = Skin("First500", price: 500);
        var free = Skin("Free", price: 0);
        var second500 = Skin("Second500", price: 500);
        // The default skin is first in the catalogue but costs 100, so Free must still pass it.
        // The two skins at 500 show that the sort is stable.
        Catalogue(Skin("Default", price: 100), first500, free, second500);
        var screen = GameObject.Instantiate(t.Library.Prefab("shop/Shop")).GetComponent<UIShopSystem>();

        Assert.Equal(new[] { "Free", "Default", "First500", "Second500" }, screen.Tiles.Select(x => x.shopItem.itemName));
    }

    [Fact]
    public void Tiles_show_badges_backgrounds_and_video_progress_of_their_skins()
    {
        using var f = new ShopScreenFixture();
        var worn = f.Shop.currentSkin;
        var rewarding = f.Skins.First(s => s.usageType == ShopItem.UsageType.Rewarding);
        var owned = f.Skins.First(s => s != worn && s.usageType == ShopItem.UsageType.Normal);
        owned.isBought = true;
        // This pick has to come after the line that marks the other skin as bought, or both
        // variables could end up with the same skin.
        var unowned = f.Skins.Last(s => !s.isBought && s.usageType == ShopItem.UsageType.Normal);
        // The tiles were built before the purchase above was set, so each is activated again to
        // draw its skin's present state.
        foreach (var tile in f.Screen.Tiles) tile.Activate();

        var wornTile = f.TileOf(worn);
        // The screen's defaultSkin is the tile of the skin being worn, and not a skin.
        Assert.Same(wornTile, f.Screen.defaultSkin);
        Assert.Same(f.Screen.selectedSprite, wornTile.usageTypeImage.Sprite);
        var rewardingTile = f.TileOf(rewarding);
        Assert.Equal("0/3", rewardingTile.claimCountText.Value);
        Assert.True(rewardingTile.claimCountText.Transform.Parent.GameObject.ActiveSelf);
        Assert.Same(f.Screen.rewardedSprite, rewardingTile.usageTypeImage.Sprite);
        var ownedTile = f.TileOf(owned);
        Assert.Same(f.Screen.boughtSprite, ownedTile.usageTypeImage.Sprite);
        Assert.True(ownedTile.usageTypeImage.GameObject.ActiveSelf);
        Assert.Equal(ownedTile.boughtColor, ownedTile.GetComponent<Image>().Color);
        var unownedTile = f.TileOf(unowned);
        Assert.False(unownedTile.usageTypeImage.GameObject.ActiveSelf);
        Assert.Equal(unownedTile.noBuyColor, unownedTile.GetComponent<Image>().Color);
        // Only a skin still to be won shows the lock and its price; a rewarding skin shows its video count instead.
        Assert.True(unownedTile.lockedMark.ActiveSelf);
        Assert.Equal(unowned.price.ToString(), unownedTile.priceText.Value);
        foreach (var tile in new[] { wornTile, ownedTile, rewardingTile }) Assert.False(tile.lockedMark.ActiveSelf);
    }

    [Fact]
    public void Previewing_an_unowned_skin_hides_the_wear_button_and_closing_puts_the_worn_skin_back()
    {
        using var f = new ShopScreenFixture();
        var worn = f.Shop.currentSkin;
        // A normal unowned skin offers neither wearing nor a video claim, and a modelId other than
        // 0 makes the preview switch away from the first model.
        var other = f.Skins.First(s => !s.isBought && s.usageType == ShopItem.UsageType.Normal && s.modelId != 0);
        f.Tap("ShopButton");
        Assert.True(f.Shown("ShopCanvas"));

        f.TileOf(other).Select();
        Assert.Equal(other.modelId, f.Model.currentGhostModelID);
        Assert.True(f.Model.ghostModels[other.modelId].ActiveSelf);
        Assert.False(f.Shown("SelectButton"));
        // A preview alone raises valueChange although nothing was bought. SelectTab relies on this
        // flag to decide whether to save.
        Assert.True(f.Screen.valueChange);

        f.Tap("ShopCloseButton");
        Assert.Equal(worn.modelId, f.Model.currentGhostModelID);
        // Closing has to restore the material as well as the model, since a preview can change
        // both.
        Assert.Same(worn.skinMaterial, f.Model.skinnedMesh.SharedMaterials[ShopModelManager.SkinSlot]);
        Assert.False(f.Shown("ShopCanvas"));
        Assert.Same(worn, f.Shop.currentSkin);
    }

    [Fact]
    public void Wearing_an_owned_skin_moves_the_worn_badge_and_saves()
    {
        using var f = new ShopScreenFixture();
        var old = f.Shop.currentSkin;
        var owned = f.Skins[3];
        // Ownership is set on the data only, which is enough for Select to offer the wear button.
        owned.isBought = true;
        f.Tap("ShopButton");
        f.TileOf(owned).Select();
        Assert.True(f.Shown("SelectButton"));
        f.Tap("SelectButton");

        Assert.Same(owned, f.Shop.currentSkin);
        Assert.True(owned.isSelected);
        Assert.False(old.isSelected);
        Assert.Same(f.Screen.selectedSprite, f.TileOf(owned).usageTypeImage.Sprite);
        Assert.Same(f.Screen.boughtSprite, f.TileOf(old).usageTypeImage.Sprite);
        Assert.False(f.Shown("SelectButton"));
        Assert.True(SavedEntry(f.T, 3).GetProperty("isSelected").GetBoolean());
        // A false flag is left out of the file, so the old skin's entry must lack the key and not
        // hold false.
        Assert.False(SavedEntry(f.T, 0).TryGetProperty("isSelected", out _));
    }

    /// <summary>
    /// The price index runs from 0 to 12. Index 0 pays 500 and moves to 800, index 11 pays 4000 and
    /// moves to 4500, and index 12 pays 4500 and stays, so the last price repeats.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 800)]
    [InlineData(1, 800, 1000)]
    [InlineData(11, 4000, 4500)]
    [InlineData(12, 4500, 4500)]
    public void A_random_unlock_for_gems_pays_the_listed_price_and_moves_the_price_index_up_to_12(int index, int price, int nextPrice)
    {
        // 5000 gems cover even the highest price, so each case can pay; at index 12 the wallet
        // ends with 500.
        using var f = new ShopScreenFixture(gems: 5000, priceIndex: index);
        Assert.Equal(price.ToString(), f.Screen.randomGemText.Value);
        int owned = f.Skins.Count(s => s.isBought);
        f.Tap("ShopButton");
        f.Tap("RandomGemButton");

        Assert.Equal(5000 - price, f.Wallet.globalDiamondCount);
        // The keys are spelled out here, while the fixture stores through the constants, so a
        // changed constant would fail this check and not silently lose players' stored gems.
        Assert.Equal(5000 - price, Prefs.GetInt("diamondCount"));
        Assert.Equal(Math.Min(index + 1, 12), Prefs.GetInt("PriceIndex"));
        Assert.Equal(nextPrice.ToString(), f.Screen.randomGemText.Value);
        Assert.Equal(owned + 1, f.Skins.Count(s => s.isBought));
        var drawn = f.Shop.currentSkin;
        Assert.True(drawn.isBought && drawn.isSelected);
        // A drawn skin ends as Normal even if it was a rewarding one, so it no longer asks for
        // videos.
        Assert.Equal(ShopItem.UsageType.Normal, drawn.usageType);
        Assert.Single(f.Skins, s => s.isSelected);
        Assert.Equal(drawn.modelId, f.Model.currentGhostModelID);
        Assert.True(f.Shown("RandomPanel"));
        Assert.False(f.TileOf(drawn).lockedMark.ActiveSelf);
        Assert.False(f.Shown("ShopCanvas")); // the unlock closes the shop
        // Single also fails on a second event, so one unlock must report one payment.
        var paid = Assert.Single(AnalyticsEvents(f.T, "resource"));
        Assert.Equal(("Source", "gems", price, "Unlock Random Gem", "Ghost Skin"),
            (paid.GetProperty("flow").GetString(), paid.GetProperty("currency").GetString(), paid.GetProperty("amount").GetInt32(),
             paid.GetProperty("itemType").GetString(), paid.GetProperty("itemId").GetString()));
    }

    [Theory]
    [InlineData(-3, 500)]
    [InlineData(40, 4500)]
    public void A_stored_price_index_out_of_range_reads_as_the_nearest_end_of_the_list(int stored, int price)
    {
        // The bad value is stored after loading because the fixture skips a negative index.
        // SetRandomButtons then has to read it again: -3 acts as index 0 and costs 500, 40 acts as
        // index 12 and costs 4500.
        using var f = new ShopScreenFixture(priceIndex: 0);
        Prefs.SetInt("PriceIndex", stored);
        f.Screen.SetRandomButtons();
        Assert.Equal(price.ToString(), f.Screen.randomGemText.Value);
    }

    [Fact]
    public void Short_of_gems_the_sign_replays_and_nothing_is_paid_unlocked_or_stored()
    {
        // 499 is one gem below the first price. No price index is passed, so its key does not
        // exist and HasKey can show that the refusal stored nothing.
        using var f = new ShopScreenFixture(gems: 499);
        var saved = ReadSave(f.T);
        f.Tap("ShopButton");
        f.Tap("RandomGemButton");
        Assert.True(f.Shown("NotEnoughGems"));
        // The sign hides by itself, and 1.7 seconds is time enough for it to finish.
        f.T.StepSeconds(1.7f);
        Assert.False(f.Shown("NotEnoughGems"));

        Assert.Equal(499, f.Wallet.globalDiamondCount);
        Assert.False(Prefs.HasKey("PriceIndex"));
        Assert.Single(f.Skins, s => s.isBought);
        Assert.Equal(saved, ReadSave(f.T));
    }

    [Fact]
    public void Unlocking_the_last_unowned_skin_hides_both_random_buttons_and_a_later_video_draws_any_but_the_first()
    {
        using var f = new ShopScreenFixture(gems: 500);
        // With all but the last skin owned, the draw has one candidate and its result is certain.
        foreach (var s in f.Skins) s.isBought = true;
        var last = f.Skins[^1];
        last.isBought = false;
        f.Tap("ShopButton");
        f.Tap("RandomGemButton");
        Assert.True(last.isBought);
        Assert.False(f.Shown("RandomGemButton"));
        Assert.False(f.Shown("RandomVideoButton"));

        // With no skin left to win, UnlockRandom picks among the owned ones but leaves out index
        // 0. The draw is random, so it is repeated 30 times to make a wrong pick likely to show.
        for (int i = 0; i < 30; i++)
        {
            f.Screen.UnlockRandom();
            Assert.NotSame(f.Skins[0], f.Shop.currentSkin);
            Assert.Single(f.Skins, s => s.isSelected);
        }
    }

    [Fact]
    public void Three_granted_videos_earn_a_rewarding_skin_and_progress_is_saved_on_the_way()
    {
        using var f = new ShopScreenFixture();
        var skin = f.Skins.First(s => s.usageType == ShopItem.UsageType.Rewarding);
        var tile = f.TileOf(skin);
        f.Tap("ShopButton");
        tile.Select();
        Assert.True(f.Shown("ClaimItemButton"));
        Assert.False(f.Shown("SelectButton"));

        // Each call counts as one granted video for the skin under preview. The first two only
        // raise claimCount and save it; the third makes the skin owned and worn.
        f.Screen.ClaimSuccessTest();
        Assert.Equal("1/3", tile.claimCountText.Value);
        f.Screen.ClaimSuccessTest();
        Assert.Equal("2/3", tile.claimCountText.Value);
        Assert.Equal("2/3", f.Screen.claimButtonText.Value);
        Assert.False(skin.isBought);
        Assert.Contains("\"claimCount\":2", ReadSave(f.T));

        f.Screen.ClaimSuccessTest();
        Assert.True(skin.isBought && skin.isSelected);
        Assert.Same(skin, f.Shop.currentSkin);
        Assert.Equal(ShopItem.UsageType.Normal, skin.usageType);
        // The counter's parent is hidden too, because the skin is now Normal and has no videos
        // left to count.
        Assert.False(tile.claimCountText.Transform.Parent.GameObject.ActiveSelf);
        Assert.False(f.Shown("ClaimItemButton"));
        Assert.Equal(tile.boughtColor, tile.GetComponent<Image>().Color);
        // Three videos were granted, but only the one that completes the skin reports it as
        // received.
        Assert.Single(AnalyticsEvents(f.T, "ad"), e => e.GetProperty("placement").GetString() == "shop_rv " + skin.itemName + " Item Received.");
    }

    [Fact]
    public void A_one_video_unlock_wears_the_skin_and_a_failed_one_ends_the_preview()
    {
        using var f = new ShopScreenFixture();
        var worn = f.Shop.currentSkin;
        // ToList fixes the two skins now. A lazy query would run again later and miss a skin whose
        // usageType had turned Normal.
        var skins = f.Skins.Where(s => s.usageType == ShopItem.UsageType.Rewarding).Take(2).ToList();
        f.Tap("ShopButton");
        f.TileOf(skins[0]).Select();
        // A failed video clears selectedSkin and puts the worn model back, so the next claim needs
        // a new Select first.
        f.Screen.ClaimVideoFail();
        Assert.Null(f.Screen.selectedSkin);
        Assert.Equal(worn.modelId, f.Model.currentGhostModelID);

        f.TileOf(skins[1]).Select();
        // Unlike ClaimSuccessTest, one call here is enough to earn the skin.
        f.Screen.ClaimVideoSuccess();
        Assert.True(skins[1].isBought && skins[1].isSelected);
        Assert.Equal(ShopItem.UsageType.Normal, skins[1].usageType);
        Assert.Same(skins[1], f.Shop.currentSkin);
    }

    [Fact]
    public void Choosing_the_tab_returns_to_page_one_and_saves_only_a_pending_change()
    {
        using var f = new ShopScreenFixture();
        f.Tap("ShopButton");
        var before = ReadSave(f.T);
        f.Skins[1].price = 7; // a change no save was asked for
        // valueChange is down at this point, so the tab leaves the file alone even though memory
        // now differs from it.
        f.Screen.SelectTab(0);
        Assert.Equal(before, ReadSave(f.T));

        // The preview raises valueChange, so the next SelectTab saves the whole catalogue, and the
        // price of 7 set above goes out with it.
        f.TileOf(f.Skins.First(s => !s.isBought && s.usageType == ShopItem.UsageType.Normal)).Select();
        f.Screen.SelectTab(0);
        Assert.NotEqual(before, ReadSave(f.T));
        Assert.False(f.Screen.valueChange);
        Assert.Equal(1, f.Screen.skinToneViewPortTransform.currentPage);
    }

    [Fact]
    public void A_claim_video_that_ends_with_no_skin_under_preview_is_ignored()
    {
        using var f = new ShopScreenFixture();
        var before = ReadSave(f.T);
        // ResetItem leaves no skin under preview, so the claim has nothing to credit and must
        // return without saving or throwing.
        f.Screen.ResetItem();
        f.Screen.ClaimSuccessTest();
        Assert.Equal(before, ReadSave(f.T));
    }

    [Fact]
    public void A_gift_skin_becomes_owned_and_worn_and_is_saved()
    {
        using var f = new ShopScreenFixture();
        var gift = f.Skins.First(s => s.usageType == ShopItem.UsageType.Rewarding);
        var old = f.Shop.currentSkin;
        f.Screen.SelectGiftItem(gift);
        Assert.Same(gift, f.Shop.currentSkin);
        Assert.True(gift.isBought && gift.isSelected);
        Assert.False(old.isSelected);
        Assert.Equal(ShopItem.UsageType.Normal, gift.usageType);
        // The fragment needs the keys to follow each other in this order, and it needs a gift with
        // a price other than zero, since a zero price would be left out.
        Assert.Contains("\"itemName\":\"" + gift.itemName + "\",\"price\":" + gift.price + ",\"isSelected\":true,\"isBought\":true", ReadSave(f.T));
    }

    [Fact]
    public void Opening_and_closing_puts_the_ghost_on_the_stand_and_back_with_physics_on_again()
    {
        using var f = new ShopScreenFixture();
        var ghost = f.Ghost.Transform;
        var parent = new GameObject("LevelRoot").Transform;
        // The parent is moved off the origin so that local and world positions differ: local x 0.5
        // is world x 2.5. A ghost put back by the wrong kind of position would then fail the check
        // below.
        parent.LocalPosition = new(2, 0, 1);
        ghost.SetParent(parent, false);
        ghost.LocalPosition = new(0.5f, 0, 0.25f);
        ghost.LocalScale = new(1.5f, 1.5f, 1.5f);
        // Closing the shop returns the ghost to these stored defaults, so they must match its
        // place before the shop opens.
        f.Ghost.defaultParent = parent;
        f.Ghost.defaultPos = ghost.LocalPosition;
        f.Ghost.defaultScale = ghost.LocalScale;
        f.Ghost.defaultRot = ghost.LocalRotation;
        // A motor is attached so the test can see movement switched off on the stand and on again
        // afterwards.
        var motor = f.Ghost.GameObject.AddComponent<JoystickCharacterMotor>();
        f.Ghost.movement = motor;

        f.Tap("ShopButton");
        var stand = f.Controller.shopObject;
        Assert.Same(stand.Transform, ghost.Parent);
        Assert.Equal(stand.modelTransform.Position, ghost.Position);
        Assert.True(f.Ghost.rb.IsKinematic);
        Assert.False(motor.Enabled);
        Assert.True(stand.GameObject.ActiveSelf);
        Assert.False(f.Shown("GameUI"));
        Assert.False(f.Shown("ShopButton"));

        f.Tap("ShopCloseButton");
        Assert.Same(parent, ghost.Parent);
        // The position is compared in local space, under the parent that was restored just before.
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0, 0.25f), ghost.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 1.5f, 1.5f), ghost.LocalScale);
        Assert.False(f.Ghost.rb.IsKinematic);
        Assert.True(motor.Enabled);
        Assert.False(stand.GameObject.ActiveSelf);
        Assert.True(f.Shown("GameUI"));
        // Back on the screen before play, where the shop is offered: its button and the banner return.
        Assert.True(f.Shown("ShopButton"));
        Assert.True(PublisherKit.BannerShown);
    }
}
