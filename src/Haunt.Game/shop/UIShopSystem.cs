using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The shop screen: every skin as a tile in swipeable pages of nine, a preview on the ghost, wearing an
/// owned skin, random unlocks for gems or a video, and three videos for a rewarding skin.
/// </summary>
/// <remarks>Skins are never bought for their price: it only orders the tiles.</remarks>
public sealed partial class UIShopSystem : Behaviour
{
    public const string PriceIndexKey = "PriceIndex";
    /// <summary>Videos that earn a rewarding skin.</summary>
    public const int ClaimTarget = 3;
    public const int TilesPerPage = 9;

    public ShopController shopController;
    public GameObject pagePrefab;
    public GameObject enoughGem;
    private ShopSystemUIItem crrItem;
    public ShopModelManager modelManager;
    public ShopSystemUIItem prefab;
    public List<GameObject> panels = new();
    public PageSwiper skinToneViewPortTransform;
    public GameObject selectButton;
    public GameObject randomGem;
    public GameObject randomRv;
    public Text randomGemText;
    public ShopSystemUIItem selectedSkin;
    public ShopSystemUIItem defaultSkin;
    public Text diamondText;
    public Sprite selectedSprite;
    public Sprite boughtSprite;
    public Sprite rewardedSprite;
    public GameObject randomPanel;
    public Image randomItem;
    /// <summary>The video button of a rewarding skin under preview, with its "n/3" label.</summary>
    public GameObject claimButton;
    public Text claimButtonText;
    private readonly int[] priceList = { 500, 800, 1000, 1200, 1500, 1800, 2000, 2500, 3000, 3200, 3500, 4000, 4500 };
    private LevelRewards levelController;
    private int currentIndex;
    private int bolum;
    private int kalan;
    private int sayfa;
    private readonly List<ShopSystemUIItem> shopItemList = new();
    public bool valueChange;
    private bool isSuccess;

    /// <summary>Every tile, in display order.</summary>
    public IReadOnlyList<ShopSystemUIItem> Tiles => shopItemList;
    public bool IsSuccess => isSuccess;
    public int PageCount => skinToneViewPortTransform != null ? skinToneViewPortTransform.totalPages : 0;

    /// <summary>The stored count of unlocks bought with gems, within the price list.</summary>
    public int PriceIndex => Math.Clamp(Prefs.GetInt(PriceIndexKey, 0), 0, priceList.Length - 1);
    /// <summary>The price of the next random unlock for gems.</summary>
    public int CurrentPrice => priceList[PriceIndex];

    private static ShopSystem Shop => DataManager.Shop;
    private ItemCollector _wallet;
    private ItemCollector Wallet => levelController?.collector ?? _wallet;

    protected override void OnCreate()
    {
        levelController = FindFirst<LevelRewards>(includeInactive: true);
        _wallet = FindFirst<ItemCollector>(includeInactive: true);
        DataManager.Instance?.Init(); // the catalogue must hold the saved state before tiles show it
        Wallet?.Reload();
        ShowGems();
        modelManager ??= FindFirst<ShopModelManager>(includeInactive: true);
        BuildPages();
    }

    protected override void OnStart() => SetRandomButtons();

    /// <summary>Hides the random buttons when every skin is owned, and shows the current price.</summary>
    public void SetRandomButtons()
    {
        if (FirstUnowned() == null)
        {
            randomGem?.SetActive(false);
            randomRv?.SetActive(false);
        }
        if (randomGemText != null) randomGemText.Value = CurrentPrice.ToString();
    }

    /// <summary>Puts the skin under preview on the ghost.</summary>
    public void ViewItem()
    {
        if (selectedSkin == null) return;
        var item = selectedSkin.shopItem;
        modelManager?.SetModel(item.modelId, item.isGhostVisible);
        modelManager?.SetSkinTone(item);
        ShowClaimButton(item.usageType == ShopItem.UsageType.Rewarding && !item.isBought ? item : null);
    }

    /// <summary>Wears the skin under preview.</summary>
    public void SelectItem()
    {
        if (selectedSkin == null || Shop == null) return;
        var item = selectedSkin.shopItem;
        if (Shop.currentSkin != null) Shop.currentSkin.isSelected = false;
        item.isSelected = true;
        selectedSkin.ShowBadge(selectedSprite);
        Shop.currentSkin = item;
        if (defaultSkin != null && defaultSkin != selectedSkin) defaultSkin.ShowBadge(boughtSprite);
        defaultSkin = selectedSkin;
        DataManager.Instance?.SaveShopSystemData();
        selectButton?.SetActive(false);
        isSuccess = true;
    }

    /// <summary>Pays the current price and unlocks a random skin; short of gems, the sign shows again.</summary>
    public void UnlockRandomGem()
    {
        int index = PriceIndex;
        int price = priceList[index];
        var wallet = Wallet;
        if (wallet == null || wallet.globalDiamondCount < price)
        {
            if (enoughGem != null) { enoughGem.SetActive(false); enoughGem.SetActive(true); }
            return;
        }
        ProgressionAnalytics.ResourceEvent(ProgressionAnalytics.ResourceFlow.Source, "gems", price, "Unlock Random Gem", "Ghost Skin");
        enoughGem?.SetActive(false);
        wallet.ItemBought(price);
        ShowGems();
        if (index < priceList.Length - 1) Prefs.SetInt(PriceIndexKey, index + 1);
        UnlockRandom();
    }

    /// <summary>Unlocks a random unowned skin, wears it and closes the screen.</summary>
    public void UnlockRandom()
    {
        var drawn = DrawRandomSkin();
        if (drawn == null)
        {
            Log.Warning("UIShopSystem: no skin to unlock");
            return;
        }
        if (randomItem != null) randomItem.Sprite = drawn.itemIcon;
        randomPanel?.SetActive(true);

        if (Shop.currentSkin != null) Shop.currentSkin.isSelected = false;
        drawn.usageType = ShopItem.UsageType.Normal;
        drawn.isBought = true;
        drawn.isSelected = true;
        modelManager?.SetModel(drawn.modelId, drawn.isGhostVisible);
        modelManager?.SetSkinTone(drawn);

        selectedSkin = TileOf(drawn);
        isSuccess = true;
        Shop.currentSkin = drawn;
        if (selectedSkin != null)
        {
            selectedSkin.HideClaimProgress();
            selectedSkin.SetBgColor();
            selectedSkin.ShowBadge(selectedSprite);
            SelectItem();
        }
        else DataManager.Instance?.SaveShopSystemData();
        SetRandomButtons();
        shopController?.CloseShop();
    }

    /// <summary>The random-unlock video button; the reward calls <see cref="UnlockRandom"/>.</summary>
    public void ShowUnlockVideo() => levelController?.ShowUnlockRV();

    /// <summary>Asks for the video that counts toward the rewarding skin under preview.</summary>
    public void ClaimItem()
    {
        if (selectedSkin == null) return;
        levelController?.RewardedItemAd();
    }

    /// <summary>One video watched for the skin under preview; the third makes it the player's.</summary>
    public void ClaimSuccessTest()
    {
        if (selectedSkin == null)
        {
            Log.Warning("UIShopSystem: a claim video ended with no skin under preview");
            return;
        }
        var item = selectedSkin.shopItem;
        item.claimCount++;
        selectedSkin.ShowClaimProgress();
        isSuccess = true;
        if (item.claimCount >= ClaimTarget) GrantClaimed(item);
        else ShowClaimButton(item);
        DataManager.Instance?.SaveShopSystemData();
    }

    /// <summary>A one-video unlock of the skin under preview.</summary>
    public void ClaimVideoSuccess()
    {
        if (selectedSkin == null) return;
        GrantClaimed(selectedSkin.shopItem);
    }

    public void ClaimVideoFail() => ResetItem();

    /// <summary>Makes a gift skin owned and worn; the ghost wears it from the next level scene.</summary>
    public void SelectGiftItem(ShopItem shopItemGift)
    {
        if (shopItemGift == null || Shop == null) return;
        if (Shop.currentSkin != null) Shop.currentSkin.isSelected = false;
        shopItemGift.usageType = ShopItem.UsageType.Normal;
        shopItemGift.isSelected = true;
        shopItemGift.isBought = true;
        Shop.currentSkin = shopItemGift;
        DataManager.Instance?.SaveShopSystemData();
    }

    /// <summary>Ends the preview: the worn skin goes back on the ghost.</summary>
    public void ResetItem()
    {
        if (!(isSuccess && selectedSkin == null) && defaultSkin != null)
        {
            var worn = defaultSkin.shopItem;
            modelManager?.SetModel(worn.modelId, worn.isGhostVisible);
            modelManager?.SetSkinTone(worn);
        }
        selectedSkin = null;
        isSuccess = false;
        ShowClaimButton(null);
    }

    /// <summary>Shows the skin panel (the only tab) from page 1, saving a pending change.</summary>
    public void SelectTab(int id)
    {
        for (int i = 0; i < panels.Count; i++) panels[i]?.SetActive(false);
        if (panels.Count > 0) panels[0]?.SetActive(true);
        skinToneViewPortTransform?.ResetLocation();
        Save();
    }

    /// <summary>Writes the catalogue if a change is pending.</summary>
    public void Save()
    {
        if (!valueChange) return;
        DataManager.Instance?.SaveShopSystemData();
        valueChange = false;
    }

    /// <summary>The tile of a skin, or null.</summary>
    public ShopSystemUIItem TileOf(ShopItem item)
    {
        foreach (var tile in shopItemList) if (tile.shopItem == item) return tile;
        return null;
    }

    private void GrantClaimed(ShopItem item)
    {
        item.isBought = true;
        ProgressionAnalytics.RewardReceivedEvent("shop_rv " + item.itemName + " Item Received.");
        item.usageType = ShopItem.UsageType.Normal;
        selectedSkin.SetBgColor();
        selectedSkin.HideClaimProgress();
        ShowClaimButton(null);
        SelectItem();
    }

    private void ShowGems()
    {
        if (diamondText != null && Wallet != null) diamondText.Value = Wallet.globalDiamondCount.ToString();
    }

    private void ShowClaimButton(ShopItem rewarding)
    {
        claimButton?.SetActive(rewarding != null);
        if (rewarding != null && claimButtonText != null) claimButtonText.Value = rewarding.claimCount + "/" + ClaimTarget;
    }

    private ShopItem DrawRandomSkin()
    {
        var items = Shop?.shopSystemData.shopItems;
        if (items == null || items.Count == 0) return null;
        var candidates = new List<ShopItem>();
        foreach (var item in items) if (!item.isBought) candidates.Add(item);
        if (candidates.Count > 0) return candidates[GameRandom.Range(0, candidates.Count)];
        // Everything owned (a video reward after the buttons went): any skin but the first.
        return items.Count > 1 ? items[GameRandom.Range(1, items.Count)] : null;
    }

    private ShopItem FirstUnowned()
    {
        var items = Shop?.shopSystemData.shopItems;
        if (items == null) return null;
        foreach (var item in items) if (!item.isBought) return item;
        return null;
    }
}
