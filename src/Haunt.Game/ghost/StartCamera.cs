using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub for the shop, which only finds it to switch its camera off and on. The ghost owns the real one.
public sealed class StartCamera : Behaviour
{
}
