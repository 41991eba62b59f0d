using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub for the people: the marker they test for. The game flow owns the real one.
public sealed class LevelEndTrigger : Behaviour { }
