using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

// Stub: the shop subsystem owns the real gem wallet.
public sealed class ItemCollector : Behaviour
{
    public int globalDiamondCount;
    public Text diamondText;
    public void AddDiamond(int value) { }
}
