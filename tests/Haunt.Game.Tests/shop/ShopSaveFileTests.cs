/*
 * Writes a save file or lets the shop make one, starts a catalogue of authored skins on it, and
 * compares the skins in memory and the text on disk. Entries belong to skins by position, not by
 * name, and authored data fills in whatever the file lacks. One skin is worn at a time, and the
 * first is the fallback. Each test has a world with its own data folder, while the clear and
 * update flags are static and must be set before the first `Init` call of the run, the only one
 * that reads the file.
 */
using Haunt.Engine.Core;
using Haunt.Tests;
using static Haunt.Game.Tests.Shop.ShopFixture;

namespace Haunt.Game.Tests.Shop;

/// <summary>The shop save file: what is written, how it is applied back, and damaged files.</summary>
public class ShopSaveFileTests
{
    /// <summary>
    /// Keys at their default are omitted to keep the file small, but an empty name is written,
    /// because an absent name reads back as null. The first skin is made selected and bought by the
    /// initialisation itself.
    /// </summary>
    [Fact]
    public void First_run_writes_one_entry_per_skin_with_defaults_left_out_and_the_default_skin_worn()
    {
        using var t = new TestWorld();
        var data = Catalogue(Skin("Classic"), Skin("Crown", price: 500, modelId: 2, ghostVisible: 1, rewarding: true), Skin(""));
        data.Init();

        Assert.Equal(
            """{"shopItems":[{"itemName":"Classic","isSelected":true,"isBought":true},{"itemName":"Crown","price":500,"isGhostVisible":1,"usageType":1,"modelId":2},{"itemName":""}]}""",
            ReadSave(t));
        Assert.Same(data.shopSystem.shopSystemData.shopItems[0], data.shopSystem.currentSkin);
    }

    [Fact]
    public void A_skin_bought_while_the_disk_refuses_the_shop_file_is_written_at_exit_once_the_disk_takes_it()
    {
        using var t = new TestWorld();
        var data = Catalogue(Skin("A"), Skin("B", price: 500));
        data.Init();
        var path = Path.Combine(t.DataDir, SaveFile);
        // the disk refuses the file: a folder stands where it must go
        File.Delete(path);
        // A file and a folder cannot share a path, so the saved file is deleted first; from here a
        // write to that path fails.
        Directory.CreateDirectory(path);
        data.shopSystem.shopSystemData.shopItems[1].isBought = true;
        data.SaveShopSystemData();
        // The folder is still in place, so the save did fail and the purchase exists only in
        // memory.
        Assert.True(Directory.Exists(path));

        Directory.Delete(path);
        // No save is asked for again after the path is free. The exit must remember the failed
        // write and repeat it.
        t.World.Exit();
        Assert.True(ShopSaveFile.TryRead(ReadSave(t), out var save, out _));
        Assert.True(save.shopItems[1].isBought);
    }

    [Fact]
    public void A_saved_file_gives_back_every_saved_field_and_keeps_the_authored_icons_and_materials()
    {
        using var t = new TestWorld();
        var first = Catalogue(Skin("A"), Skin("B", rewarding: true), Skin("C"));
        first.Init();
        var b = first.shopSystem.shopSystemData.shopItems[1];
        var c = first.shopSystem.shopSystemData.shopItems[2];
        b.claimCount = 2;
        c.isBought = true;
        c.usageType = ShopItem.UsageType.Normal;
        // The old skin is deselected before the new one is selected, because the file must contain
        // one selected entry to give a clear answer on loading.
        first.shopSystem.currentSkin.isSelected = false;
        c.isSelected = true;
        first.SaveShopSystemData();

        // The next run starts from freshly authored skins.
        using var next = new TestWorld();
        // Only the save file crosses over to the second world, so whatever the new catalogue knows
        // of the first run came from it.
        File.Copy(Path.Combine(t.DataDir, SaveFile), Path.Combine(next.DataDir, SaveFile));
        var authored = new[] { Skin("A"), Skin("B", rewarding: true), Skin("C") };
        var icon = authored[2].itemIcon;
        var material = authored[2].skinMaterial;
        var data = Catalogue(authored);
        data.Init();

        Assert.Same(authored[2], data.shopSystem.currentSkin);
        Assert.True(authored[2].isBought && authored[2].isSelected);
        Assert.False(authored[0].isSelected);
        Assert.True(authored[0].isBought);
        Assert.Equal(2, authored[1].claimCount);
        Assert.Equal(ShopItem.UsageType.Rewarding, authored[1].usageType);
        // Compared by reference: icons and materials are not in the file, so loading must fill the
        // authored skin in place rather than replace it with a new object.
        Assert.Same(icon, authored[2].itemIcon);
        Assert.Same(material, authored[2].skinMaterial);
    }

    [Fact]
    public void A_shorter_file_applies_to_the_first_entries_and_the_rest_are_written_at_the_next_save()
    {
        using var t = new TestWorld();
        // Two entries for three skins, as when a skin is added after the player's last save. The
        // third keeps its authored price and its unowned state.
        WriteSave(t, """{"shopItems":[{"itemName":"A","isSelected":true,"isBought":true},{"itemName":"B","isBought":true}]}""");
        var skins = new[] { Skin("A"), Skin("B"), Skin("New", price: 900) };
        var data = Catalogue(skins);
        data.Init();

        Assert.True(skins[1].isBought);
        Assert.False(skins[2].isBought);
        Assert.Equal(900, skins[2].price);
        data.SaveShopSystemData();
        Assert.EndsWith("""{"itemName":"New","price":900}]}""", ReadSave(t));
    }

    [Fact]
    public void Without_a_selected_entry_the_default_skin_is_worn_selected_and_bought()
    {
        using var t = new TestWorld();
        // The second skin is bought but not selected, and owning it is not enough to be worn; the
        // first skin is taken and becomes bought even though the file did not say so.
        WriteSave(t, """{"shopItems":[{"itemName":"A"},{"itemName":"B","isBought":true}]}""");
        var skins = Skins(2);
        var data = Catalogue(skins);
        data.Init();

        Assert.Same(skins[0], data.shopSystem.currentSkin);
        Assert.True(skins[0].isSelected && skins[0].isBought);
    }

    [Fact]
    public void A_selected_entry_at_position_4_is_worn_whatever_its_authored_name()
    {
        using var t = new TestWorld();
        // The empty objects hold positions 1 to 3, so the selected entry meets the fifth skin. The
        // unknown key is ignored, and the sixth skin has no entry at all.
        WriteSave(t, """{"shopItems":[{"itemName":"A","isBought":true},{},{},{},{"itemName":"Renamed","isSelected":true,"isBought":true,"unknownKey":7}]}""");
        var skins = Skins(6);
        var data = Catalogue(skins);
        data.Init();

        Assert.Same(skins[4], data.shopSystem.currentSkin);
        // The name in the file replaces the authored one, so a match by name would have missed
        // this skin.
        Assert.Equal("Renamed", skins[4].itemName);
        Assert.False(skins[0].isSelected);
        Assert.Null(skins[1].itemName); // an absent key reads as its default
    }

    [Fact]
    public void The_clear_flag_replaces_the_file_with_the_authored_catalogue()
    {
        using var t = new TestWorld();
        WriteSave(t, """{"shopItems":[{"itemName":"A","isBought":true},{"itemName":"B","isSelected":true,"isBought":true}]}""");
        // Set before the initialisation, which then disregards the file: the purchase of B is lost
        // and the first skin is worn again.
        DataManager.clearShopSystemData = true;
        var skins = Skins(2);
        var data = Catalogue(skins);
        data.Init();

        Assert.Same(skins[0], data.shopSystem.currentSkin);
        Assert.False(skins[1].isBought);
        Assert.Equal("""{"shopItems":[{"itemName":"A","isSelected":true,"isBought":true},{"itemName":"B"}]}""", ReadSave(t));
    }

    [Fact]
    public void The_update_flag_rewrites_the_file_keeping_purchases_and_adds_the_skins_it_lacked()
    {
        using var t = new TestWorld();
        using var log = new LogCapture();
        WriteSave(t, """{"shopItems":[{"itemName":"A","isBought":true},{"itemName":"B","isSelected":true,"isBought":true,"oldKey":1}]}""");
        // Unlike the clear flag, this one reads the old file first, so B stays bought and worn.
        // The rewrite drops the unknown key and adds the third skin.
        DataManager.updateShopSystemData = true;
        var skins = new[] { Skin("A"), Skin("B"), Skin("C", price: 300) };
        var data = Catalogue(skins);
        data.Init();

        Assert.True(log.Has("Update Shop System"));
        // The flag turns itself off once it has been carried out, so that it acts only once.
        Assert.False(DataManager.updateShopSystemData);
        Assert.Same(skins[1], data.shopSystem.currentSkin);
        Assert.Equal(
            """{"shopItems":[{"itemName":"A","isBought":true},{"itemName":"B","isSelected":true,"isBought":true},{"itemName":"C","price":300}]}""",
            ReadSave(t));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"shopItems": 5}""")]
    [InlineData("""{"shopItems": [null]}""")]
    [InlineData("""{"shopItems": [{"itemName": "A", "price": "cheap"}]}""")]
    [InlineData("""{"shopItems": [{"itemName": "A", "isBought": true""")]
    public void A_damaged_file_is_logged_and_the_authored_catalogue_is_used(string text)
    {
        using var t = new TestWorld();
        using var log = new LogCapture();
        // No row contains a whole entry: the text is empty, is not JSON, has the wrong shape, or
        // holds only an entry that is null, mistyped or cut off.
        WriteSave(t, text);
        var skins = new[] { Skin("A"), Skin("B", price: 700) };
        var data = Catalogue(skins);
        data.Init();

        Assert.True(log.Has("error: Cannot read"), string.Join("\n", log.Lines));
        Assert.Equal(700, skins[1].price);
        Assert.False(skins[1].isBought);
        Assert.Same(skins[0], data.shopSystem.currentSkin);
        Assert.True(skins[0].isSelected && skins[0].isBought);
        // Initialising does not overwrite the damaged text, so it can still be recovered at this
        // point.
        Assert.Equal(text, ReadSave(t)); // left alone until the next save replaces it
    }

    // A damaged neighbour costs no purchase: every whole entry is applied at its own position.
    [Theory]
    [InlineData("""{"shopItems":[{"itemName":"A","isBought":true},{"itemName":"B","price":"cheap"},{"itemName":"C","isBought":true,"isSelected":true}]}""")]
    [InlineData("""{"shopItems":[{"itemName":"A","isBought":true},{"itemName":"B","isBought":7},{"itemName":"C","isBought":true,"isSelected":true},{"itemName":"D","isBou""")]
    [InlineData("""{"shopItems":[{"itemName":"A","isBought":true},null,{"itemName":"C","isBought":true,"isSelected":true},]}""")]
    public void Owned_skins_survive_a_damaged_neighbour_and_the_file_is_kept_aside_before_the_next_save(string text)
    {
        using var t = new TestWorld();
        using var log = new LogCapture();
        // The damage is a price of the wrong type, a mistyped flag followed by a cut-off fourth
        // entry, or a null with a trailing comma. In each case A and C are whole and must keep
        // positions 0 and 2.
        WriteSave(t, text);
        var skins = new[] { Skin("A"), Skin("B", price: 700), Skin("C", price: 900), Skin("D", price: 1200) };
        var data = Catalogue(skins);
        data.Init();

        Assert.True(skins[0].isBought);
        Assert.False(skins[1].isBought);
        // The damaged entry is dropped as a whole, so the authored price of 700 stands and the
        // skin is not owned.
        Assert.Equal(700, skins[1].price);
        Assert.True(skins[2].isBought);
        Assert.Same(skins[2], data.shopSystem.currentSkin);
        Assert.False(skins[3].isBought);
        Assert.True(log.Has("Cannot read all of"), string.Join("\n", log.Lines));

        data.SaveShopSystemData();
        // The damaged text is put aside, character for character, before the new file takes its
        // place, so a save does not destroy what could not be read.
        Assert.Equal(text, File.ReadAllText(Path.Combine(t.DataDir, SaveFile + ".unreadable-1")));
        Assert.Contains("\"itemName\":\"C\",\"isSelected\":true,\"isBought\":true", ReadSave(t));
    }

    [Fact]
    public void Only_the_first_init_of_a_run_reads_the_file_and_later_copies_remove_themselves()
    {
        using var t = new TestWorld();
        var skins = Skins(2);
        var data = Catalogue(skins);
        data.Init();
        // The file now says that B is bought, so a second read would show at once in the assertion
        // below.
        WriteSave(t, """{"shopItems":[{"itemName":"A"},{"itemName":"B","isSelected":true,"isBought":true}]}""");
        data.Init();
        Assert.False(skins[1].isBought);

        var copy = Catalogue(Skins(2));
        // The copy removes itself once the world steps; the first catalogue stays the shared
        // instance and keeps its state.
        t.Step();
        Assert.Same(data, DataManager.Instance);
        Assert.True(copy.GameObject.IsDestroyed);
        Assert.False(data.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_shared_instance_outlives_the_level_it_was_placed_in_without_keeping_the_level()
    {
        using var t = new TestWorld();
        t.Library.Define("Next", _ => { });
        var level = new GameObject("LevelUI");
        var data = Catalogue(Skins(1));
        // Placed under a level object that the scene change destroys. To live on, the catalogue
        // has to leave this parent, and it must not keep the parent alive in doing so.
        data.Transform.SetParent(level.Transform, false);
        t.Step();
        t.World.LoadSceneNow("Next");
        t.Step();
        Assert.False(data.GameObject.IsDestroyed);
        Assert.Same(data, DataManager.Instance);
        Assert.Null(t.World.FindObject("LevelUI", includeInactive: true));
    }

    [Fact]
    public void A_failed_write_is_logged_and_memory_stays_the_truth()
    {
        using var t = new TestWorld();
        using var log = new LogCapture();
        var skins = Skins(2);
        var data = Catalogue(skins);
        // No file has been written yet, so the folder can be created straight away and the very
        // first save fails.
        Directory.CreateDirectory(Path.Combine(t.DataDir, SaveFile)); // a folder where the file should be
        skins[1].isBought = true;
        data.SaveShopSystemData();

        Assert.True(log.Has("error: Cannot write"));
        // The failed write must neither throw nor undo the purchase; the player keeps the skin for
        // this run.
        Assert.True(skins[1].isBought);
    }
}
