/*
 * Turns a sighting of the ghost into a lost level. AttackPlayer either shoots at once or only sets
 * the Attack state, which the per-frame state check then runs as Chase. Once the ghost is near
 * enough, Chase hands over to HoldCaughtGhost through the Catch state. Both of those give up if
 * the ghost has possessed a body meanwhile.
 */
using System.Numerics;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;

namespace Haunt.Game;

// Reacting to the bare ghost: shooting it, or chasing and catching it.
public sealed partial class NPCSystem
{
    /// <summary>Called by the person's cone once per sighting: shoot, or start the chase.</summary>
    internal void AttackPlayer()
    {
        if (player == null || player.isPossess) return;
        var styles = behaviorStyles;
        if (styles._shooter)
        {
            shootingEffect?.SetActive(true);
            fieldOfView?.DeActivate();
            // The per-frame check does nothing in Default, so a patrolling shooter stops heading
            // for waypoints.
            currentBehaviour = Behaviours.Default;
            StopGhost();
            styles.isShooter = true;
            animator?.SetBool("IsWalking", false);
            if (agent != null) agent.Speed = 0f;
            FaceTowards(player.Transform.Position);
            animator?.SetTrigger("Shoot");
            var controller = Controller;
            if (controller != null)
            {
                controller.SetEvent(player.GhostDeath, ShotDelay);
                controller.SetEvent(controller.GameOver, GameOverDelay);
            }
            Log.Info("Shooter!");
        }
        else if (styles._patrol || styles._stable)
        {
            Log.Info("Catch Player!");
            currentBehaviour = Behaviours.Attack;
        }
    }

    private void StopGhost()
    {
        player.active = false;
        player.StopSteering();
    }

    /// <summary>
    /// Relies on AttackPlayer having found player non-null before it set Attack.
    /// </summary>
    private void Chase()
    {
        if (player.isPossess) { GiveUp(); return; }
        var ghost = player.Transform.Position;
        if (Vector3.Distance(Transform.Position, ghost) >= CatchDistance)
        {
            if (agent != null)
            {
                // Repeated each frame because the ghost moves; at exactly 1.5 the chase still goes
                // on.
                agent.Speed = ChaseSpeed;
                agent.SetDestination(ghost);
            }
            animator?.SetBool("IsWalking", true);
        }
        else currentBehaviour = Behaviours.Catch;
    }

    private void HoldCaughtGhost()
    {
        if (player.isPossess) { GiveUp(); return; }
        var ghost = player.Transform;
        // isCatch lets this block run once; otherwise each frame would replay the sound and queue
        // another GameOver.
        if (!behaviorStyles.isCatch)
        {
            StopGhost();
            if (player.rb != null) Destroy(player.rb);
            behaviorStyles.isCatch = true;
            AudioPlayback.Play("catch");
            CameraShake.Kick(0.6f);
            player.animator?.SetTrigger("Rotate");
            animator?.SetBool("IsWalking", false);
            if (agent != null) agent.Speed = 0f;
            FaceTowards(ghost.Position);
            var controller = Controller;
            controller?.SetEvent(controller.GameOver, GameOverDelay);
        }
        if (playerCatchedTransform == null) return;
        // The ghost is drawn into the guard's grip and shrinks away there.
        float dt = Time.DeltaTime;
        // Each step covers a share of what remains: at dt 0.02 that is 6%, so the pull slows near
        // the grip. The clamp prevents overshoot on a long frame.
        ghost.Position = Vector3.Lerp(ghost.Position, playerCatchedTransform.Position, MathUtil.Clamp01(dt * 3f));
        ghost.Rotation = Quaternion.Slerp(ghost.Rotation, playerCatchedTransform.Rotation, MathUtil.Clamp01(dt * 2f));
        ghost.LocalScale = Vector3.Lerp(ghost.LocalScale, Vector3.Zero, MathUtil.Clamp01(dt));
    }

    /// <summary>The ghost slipped into a body: back to the route, if there is one.</summary>
    private void GiveUp()
    {
        // Set first because ActivatePatrol leaves the state alone when the route is missing or
        // empty.
        currentBehaviour = Behaviours.Default;
        behaviorStyles.isPatrol = true;
        ActivatePatrol();
        Log.Info("hiç buraya giriyonmu");
    }
}
