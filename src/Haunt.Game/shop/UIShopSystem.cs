using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub: the shop subsystem owns the real shop screen.
public sealed class UIShopSystem : Behaviour
{
    public void ClaimSuccessTest() { }
    public void UnlockRandom() { }
}
