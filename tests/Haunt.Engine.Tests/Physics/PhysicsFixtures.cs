/*
 * Builds the objects the physics tests put in their worlds and records the contacts they make. Box
 * and Ball create a positioned GameObject with a collider and no Rigidbody; a test passes the
 * result to Body when the object should have one. ContactLog is a component to be added to the
 * object whose callbacks are wanted.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Physics;

namespace Haunt.Engine.Tests.Physics;

/// <summary>Small scene pieces shared by the physics tests.</summary>
internal static class PhysicsFixtures
{
    public static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        // The size goes to the collider and leaves the transform's scale alone, so local anchors
        // stay in metres.
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static GameObject Floor(float halfSize = 20f) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(halfSize * 2, 1, halfSize * 2));

    public static Rigidbody Body(GameObject go, float mass = 1f, bool gravity = true, bool kinematic = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        // Spin is left undamped; a test that wants it to die down sets its own value afterwards.
        rb.AngularDrag = 0f;
        return rb;
    }

    public static GameObject Ball(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }
}

/// <summary>Writes every contact callback it receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.GameObject.Name);
        // Grows together with the "hit" entries, so the first hit in Events belongs to
        // Collisions[0], whatever trigger entries lie between.
        Collisions.Add(collision);
    }
}
