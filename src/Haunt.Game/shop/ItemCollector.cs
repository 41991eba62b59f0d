using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>
/// The gem wallet: the count in memory, on a label, and under "diamondCount" in the store. Every change
/// is stored at once, so the next level scene's wallet starts from the last count.
/// </summary>
public sealed class ItemCollector : Behaviour
{
    public const string DiamondKey = "diamondCount";

    public int globalDiamondCount;
    public Text diamondText;

    protected override void OnCreate() => Reload();

    /// <summary>Reads the stored count again and shows it.</summary>
    public void Reload()
    {
        globalDiamondCount = Prefs.GetInt(DiamondKey, 0);
        Show();
    }

    /// <summary>Pays gems in.</summary>
    public void AddDiamond(int value)
    {
        globalDiamondCount += value;
        Prefs.SetInt(DiamondKey, globalDiamondCount);
        Show();
    }

    /// <summary>Pays a price out; a price above the count changes and stores nothing.</summary>
    public void ItemBought(int _itemPrice)
    {
        if (globalDiamondCount < _itemPrice) return;
        globalDiamondCount -= _itemPrice;
        Prefs.SetInt(DiamondKey, globalDiamondCount);
        Show();
    }

    private void Show()
    {
        if (diamondText != null) diamondText.Value = globalDiamondCount.ToString();
    }
}
