/*
 * Gives the shop tests catalogues made in code, access to the save file and readers for logs and
 * analytics. Skin and Skins make items, and Catalogue places them on one GameObject with the shop
 * and the data manager linked. The file helpers work in the data folder of the TestWorld passed
 * in, so a save can be planted before the shop loads or read back afterwards.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Tests;

namespace Haunt.Game.Tests.Shop;

/// <summary>Small catalogues built in code, and the shop's save file.</summary>
internal static class ShopFixture
{
    public const string SaveFile = "ShopSystemData.txt";

    /// <summary>
    /// Icon and material take their names from the item, so a test can tell from "skin/A" which
    /// skin is being worn.
    /// </summary>
    public static ShopItem Skin(string name, int price = 0, int modelId = 0, int ghostVisible = 0, bool rewarding = false) => new()
    {
        itemName = name,
        price = price,
        modelId = modelId,
        isGhostVisible = ghostVisible,
        usageType = rewarding ? ShopItem.UsageType.Rewarding : ShopItem.UsageType.Normal,
        itemIcon = new Sprite { Name = "icon/" + name },
        skinMaterial = new Material { Name = "skin/" + name },
    };

    /// <summary>Skins named A, B, C ... with no other authored value.</summary>
    public static ShopItem[] Skins(int count)
    {
        var skins = new ShopItem[count];
        // Index 0 gives "A" and 2 gives "C". Beyond 26 skins the names run past "Z" into other
        // characters.
        for (int i = 0; i < count; i++) skins[i] = Skin(((char)('A' + i)).ToString());
        return skins;
    }

    /// <summary>A shared data object holding these skins, the first being the default.</summary>
    public static DataManager Catalogue(params ShopItem[] skins)
    {
        var go = new GameObject("ShopData");
        var shop = go.AddComponent<ShopSystem>();
        // The list receives the same objects the caller passed, so a test can watch its own items
        // change. With no skins, currentSkin is null.
        shop.shopSystemData.shopItems.AddRange(skins);
        shop.currentSkin = skins.Length > 0 ? skins[0] : null;
        var data = go.AddComponent<DataManager>();
        data.shopSystem = shop;
        return data;
    }

    /// <summary>
    /// Throws if nothing has been saved yet, so call it only after the shop has written its file.
    /// </summary>
    public static string ReadSave(TestWorld t) => File.ReadAllText(Path.Combine(t.DataDir, SaveFile));

    /// <summary>Entry k of the saved list.</summary>
    public static System.Text.Json.JsonElement SavedEntry(TestWorld t, int k) =>
        System.Text.Json.JsonDocument.Parse(ReadSave(t)).RootElement.GetProperty("shopItems")[k];

    /// <summary>The progression analytics events of one type, in order.</summary>
    public static List<System.Text.Json.JsonElement> AnalyticsEvents(TestWorld t, string type)
    {
        var path = Path.Combine(t.DataDir, "analytics", "progression.jsonl");
        var result = new List<System.Text.Json.JsonElement>();
        // A missing file means that no event was written, and gives an empty list rather than an
        // exception.
        if (!File.Exists(path)) return result;
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            // Clone detaches the element from its JsonDocument, so it stays valid in the returned
            // list.
            var e = System.Text.Json.JsonDocument.Parse(line).RootElement.Clone();
            if (e.GetProperty("type").GetString() == type) result.Add(e);
        }
        return result;
    }

    public static void WriteSave(TestWorld t, string text)
    {
        // Creates the folder if needed, so a save can be written before the game has made its data
        // folder.
        Directory.CreateDirectory(t.DataDir);
        File.WriteAllText(Path.Combine(t.DataDir, SaveFile), text);
    }

    /// <summary>Collects the log lines written while it is alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly List<string> Lines = new();
        /// <summary>
        /// Listens from construction until Dispose, so it belongs in a using statement. Removing
        /// Lines.Add works because two delegates for the same list and method are equal.
        /// </summary>
        public LogCapture() => Log.LineWritten += Lines.Add;
        public void Dispose() => Log.LineWritten -= Lines.Add;
        public bool Has(string part) => Lines.Exists(l => l.Contains(part));
    }
}
