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
    public static void Run(SceneLibrary library, World world, ContentCheck check)
    {
        var scenes = Path.Combine(library.ContentRoot, "scenes");
        foreach (var file in library.SceneFiles)
        {
            // Every level, a new one not yet in the build among them; the crowded copies made for benches are never played.
            var name = Path.GetRelativePath(scenes, file)[..^5].Replace('\\', '/');
            if (name.StartsWith("bench/", StringComparison.Ordinal)) continue;
            // Scenes made unwinnable on purpose, for the automatic player's tests.
            if (name.StartsWith("test/unwinnable/", StringComparison.Ordinal)) continue;
            // Only a scene that names an end actor can have one: load no other.
            var text = Haunt.Engine.Storage.FileStore.Read(file);
            if (!text.IsRead || !EndActorFlag().IsMatch(text.Text)) continue;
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

    [System.Text.RegularExpressions.GeneratedRegex("\"_guard\"\\s*:\\s*true")]
    private static partial System.Text.RegularExpressions.Regex EndActorFlag();
}
