using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub for the version check, which only shows its object. The flow owns the real one.
public sealed class MainController : Behaviour
{
}
