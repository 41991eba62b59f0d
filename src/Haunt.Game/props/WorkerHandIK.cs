using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>
/// A worker's second hand on the tool held in the first: while <see cref="ikActive"/> is set, the left hand reaches
/// for <see cref="rightHandObj"/> (a grip on the tool) during the animator's IK pass.
/// </summary>
/// <remarks>Skips the frame when its animator or the grip is missing, or it is not active.</remarks>
public class WorkerHandIK : Prop
{
    protected Animator animator;
    public bool ikActive;
    /// <summary>The grip the left hand reaches for.</summary>
    public Transform rightHandObj;

    protected override void CheckReferences()
    {
        if (ikActive) Require(rightHandObj, nameof(rightHandObj));
    }

    protected override void OnStart() => animator = GetComponent<Animator>();

    protected override void OnAnimatorIK(int layer)
    {
        if (animator == null || !ikActive || rightHandObj == null) return;
        LimbTargets.Pin(animator, IKGoal.LeftHand, rightHandObj, 1f);
    }
}
