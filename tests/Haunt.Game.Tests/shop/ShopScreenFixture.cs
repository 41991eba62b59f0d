/*
 * Loads the ShopDemo scene into a new TestWorld and looks up the objects the shop tests work on,
 * inactive ones included. The lookups run once, after the scene's first step, while Shop and Skins
 * read the current data on each use. Disposing the fixture disposes its world.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Tests;

namespace Haunt.Game.Tests.Shop;

/// <summary>The shop demo scene: the real shop prefab, the skin catalogue, a wallet and a ghost.</summary>
internal sealed class ShopScreenFixture : IDisposable
{
    public TestWorld T { get; }
    public UIShopSystem Screen { get; }
    public ShopController Controller { get; }
    public ItemCollector Wallet { get; }
    public ShopModelManager Model { get; }
    public PlayerSystem Ghost { get; }
    public ShopSystem Shop => DataManager.Shop;
    public List<ShopItem> Skins => Shop.shopSystemData.shopItems;

    public ShopScreenFixture(int gems = 0, int priceIndex = -1)
    {
        DataManager.clearShopSystemData = false;
        DataManager.updateShopSystemData = false;
        T = new TestWorld();
        // Stored values go in before the scene loads, so its objects find them at start. Zero gems
        // or a negative index leaves the key unset, which lets a test check that nothing was
        // stored.
        if (gems > 0) Prefs.SetInt(ItemCollector.DiamondKey, gems);
        if (priceIndex >= 0) Prefs.SetInt(UIShopSystem.PriceIndexKey, priceIndex);
        T.Library.SetBuildList("ShopDemo");
        T.World.LoadSceneNow("ShopDemo");
        T.Step();
        Screen = T.World.FindFirst<UIShopSystem>(true);
        Controller = T.World.FindFirst<ShopController>(true);
        Wallet = T.World.FindFirst<ItemCollector>(true);
        Model = T.World.FindFirst<ShopModelManager>(true);
        Ghost = T.World.FindFirst<PlayerSystem>(true);
    }

    public GameObject Find(string name) => T.World.FindObject(name, includeInactive: true);
    /// <summary>Taps the element of that name as the pointer would; it must be there to tap.</summary>
    public void Tap(string name) => Assert.True(Haunt.Engine.UI.UiInput.Tap(Find(name)), "cannot tap " + name);

    /// <summary>
    /// A missing object gives null, which counts as not shown, so a false result does not tell
    /// hidden from absent.
    /// </summary>
    public bool Shown(string name) => Find(name)?.ActiveInHierarchy == true;

    public ShopSystemUIItem TileOf(ShopItem item) => Screen.TileOf(item);

    public void Dispose() => T.Dispose();
}
