using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Haunt.Engine.Physics;

/// <summary>Lets the bodies turn about one axis only, as a door or a wheel, with optional angle limits and a motor.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits, _useMotor;
    private float _minAngle = -90f, _maxAngle = 90f, _motorSpeed, _motorForce;

    /// <summary>The axis of the turn, in this object's local space.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : Vector3.UnitX; Rebuild(); } }

    /// <summary>Whether the turn stays within <see cref="MinAngle"/> and <see cref="MaxAngle"/>.</summary>
    public bool UseLimits { get => _useLimits; set { _useLimits = value; ApplyLimits(); } }

    /// <summary>Lowest angle in degrees, from the pose the joint was made in, about <see cref="Axis"/> (right-handed).</summary>
    public float MinAngle { get => _minAngle; set { _minAngle = Math.Clamp(value, -180f, 180f); ApplyLimits(); } }

    /// <summary>Highest angle in degrees.</summary>
    public float MaxAngle { get => _maxAngle; set { _maxAngle = Math.Clamp(value, -180f, 180f); ApplyLimits(); } }

    /// <summary>Whether the motor turns the body toward <see cref="MotorSpeed"/>.</summary>
    public bool UseMotor { get => _useMotor; set { _useMotor = value; ApplyMotor(); } }

    /// <summary>The speed the motor drives this body at relative to the other, in degrees per second about <see cref="Axis"/>.</summary>
    public float MotorSpeed { get => _motorSpeed; set { _motorSpeed = value; ApplyMotor(); } }

    /// <summary>The most torque the motor applies, in newton metres.</summary>
    public float MotorForce { get => _motorForce; set { _motorForce = MathF.Max(0f, value); ApplyMotor(); } }

    /// <summary>The angle in degrees from the pose the joint was made in (0 when it holds nothing).</summary>
    public float Angle => Constraints.IsAlive && Constraints.Hinge is { } hinge ? (float)hinge.Angle.Radian * (180f / MathF.PI) : 0f;

    private protected override void Build(JWorld world, JBody connected, JBody own, Vector3 anchor)
    {
        var axis = Transform.TransformDirection(_axis);
        Constraints.AddSocket(world, connected, own, anchor);
        Constraints.AddHinge(world, connected, own, axis, -180f, 180f);
        Constraints.AddMotor(world, connected, own, axis);
        ApplyLimits();
        ApplyMotor();
    }

    private void ApplyLimits()
    {
        if (!Constraints.IsAlive || Constraints.Hinge is not { } hinge) return;
        hinge.Limit = _useLimits
            ? Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle))
            : Jitter2.Dynamics.Constraints.AngularLimit.Full;
    }

    private void ApplyMotor()
    {
        if (!Constraints.IsAlive || Constraints.Motor is not { } motor) return;
        motor.MaximumTorque = _useMotor ? _motorForce : 0f;
        motor.TargetVelocity = _useMotor ? _motorSpeed * (MathF.PI / 180f) : 0f;
        Constraints.Body2.SetActivationState(true);
    }
}

/// <summary>Holds the bodies together as one, until it breaks.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void Build(JWorld world, JBody connected, JBody own, Vector3 anchor)
    {
        Constraints.AddSocket(world, connected, own, anchor);
        Constraints.AddFixedAngle(world, connected, own);
    }
}

/// <summary>Holds the bodies at the anchor and lets them turn every way, within a cone about <see cref="Axis"/> if asked.</summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 _axis = -Vector3.UnitY;
    private float _coneAngle = 180f;

    /// <summary>The middle of the cone, in this object's local space (down by default: a hanging chain).</summary>
    public Vector3 Axis { get => _axis; set { _axis = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : -Vector3.UnitY; Rebuild(); } }

    /// <summary>How far in degrees the axis may tilt from where it pointed when the joint was made; 180 leaves it free.</summary>
    public float ConeAngle { get => _coneAngle; set { _coneAngle = Math.Clamp(value, 0.5f, 180f); Rebuild(); } }

    private protected override void Build(JWorld world, JBody connected, JBody own, Vector3 anchor)
    {
        Constraints.AddSocket(world, connected, own, anchor);
        if (_coneAngle < 180f) Constraints.AddCone(world, connected, own, Transform.TransformDirection(_axis), _coneAngle);
    }
}
