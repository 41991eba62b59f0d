using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Haunt.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Haunt.Engine.Physics;

/// <summary>
/// The Jitter body of one game object: its rigid body (if any) and the shapes of its live colliders.
/// Keeps the body and the transform in step around each physics step.
/// </summary>
internal sealed partial class PhysicsBody
{
    private readonly PhysicsWorld _physics;
    public readonly GameObject GameObject;
    public readonly JBody JBody;
    private long _releasedAtStep = -1;
    public readonly List<Collider> Colliders = new(1);
    public Rigidbody? Owner { get; private set; }
    /// <summary>Bodies of one ragdoll share a group and never collide with each other (0: no group).</summary>
    public int Group;

    private int _version = -1;
    private Vector3 _savedVelocity, _savedAngular;
    private bool _restoreVelocity, _pushed;
    private Ragdoll? _ragdoll;
    /// <summary>A ragdoll part its animator drives: its shapes are out of the Jitter world and the body sleeps.</summary>
    /// <remarks>Nothing touches or queries the parts while the person is animated, so they cost nothing, not even a look
    /// at their bones each step: a part leaves this state from its bone's pose, moving as the person moved in the last step.</remarks>
    private bool _resting;
    /// <summary>The step in which the body was sent to sleep: Jitter acts on it at the start of the second step after.</summary>
    private long _sleepAskedAt = long.MinValue / 2; // never: far enough back that the step count minus it cannot overflow

    public PhysicsBody(PhysicsWorld physics, GameObject go)
    {
        _physics = physics;
        GameObject = go;
        JBody = physics.Jitter.CreateRigidBody();
        JitterBookkeeping.Reserve(JBody);
        JBody.Tag = this;
        JBody.Damping = (0f, 0f);
        JBody.BeginCollide += OnBeginCollide;
        var t = go.Transform;
        JBody.Position = t.Position.ToJ();
        JBody.Orientation = t.Rotation.ToJ();
        JBody.MotionType = MotionType.Static;
        _version = t.Version;
    }

    public Vector3 Velocity => IsResting ? _ragdoll.VelocityAt(GameObject.Transform.Position) : JBody.Velocity.ToN();
    public Vector3 AngularVelocity => IsResting ? _ragdoll.AngularVelocity : JBody.AngularVelocity.ToN();
    public bool IsAwake => JBody.IsActive;
    public bool IsDynamic => JBody.MotionType == MotionType.Dynamic;
    // Only a ragdoll's part rests.
    [MemberNotNullWhen(true, nameof(_ragdoll))]
    public bool IsResting => _resting && _ragdoll != null;

    /// <summary>Rebuilds the shapes and settings from the object's live components.</summary>
    public void Rebuild(Rigidbody? owner, List<Collider> colliders)
    {
        // A body rebuilt under the same rigid body (a collider of its own turned off) keeps moving as it moved.
        if (Owner != null) Owner.StoreVelocities(Velocity, AngularVelocity);
        if (Owner != owner)
        {
            if (Owner != null) Owner.Body = null;
            Owner = owner;
            if (owner != null) owner.Body = this;
        }
        bool hadColliders = Colliders.Count > 0;
        foreach (var c in Colliders)
            if (!colliders.Contains(c))
            {
                if (c.ShapesBody == this) { _physics.ForgetShapes(c); c.ShapesBody = null; }
                if (c.Body == this) c.Body = null;
            }
        RemoveShapes();
        SetRestingFlag(false);
        Colliders.Clear();
        var t = GameObject.Transform;
        JBody.Position = t.Position.ToJ();
        JBody.Orientation = t.Rotation.ToJ();
        _version = t.Version;
        foreach (var c in colliders)
        {
            var pose = PoseOf(c);
            var scale = c.Transform.LossyScale;
            // A collider that comes back as it was (its object shown again, or a neighbour in the body changed) keeps its shapes.
            if (!KeepsShapes(c, pose, scale))
            {
                _physics.ForgetShapes(c);
                c.PoseInBody = pose;
                c.BuiltScale = scale;
                c.BuildShapes(c.Shapes, scale, pose);
                foreach (var s in c.Shapes) _physics.RememberShape(s, c);
                c.ShapesBody = this;
                c.ShapesOutdated = false;
            }
            c.PoseVersion = c.Transform.Version;
            c.Body = this;
            Colliders.Add(c);
            foreach (var s in c.Shapes) JBody.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        _ragdoll = GameObject.GetComponentInParent<Ragdoll>();
        Group = _ragdoll?.GroupId ?? 0;
        ApplySettings();
        if (owner != null && IsDynamic)
        {
            JBody.Velocity = owner.StoredVelocity.ToJ();
            JBody.AngularVelocity = owner.StoredAngularVelocity.ToJ();
            // Losing the last collider mid-fall stops the body where it is, rather than letting it drift on for ever.
            if (hadColliders && Colliders.Count == 0)
            {
                JBody.Velocity = JBody.AngularVelocity = JVector.Zero;
                // Jitter has the next step's gravity worked out already.
                JBody.Data.DeltaVelocity = JBody.Data.DeltaAngularVelocity = JVector.Zero;
            }
        }
    }

    /// <summary>Pushes the rigid body's settings (motion type, mass, gravity, drag) to Jitter.</summary>
    /// <summary>Friction of a ragdoll's parts against whatever they touch.</summary>
    public const float RagdollFriction = 0.8f;

    public void ApplySettings()
    {
        if (Owner == null)
        {
            JBody.MotionType = MotionType.Static;
            return;
        }
        var mode = Owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        bool rest = mode == MotionType.Kinematic && _ragdoll != null && _ragdoll.IsAnimated;
        if (!rest) SetResting(false);
        if (JBody.MotionType != mode)
        {
            // Jitter sends a body let go from kinematic to sleep in the step that follows, whatever its speed, and
            // a wake-up asked for before that step is lost: a ball rolled or a safe dropped would hang where it was
            // held. It is woken once that step is over.
            if (JBody.MotionType == MotionType.Kinematic && mode == MotionType.Dynamic) _releasedAtStep = _physics.StepCount;
            JBody.MotionType = mode;
            if (mode == MotionType.Dynamic) _physics.BecameDynamic(this);
        }
        if (JBody.Shapes.Count > 0) JBody.SetMassInertia(Owner.Mass); else JBody.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * Owner.Mass), Owner.Mass);
        if (Owner.FreezeRotation) JBody.SetMassInertia(JSymmetricMatrix.Zero, 1f / Owner.Mass, setAsInverse: true);
        // A body with no live collider has nothing to land on anything with: gravity would pull it down for ever.
        // It still takes forces, joints and motors (a wheel turning on a hinge), and falls again once a collider returns.
        JBody.AffectedByGravity = Owner.UseGravity && Colliders.Count > 0;
        float dt = _physics.StepLength;
        JBody.Damping = (Damp(Owner.Drag, dt), Damp(Owner.AngularDrag, dt));
        // Cloth and skin grip: a limp person slides a little and stops, rather than skating off on Jitter's default.
        if (_ragdoll != null && _ragdoll.Owns(Owner)) JBody.Friction = RagdollFriction;
        if (rest) SetResting(true); else WakeUp();
    }

    private void SetResting(bool rest)
    {
        if (rest == _resting) return;
        SetRestingFlag(rest);
        if (rest)
        {
            JBody.Velocity = JBody.AngularVelocity = JVector.Zero;
            RemoveShapes();
            JBody.SetActivationState(false);
            _sleepAskedAt = _physics.StepCount;
            return;
        }
        SleepIfGivenUp();
        var t = GameObject.Transform;
        JBody.Position = t.Position.ToJ();
        JBody.Orientation = t.Rotation.ToJ();
        _version = t.Version;
        foreach (var c in Colliders)
            foreach (var s in c.Shapes) JBody.AddShape(s, MassInertiaUpdateMode.Preserve);
        // Leave with the person's motion: a rider falls on at the speed of the ride.
        if (_ragdoll != null)
        {
            JBody.Velocity = _ragdoll.VelocityAt(t.Position).ToJ();
            JBody.AngularVelocity = _ragdoll.AngularVelocity.ToJ();
        }
    }

    /// <summary>Resting bodies are left out of the step's passes: the world is told whenever one comes to rest or leaves.</summary>
    private void SetRestingFlag(bool rest)
    {
        if (rest == _resting) return;
        _resting = rest;
        // What was asked of the body before, or while, it followed its bone does not carry over.
        if (Owner != null)
        {
            Owner.PendingForce = Owner.PendingTorque = Vector3.Zero;
            Owner.HasMoveTarget = Owner.HasRotateTarget = false;
        }
        _physics.RestingChanged();
    }

    private static float Damp(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    public void SetVelocity(Vector3 v)
    {
        if (JBody.MotionType == MotionType.Static) return;
        JBody.Velocity = v.ToJ();
        WakeUp();
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (JBody.MotionType == MotionType.Static) return;
        JBody.AngularVelocity = w.ToJ();
        WakeUp();
    }

    public void AddAngularImpulse(Vector3 angularImpulse)
    {
        if (!IsDynamic) return;
        var dw = JVector.Transform(angularImpulse.ToJ(), JBody.Data.InverseInertiaWorld);
        JBody.AngularVelocity += dw;
        WakeUp();
    }

    public void WakeUp()
    {
        if (JBody.MotionType == MotionType.Static || _resting) return;
        SleepIfGivenUp();
        JBody.SetActivationState(true);
    }

    /// <summary>
    /// A body sent to sleep (a ragdoll part coming to rest) or parked in the last two steps is still awake to Jitter,
    /// whose island was already given up: a wake-up would be ignored and the body would hang in the air at the next
    /// step. It is put to sleep now, so that the wake-up that follows counts.
    /// </summary>
    private void SleepIfGivenUp()
    {
        if (_physics.StepCount - _sleepAskedAt < 2 && JBody.IsActive) _physics.Jitter.ForceSleepIsland(JBody.Island);
    }

    public (Vector3, Vector3) BoundsOf(Collider c)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var s in c.Shapes)
        {
            JBoundingBox box;
            if (_resting) s.CalculateBoundingBox(GameObject.Transform.Rotation.ToJ(), GameObject.Transform.Position.ToJ(), out box);
            else s.CalculateBoundingBox(JBody.Orientation, JBody.Position, out box);
            min = Vector3.Min(min, box.Min.ToN()); max = Vector3.Max(max, box.Max.ToN());
        }
        return c.Shapes.Count == 0 ? (GameObject.Transform.Position, GameObject.Transform.Position) : (min, max);
    }

    /// <summary>Where a collider sits in this body's frame: its own object is the body's origin.</summary>
    private ShapePose PoseOf(Collider c)
    {
        if (c.GameObject == GameObject) return ShapePose.Identity;
        var t = GameObject.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        return new ShapePose(Vector3.Transform(c.Transform.Position - t.Position, inv), Quaternion.Normalize(inv * c.Transform.Rotation));
    }

    // One shape at a time: Jitter's ClearShapes allocates on every call, and bodies lose their shapes in play
    // (a ragdoll part following its bone, a hidden object, a rebuilt body).
    private void RemoveShapes()
    {
        while (JBody.Shapes.Count > 0) JBody.RemoveShape(JBody.Shapes[0], MassInertiaUpdateMode.Preserve);
    }

    private bool KeepsShapes(Collider c, in ShapePose pose, Vector3 scale) =>
        c.ShapesBody == this && !c.ShapesOutdated && c.Shapes.Count > 0 &&
        Vector3.DistanceSquared(scale, c.BuiltScale) <= 1e-6f * MathF.Max(1f, c.BuiltScale.LengthSquared()) &&
        Vector3.DistanceSquared(pose.Position, c.PoseInBody.Position) <= 1e-8f &&
        MathF.Abs(Quaternion.Dot(pose.Rotation, c.PoseInBody.Rotation)) >= 1f - 1e-7f;

    /// <summary>
    /// Whether the body can wait out of the world while its object is hidden: it holds no joint, or only the joints of
    /// a ragdoll whose person is hidden with it, which stay as they are for when the person is shown again.
    /// </summary>
    public bool CanPark => JBody.Constraints.Count == 0 || (_ragdoll != null && !_ragdoll.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Takes the body out of the world while its object is hidden, keeping its Jitter body, its joints and its
    /// colliders' shapes: showing the object again puts them back as they were instead of building them anew.
    /// </summary>
    public void Park()
    {
        if (Owner != null) { Owner.StoreVelocities(Velocity, AngularVelocity); Owner.Body = null; Owner = null; }
        foreach (var c in Colliders) if (c.Body == this) c.Body = null;
        SetRestingFlag(false);
        RemoveShapes();
        if (JBody.MotionType == MotionType.Static) return;
        JBody.Velocity = JBody.AngularVelocity = JVector.Zero;
        JBody.MotionType = MotionType.Static;
        _sleepAskedAt = _physics.StepCount;
    }

    /// <summary>
    /// Whether a collider was scaled, or a collider on a child object moved within the body, since its shapes were
    /// built, so that they must be built again. A scaled collider that can resize its shapes in place does so here.
    /// </summary>
    private bool ShapesOutOfDate()
    {
        bool moved = false, resized = false;
        foreach (var c in Colliders)
        {
            if (c.Transform.Version == c.PoseVersion) continue;
            c.PoseVersion = c.Transform.Version;
            var scale = c.Transform.LossyScale;
            if (Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-6f * MathF.Max(1f, c.BuiltScale.LengthSquared()))
            {
                // Only a moving body's bounds are refreshed every step; a resting body's shapes are out of Jitter.
                if (Owner != null && !_resting && c.ResizeShapes(scale)) { c.BuiltScale = scale; resized = true; }
                else moved = true;
            }
            if (c.GameObject == GameObject) continue;
            if (!c.Transform.IsChildOf(GameObject.Transform)) { _physics.QueueRehome(c.GameObject); continue; }
            var now = PoseOf(c);
            if (Vector3.DistanceSquared(now.Position, c.PoseInBody.Position) > 1e-8f ||
                MathF.Abs(Quaternion.Dot(now.Rotation, c.PoseInBody.Rotation)) < 1f - 1e-7f) moved = true;
        }
        // Mass and inertia follow the new size, as after a rebuild.
        if (resized && !moved) ApplySettings();
        return moved;
    }

    public int Depth()
    {
        int d = 0;
        for (var p = GameObject.Transform.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Each pair is raised on both bodies; record it once.
        if (arbiter.Body1 != JBody) return;
        _physics.RecordContact(arbiter);
    }

    public Collider? FirstSolidCollider()
    {
        foreach (var c in Colliders) if (!c.IsTrigger) return c;
        return Colliders.Count > 0 ? Colliders[0] : null;
    }

    public void Destroy()
    {
        if (Owner != null) { Owner.StoreVelocities(Velocity, AngularVelocity); Owner.Body = null; Owner = null; }
        foreach (var c in Colliders)
        {
            if (c.ShapesBody == this) { _physics.ForgetShapes(c); c.ShapesBody = null; }
            if (c.Body == this) c.Body = null;
        }
        Colliders.Clear();
        JBody.BeginCollide -= OnBeginCollide;
        _physics.Jitter.Remove(JBody);
    }
}
