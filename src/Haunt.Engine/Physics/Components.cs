using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>Layers 0–31 as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
    public static LayerMask Of(params int[] layers) { int v = 0; foreach (var l in layers) v |= 1 << l; return new(v); }
}

/// <summary>A body moved by physics (or, kinematic, by its transform).</summary>
public sealed class Rigidbody : Behaviour
{
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public bool FreezeRotation { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 Position => Transform.Position;
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void MovePosition(Vector3 position) { }
    public void MoveRotation(Quaternion rotation) { }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along local Y; <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

public sealed class MeshCollider : Collider
{
    public Rendering.Mesh Mesh { get; set; }
}

/// <summary>The first thing a ray hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public GameObject GameObject => Collider?.GameObject;
    public Transform Transform => Collider?.Transform;
    public Rigidbody Rigidbody => Collider?.GetComponentInParent<Rigidbody>();
}

/// <summary>Ray casts and overlaps against the current world's colliders (triggers are not hit).</summary>
public static class PhysicsQuery
{
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        return false;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere, in a stable order.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = -1)
    {
        results.Clear();
        return 0;
    }
}
