/*
 * Tests two things the hub sets up at start: the model that dresses the ghost in a skin, and the
 * version check that may clear saved data. Model() and Check() both build their objects inactive,
 * fill in the references and then activate them, so start-up code finds its fields set and the
 * results can be asserted straight away. Each test opens a TestWorld before it builds or reads
 * anything. The version tests also share the static flags on DataManager, which Check() resets and
 * which a later catalogue Init reads.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Storage;
using Haunt.Tests;
using static Haunt.Game.Tests.Shop.ShopFixture;

namespace Haunt.Game.Tests.Shop;

/// <summary>The ghost's skin model, and the hub's save-data version check.</summary>
public class SkinModelAndVersionTests
{
    /// <summary>
    /// Needs an open TestWorld, because the prefab comes from World.Current. The body gets three
    /// material slots because a skin's material goes into slot 2, and slot 0 must be there to show
    /// that the others are left alone.
    /// </summary>
    private static ShopModelManager Model()
    {
        var ghost = new GameObject("Ghost");
        ghost.SetActive(false); // as in a scene file: references are set before the skin is put on
        var body = new GameObject("Body");
        body.Transform.SetParent(ghost.Transform, false);
        var mesh = body.AddComponent<RiggedRenderer>();
        var plain = new Material { Name = "plain" };
        mesh.SharedMaterials = new List<Material> { plain, plain, plain };
        var skins = GameObject.Instantiate(World.Current.Library.Prefab("shop/GhostSkins"), ghost.Transform);
        var model = skins.GetComponent<ShopModelManager>();
        model.skinnedMesh = mesh;
        // Activation comes last so that the model finds skinnedMesh already set when it starts;
        // the callers assert without stepping a frame.
        ghost.SetActive(true);
        return model;
    }

    [Fact]
    public void Creating_the_model_loads_the_catalogue_and_dresses_the_ghost_in_the_worn_skin()
    {
        using var t = new TestWorld();
        // B is the worn skin here and A is only owned, so model 4 and B's material can only come
        // from the saved entry, not from the first skin in the list.
        WriteSave(t, """{"shopItems":[{"itemName":"A","isBought":true},{"itemName":"B","isSelected":true,"isBought":true,"modelId":4,"isGhostVisible":1}]}""");
        var skins = Skins(2);
        var data = Catalogue(skins);
        var model = Model();

        // The test makes no Init call of its own; the load is expected to come from creating the
        // model.
        Assert.True(data.isInit);
        Assert.Equal(4, model.currentGhostModelID);
        Assert.True(model.ghostModels[4].ActiveSelf);
        Assert.True(model.skinnedMesh.GameObject.ActiveSelf);
        Assert.Same(skins[1].skinMaterial, model.skinnedMesh.SharedMaterials[2]);
        Assert.Equal("plain", model.skinnedMesh.SharedMaterials[0].Name);
    }

    /// <summary>
    /// The values 0 and 2 both hide the body, so visibility is a match on 1 and not a test for
    /// non-zero.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Only_ghost_visibility_1_keeps_the_body_and_exactly_one_model_shows(int visible, bool bodyShown)
    {
        using var t = new TestWorld();
        Catalogue(Skins(1));
        var model = Model();
        model.SetModel(6, visible);
        Assert.Equal(bodyShown, model.skinnedMesh.GameObject.ActiveSelf);
        // Assert.Single fails on no match as well as on two, so SetModel must also switch off
        // whichever model was shown before.
        Assert.Single(model.ghostModels, m => m.ActiveSelf);
        Assert.True(model.ghostModels[6].ActiveSelf);
    }

    [Fact]
    public void Possession_hides_the_extra_model_and_leaving_brings_the_whole_skin_back()
    {
        using var t = new TestWorld();
        Catalogue(Skins(1));
        var model = Model();
        var crown = ShopFixture.Skin("Crown", modelId: 2, ghostVisible: 1);
        model.SetModel(0, 1);
        model.ToggleModel(false);
        Assert.True(model.ghostModels[0].ActiveSelf); // model 0 is never toggled

        // Model 2 stands for a model that possession does hide, in contrast to model 0 above.
        model.SetModel(2, 1);
        model.SetSkinTone(crown);
        model.ToggleModel(false);
        Assert.False(model.ghostModels[2].ActiveSelf);
        // Puts a different material in slot 2 and hides the body, so GhostOutState has three
        // things to restore: the extra model, the body and the skin's own material.
        model.skinnedMesh.SharedMaterials[2] = new Material { Name = "fading" };
        model.skinnedMesh.GameObject.SetActive(false);
        model.GhostOutState();
        Assert.True(model.ghostModels[2].ActiveSelf);
        Assert.True(model.skinnedMesh.GameObject.ActiveSelf);
        Assert.Same(crown.skinMaterial, model.skinnedMesh.SharedMaterials[2]);
    }

    [Fact]
    public void The_shipped_catalogue_has_a_free_default_first_and_every_model_it_names()
    {
        using var t = new TestWorld();
        var skins = ShopAssets.Catalogue.shopItems;
        var models = t.Library.Prefab("shop/GhostSkins").GetComponent<ShopModelManager>().ghostModels;
        Assert.True(skins.Count >= 16);
        Assert.Equal(0, skins[0].price);
        Assert.Contains(skins, s => s.usageType == ShopItem.UsageType.Rewarding);
        Assert.Equal(4500, skins.Max(s => s.price));
        // A modelId is an index into ghostModels, so the highest one allowed is Count - 1.
        Assert.All(skins, s => Assert.InRange(s.modelId, 0, models.Count - 1));
        // Names must be unique because the asset key is "skin:" plus the name; two skins with one
        // name could not both be resolved.
        Assert.Equal(skins.Count, skins.Select(s => s.itemName).Distinct().Count());
        Assert.Same(skins[3], Haunt.Engine.Scenes.Assets.Resolve("skin:" + skins[3].itemName));
    }

    [Fact]
    public void Every_skin_icon_figure_draws_the_sheet_when_the_skin_shows_the_ghost()
    {
        using var t = new TestWorld();
        foreach (var skin in ShopAssets.Catalogue.shopItems)
        {
            var parts = new List<MeshRenderer>();
            // Inactive parts are included, so a hidden part without a mesh fails too.
            SkinIcons.Figure(skin).GetComponentsInChildren(parts, includeInactive: true);
            Assert.All(parts, p => Assert.NotNull(p.Mesh));
            var sheet = parts.Where(p => p.Mesh == GhostSheet.Sheet).ToList();
            // A skin that shows the ghost needs exactly one sheet part, with the skin's own
            // material in slot 0. Any other visibility value must draw no sheet at all.
            if (skin.isGhostVisible == 1)
                Assert.Same(skin.skinMaterial, Assert.Single(sheet).SharedMaterials[0]);
            else
                Assert.Empty(sheet);
        }
    }

    // ---- version check ----

    private const string VersionFile = "VersionData.txt";

    /// <summary>
    /// Runs one version check for a build with the given number and instructions. A test that needs
    /// a stored version must write the version file before calling this, because the check is over
    /// when the method returns.
    /// </summary>
    private static (VersionControl check, GameObject main) Check(float number, bool prefs = false, bool clearShop = false, bool updateShop = false)
    {
        // These flags are static and outlive a test, so they are lowered first; whatever is raised
        // afterwards comes from this check.
        DataManager.clearShopSystemData = false;
        DataManager.updateShopSystemData = false;
        var main = new GameObject("Main");
        var controller = main.AddComponent<MainController>();
        // The main object starts hidden so that a test can see the check turn it on.
        main.SetActive(false);
        var go = new GameObject("VersionCheck");
        go.SetActive(false);
        var check = go.AddComponent<VersionControl>();
        check.currentVersion = new Version { versionNumber = number, clearAllPlayerPrefs = prefs, clearShopSystemData = clearShop, updateShopSystemData = updateShop };
        check.mainController = controller;
        go.SetActive(true);
        return (check, main);
    }

    private static string ReadVersion(TestWorld t) => File.ReadAllText(Path.Combine(t.DataDir, VersionFile));

    [Fact]
    public void A_first_install_runs_the_instructions_writes_all_four_keys_and_shows_the_main_controller()
    {
        using var t = new TestWorld();
        // LevelIndex is the witness for clearing the prefs: the key is gone if the instruction ran
        // and still 7 if it did not.
        Prefs.SetInt("LevelIndex", 7);
        var (_, main) = Check(1.1f, prefs: true);
        Assert.False(Prefs.HasKey("LevelIndex"));
        Assert.True(main.ActiveSelf);
        Assert.Equal("""{"versionNumber":1.1,"clearAllPlayerPrefs":true,"clearShopSystemData":false,"updateShopSystemData":false}""", ReadVersion(t));
        // Reads the written text back, since 1.1 has no exact binary form and must still return as
        // the same float.
        Assert.True(JsonFile.TryRead<Version>(ReadVersion(t), out var back, out _));
        Assert.Equal(1.1f, back.versionNumber);
    }

    [Fact]
    public void The_same_version_runs_nothing_and_a_new_one_runs_this_builds_instructions_only()
    {
        using var t = new TestWorld();
        // The stored record has every instruction on, so a check that obeyed the file instead of
        // the build would clear LevelIndex or raise a flag.
        File.WriteAllText(Path.Combine(t.DataDir, VersionFile), """{"versionNumber":1.1,"clearAllPlayerPrefs":true,"clearShopSystemData":true,"updateShopSystemData":true}""");
        Prefs.SetInt("LevelIndex", 7);
        // The number equals the stored 1.1, so the build's own prefs and clearShop instructions
        // must be skipped as well.
        var (_, main) = Check(1.1f, prefs: true, clearShop: true);
        Assert.True(main.ActiveSelf);
        Assert.Equal(7, Prefs.GetInt("LevelIndex"));
        Assert.False(DataManager.clearShopSystemData);

        // Another number whose instructions are all off: the stored record's instructions do nothing.
        Check(1.3f);
        Assert.Equal(7, Prefs.GetInt("LevelIndex"));
        Assert.False(DataManager.clearShopSystemData || DataManager.updateShopSystemData);
        Assert.StartsWith("""{"versionNumber":1.3,""", ReadVersion(t));
    }

    [Fact]
    public void A_new_version_that_clears_the_shop_replaces_its_save_file_at_the_first_level()
    {
        using var t = new TestWorld();
        File.WriteAllText(Path.Combine(t.DataDir, VersionFile), """{"versionNumber":1.1,"clearAllPlayerPrefs":false,"clearShopSystemData":false,"updateShopSystemData":false}""");
        WriteSave(t, """{"shopItems":[{"itemName":"A","isBought":true},{"itemName":"B","isSelected":true,"isBought":true}]}""");
        // The check itself only raises the flag and stores the new number; the shop's save file is
        // dealt with later, when the catalogue is initialised.
        Check(1.2f, clearShop: true);
        Assert.True(DataManager.clearShopSystemData);
        Assert.StartsWith("""{"versionNumber":1.2,""", ReadVersion(t));

        // With the flag up, Init does not restore the old save: B loses its ownership, and A, the
        // first skin, becomes bought and selected.
        Catalogue(Skins(2)).Init();
        Assert.Equal("""{"shopItems":[{"itemName":"A","isSelected":true,"isBought":true},{"itemName":"B"}]}""", ReadSave(t));
        // Lowers the static flag so that a later test that loads a catalogue keeps its save.
        DataManager.clearShopSystemData = false;
    }

    /// <summary>
    /// Three ways to be unreadable: an empty file, malformed JSON, and valid JSON whose number is a
    /// string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ broken")]
    [InlineData("""{"versionNumber":"one"}""")]
    public void An_unreadable_version_file_keeps_the_saved_data_and_still_starts_the_game(string text)
    {
        using var t = new TestWorld();
        File.WriteAllText(Path.Combine(t.DataDir, VersionFile), text);
        Prefs.SetInt("LevelIndex", 7);
        // The number is new and the build asks for the prefs to be cleared, yet LevelIndex must
        // survive: an unreadable file does not count as a first install. The file is still
        // rewritten with the current number.
        var (_, main) = Check(2f, prefs: true);
        Assert.True(main.ActiveSelf);
        Assert.Equal(7, Prefs.GetInt("LevelIndex"));
        Assert.StartsWith("""{"versionNumber":2,""", ReadVersion(t));
    }
}
