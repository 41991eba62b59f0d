using System.Text.Json;
using Haunt.Engine.Storage;

namespace Haunt.Game;

/// <summary>
/// The text of "ShopSystemData.txt": { "shopItems": [ ... ] }, one object per catalogue entry in
/// catalogue order, each key written only when its value is not the default. No asset reference is
/// ever written; "claimCount" keeps the video progress of a rewarding skin across runs.
/// </summary>
internal sealed class ShopSaveFile
{
    public List<Entry> shopItems = new();

    /// <summary>The saved fields of one skin, in the order they are written.</summary>
    public sealed class Entry
    {
        public string itemName;
        public int price;
        public bool isSelected;
        public bool isBought;
        public int isGhostVisible;
        public ShopItem.Type type;
        public ShopItem.UsageType usageType;
        public int modelId;
        public int claimCount;

        public static Entry From(ShopItem item) => new()
        {
            itemName = item.itemName,
            price = item.price,
            isSelected = item.isSelected,
            isBought = item.isBought,
            isGhostVisible = item.isGhostVisible,
            type = item.type,
            usageType = item.usageType,
            modelId = item.modelId,
            claimCount = item.claimCount,
        };

        /// <summary>Copies the saved fields onto a catalogue entry; its icon and material stay as authored.</summary>
        public void ApplyTo(ShopItem item)
        {
            item.itemName = itemName;
            item.price = price;
            item.isSelected = isSelected;
            item.isBought = isBought;
            item.isGhostVisible = isGhostVisible;
            item.type = type;
            item.usageType = usageType;
            item.modelId = modelId;
            item.claimCount = claimCount;
        }
    }

    public string Write() => JsonSerializer.Serialize(this, JsonFile.OmitDefaults);

    public static bool TryRead(string text, out ShopSaveFile file, out string error)
    {
        if (!JsonFile.TryRead(text, out file, out error)) return false;
        if (file.shopItems == null || file.shopItems.Contains(null))
        {
            error = "\"shopItems\" is not a list of skins";
            file = null;
            return false;
        }
        return true;
    }
}
