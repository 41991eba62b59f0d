/*
 * Checks which prizes the nine chests are dealt and what opening the skin chest does to the shop.
 * Each test builds a ChestRoom whose callback sets the owned skins between the scene load and the
 * first step, since the prizes are drawn after that callback. The tests then read the populator's
 * chest list, the shop held in memory and, for the payout, the save file on disk.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Game;

namespace Haunt.Tests.Chests;

/// <summary>What the chests hold: the draw, the skin payout and its save, and the fallback when every skin is owned.</summary>
public class ChestPrizeTests
{
    public enum Owned { None, AllButOne, All }

    /// <summary>
    /// Writes isBought on each skin passed in, so flags left by an earlier case don't matter. The
    /// except name counts only for AllButOne; None leaves just Classic bought.
    /// </summary>
    private static void Own(List<ShopItem> skins, Owned owned, string except)
    {
        foreach (var s in skins)
            s.isBought = owned switch { Owned.None => s.itemName == "Classic", Owned.AllButOne => s.itemName != except, _ => true };
    }

    [Theory]
    [InlineData(Owned.None, 1)]
    [InlineData(Owned.None, 2)]
    [InlineData(Owned.AllButOne, 3)]
    [InlineData(Owned.All, 4)]
    public void One_chest_holds_an_unowned_skin_while_any_is_left_and_the_others_hold_20_to_149_gems(Owned owned, int seed)
    {
        // Seeding comes before the room is built because the draw happens inside the constructor.
        GameRandom.Seed(seed);
        using var room = new ChestRoom(owned: skins => Own(skins, owned, "Wizard"));
        var items = room.Populator.chestItems;
        Assert.Equal(9, items.Count);
        int skinChests = items.Count(c => c.type == Chest.ChestType.ShopItem);
        Assert.Equal(owned == Owned.All ? 0 : 1, skinChests);
        foreach (var c in items.Where(c => c.type == Chest.ChestType.Gem))
            Assert.InRange(c.Amount, 20, 149);
        // closed, the skin chest reads as every other
        Assert.All(items, c => Assert.Equal(Chest.Closed, c.gem.Value));
        // With no skin left SkinChest is -1, which can't index the chest list, so this case ends
        // before the skin checks.
        if (owned == Owned.All)
        {
            Assert.Equal(-1, room.Populator.SkinChest);
            Assert.Contains(room.W.LogLines, l => l.StartsWith("Every skin is owned; chest "));
            return;
        }
        var skin = items[room.Populator.SkinChest].shopItem;
        Assert.False(skin.isBought);
        if (owned == Owned.AllButOne) Assert.Equal("Wizard", skin.itemName);
        Assert.Same(skin.itemIcon, room.Populator.bestPrize.Sprite);
        Assert.Same(skin.itemIcon, items[room.Populator.SkinChest].itemImg.Sprite);
    }

    [Fact]
    public void The_skin_chest_makes_a_video_skin_an_owned_worn_ordinary_skin_and_saves_the_shop_file()
    {
        // Kitty is the only skin left unowned, so the draw has to pick it and the test needs no
        // seed.
        using var room = new ChestRoom(keys: 1, owned: skins => Own(skins, Owned.AllButOne, "Kitty"));
        var shop = DataManager.Shop;
        // Kept now because the payout replaces currentSkin, and the old skin must be seen to lose
        // its selection.
        var before = shop.currentSkin;
        var skin = ShopAssets.Skin("Kitty");
        Assert.Equal(ShopItem.UsageType.Rewarding, skin.usageType);
        int chest = room.Populator.SkinChest;

        room.Tap(chest);
        // The payout comes PayoutDelay after the tap; the extra 0.1 s steps past it.
        room.W.T.StepSeconds(ChestManager.PayoutDelay + 0.1f);

        Assert.True(room.W.Logged("ShopItem"));
        Assert.Same(skin, shop.currentSkin);
        Assert.True(skin.isBought && skin.isSelected);
        Assert.Equal(ShopItem.UsageType.Normal, skin.usageType);
        Assert.False(before.isSelected);
        Assert.True(room.Populator.chestItems[chest].itemImg.Transform.Parent.GameObject.ActiveSelf);
        Assert.False(room.Populator.chestItems[chest].gem.GameObject.ActiveSelf);
        Assert.Equal(0, room.Gems);

        // Parsing the file again shows the change reached the disk and not only the objects in
        // memory.
        Assert.True(ShopSaveFile.TryRead(FileStore.ReadAllText("ShopSystemData.txt"), out var file, out _));
        var saved = file.shopItems.Single(e => e.itemName == "Kitty");
        Assert.True(saved.isSelected && saved.isBought);
        Assert.False(file.shopItems.Single(e => e.itemName == before.itemName).isSelected);
    }
}
