using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Haunt.Engine.Physics;

/// <summary>A shape that takes part in physics; with <see cref="IsTrigger"/> it reports overlaps and pushes nothing.</summary>
/// <remarks>
/// A collider belongs to the nearest <see cref="Rigidbody"/> on its object or above it, and moves with that body;
/// without one it is a static collider that follows its transform when the transform is moved directly.
/// Colliders are placed in their body when they or the body are enabled; moving a child collider within its
/// body places it again at the next step, but re-parenting it under another body does not re-home it. Triggers report entry and exit of every
/// other collider to the behaviours of both objects, whatever the two bodies are (static, kinematic,
/// resting or moved by hand). A collider follows the scale of its object (read again at the next step after it changes).
/// </remarks>
public abstract class Collider : Behaviour, ObjectCloner.ICloneHook
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Stable number in creation order: overlap results are sorted by it.</summary>
    internal readonly int Id = World.Current is { } w ? ++w.Ids.Colliders : 0;
    internal PhysicsBody? Body;   // none while the collider is out of the physics world
    /// <summary>The body <see cref="Shapes"/> were built for; it keeps them while the collider's object is hidden.</summary>
    internal PhysicsBody? ShapesBody;
    /// <summary>A size, offset or kind changed since the shapes were built.</summary>
    internal bool ShapesOutdated;
    internal readonly List<RigidBodyShape> Shapes = new(1);

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // the shapes stay as they are: only what they do changes
            if (IsActiveAndEnabled) World.Running.Physics.Refresh(GameObject);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Owner;

    /// <summary>World-space bounds of the shape (empty when the collider is not in the world).</summary>
    public (Vector3 min, Vector3 max) Bounds => Body?.BoundsOf(this) ?? (Transform.Position, Transform.Position);

    /// <summary>Where this collider sat in its body's frame when its shapes were built (colliders on child objects).</summary>
    internal ShapePose PoseInBody = ShapePose.Identity;
    internal int PoseVersion = -1;
    internal Vector3 BuiltScale = Vector3.One;

    /// <summary>Builds the Jitter shapes of this collider, scaled by <paramref name="scale"/>, placed by <paramref name="pose"/> in the body's frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 scale, in ShapePose pose);

    /// <summary>
    /// Gives the shapes already built the size they have at <paramref name="scale"/>, without new shapes (an object
    /// that grows or shrinks every step, as the ghost flying into a body does). False when this collider cannot,
    /// and its shapes must be built again.
    /// </summary>
    internal virtual bool ResizeShapes(Vector3 scale) => false;

    /// <summary>
    /// This collider's one shape of type <typeparamref name="T"/>, bare or placed in its body. False when it has other
    /// shapes, or a bare shape that the new offset at <paramref name="scale"/> would have to place.
    /// </summary>
    private protected bool TryGetShape<T>(Vector3 scale, [NotNullWhen(true)] out T? shape) where T : RigidBodyShape
    {
        shape = null;
        if (Shapes.Count != 1) return false;
        if (Shapes[0] is TransformedShape placed) { shape = placed.OriginalShape as T; return shape != null; }
        shape = Shapes[0] as T;
        return shape != null && PoseInBody.Apply(Center * scale).LengthSquared() < 1e-12f;
    }

    /// <summary>After a resize: the placed shape moves with its scaled offset, which also brings its bounds up to date.</summary>
    private protected void PlaceAgain(Vector3 scale)
    {
        if (Shapes[0] is TransformedShape placed) placed.Translation = PoseInBody.Apply(Center * scale).ToJ();
    }

    protected void Changed()
    {
        ShapesOutdated = true;
        if (IsActiveAndEnabled) World.Running.Physics.Refresh(GameObject);
    }

    protected override void OnEnabled() => World.Running.Physics.Refresh(GameObject);
    protected override void OnDisabled() => World.Running.Physics.Refresh(GameObject);
    internal override void OnDetached()
    {
        base.OnDetached();
        World.Running.Physics.ForgetParked(ShapesBody);
    }

    void ObjectCloner.ICloneHook.CopyFrom(Component source) => PropertyCopy.Copy(source, this);
}

/// <summary>What a behaviour learns about a collision: the other object and the first contact point.</summary>
public readonly struct Collision
{
    /// <summary>The other collider.</summary>
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public string Tag => GameObject.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The first contact point, in world space.</summary>
    public Vector3 ContactPoint { get; init; }
    /// <summary>The contact normal, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>The speed at which the two bodies met.</summary>
    public Vector3 RelativeVelocity { get; init; }
}
