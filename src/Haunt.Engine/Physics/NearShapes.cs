using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haunt.Engine.Physics;

/// <summary>
/// The shapes a <see cref="PhysicsQuery.GatherNear(System.Numerics.Vector3, float, NearShapes, int)"/> found near
/// a point, kept by their owner for many rays from about there (a view cone's fan, cast again as its person walks).
/// </summary>
public sealed class NearShapes
{
    internal readonly List<RigidBodyShape> Shapes = new(32);
    // Where each shape's body stood when gathered, to tell whether anything in reach has moved since.
    internal readonly List<(JVector Position, JQuaternion Orientation)> Poses = new(32);
    internal int LayerMask;
    internal bool HitTriggers;

    /// <summary>How many shapes were found; none means every ray from within the reach misses.</summary>
    public int Count => Shapes.Count;

    /// <summary>
    /// Whether this set holds the same shapes as <paramref name="earlier"/>, in the same order, each standing where it
    /// stood when that one was gathered: rays from about there would find what they found then.
    /// </summary>
    public bool Matches(NearShapes earlier)
    {
        if (earlier == null || earlier.Shapes.Count != Shapes.Count || earlier.LayerMask != LayerMask || earlier.HitTriggers != HitTriggers) return false;
        for (int i = 0; i < Shapes.Count; i++)
            if (!ReferenceEquals(earlier.Shapes[i], Shapes[i]) || earlier.Poses[i] != Poses[i]) return false;
        return true;
    }
}
