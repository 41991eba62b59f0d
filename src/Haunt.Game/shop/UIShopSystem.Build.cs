/*
 * Builds the shop's skin tiles when OnCreate calls BuildPages, after the saved catalogue has
 * loaded. BuildPages sorts the skins by price, then runs CreatePage and FillPage for one page
 * after another. The field currentIndex carries on from page to page, so pages must be filled in
 * display order. Finished tiles go into shopItemList, which TileOf later searches.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

public sealed partial class UIShopSystem
{
    /// <summary>Lays the skins out by price in pages of nine under the page strip, with one marker per page.</summary>
    private void BuildPages()
    {
        var shop = Shop;
        if (shop == null || prefab == null || pagePrefab == null || skinToneViewPortTransform == null)
        {
            Log.Warning("UIShopSystem: the shop screen is missing its catalogue, templates or page strip");
            return;
        }
        var sorted = new List<ShopItem>();
        foreach (var item in shop.shopSystemData.shopItems)
            if (item.type == ShopItem.Type.Skin) sorted.Add(item);
        StableSortByPrice(sorted);

        int n = sorted.Count;
        // With 22 skins, kalan is 4 and sayfa is 2: two full pages, then a third for the last 4.
        kalan = n % TilesPerPage;
        bolum = sayfa = (n - kalan) / TilesPerPage;
        float w = skinToneViewPortTransform.PageWidth;
        for (int i = 0; i < sayfa; i++) FillPage(CreatePage(i * w), sorted, TilesPerPage);
        if (kalan > 0)
        {
            FillPage(CreatePage(sayfa * w), sorted, kalan);
            sayfa++;
        }
        skinToneViewPortTransform.totalPages = sayfa;
        skinToneViewPortTransform.pageSectionControl?.CreateSection(sayfa);
        // FillPage reads from currentIndex, so it must be back at 0 before another build.
        kalan = sayfa = currentIndex = bolum = 0;
    }

    private GameObject CreatePage(float x)
    {
        var page = Instantiate(pagePrefab, skinToneViewPortTransform.Transform);
        page.SetActive(true);
        var rect = page.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        return page;
    }

    private void FillPage(GameObject page, List<ShopItem> sorted, int count)
    {
        for (int j = 0; j < count; j++)
        {
            crrItem = Instantiate(prefab.GameObject, page.Transform).GetComponent<ShopSystemUIItem>();
            crrItem.GameObject.SetActive(true);
            crrItem.shopItem = sorted[currentIndex];
            shopItemList.Add(crrItem);
            crrItem.Activate();
            currentIndex++;
        }
        crrItem = null;
        // Arrange counts the page's children, so it runs only once the tiles are in place.
        page.GetComponent<TileGrid>()?.Arrange();
    }

    /// <summary>Ascending price; skins of equal price keep their catalogue order.</summary>
    private static void StableSortByPrice(List<ShopItem> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            // The strict comparison stops at an equal price, which keeps equal skins in catalogue
            // order.
            while (j >= 0 && items[j].price > item.price) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }
}
