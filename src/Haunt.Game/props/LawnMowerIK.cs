using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Keeps a gardener's hands on a lawn mower's handle during the animator's IK pass.</summary>
/// <remarks>Must sit on the gardener's own object, beside <see cref="animator"/>.</remarks>
public sealed class LawnMowerIK : Prop
{
    public Transform leftHandTarget;
    public Transform rightHandTarget;
    public Animator animator;
    /// <summary>0 keeps the animated arms, 1 puts the hands on the handle, values between blend.</summary>
    public float weight = 1f;

    protected override void CheckReferences()
    {
        Require(leftHandTarget, nameof(leftHandTarget));
        Require(rightHandTarget, nameof(rightHandTarget));
        Require(animator, nameof(animator));
    }

    protected override void OnAnimatorIK(int layer)
    {
        if (animator == null) return;
        LimbTargets.Pin(animator, IKGoal.RightHand, rightHandTarget, weight);
        LimbTargets.Pin(animator, IKGoal.LeftHand, leftHandTarget, weight);
    }
}
