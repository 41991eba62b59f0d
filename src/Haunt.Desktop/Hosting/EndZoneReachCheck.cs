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
public static class EndZoneReachCheck
{
    public static void Run(SceneLibrary library, World world, ContentCheck check)
    {
        var scenes = Path.Combine(library.ContentRoot, "scenes");
        foreach (var file in library.SceneFiles)
        {
            // Every level, a new one not yet in the build among them; the crowded copies made for benches are never played.
            var name = Path.GetRelativePath(scenes, file)[..^5].Replace('\\', '/');
            if (name.StartsWith("bench/", StringComparison.Ordinal)) continue;
            Scene read;
            try { read = library.ReadSceneFile(file); }
            catch (SceneFileException) { continue; } // the content check has named it already
            if (!Has<LevelEndTrigger>(read) || !HasEndActor(read)) continue;
            try { CheckScene(world, name, file, check); }
            catch (Exception e) when (e is SceneFileException or SceneNotFoundException) { continue; }
            finally { Log.SilentOnThisThread = false; }
        }
    }

    private static void CheckScene(World world, string name, string file, ContentCheck check)
    {
        // The level's own start-up chatter says nothing during a check.
        Log.SilentOnThisThread = true;
        world.LoadSceneNow(name);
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

    private static bool HasEndActor(Scene scene)
    {
        var people = new List<NPCSystem>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(people, includeInactive: true);
        return people.Exists(p => p.behaviorStyles._guard);
    }

    private static bool Has<T>(Scene scene) where T : Component
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        return found.Count > 0;
    }
}
