namespace Haunt.Game;

// Stub: the shop subsystem owns the real skin record.
public sealed class ShopItem
{
    public string itemName;
}
