using System.Numerics;
using Haunt.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haunt.Engine.Physics;

internal sealed partial class PhysicsBody
{
    /// <summary>Brings the body in line with its transform and applies what was asked for since the last step.</summary>
    /// <remarks>Not called for a resting ragdoll part: its shapes and pose are looked at again when it leaves.</remarks>
    public void BeforeStep(float dt)
    {
        if (ShapesOutOfDate()) _physics.Reshape(this);
        if (_releasedAtStep >= 0 && _physics.StepCount > _releasedAtStep)
        {
            _releasedAtStep = -1;
            if (!JBody.IsActive) WakeUp();
        }
        var t = GameObject.Transform;
        bool moved = t.Version != _version;
        var rb = Owner;
        if (rb == null)
        {
            if (!moved) return;
            // Moved under a rigid body (re-parented): its colliders join that body.
            if (PhysicsWorld.HomeOf(GameObject) != GameObject) { _physics.QueueRehome(GameObject); return; }
            Teleport(t);
            return;
        }
        if (JBody.MotionType == MotionType.Kinematic)
        {
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            var target = rb.HasMoveTarget ? rb.MoveTarget : t.Position;
            var rot = rb.HasRotateTarget ? rb.RotateTarget : t.Rotation;
            var delta = target - JBody.Position.ToN();
            JVector velocity;
            if (delta.LengthSquared() > 1f)
            {
                // A jump, not a motion: place it without flinging what it touches.
                JBody.Position = target.ToJ();
                velocity = JVector.Zero;
            }
            else velocity = (delta / dt).ToJ();
            var turn = TurnVelocity(JBody.Orientation.ToN(), rot, dt, out bool jump).ToJ();
            // Most kinematic bodies stand still or keep their pace: Jitter's setters are skipped when nothing changes,
            // and the wake-up below covers what they would have scheduled.
            if (JBody.Velocity != velocity) JBody.Velocity = velocity;
            if (JBody.AngularVelocity != turn) JBody.AngularVelocity = turn;
            if (jump) JBody.Orientation = rot.ToJ();
            if (delta.LengthSquared() > 1e-12f || turn.LengthSquared() > 1e-12f) JBody.SetActivationState(true);
            return;
        }
        // Dynamic.
        if (moved) Teleport(t);
        var spin = JBody.AngularVelocity;
        float max = rb.MaxAngularVelocity;
        if (spin.LengthSquared() > max * max) JBody.AngularVelocity = spin * (max / spin.Length());
        if (rb.PendingForce != Vector3.Zero)
        {
            var impulse = rb.PendingForce * dt;
            JBody.ApplyImpulse(impulse.ToJ());
            rb.PendingForce = Vector3.Zero;
            _pushed = true;
        }
        if (rb.PendingTorque != Vector3.Zero)
        {
            AddAngularImpulse(rb.PendingTorque * dt);
            rb.PendingTorque = Vector3.Zero;
            _pushed = true;
        }
        _restoreVelocity = rb.HasMoveTarget || rb.HasRotateTarget;
        if (_restoreVelocity)
        {
            _savedVelocity = JBody.Velocity.ToN();
            _savedAngular = JBody.AngularVelocity.ToN();
            if (rb.HasMoveTarget) JBody.Velocity = ((rb.MoveTarget - JBody.Position.ToN()) / dt).ToJ();
            if (rb.HasRotateTarget)
            {
                JBody.AngularVelocity = TurnVelocity(JBody.Orientation.ToN(), rb.RotateTarget, dt, out bool jump).ToJ();
                if (jump) JBody.Orientation = rb.RotateTarget.ToJ();
            }
            JBody.SetActivationState(true);
        }
    }

    /// <summary>Writes the simulated pose back to the transform. Called parents first.</summary>
    public void AfterStep()
    {
        var rb = Owner;
        if (rb == null) return;
        var t = GameObject.Transform;
        if (JBody.MotionType == MotionType.Kinematic)
        {
            if (rb.HasMoveTarget || rb.HasRotateTarget) WritePose(t);
            rb.HasMoveTarget = rb.HasRotateTarget = false;
            return;
        }
        if (_pushed)
        {
            // A body whose time at rest ran out in the very step it was pushed is put to sleep with its new
            // velocity; wake it, so that the push moves it from the next step.
            _pushed = false;
            if (!JBody.IsActive) JBody.SetActivationState(true);
        }
        if (_restoreVelocity)
        {
            if (rb.HasMoveTarget) JBody.Velocity = _savedVelocity.ToJ();
            if (rb.HasRotateTarget) JBody.AngularVelocity = _savedAngular.ToJ();
            _restoreVelocity = false;
            WritePose(t);
        }
        else if (JBody.IsActive) WritePose(t);
        rb.HasMoveTarget = rb.HasRotateTarget = false;
    }

    /// <summary>Records the transform's state after every write-back of the step.</summary>
    public void MarkSynced() => _version = GameObject.Transform.Version;

    private void WritePose(Transform t)
    {
        var p = JBody.Position.ToN();
        var q = Quaternion.Normalize(JBody.Orientation.ToN());
        if (t.Position != p) t.Position = p;
        if (t.Rotation != q) t.Rotation = q;
    }

    private void Teleport(Transform t)
    {
        // Each of Jitter's pose setters moves the shapes in the broad phase, drops the body's contacts and wakes what
        // touches it, which is most of the cost of a person walked by its script: set the orientation only when it turned.
        var rotation = t.Rotation.ToJ();
        bool turned = JBody.Orientation != rotation;
        var position = t.Position.ToJ();
        if (JBody.Position != position || !turned) JBody.Position = position;
        if (turned) JBody.Orientation = rotation;
        _version = t.Version;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> over one step.</summary>
    internal static Vector3 TurnVelocity(Quaternion from, Quaternion to, float dt, out bool jump)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0) d = -d;
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        jump = false;
        if (sinHalf < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        if (angle > MathF.PI * 0.5f) { jump = true; return Vector3.Zero; }
        var axis = new Vector3(d.X, d.Y, d.Z) / sinHalf;
        return axis * (angle / dt);
    }
}
