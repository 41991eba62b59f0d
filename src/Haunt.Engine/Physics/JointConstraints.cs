using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Haunt.Engine.Physics;

/// <summary>
/// The Jitter constraints that make up one joint: a ball socket that holds the anchor together and the angular
/// constraints that limit or drive the turn. Shared by the joint components and the ragdolls.
/// </summary>
/// <remarks>
/// Removing a body from the Jitter world removes its constraints with it, so <see cref="IsAlive"/> is checked
/// before the handles are used. The solver reports the impulse of each substep; they are summed over the step.
/// </remarks>
internal sealed class JointConstraints
{
    private readonly Constraint?[] _items = new Constraint?[4];
    private int _count;
    // Each is there while built, when the joint's kind has it.
    private BallSocket? _socket;
    private HingeAngle? _hinge;
    private FixedAngle? _fixed;
    private ConeLimit? _cone;
    private TwistAngle? _twist;

    public JBody? Body1 { get; private set; }
    public JBody? Body2 { get; private set; }
    public HingeAngle? Hinge => _hinge;
    public AngularMotor? Motor { get; private set; }

    public bool IsBuilt => _count > 0;

    /// <summary>Whether every constraint is still in the world (a removed body takes its constraints along).</summary>
    [MemberNotNullWhen(true, nameof(Body1), nameof(Body2))]
    public bool IsAlive
    {
        get
        {
            if (_count == 0 || Body1 == null || Body2 == null) return false;
            for (int i = 0; i < _count; i++) if (_items[i] is not { IsValid: true }) return false;
            return true;
        }
    }

    /// <summary>Holds <paramref name="anchor"/> (world) together on both bodies.</summary>
    public void AddSocket(JWorld world, JBody a, JBody b, Vector3 anchor)
    {
        _socket = world.CreateConstraint<BallSocket>(a, b);
        _socket.Initialize(anchor.ToJ());
        Add(_socket, a, b);
    }

    /// <summary>Lets the bodies turn about <paramref name="axis"/> (world) only, within <paramref name="minDegrees"/>–<paramref name="maxDegrees"/> of the pose they have now.</summary>
    public void AddHinge(JWorld world, JBody a, JBody b, Vector3 axis, float minDegrees, float maxDegrees)
    {
        _hinge = world.CreateConstraint<HingeAngle>(a, b);
        _hinge.Initialize(axis.ToJ(), AngularLimit.FromDegree(minDegrees, maxDegrees));
        Add(_hinge, a, b);
    }

    /// <summary>Drives the turn about <paramref name="axis"/> (world) toward a speed, with a torque cap.</summary>
    public void AddMotor(JWorld world, JBody a, JBody b, Vector3 axis)
    {
        Motor = world.CreateConstraint<AngularMotor>(a, b);
        Motor.Initialize(axis.ToJ());
        Add(Motor, a, b);
    }

    /// <summary>Keeps the turn of the bodies relative to each other as it is now.</summary>
    public void AddFixedAngle(JWorld world, JBody a, JBody b)
    {
        _fixed = world.CreateConstraint<FixedAngle>(a, b);
        _fixed.Initialize();
        Add(_fixed, a, b);
    }

    /// <summary>Keeps <paramref name="axis"/> (world, as now) of the two bodies within <paramref name="degrees"/> of each other.</summary>
    public void AddCone(JWorld world, JBody a, JBody b, Vector3 axis, float degrees)
    {
        _cone = world.CreateConstraint<ConeLimit>(a, b);
        _cone.Initialize(axis.ToJ(), AngularLimit.FromDegree(0, degrees));
        Add(_cone, a, b);
    }

    /// <summary>Limits the bodies' twist about <paramref name="axis"/> (world, as now) to ±<paramref name="degrees"/>.</summary>
    public void AddTwist(JWorld world, JBody a, JBody b, Vector3 axis, float degrees)
    {
        _twist = world.CreateConstraint<TwistAngle>(a, b);
        _twist.Initialize(axis.ToJ(), axis.ToJ(), AngularLimit.FromDegree(-degrees, degrees));
        Add(_twist, a, b);
    }

    private void Add(Constraint c, JBody a, JBody b)
    {
        Body1 = a; Body2 = b;
        _items[_count++] = c;
    }

    private float _linearImpulse, _angularImpulse;

    /// <summary>Adds the impulses of the substep just solved to those of the step.</summary>
    public void AddSubstepImpulses()
    {
        if (_socket != null && _socket.IsValid) _linearImpulse += _socket.Impulse.Length();
        // A motor's own drive is not load on the joint.
        if (_hinge != null && _hinge.IsValid) _angularImpulse += _hinge.Impulse.Length();
        if (_fixed != null && _fixed.IsValid) _angularImpulse += _fixed.Impulse.Length();
        if (_cone != null && _cone.IsValid) _angularImpulse += MathF.Abs(_cone.Impulse);
    }

    /// <summary>The mean force and torque the joint held over a step of <paramref name="dt"/> seconds; starts the next step's sums.</summary>
    public (float force, float torque) TakeLoad(float dt)
    {
        var load = (_linearImpulse / dt, _angularImpulse / dt);
        _linearImpulse = _angularImpulse = 0f;
        return load;
    }

    /// <summary>Takes every constraint still in the world out of it.</summary>
    public void Remove(JWorld world)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { IsValid: true } constraint) world.Remove(constraint);
            _items[i] = null;
        }
        _count = 0;
        _linearImpulse = _angularImpulse = 0f;
        _socket = null; _hinge = null; _fixed = null; _cone = null; _twist = null; Motor = null;
        Body1 = Body2 = null;
    }
}
