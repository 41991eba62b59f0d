using Haunt.Engine.Core;

namespace Haunt.Game;

// Stub for the people: only the members they call. The game flow owns the real one.
public sealed class LevelController : Behaviour
{
    internal Level currentL;
    public void GameOver() { }
    public void SetEvent(Action action, float delay) { }
}
