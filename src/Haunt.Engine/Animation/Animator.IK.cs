/*
 * Bends an animator's arms and legs so hands and feet meet goals set by behaviours on the same
 * GameObject. Goals and weights sit in arrays shared by the setters and RunIKPass, which zeroes
 * the weights, lets the behaviours fill them in, then solves the limbs one by one. TwoBoneIK does
 * the geometry and writes the result straight into the bone transforms, so the pass has to start
 * from the animated pose.
 */
using System.Numerics;
using Haunt.Engine.Core;

namespace Haunt.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Indexed by the IKGoal value, which must stay in 0–3 and in the limb order that RunIKPass
    /// maps to bones.
    /// </summary>
    private readonly Vector3[] _ikPosition = new Vector3[4];
    private readonly Quaternion[] _ikRotation = new Quaternion[4];
    private readonly float[] _ikPositionWeight = new float[4], _ikRotationWeight = new float[4];

    /// <summary>Where the goal's hand or foot should be, in world space; used with its position weight.</summary>
    public void SetIKPosition(IKGoal goal, Vector3 position) => _ikPosition[(int)goal] = position;
    /// <summary>0 keeps the animated limb, 1 reaches the goal, values between blend. Reset to 0 every frame.</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _ikPositionWeight[(int)goal] = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _ikRotation[(int)goal] = rotation;
    public void SetIKRotationWeight(IKGoal goal, float weight) => _ikRotationWeight[(int)goal] = Math.Clamp(weight, 0f, 1f);
    public Vector3 GetIKPosition(IKGoal goal) => _ikPosition[(int)goal];
    public float GetIKPositionWeight(IKGoal goal) => _ikPositionWeight[(int)goal];

    private void RunIKPass()
    {
        // Only weights are cleared; positions and rotations persist. A weight set before this
        // point is lost, so it belongs in OnAnimatorIK.
        Array.Clear(_ikPositionWeight);
        Array.Clear(_ikRotationWeight);
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && (b.Callbacks & BehaviourCallbacks.AnimatorIK) != 0)
            {
                // A callback that throws is reported and the pass goes on, with any weights it had
                // already set still in force.
                try { b.OnAnimatorIK(0); }
                catch (Exception e) { CallbackFailure.Report(b, nameof(b.OnAnimatorIK), e); }
            }
        for (int g = 0; g < 4; g++)
        {
            // The limb's other two bones are found by subtraction, so HumanBone must list upper,
            // lower and tip consecutively.
            int end = g switch { 0 => (int)HumanBone.LeftHand, 1 => (int)HumanBone.RightHand, 2 => (int)HumanBone.LeftFoot, _ => (int)HumanBone.RightFoot };
            var upper = _bones[end - 2]; var lower = _bones[end - 1]; var tip = _bones[end];
            if (upper == null || lower == null || tip == null) continue;
            // A straight limb bends the natural way: forearms swing forward, shins back.
            if (_ikPositionWeight[g] > 0f)
                TwoBoneIK.Solve(upper, lower, tip, _ikPosition[g], _ikPositionWeight[g], g < 2 ? Transform.Right : -Transform.Right);
            // Runs after the solve, because turning the parent bones would carry the tip's
            // rotation along.
            if (_ikRotationWeight[g] > 0f) tip.Rotation = Quaternion.Slerp(tip.Rotation, _ikRotation[g], _ikRotationWeight[g]);
        }
    }
}

/// <summary>Analytic two-bone IK: bends the middle joint for the reach, then aims the chain at the goal.</summary>
internal static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform lower, Transform tip, Vector3 target, float weight, Vector3 bendAxis)
    {
        var a = upper.Position; var b = lower.Position; var c = tip.Position;
        var goal = Vector3.Lerp(c, target, weight);
        float lab = Vector3.Distance(a, b), lbc = Vector3.Distance(b, c);
        if (lab < 1e-5f || lbc < 1e-5f) return;
        // Keeps the three lengths a valid triangle: bones of 3 and 4 allow about 1 to 7. A goal
        // farther off leaves the limb almost straight, pointing at it.
        float reach = Math.Clamp(Vector3.Distance(a, goal), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);
        var ba = a - b; var bc = c - b;
        float current = Angle(ba, bc);
        // Law of cosines for the middle joint: bones 3 and 4 with reach 5 give acos(0), 90
        // degrees.
        float wanted = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - reach * reach) / (2f * lab * lbc), -1f, 1f));
        var axis = Vector3.Cross(ba, bc);
        // A straight limb has no bend plane of its own: bend it the natural way.
        axis = axis.LengthSquared() < 1e-10f ? bendAxis : Vector3.Normalize(axis);
        lower.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, wanted - current) * lower.Rotation);
        // The tip is read again because bending the lower bone has just moved it.
        var aim = FromTo(tip.Position - a, goal - a);
        upper.Rotation = Quaternion.Normalize(aim * upper.Rotation);
    }

    private static float Angle(Vector3 u, Vector3 v) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(u), Vector3.Normalize(v)), -1f, 1f));

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        var axis = Vector3.Cross(from, to);
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (dot > 0f) return Quaternion.Identity;
            // Opposite directions have no cross product, so a half turn needs some perpendicular
            // axis; for from = (1, 0, 0) UnitY is picked, as UnitX would be parallel.
            var side = MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, side)), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
