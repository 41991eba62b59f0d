using Haunt.Engine.Animation;
using Haunt.Engine.Core;

namespace Haunt.Game;

/// <summary>Pins a hand or foot to a target during the IK pass: the goal's position weight and its position; rotations are left alone.</summary>
internal static class LimbTargets
{
    /// <summary>Pins <paramref name="goal"/> to <paramref name="target"/> with <paramref name="weight"/>; a missing target leaves the limb animated.</summary>
    public static void Pin(Animator animator, IKGoal goal, Transform target, float weight)
    {
        if (target == null || target.IsDestroyed) return;
        animator.SetIKPositionWeight(goal, weight);
        animator.SetIKPosition(goal, target.Position);
    }
}
