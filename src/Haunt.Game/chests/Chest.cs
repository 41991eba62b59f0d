using Haunt.Engine.Rendering;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>What one chest of the chest room holds, and the labels and pictures that show it.</summary>
public sealed class Chest
{
    public enum ChestType { Gem = 0, ShopItem = 1 }

    public ChestType type;
    /// <summary>The gem amount, written when the room starts.</summary>
    public Text gem;
    public ShopItem shopItem;
    public Image gemImg;
    /// <summary>The skin's picture; its parent is the frame that is shown and hidden.</summary>
    public Image itemImg;

    /// <summary>What every closed chest's label reads: a closed chest does not tell what it holds.</summary>
    public const string Closed = "?";

    /// <summary>The gems a gem chest holds, drawn when the room starts; its label shows them once it is opened.</summary>
    internal int Amount { get; set; }

    /// <summary>The label of a closed chest: the same on every chest.</summary>
    internal void Hide()
    {
        if (gem != null) gem.Value = Closed;
    }

    /// <summary>An opened gem chest's label shows what it holds.</summary>
    internal void Reveal()
    {
        if (type == ChestType.Gem && gem != null) gem.Value = Amount.ToString();
    }

    /// <summary>Shows or hides the amount, its gem icon and the skin's frame together.</summary>
    internal void ShowPrize(bool amount, bool skin)
    {
        gem?.GameObject.SetActive(amount);
        gemImg?.GameObject.SetActive(amount);
        itemImg?.Transform.Parent?.GameObject.SetActive(skin);
    }
}

/// <summary>A skin the chest room can give, with its picture.</summary>
public sealed class SkinItem
{
    public ShopItem shopItem;
    public Sprite itemSprite;

    /// <summary>The picture to show: the authored one, else the skin's own icon.</summary>
    internal Sprite Picture => itemSprite ?? shopItem?.itemIcon;
}
