/*
 * Turns one component at a time into overlay shapes: Draw picks the case by the component's type
 * and sends the shapes to the sink, and a type without a case draws nothing. Sizes and angles are
 * read from the component's own fields on each call, so the shapes follow the values the component
 * holds then. No state is kept between calls.
 */
using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;

namespace Haunt.Game;

/// <summary>
/// What the author's overlay shows of the game's own components: each person's route and waypoints, the
/// guards' view cones at their true reach, the ghost's possession reach, and the level's end trigger.
/// </summary>
public sealed class AuthorGizmos : IGizmoDrawer
{
    private static readonly Color Route = new(0.3f, 0.7f, 1f), Cone = new(1f, 0.3f, 0.25f), Reach = new(0.6f, 0.95f, 1f), End = new(1f, 0.9f, 0.2f);

    public void Draw(Component component, GizmoSink gizmos)
    {
        switch (component)
        {
            case NPCSystem npc: DrawRoute(npc, gizmos); break;
            case FieldOfView fov:
                // The full view angle is halved for the fan: a viewAngle of 90 passes 45.
                gizmos.Fan(fov.Transform.Position + Vector3.UnitY * 0.05f, fov.Transform.Forward, fov.viewAngle * 0.5f, fov.viewRadius, Cone);
                break;
            case PlayerSystem player:
                var at = player.Transform.Position + Vector3.UnitY * 0.05f;
                gizmos.Fan(at, player.Transform.Forward, player.possessAngle * 0.5f, player.possessDistance, Reach);
                gizmos.WireCircle(at, Vector3.UnitX, Vector3.UnitZ, player.possessDistance, Reach, 32);
                break;
            case LevelEndTrigger end:
                gizmos.Label(end.Transform.Position + Vector3.UnitY * 2.3f, "END", End);
                break;
        }
    }

    private static void DrawRoute(NPCSystem npc, GizmoSink gizmos)
    {
        var route = npc.wayPointsParent?.waypoints;
        if (route == null || route.Count == 0) return;
        for (int i = 0; i < route.Count; i++)
        {
            // A null waypoint leaves a gap: no circle, and no line to or from it.
            if (route[i] == null) continue;
            var p = route[i].Transform.Position + Vector3.UnitY * 0.05f;
            gizmos.WireCircle(p, Vector3.UnitX, Vector3.UnitZ, 0.2f, Route, 12);
            // The remainder closes the loop: of three waypoints, index 2 joins back to 0.
            var next = route[(i + 1) % route.Count];
            if (next != null) gizmos.Line(p, next.Transform.Position + Vector3.UnitY * 0.05f, Route);
        }
    }
}
