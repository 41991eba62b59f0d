using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Keeps a rider's hands on the handlebar and feet on the pedals during the animator's IK pass.</summary>
/// <remarks>Must sit on the rider's own object, beside <see cref="animator"/>: the IK pass calls the behaviours there.</remarks>
public sealed class Bike_IK_Controller : Prop
{
    public Transform leftHandTarget;
    public Transform rightHandTarget;
    public Transform leftFootTarget;
    public Transform rightFootTarget;
    /// <summary>The rider's animator.</summary>
    public Animator animator;
    /// <summary>0 keeps the animated limbs, 1 puts them on their targets, values between blend.</summary>
    public float weight = 1f;

    protected override void CheckReferences()
    {
        Require(leftHandTarget, nameof(leftHandTarget));
        Require(rightHandTarget, nameof(rightHandTarget));
        Require(leftFootTarget, nameof(leftFootTarget));
        Require(rightFootTarget, nameof(rightFootTarget));
        Require(animator, nameof(animator));
    }

    protected override void OnAnimatorIK(int layer)
    {
        if (animator == null) return;
        LimbTargets.Pin(animator, IKGoal.RightHand, rightHandTarget, weight);
        LimbTargets.Pin(animator, IKGoal.LeftHand, leftHandTarget, weight);
        LimbTargets.Pin(animator, IKGoal.RightFoot, rightFootTarget, weight);
        LimbTargets.Pin(animator, IKGoal.LeftFoot, leftFootTarget, weight);
    }
}
