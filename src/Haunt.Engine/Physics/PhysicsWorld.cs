using Haunt.Engine.Core;

namespace Haunt.Engine.Physics;

/// <summary>The physics of a world: bodies, colliders, triggers and queries. Stepped by the frame loop.</summary>
public sealed partial class PhysicsWorld
{
    private readonly World _world;

    internal PhysicsWorld(World world) { _world = world; }

    /// <summary>One step of <paramref name="dt"/> seconds, then the contact callbacks.</summary>
    internal void Step(float dt) { }

    /// <summary>Called after the old scene's objects are gone and before the new scene is built.</summary>
    internal void OnSceneUnloaded() { }
}
