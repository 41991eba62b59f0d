using System.Numerics;
using Haunt.Engine.Animation;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// A police officer who arrests the person the ghost possessed last: walks up to the person's police
/// spot, points, and the person is led away to the level's police point. Shown by the level's events.
/// </summary>
/// <remarks>Needs the ghost's body (<see cref="PlayerTarget.PossessedBody"/>) set while enabled, so a level shows the officer only
/// after a possession. The arrest itself happens once per officer, also across later enables.</remarks>
public sealed class PoliceSystem : Behaviour
{
    /// <summary>Distance below which the officer has reached the person.</summary>
    private const float ArrestReach = 1f;

    /// <summary>A companion object, detached on enable and kept under the camera.</summary>
    public Transform policeTransform;
    [NotSerialized] public Animator animator;
    [NotSerialized] public PlayerTarget player;
    [NotSerialized] public NavAgent agent;
    /// <summary>The officer has reached the person and the arrest has begun.</summary>
    [NotSerialized] public bool success;

    protected override void OnEnabled()
    {
        Transform.SetParent(null);
        policeTransform?.SetParent(null);
        animator = GetComponentInChildren<Animator>();
        player = FindFirst<PlayerTarget>();
        agent = GetComponent<NavAgent>();
        animator?.SetFloat("Speed", 1f);
    }

    protected override void OnUpdate()
    {
        var npc = player != null ? player.PossessedBody as NPCSystem : null;
        if (npc != null && npc.policePos != null)
        {
            var spot = npc.policePos.Position;
            if (Vector3.Distance(Transform.Position, spot) >= ArrestReach) agent?.SetDestination(spot);
            else
            {
                if (!success)
                {
                    success = true;
                    animator?.SetFloat("Speed", 0f);
                    GetPoint();
                }
                agent?.SetDestination(spot);
                var station = player.levelController?.currentL?.policeDefaultPos;
                if (station != null) npc.agent?.SetDestination(station.Position);
                var p = npc.Transform.Position;
                Transform.LookAt(new Vector3(p.X, Transform.Position.Y, p.Z));
            }
        }
        FollowCamera();
    }

    /// <summary>The arrest: the player loses the body, the officer points and the person is led away.</summary>
    public void GetPoint()
    {
        var npc = player != null ? player.PossessedBody as NPCSystem : null;
        if (npc == null) return;
        npc.RemovePlayerSteering();
        if (npc.agent != null) npc.agent.Enabled = true;
        npc.Enabled = false;
        animator?.SetFloat("Speed", 1f);
        animator?.SetTrigger("Point");
        npc.animator?.SetTrigger("GetArrested");
        npc.animator?.SetFloat("Speed", 1f);
    }

    private void FollowCamera()
    {
        if (policeTransform == null) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var c = cam.Transform.Position;
        policeTransform.Position = new Vector3(c.X, policeTransform.Position.Y, c.Z);
    }
}
