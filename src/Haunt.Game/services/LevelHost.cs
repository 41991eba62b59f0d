using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// The running level as the ghost, the people and the props see it: its descriptor, its delayed actions and its
/// loss. The level's controller provides it, so nothing below the level flow calls up into it.
/// </summary>
public abstract class LevelHost : Behaviour
{
    /// <summary>The scene's level descriptor, found at creation.</summary>
    internal Level currentL;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds from now, as a routine of the level.</summary>
    public abstract void SetEvent(Action action, float delay);

    /// <summary>Loses the level.</summary>
    public abstract void GameOver();

    /// <summary>The camera of the level's fly-in, or null.</summary>
    public abstract Camera IntroCamera { get; }
}
