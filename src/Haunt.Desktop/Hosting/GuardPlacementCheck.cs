using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Scenes;
using Haunt.Game;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Part of <c>--check</c>: no watcher, and no waypoint of a patrolling one, lies inside a solid prop. A person sent
/// there stops at the prop's rim and is seen walking into it (a patrol route through a fountain's basin).
/// </summary>
public static partial class GuardPlacementCheck
{
    public static void Run(SceneLibrary library, World world, ContentCheck check) =>
        CheckedScenes.ForEach(library, world, WatcherFlag(), _ => false, file => CheckScene(world, file, check));

    private static void CheckScene(World world, string file, ContentCheck check)
    {
        var people = new List<NPCSystem>();
        world.FindAll(people, includeInactive: true);
        foreach (var person in people)
        {
            var styles = person.behaviorStyles;
            if (styles._possess || styles._guard) continue;
            string who = person.GameObject.SceneId ?? person.GameObject.Name;
            if (!styles._patrol && !styles._stable) continue;
            if (SolidAt(world, person.Transform.Position) is { } inside)
                check.Report(file, who, "position", $"a watcher is placed inside '{Name(inside)}'");
            if (!styles._patrol || person.wayPointsParent == null) continue;
            foreach (var point in person.wayPointsParent.waypoints)
                if (SolidAt(world, point.Transform.Position) is { } solid)
                    check.Report(file, point.GameObject.SceneId ?? point.GameObject.Name, "position",
                        $"a waypoint of '{who}' lies inside '{Name(solid)}': the patrol would walk into it");
        }
    }

    /// <summary>A person's body (its radius, less a little room for shoulders that brush) at these feet would reach into a static solid.</summary>
    private static Collider? SolidAt(World world, Vector3 feet) => WalkableReach.SolidAt(world, feet, BodyRadius);

    private static string Name(Collider c) => c.GameObject.SceneId ?? c.GameObject.Name;

    private const float BodyRadius = 0.25f;

    [System.Text.RegularExpressions.GeneratedRegex("\"_(patrol|stable)\"\\s*:\\s*true")]
    private static partial System.Text.RegularExpressions.Regex WatcherFlag();
}
