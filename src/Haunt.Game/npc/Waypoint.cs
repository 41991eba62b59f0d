using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>One stop of a patrol route.</summary>
public sealed class Waypoint : Behaviour
{
    /// <summary>Seconds a patrolling person pauses on reaching it (0: no pause).</summary>
    public float waitSeconds;
}
