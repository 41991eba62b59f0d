using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Marks the trigger volume where the end actor starts the level's end gag.</summary>
public sealed class LevelEndTrigger : Behaviour
{
}
