using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Physics;

/// <summary>A body moved by physics or, kinematic, by its transform.</summary>
/// <remarks>
/// The colliders on the same object give the body its shape. Forces and moves asked for between steps are
/// applied at the next physics step. A transform moved directly moves the body with it (a dynamic body keeps
/// its velocity); a kinematic body follows its transform, pushing dynamic bodies on its way. The kinematic
/// flag can switch at any time and the body keeps its pose.
/// </remarks>
public sealed class Rigidbody : Behaviour, ObjectCloner.ICloneHook
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _useGravity = true, _isKinematic, _freezeRotation;
    private Vector3 _velocity, _angularVelocity;

    internal PhysicsBody? Body;   // none while out of the physics world
    internal Vector3 PendingForce, PendingTorque;
    internal Vector3 MoveTarget; internal bool HasMoveTarget;
    internal Quaternion RotateTarget; internal bool HasRotateTarget;

    public float Mass { get => _mass; set { _mass = MathF.Max(1e-4f, value); Body?.ApplySettings(); } }
    /// <summary>Linear drag: the velocity shrinks by the factor 1 / (1 + drag · dt) each step.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); Body?.ApplySettings(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); Body?.ApplySettings(); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; Body?.ApplySettings(); } }
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; Body?.ApplySettings(); } }
    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; Body?.ApplySettings(); } }
    /// <summary>Spin is held to this many radians per second (7 by default), so that flung bodies tumble rather than whirl.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : _velocity;
        set { _velocity = value; Body?.SetVelocity(value); }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : _angularVelocity;
        set { _angularVelocity = value; Body?.SetAngularVelocity(value); }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    /// <summary>True while the body rests and is skipped by the solver.</summary>
    public bool IsSleeping => Body != null && !Body.IsAwake;

    /// <summary>Adds a force (by default over the next physics step: the velocity changes by F·dt/m).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // An animated ragdoll part follows its bone and takes no force, as any kinematic body.
        if (Body is { IsResting: true }) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: if (!_isKinematic) Velocity += force / _mass; break;
            case ForceMode.VelocityChange: if (!_isKinematic) Velocity += force; break;
        }
        Body?.WakeUp();
    }

    /// <summary>Adds a force at a world point: it pushes and, off the centre, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var torque = Vector3.Cross(position - Transform.Position, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is { IsResting: true }) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * _mass; break;
            default: if (!_isKinematic && Body != null) Body.AddAngularImpulse(mode == ForceMode.Impulse ? torque : torque * _mass); break;
        }
        Body?.WakeUp();
    }

    /// <summary>Moves the body to <paramref name="position"/> over the next step, colliding on the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body == null) { Transform.Position = position; return; }
        MoveTarget = position; HasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> over the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body == null) { Transform.Rotation = rotation; return; }
        RotateTarget = Quaternion.Normalize(rotation); HasRotateTarget = true;
    }

    public void WakeUp() => Body?.WakeUp();

    internal void StoreVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    protected override void OnEnabled() => World.Running.Physics.Refresh(GameObject);
    protected override void OnDisabled() => World.Running.Physics.Refresh(GameObject);
    internal override void OnDetached()
    {
        base.OnDetached();
        World.Running.Physics.ForgetParked(GameObject);
    }

    void ObjectCloner.ICloneHook.CopyFrom(Component source) => PropertyCopy.Copy(source, this);
}
