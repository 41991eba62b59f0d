using Haunt.Engine.Rendering;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// One ghost skin of the shop catalogue. Each skin exists once per run: the catalogue owns it and
/// tiles, gift and chest entries hold references to the same object, so a flag changed anywhere is
/// seen everywhere. Scene files name it as "skin:Name".
/// </summary>
public sealed class ShopItem
{
    public enum Type { Skin = 0 }

    public enum UsageType { Normal = 0, Rewarding = 1 }

    public string itemName;
    /// <summary>Orders the shop tiles; nothing spends it.</summary>
    public int price;
    public Sprite itemIcon;
    public bool isSelected;
    public bool isBought;
    /// <summary>1 keeps the ghost's own body visible under this skin; anything else hides it.</summary>
    public int isGhostVisible;
    public Type type;
    public UsageType usageType;
    [NotSerialized] public bool SkinActive;
    public Material skinMaterial;
    /// <summary>Index of the skin's model in the ghost's model list.</summary>
    public int modelId;
    /// <summary>Rewarded videos watched toward a rewarding skin.</summary>
    public int claimCount;

    public override string ToString() => itemName ?? "(unnamed skin)";
}
