using Haunt.Engine.Core;
using Haunt.Engine.Navigation;
using Haunt.Engine.Physics;
using Haunt.Engine.Scenes;
using Haunt.Game;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// Part of <c>--check</c>: in every scene with an end actor and an end zone, the actor can walk to the zone on the
/// walkable grid (an end zone placed off the island, or walled in, is a level nobody can win).
/// </summary>
public static partial class EndZoneReachCheck
{
    // Scenes made unwinnable on purpose, for the automatic player's tests, are left out; only a scene that names an
    // end actor can have one.
    public static void Run(SceneLibrary library, World world, ContentCheck check) =>
        CheckedScenes.ForEach(library, world, EndActorFlag(), name => name.StartsWith("test/unwinnable/", StringComparison.Ordinal),
            file => CheckScene(world, file, check));

    private static void CheckScene(World world, string file, ContentCheck check)
    {
        var actors = new List<NPCSystem>();
        world.FindAll(actors, includeInactive: true);
        actors.RemoveAll(a => !a.behaviorStyles._guard);
        var zones = new List<LevelEndTrigger>();
        world.FindAll(zones, includeInactive: true);
        foreach (var actor in actors)
        {
            bool reached = false;
            foreach (var zone in zones)
            {
                var box = zone.GetComponent<Collider>();
                if (box == null) continue;
                var (min, max) = box.Bounds;
                if (WalkableReach.Reaches(world, actor.Transform.Position, min, max)) { reached = true; break; }
            }
            if (!reached && zones.Count > 0)
            {
                var zone = zones[0];
                check.Report(file, zone.GameObject.SceneId ?? zone.GameObject.Name, "position",
                    $"the end actor '{actor.GameObject.SceneId ?? actor.GameObject.Name}' cannot walk to this end zone (no path over the island's walkable ground)");
            }
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"_guard\"\\s*:\\s*true")]
    private static partial System.Text.RegularExpressions.Regex EndActorFlag();
}
