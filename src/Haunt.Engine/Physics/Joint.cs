using System.Numerics;
using Haunt.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Haunt.Engine.Physics;

/// <summary>
/// Joins the rigid body on this object to <see cref="ConnectedBody"/>, or to the world when that is empty,
/// at <see cref="Anchor"/>. A joint pulled harder than <see cref="BreakForce"/> or twisted harder than
/// <see cref="BreakTorque"/> breaks: it lets go, is disabled, and is reported once.
/// </summary>
/// <remarks>
/// The constraints are made at the first physics step after the joint is enabled, from the poses the bodies
/// have then (limits are measured from that pose), and removed when it is disabled or destroyed. A body that
/// leaves the physics world takes the joint's constraints with it; the joint is made again, from the poses of
/// that moment, once both bodies are back.
/// </remarks>
public abstract class Joint : Behaviour
{
    private Rigidbody? _connected;
    private float _breakForce = float.PositiveInfinity, _breakTorque = float.PositiveInfinity;
    private Rigidbody? _own;
    private bool _warnedNoBody;
    internal readonly JointConstraints Constraints = new();

    /// <summary>The body held at the other end; empty holds this body to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; Rebuild(); } }

    /// <summary>Where the two bodies are held together, in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>The pull (newtons) that breaks the joint; infinite by default.</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = value > 0 ? value : float.PositiveInfinity; }

    /// <summary>The twist (newton metres) against the joint's limits that breaks it; infinite by default.</summary>
    public float BreakTorque { get => _breakTorque; set => _breakTorque = value > 0 ? value : float.PositiveInfinity; }

    /// <summary>Calls made once when the joint breaks.</summary>
    public GameEvent onBreak = new();

    /// <summary>Raised once when the joint breaks, after <see cref="onBreak"/>.</summary>
    public event Action<Joint>? Broken;

    /// <summary>Whether the joint broke (it stays disabled until it is enabled again).</summary>
    public bool IsBroken { get; private set; }

    /// <summary>Whether the joint holds its bodies now.</summary>
    public bool IsHolding => Constraints.IsAlive;

    /// <summary>The pull on the anchor at the last physics step, in newtons.</summary>
    public float CurrentForce { get; private set; }

    /// <summary>The twist against the limits at the last physics step, in newton metres.</summary>
    public float CurrentTorque { get; private set; }

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(Anchor);

    /// <summary>Adds the constraints between <paramref name="connected"/> (body 1) and this body (body 2).</summary>
    private protected abstract void Build(JWorld world, JBody connected, JBody own, Vector3 anchor);

    /// <summary>Makes the constraints again from the poses of now (after a change of their settings).</summary>
    private protected void Rebuild()
    {
        if (!Constraints.IsBuilt) return;
        Constraints.Remove(World.Running.Physics.Jitter);
    }

    protected override void OnEnabled()
    {
        IsBroken = false;
        World.Running.Physics.AddJoint(this);
    }

    protected override void OnDisabled()
    {
        var physics = World.Running.Physics;
        physics.RemoveJoint(this);
        Constraints.Remove(physics.Jitter);
        CurrentForce = CurrentTorque = 0f;
    }

    /// <summary>Before a step: makes the constraints if they are missing or one of the bodies changed.</summary>
    internal void Prepare(PhysicsWorld physics)
    {
        if (_own == null || _own.IsDestroyed)
        {
            // Looked up at the step, not on enable: a body added after the joint on the same object still counts.
            _own = GetComponent<Rigidbody>();
            if (_own == null)
            {
                if (!_warnedNoBody) Log.Warning($"{Describe()}: no Rigidbody on its object; the joint holds nothing");
                _warnedNoBody = true;
                return;
            }
        }
        var own = _own.Body?.JBody;
        var other = _connected == null ? physics.Jitter.NullBody : _connected.IsDestroyed ? null : _connected.Body?.JBody;
        if (Constraints.IsBuilt)
        {
            if (Constraints.IsAlive && Constraints.Body2 == own && Constraints.Body1 == other) return;
            Constraints.Remove(physics.Jitter);
        }
        if (own == null || other == null || own == other) return;
        Build(physics.Jitter, other, own, WorldAnchor);
        own.SetActivationState(true);
    }

    /// <summary>After a step: reads the load on the joint; true when it is more than the joint can take.</summary>
    internal bool Measure(float dt)
    {
        (CurrentForce, CurrentTorque) = Constraints.TakeLoad(dt);
        if (!Constraints.IsAlive) return false;
        return CurrentForce > _breakForce || CurrentTorque > _breakTorque;
    }

    /// <summary>Lets go, disables the joint and reports it once.</summary>
    internal void Break()
    {
        if (IsBroken) return;
        float force = CurrentForce, torque = CurrentTorque;
        Enabled = false;
        IsBroken = true;
        Log.Info($"{Describe()} broke (force {force:0.#} N, torque {torque:0.#} N·m)");
        try
        {
            onBreak.Invoke();
            Broken?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"{Describe()}: a listener of its break threw: {e.Message}");
        }
    }

    private string Describe()
    {
        var path = Name;
        for (var t = Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return $"[{path}/{GetType().Name}]";
    }
}
