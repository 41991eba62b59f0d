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

    private static readonly JsonReaderOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads every whole entry of a damaged file, in place: an entry that cannot be read is null, so the
    /// entries after it keep their positions, and a truncated tail ends the list. True when the file
    /// holds a skin list at all; <paramref name="problem"/> says what had to be left out.
    /// </summary>
    public static bool TryReadWhatIsWhole(string text, out ShopSaveFile file, out string problem)
    {
        file = new ShopSaveFile();
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) { problem = "it is empty"; return false; }
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, Lenient);
        int damaged = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { problem = "it is not an object"; return false; }
            bool found = false;
            while (!found && reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("shopItems")) { found = true; break; }
                reader.Read();
                reader.Skip();
            }
            if (!found || !reader.Read() || reader.TokenType != JsonTokenType.StartArray) { problem = "it has no \"shopItems\" list"; return false; }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                long start = reader.TokenStartIndex;
                reader.Skip();
                var slice = bytes.AsSpan((int)start, (int)(reader.BytesConsumed - start));
                Entry entry = null;
                try { entry = JsonSerializer.Deserialize<Entry>(slice, JsonFile.AllFields); }
                catch (JsonException) { }
                if (entry == null) damaged++;
                file.shopItems.Add(entry);
            }
        }
        catch (JsonException e) { problem = $"it breaks off after {file.shopItems.Count} skins ({e.Message})"; }
        if (damaged > 0) problem = (problem == null ? "" : problem + "; ") + $"{damaged} skin entries are damaged";
        return true;
    }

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
