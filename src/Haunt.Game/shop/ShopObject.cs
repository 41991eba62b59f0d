using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>The display stand where the ghost stands while the shop is open.</summary>
public sealed class ShopObject : Behaviour
{
    /// <summary>The ghost's place on the stand: position, rotation and local scale.</summary>
    public Transform modelTransform;
}
