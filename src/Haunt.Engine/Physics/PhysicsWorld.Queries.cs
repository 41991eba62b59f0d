using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haunt.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private int _queryMask;
    private bool _queryTriggers;
    private DynamicTree.RayCastFilterPre _rayPre;
    private DynamicTree.RayCastFilterPost _rayPost;

    [MemberNotNull(nameof(_rayPre), nameof(_rayPost))]
    private void InitQueries()
    {
        // Bound once so that queries allocate nothing.
        _rayPre = proxy => Accepts(ColliderOf(proxy));
        // A ray that starts inside a shape reports it at distance 0 with no normal: such shapes are skipped.
        _rayPost = result => !(result.Lambda <= 1e-6f && result.Normal.LengthSquared() < 1e-12f);
    }

    private bool Accepts([NotNullWhen(true)] Collider? c) =>
        c != null && c.Body != null && (_queryTriggers || !c.IsTrigger) && ((_queryMask >> c.GameObject.Layer) & 1) != 0;

    /// <summary>The first collider on a ray, on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / length;
        _queryMask = layerMask; _queryTriggers = hitTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e6f;
        if (!Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = normal.ToN(),
            Distance = lambda,
            Collider = ColliderOf(proxy),
        };
        return true;
    }

    private readonly NearShapes _near = new();

    /// <summary>
    /// Keeps the shapes on the layers of <paramref name="layerMask"/> whose bounds come within
    /// <paramref name="radius"/> of <paramref name="center"/>, for many short rays from there
    /// (<see cref="RaycastNear(NearShapes, Vector3, Vector3, out RaycastHit, float)"/>: a view cone's fan). Returns how many; none means every such ray misses.
    /// </summary>
    public int GatherNear(Vector3 center, float radius, int layerMask = -1, bool hitTriggers = false) =>
        GatherNear(center, radius, _near, layerMask, hitTriggers);

    /// <summary>As <see cref="GatherNear(Vector3, float, int, bool)"/>, into a set the caller keeps for later rays.</summary>
    public int GatherNear(Vector3 center, float radius, NearShapes into, int layerMask = -1, bool hitTriggers = false)
    {
        into.Shapes.Clear();
        into.Poses.Clear();
        into.LayerMask = layerMask; into.HitTriggers = hitTriggers;
        if (!(radius >= 0f)) return 0;
        _queryMask = layerMask; _queryTriggers = hitTriggers;
        var r = new Vector3(radius);
        _candidates.Clear();
        Jitter.DynamicTree.Query(_candidates, new JBoundingBox((center - r).ToJ(), (center + r).ToJ()));
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i] is RigidBodyShape shape && Accepts(ColliderOf(shape)))
            {
                into.Shapes.Add(shape);
                var body = shape.RigidBody;
                into.Poses.Add(body != null ? (body.Position, body.Orientation) : default);
            }
        return into.Shapes.Count;
    }

    /// <summary>
    /// The first shape of the last <see cref="GatherNear(Vector3, float, int, bool)"/> on a ray from within its reach, no longer than its radius:
    /// what <see cref="Raycast"/> finds there, testing those few shapes instead of walking the tree.
    /// </summary>
    public bool RaycastNear(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        RaycastNear(_near, origin, direction, out hit, maxDistance);

    /// <summary>
    /// The first shape of <paramref name="among"/> on a ray, as <see cref="Raycast"/> would find it, no longer than
    /// <paramref name="maxDistance"/>. A shape whose collider has since been hidden or moved to another layer is passed over.
    /// </summary>
    public bool RaycastNear(NearShapes among, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float length = direction.Length();
        if (length < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = (direction / length).ToJ();
        var from = origin.ToJ();
        _queryMask = among.LayerMask; _queryTriggers = among.HitTriggers;
        RigidBodyShape? first = null;
        float best = maxDistance;
        JVector bestNormal = default;
        var shapes = among.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!shape.RayCast(from, dir, out var normal, out float lambda) || lambda > best) continue;
            // As in Raycast: a ray that starts inside a shape does not see it.
            if (lambda <= 1e-6f && normal.LengthSquared() < 1e-12f) continue;
            if (first != null && lambda == best) continue;
            if (!Accepts(ColliderOf(shape))) continue;
            first = shape; best = lambda; bestNormal = normal;
        }
        if (first == null) return false;
        hit = new RaycastHit
        {
            Point = origin + direction / length * best,
            Normal = bestNormal.ToN(),
            Distance = best,
            Collider = ColliderOf(first),
        };
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere, on the layers of
    /// <paramref name="layerMask"/>, in creation order (the same on every run).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1, bool hitTriggers = false)
    {
        results.Clear();
        if (!(radius >= 0f)) return 0;
        _queryMask = layerMask; _queryTriggers = hitTriggers;
        var r = new Vector3(radius);
        var box = new JBoundingBox((center - r).ToJ(), (center + r).ToJ());
        _candidates.Clear();
        Jitter.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var at = center.ToJ();
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape) continue;
            var c = ColliderOf(shape);
            if (!Accepts(c) || results.Contains(c) || c.Body is not { } owner) continue;
            var body = owner.JBody;
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, at, body.Position)) continue;
            results.Add(c);
        }
        // Insertion sort by creation order: lists are short and nearly sorted.
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Id > item.Id) { results[j + 1] = results[j]; j--; }
            results[j + 1] = item;
        }
        return results.Count;
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// How deep, in metres, the deepest moving body now lies inside a static solid (0 when none does), and the two
    /// colliders. A diagnostic for gags: it tests every dynamic shape against the static shapes it overlaps.
    /// </summary>
    public float DeepestStaticPenetration(out Collider? moving, out Collider? solid)
    {
        moving = solid = null;
        float deepest = 0f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsDynamic || b.IsResting || !b.GameObject.ActiveInHierarchy) continue;
            float depth = DeepestInStatic(b, out var mine, out var theirs, out _);
            if (depth <= deepest) continue;
            deepest = depth; moving = mine; solid = theirs;
        }
        return deepest;
    }

    /// <summary>How deep <paramref name="b"/> lies in the static solid it sinks into most, and the way out of it (unit, world).</summary>
    private float DeepestInStatic(PhysicsBody b, out Collider? mine, out Collider? solid, out JVector outward)
    {
        mine = solid = null;
        outward = JVector.Zero;
        float deepest = 0f;
        var jb = b.JBody;
        var tree = Jitter.DynamicTree;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            foreach (var s in c.Shapes)
            {
                _candidates.Clear();
                tree.Query(_candidates, s.WorldBoundingBox);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape q || q.RigidBody == null || q.RigidBody.MotionType != Jitter2.Dynamics.MotionType.Static) continue;
                    var other = ColliderOf(q);
                    if (other == null || other.IsTrigger || !other.IsActiveAndEnabled || GetIgnoreLayerCollision(c.GameObject.Layer, other.GameObject.Layer)) continue;
                    if (other.Body != null && other.Body.Group != 0 && other.Body.Group == b.Group) continue;
                    var ob = q.RigidBody;
                    if (!NarrowPhase.MprEpa(s, q, jb.Orientation, ob.Orientation, jb.Position, ob.Position,
                            out var pointA, out var pointB, out _, out float depth) || depth <= deepest) continue;
                    // pointA lies deepest inside the solid and pointB deepest inside the body: from one to the other is out.
                    var way = pointB - pointA;
                    float length = way.Length();
                    if (length < 1e-6f) continue;
                    deepest = depth; mine = c; solid = other;
                    outward = way * (1f / length);
                }
            }
        }
        return deepest;
    }
}
