using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Holds the skin catalogue and names the skin the ghost wears.</summary>
public sealed class ShopSystem : Behaviour
{
    /// <summary>The ordered catalogue; an entry's position is its identity in the save file.</summary>
    public sealed class ShopSystemData
    {
        public List<ShopItem> shopItems = new();
    }

    public ShopSystemData shopSystemData = new();
    /// <summary>The worn skin; its authored value is a new player's skin.</summary>
    public ShopItem currentSkin;
}
