namespace Haunt.Game;

// Walking a route of waypoints, with timed stops.
public sealed partial class NPCSystem
{
    /// <summary>Heads for the first waypoint of the route. Inverts the wait flag rather than clearing it.</summary>
    internal void ActivatePatrol()
    {
        isWaiting = !isWaiting;
        var route = wayPointsParent?.waypoints;
        if (route == null || route.Count == 0) return;
        currentBehaviour = Behaviours.Patrol;
        currentWaypoint = route[0];
    }

    private void Pause() => isWaiting = !isWaiting;

    private void MoveTowardsWaypoint()
    {
        var goal = currentWaypoint.Transform.Position;
        // A waypoint that cannot be reached is passed by, so the person walks on instead of pressing into what
        // holds it: at once when it lies in or against a solid prop (the path ends short of it), after a moment when
        // someone stands in the way or on it.
        bool held = agent != null && agent.Enabled && (agent.StoppedShort || agent.HeldSeconds >= GiveUpWaypointAfter);
        if (System.Numerics.Vector3.Distance(Transform.Position, goal) >= WaypointReach && !isWaiting && !held)
        {
            agent?.SetDestination(goal);
            animator?.SetBool("IsWalking", true);
            return;
        }
        blendValue = 0f;
        animator?.SetBool("IsWalking", false);
        if (held) agent.ResetPath();
        if (currentWaypoint.waitSeconds > 0f)
        {
            isWaiting = !isWaiting;
            Invoke(nameof(Pause), currentWaypoint.waitSeconds);
        }
        // The goal moves on at once; a timed stop only holds the person before it walks on.
        NextWaypoint();
    }

    /// <summary>Seconds a patrolling person is held short of its waypoint before it walks on to the next.</summary>
    private const float GiveUpWaypointAfter = 0.6f;

    private void NextWaypoint()
    {
        var route = wayPointsParent.waypoints;
        currentIndex = currentIndex < route.Count - 1 ? currentIndex + 1 : 0;
        currentWaypoint = route[currentIndex];
    }
}
