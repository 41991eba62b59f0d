using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>The gem wallet: the count in memory, on a label, and under "diamondCount" in the store.</summary>
public sealed class ItemCollector : Behaviour
{
    public const string DiamondKey = "diamondCount";

    public int globalDiamondCount;
    public Text diamondText;

    public void AddDiamond(int value) { }
    public void ItemBought(int _itemPrice) { }
}
