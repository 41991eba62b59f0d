using System.Runtime.CompilerServices;
using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.Scenes;

namespace Haunt.Game;

/// <summary>
/// The skin catalogue as content: content/shop/skins.json, read once per run. Scene files name the
/// whole catalogue as "catalogue:Skins" and one skin as "skin:Name"; every reference in a run is the
/// same object, so a flag changed by the shop, the gift box or a chest is seen by all of them.
/// </summary>
public static class ShopAssets
{
    public const string CatalogueName = "Skins";
    // The catalogue a world's run reads once, and the content folder it came from.
    private sealed class Loaded { public ShopSystem.ShopSystemData Catalogue; public string From; }
    [ThreadStatic] private static Dictionary<string, Material> _materials;
    [ThreadStatic] private static string _materialsFrom;

    // The game's asset kinds must be known before any scene file of the game is read, in every host and test.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Assets.RegisterKind("catalogue", name => name == CatalogueName ? Catalogue : null);
        Assets.RegisterKind("skin", Skin);
        Assets.RegisterKind("shopmaterial", ShopMaterial);
    }

    /// <summary>A material of the shop's own models and stand (content/shop/materials.json), or null.</summary>
    public static Material ShopMaterial(string name)
    {
        var root = World.Current?.Library.ContentRoot ?? ContentPaths.DefaultRoot;
        if (_materials == null || _materialsFrom != root) { _materials = RenderAssets.LoadMaterials(Path.Combine(root, "shop", "materials.json")); _materialsFrom = root; }
        return _materials.GetValueOrDefault(name);
    }

    /// <summary>The catalogue of the current run, in authored order.</summary>
    public static ShopSystem.ShopSystemData Catalogue
    {
        get
        {
            var world = World.Current;
            var root = world?.Library.ContentRoot ?? ContentPaths.DefaultRoot;
            if (world == null) return Load(Path.Combine(root, "shop", "skins.json"));
            var loaded = world.Service<Loaded>();
            if (loaded.Catalogue == null || loaded.From != root)
            {
                loaded.Catalogue = Load(Path.Combine(root, "shop", "skins.json"));
                loaded.From = root;
            }
            return loaded.Catalogue;
        }
    }

    /// <summary>The catalogue's skin of that name, or null.</summary>
    public static ShopItem Skin(string name)
    {
        foreach (var item in Catalogue.shopItems)
            if (item.itemName == name) return item;
        return null;
    }

    private static ShopSystem.ShopSystemData Load(string path)
    {
        var data = new ShopSystem.ShopSystemData();
        if (!File.Exists(path)) return data;
        using var doc = SceneLibrary.ParseFile(path);
        if (!doc.RootElement.TryGetProperty("skins", out var skins) || skins.ValueKind != JsonValueKind.Array)
            throw new SceneFileException(path, null, "skins", "expected an array of skins");
        int i = 0;
        foreach (var s in skins.EnumerateArray())
        {
            try { data.shopItems.Add(ReadSkin(s)); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or JsonException)
            {
                throw new SceneFileException(path, $"skins[{i}]", null, e.Message);
            }
            i++;
        }
        return data;
    }

    private static ShopItem ReadSkin(JsonElement s)
    {
        var name = s.GetProperty("itemName").GetString();
        var item = new ShopItem
        {
            itemName = name,
            price = Price(s),
            isGhostVisible = Int(s, "isGhostVisible"),
            modelId = Int(s, "modelId"),
            usageType = s.TryGetProperty("usageType", out var u) && ValueReader.TryRead(u, typeof(ShopItem.UsageType), out var usage) ? (ShopItem.UsageType)usage : ShopItem.UsageType.Normal,
        };
        var body = s.TryGetProperty("bodyColor", out var c) ? ValueReader.Color(c) : Color.White;
        var material = new Material { Name = "Skin/" + name, Color = body, Shader = ShaderKind.Transparent };
        material.SetFloat("_GlobalOpacity", s.TryGetProperty("opacity", out var o) ? o.GetSingle() : 0.85f);
        item.skinMaterial = material;
        item.itemIcon = SkinIcons.For(item);
        return item;
    }

    private static int Price(JsonElement s)
    {
        int price = Int(s, "price");
        if (price < 0) throw new FormatException($"'price' is {price}, and a skin costs 0 gems or more");
        return price;
    }

    private static int Int(JsonElement s, string key) => s.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
}
