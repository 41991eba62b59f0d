using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub: the shop subsystem owns the real gem wallet.
public sealed class ItemCollector : Behaviour
{
    public void AddDiamond(int value) { }
}
