/*
 * Tests how gems are stored and spent, how the gift box picks and grants prizes, and how the
 * multiplier meter turns an arrow angle into a claim. Wallet(), Gift() and Meter() build the
 * objects inside the TestWorld that the calling test opened. The wallet keeps its count in Prefs
 * under "diamondCount", so tests compare the component, its label and the store. Gift tests draw
 * or set a prize, then grant or refuse it and look at the wallet, the skins and the save. Meter
 * tests check the angle rules on their own first and then the live labels.
 */
using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;
using Haunt.Tests;
using static Haunt.Game.Tests.Shop.ShopFixture;

namespace Haunt.Game.Tests.Shop;

/// <summary>The gem wallet, the gift box and the multiplier meter.</summary>
public class WalletGiftAndMeterTests
{
    /// <summary>
    /// The object is inactive while the component is added, so the label is in place when
    /// activation loads and shows the stored count.
    /// </summary>
    private static ItemCollector Wallet()
    {
        var go = new GameObject("Wallet");
        var label = go.AddComponent<Text>();
        go.SetActive(false);
        var wallet = go.AddComponent<ItemCollector>();
        wallet.diamondText = label;
        go.SetActive(true);
        return wallet;
    }

    [Fact]
    public void The_wallet_starts_from_the_store_and_stores_every_change()
    {
        using var t = new TestWorld();
        var wallet = Wallet();
        Assert.Equal("0", wallet.diamondText.Value);
        wallet.AddDiamond(100);
        Assert.Equal(100, Prefs.GetInt("diamondCount"));

        Prefs.Reload(); // as a new level scene would read it
        // The second wallet knows nothing of the first, so its 100 can only come from the store.
        var next = Wallet();
        Assert.Equal(100, next.globalDiamondCount);
        Assert.Equal("100", next.diamondText.Value);
    }

    /// <summary>
    /// A price equal to the count is covered and leaves 0; one gem short leaves the count
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(500, 500, 0)]
    [InlineData(499, 500, 499)]
    public void Paying_takes_the_price_only_when_it_is_covered(int gems, int price, int left)
    {
        using var t = new TestWorld();
        if (gems > 0) Prefs.SetInt("diamondCount", gems);
        // Commits first so that the prefs file exists before its time is read.
        Prefs.Commit();
        var wallet = Wallet();
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(t.DataDir, Prefs.FileName));
        // Moves the file's time back an hour, so that a write made straight afterwards shows even
        // where file times are coarse.
        File.SetLastWriteTimeUtc(Path.Combine(t.DataDir, Prefs.FileName), stamp.AddHours(-1));
        wallet.ItemBought(price);
        Prefs.Commit();
        Assert.Equal(left, wallet.globalDiamondCount);
        Assert.Equal(left, Prefs.GetInt("diamondCount"));
        Assert.Equal(left.ToString(), wallet.diamondText.Value);
        // An untouched file is sixty minutes older than the stamp and a rewritten one is about as
        // new, so a limit one minute before the stamp tells them apart.
        bool written = File.GetLastWriteTimeUtc(Path.Combine(t.DataDir, Prefs.FileName)) > stamp.AddMinutes(-1);
        // A refused purchase must not cause a write, even though Commit is called either way.
        Assert.Equal(left != gems, written);
    }

    [Fact]
    public void Chest_room_gems_are_not_the_wallet()
    {
        using var t = new TestWorld();
        Prefs.SetInt("Gems", 40);
        // "Gems" and "diamondCount" are separate keys; a wallet that read the wrong one would show
        // 40.
        Assert.Equal(0, Wallet().globalDiamondCount);
    }

    // ---- gift box ----

    private static (GiftController gift, UIShopSystem screen, ItemCollector wallet, ShopItem[] skins) Gift()
    {
        var skins = new[] { Skin("Default"), Skin("Hat"), Skin("Crown"), Skin("Horns") };
        // The catalogue is set up before the gift, so that granting a skin has a shop to wear it
        // in and a save to record it.
        Catalogue(skins);
        var wallet = Wallet();
        var screen = new GameObject("Screen").AddComponent<UIShopSystem>();
        var canvas = new GameObject("WinPanel").AddComponent<Canvas>();
        var go = GameObject.Instantiate(World.Current.Library.Prefab("shop/GiftPanel"), canvas.Transform);
        go.SetActive(true);
        var gift = go.GetComponent<GiftController>();
        gift.shopSystem = screen;
        // Replaces the prefab's prizes with a known list of three gem sums and three skins.
        gift.giftItems.Clear();
        foreach (var coin in new[] { 50, 150, 300 }) gift.giftItems.Add(new GiftController.GiftItem { type = GiftController.GiftItem.GiftType.Coin, coin = coin });
        // The range leaves out skins[0], so Default is never a prize here.
        foreach (var s in skins[1..]) gift.giftItems.Add(new GiftController.GiftItem { type = GiftController.GiftItem.GiftType.ShopItem, shopItem = s });
        return (gift, screen, wallet, skins);
    }

    [Fact]
    public void The_shipped_gift_offers_gem_sums_and_catalogue_skins()
    {
        using var t = new TestWorld();
        var items = t.Library.Prefab("shop/GiftPanel").GetComponent<GiftController>().giftItems;
        var coins = items.Where(g => g.type == GiftController.GiftItem.GiftType.Coin).ToList();
        var skins = items.Where(g => g.type == GiftController.GiftItem.GiftType.ShopItem).ToList();
        Assert.True(coins.Count >= 3);
        Assert.All(coins, g => Assert.True(g.coin > 0));
        Assert.NotEmpty(skins);
        // A prize has to be a skin of the catalogue, since granting it marks that skin as owned
        // and worn.
        Assert.All(skins, g => Assert.Contains(g.shopItem, ShopAssets.Catalogue.shopItems));
    }

    [Fact]
    public void A_gift_never_offers_an_owned_skin_and_pays_gems_once_every_skin_is_owned()
    {
        using var t = new TestWorld();
        var (gift, _, _, skins) = Gift();
        // One of the three skin prizes is owned, so the draw has to choose between Hat and Horns
        // whenever it gives a skin.
        skins[2].isBought = true;
        int skinPrizes = 0;
        for (int i = 0; i < 200; i++)
        {
            gift.OpenGift();
            var prize = gift.currentGift;
            if (prize.type == GiftController.GiftItem.GiftType.ShopItem) { skinPrizes++; Assert.False(prize.shopItem.isBought); }
        }
        // At about 60 in 100, 200 draws give around 120 skins. The limits lie 40 to either side,
        // nearly six standard deviations for independent draws, so chance alone should hardly ever
        // fail this.
        Assert.InRange(skinPrizes, 80, 160); // about 60 in 100

        // With no skin left to give, each draw has to fall back to gems instead of repeating an
        // owned skin or leaving no prize.
        foreach (var s in skins) s.isBought = true;
        for (int i = 0; i < 100; i++)
        {
            gift.OpenGift();
            Assert.Equal(GiftController.GiftItem.GiftType.Coin, gift.currentGift.type);
        }
    }

    [Fact]
    public void Opening_reveals_the_prize_and_granting_a_gem_prize_pays_it_and_closes_the_gift()
    {
        using var t = new TestWorld();
        var (gift, _, wallet, skins) = Gift();
        // Owning every skin forces a gem prize, so the checks below know which half of the panel
        // to expect.
        foreach (var s in skins) s.isBought = true;
        Assert.True(UiInput.Tap(World.Current.FindObject("GiftBox", false)));
        Assert.False(gift.giftBox.ActiveSelf);
        Assert.True(gift.viewGiftObjects.ActiveSelf);
        // The parents of the text and the image are what is switched: a gem prize shows the sum
        // and hides the picture.
        Assert.True(gift.giftText.Transform.Parent.GameObject.ActiveSelf);
        Assert.False(gift.giftImage.Transform.Parent.GameObject.ActiveSelf);
        Assert.Equal(gift.currentGift.coin.ToString(), gift.giftText.Value);

        gift.GrantGift();
        // The wallet began at 0 in this fresh world, so its total equals the prize, paid once.
        Assert.Equal(gift.currentGift.coin, wallet.globalDiamondCount);
        Assert.False(gift.GameObject.ActiveSelf);
    }

    [Fact]
    public void Granting_a_skin_prize_makes_it_owned_and_worn_and_missing_out_grants_nothing()
    {
        using var t = new TestWorld();
        var (gift, _, wallet, skins) = Gift();
        // Sets the prize directly instead of drawing it, so the result does not depend on chance.
        gift.currentGift = gift.giftItems.First(g => g.shopItem == skins[3]);
        gift.GrantGift();
        // Granting must reach three places: the flags on the skin, the shop's current skin, and
        // entry 3 of the save file.
        Assert.True(skins[3].isBought && skins[3].isSelected);
        Assert.Same(skins[3], DataManager.Shop.currentSkin);
        Assert.True(SavedEntry(t, 3).GetProperty("isBought").GetBoolean());

        // Granting closed the panel, so it is shown again before the second gift is opened.
        gift.GameObject.SetActive(true);
        gift.OpenGift();
        Assert.True(UiInput.Tap(World.Current.FindObject("GiftMissButton", false)));
        Assert.False(gift.GameObject.ActiveSelf);
        // The first prize was a skin and the second was given up, so the wallet stays at 0
        // whichever prize was drawn.
        Assert.Equal(0, wallet.globalDiamondCount);
    }

    // ---- multiplier meter ----

    private static Multiplier_Meter Meter()
    {
        var canvas = new GameObject("WinPanel").AddComponent<Canvas>();
        var go = GameObject.Instantiate(World.Current.Library.Prefab("shop/MultiplierMeter"), canvas.Transform);
        return go.GetComponent<Multiplier_Meter>();
    }

    /// <summary>
    /// Folding measures the distance from upright on either side: 350 becomes 360 - 350 = 10, and
    /// 254 becomes 106. The rows then expect 4 at 10, 3 at 25 and 60, and 2 at 90 and 106.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 4)]
    [InlineData(10f, 10f, 4)]
    [InlineData(300f, 60f, 3)]
    [InlineData(25f, 25f, 3)]
    [InlineData(90f, 90f, 2)]
    [InlineData(254f, 106f, 2)]
    public void The_folded_angle_picks_the_band(float angle, float folded, int mult)
    {
        Assert.Equal(folded, Multiplier_Meter.FoldedAngle(angle), 3);
        // The second argument is the multiplier held so far. Passing 0 makes a missed band
        // visible, because 0 would come back.
        Assert.Equal(mult, Multiplier_Meter.MultiplierFor(Multiplier_Meter.FoldedAngle(angle), 0));
    }

    /// <summary>
    /// 24.95 lies just under the 25 that already gives 3, and 120 lies past the last band. Two
    /// different held values are tried, to show that the held one is returned and not a fixed
    /// default.
    /// </summary>
    [Theory]
    [InlineData(24.95f)]
    [InlineData(68.95f)]
    [InlineData(120f)]
    public void Between_and_beyond_the_bands_the_multiplier_stays(float angle)
    {
        Assert.Equal(3, Multiplier_Meter.MultiplierFor(angle, 3));
        Assert.Equal(4, Multiplier_Meter.MultiplierFor(angle, 4));
    }

    [Fact]
    public void The_labels_follow_the_arrow_from_the_first_frame_and_claiming_stops_it()
    {
        using var t = new TestWorld();
        var meter = Meter();
        // The swing would move the arrow each frame, so it is turned off to keep the angles set
        // below.
        meter.arrow.GameObject.GetComponent<MeterSwing>().Enabled = false;
        meter.arrow.LocalEulerAngles = new Vector3(0, 0, 140); // outside every band
        t.Step();
        // No band matches at 140, so this is the starting multiplier of 2. The gem label is 100
        // times the multiplier, here and in the steps below.
        Assert.Equal("Claim 2x", meter.claimText.Value);
        Assert.Equal("200", meter.gemText.Value);

        // 320 folds to 40, which is in the band for 3.
        meter.arrow.LocalEulerAngles = new Vector3(0, 0, 320); // 40 degrees to the right
        t.Step();
        Assert.Equal("Claim 3x", meter.claimText.Value);
        Assert.Equal("300", meter.gemText.Value);
        meter.arrow.LocalEulerAngles = new Vector3(0, 0, 5);
        t.Step();
        Assert.Equal("Claim 4x", meter.claimText.Value);
        Assert.Equal("400", meter.gemText.Value);
    }

    [Fact]
    public void The_arrow_swings_through_every_band_until_the_claim_stops_it()
    {
        using var t = new TestWorld();
        var meter = Meter();
        var seen = new HashSet<int>();
        for (int i = 0; i < 120; i++) { t.Step(); seen.Add(meter.Multiplier); }
        // Set equality asks for each of the three multipliers and also rules out any other value,
        // such as an unset 0, in the 120 frames.
        Assert.Equal(new HashSet<int> { 2, 3, 4 }, seen);

        Assert.True(UiInput.Tap(World.Current.FindObject("ClaimButton", false)));
        Assert.Equal(0f, meter.arrowAnim.Speed);
        // The angle and label are read after the claim and compared 30 frames later, so a swing
        // that only slowed down would be caught.
        var stopped = meter.arrow.LocalEulerAngles.Z;
        string label = meter.claimText.Value;
        t.Step(30);
        Assert.Equal(stopped, meter.arrow.LocalEulerAngles.Z, 3);
        Assert.Equal(label, meter.claimText.Value);
    }
}
