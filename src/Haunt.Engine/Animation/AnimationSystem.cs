using Haunt.Engine.Core;

namespace Haunt.Engine.Animation;

/// <summary>Advances every animator and runs the IK pass, at stage 6 of the frame.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;

    internal AnimationSystem(World world) { _world = world; }

    internal void Update(float dt) { }
}
