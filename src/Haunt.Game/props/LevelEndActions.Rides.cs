using Haunt.Engine.Animation;
using Haunt.Engine.Physics;
using System.Numerics;

namespace Haunt.Game;

// Rides and runs: the movers' switches, the run on fire, and the fall over a hurdle.
public sealed partial class LevelEndActions
{
    /// <summary>From now on the body rises 2.5 units a second, for the rest of the level.</summary>
    public void FlyKid() => isFlying = true;

    /// <summary>The person runs for the first waypoint of its route.</summary>
    public void FireRun()
    {
        if (npc == null) return;
        npc.currentBehaviour = NPCSystem.Behaviours.Patrol;
        npc.ActivatePatrol();
        npc.animator?.SetTrigger("Run");
    }

    /// <summary>The bike rides forward 4.5 units a second, its crank turning twice a second.</summary>
    public void BikePush() => isUsingBike = true;

    /// <summary>The ride stops and the rider falls as a ragdoll.</summary>
    public void BikeRagdoll()
    {
        isUsingBike = false;
        if (npcRb != null) npcRb.IsKinematic = false;
        if (bikerAnim != null) bikerAnim.Enabled = false;
    }

    /// <summary>A hurdle knocks the person over: the ragdoll takes over and is shoved towards world −X.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Hurdle")) return;
        var animator = GetComponent<Animator>();
        var spine = animator?.GetBoneTransform(HumanBone.Spine)?.GetComponent<Rigidbody>();
        if (animator == null || spine == null) return;
        animator.Enabled = false;
        spine.AddForce(Vector3.UnitY * 7500f - Vector3.UnitX * 17500f);
        Enabled = false;
    }
}
