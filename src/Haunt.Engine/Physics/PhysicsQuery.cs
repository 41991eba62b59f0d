using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Physics;

/// <summary>The first thing a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;   // none in a hit that did not happen
    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/// <summary>Ray casts and overlaps against the current world's colliders (triggers are not hit).</summary>
/// <remarks>A ray that starts inside a collider does not hit that collider. Neither call allocates.</remarks>
public static class PhysicsQuery
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        World.Running.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        World.Running.Physics.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Keeps the colliders near a point for many short rays from it (<see cref="RaycastNear(Vector3, Vector3, out RaycastHit, float)"/>); returns how many.</summary>
    public static int GatherNear(Vector3 center, float radius, int layerMask = -1) =>
        World.Running.Physics.GatherNear(center, radius, layerMask);

    /// <summary>A ray from within the last <see cref="GatherNear(Vector3, float, int)"/>'s reach, tested against the colliders it kept.</summary>
    public static bool RaycastNear(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        World.Running.Physics.RaycastNear(origin, direction, out hit, maxDistance);

    /// <summary>Keeps the colliders near a point in <paramref name="into"/>, for rays from about there until gathered again; returns how many.</summary>
    public static int GatherNear(Vector3 center, float radius, NearShapes into, int layerMask = -1) =>
        World.Running.Physics.GatherNear(center, radius, into, layerMask);

    /// <summary>A ray tested against the colliders <paramref name="among"/> kept (those since hidden or moved to another layer left out).</summary>
    public static bool RaycastNear(NearShapes among, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) =>
        World.Running.Physics.RaycastNear(among, origin, direction, out hit, maxDistance);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere, in a stable order.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1) =>
        World.Running.Physics.OverlapSphere(center, radius, results, layerMask);

    /// <summary>Colliders on layers <paramref name="a"/> and <paramref name="b"/> stop meeting (or meet again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.Running.Physics.IgnoreLayerCollision(a, b, ignore);

    public static Vector3 Gravity { get => World.Running.Physics.Gravity; set => World.Running.Physics.Gravity = value; }
}
