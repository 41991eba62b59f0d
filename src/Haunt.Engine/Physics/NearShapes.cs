using Jitter2.Collision.Shapes;

namespace Haunt.Engine.Physics;

/// <summary>
/// The shapes a <see cref="PhysicsQuery.GatherNear(System.Numerics.Vector3, float, NearShapes, int)"/> found near
/// a point, kept by their owner for many rays from about there (a view cone's fan, cast again as its person walks).
/// </summary>
public sealed class NearShapes
{
    internal readonly List<RigidBodyShape> Shapes = new(32);
    internal int LayerMask;
    internal bool HitTriggers;

    /// <summary>How many shapes were found; none means every ray from within the reach misses.</summary>
    public int Count => Shapes.Count;
}
