using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub for the people: only the members they use. The game flow owns the real one.
public sealed class MultipleEventHandler
{
    public GameEvent _event = new();
    public float delay;
}
