using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Game;

/// <summary>
/// The game's rules about its content that a load does not see: every scene the hub names is in the build,
/// every level has a solution, every patrolling person has a route.
/// </summary>
public sealed class ContentRules : IContentRule
{
    /// <summary>Scenes the game loads by name from code.</summary>
    private static readonly string[] NamedInCode = ["Main", "Chest"];

    public void CheckScene(string file, Scene scene, ContentCheck check)
    {
        var build = scene.Name == "Main" ? check.Library.BuildNames.ToList() : null;
        foreach (var root in scene.Roots) Visit(root, file, check, build);
        if (IsLevel(scene.Name, check.Library) && !scene.Roots.Any(r => r.GetComponentInChildren<Level>(includeInactive: true) != null))
            check.Report(file, "-", "Level", "a level scene needs an object with a Level component (its end-gag and start lists)");
    }

    /// <summary>A level of the build: every scene in it but the hub, the chest room and test scenes.</summary>
    private static bool IsLevel(string name, SceneLibrary library) =>
        library.BuildIndexOf(name) >= 0 && !NamedInCode.Contains(name) && !name.StartsWith("test/", StringComparison.Ordinal);

    public void CheckContent(SceneLibrary library, ContentCheck check)
    {
        var build = library.BuildNames.ToList();
        var buildFile = Path.Combine(library.ContentRoot, "build.json");
        foreach (var name in NamedInCode)
            if (!build.Contains(name)) check.Report(buildFile, name, "scenes", $"the game loads \"{name}\" by name, but the build list does not hold it");
        foreach (var name in build)
        {
            // The scenes named in code and those under "test/" need no solution; a level "A" needs
            // solutions/A.json under the content root.
            if (NamedInCode.Contains(name) || name.StartsWith("test/", StringComparison.Ordinal)) continue;
            var solution = Path.Combine(library.ContentRoot, "solutions", name + ".json");
            if (!File.Exists(solution)) check.Report(buildFile, name, "solution", $"the level has no solution script ({Path.Combine("solutions", name + ".json")})");
        }
    }

    private static void Visit(GameObject go, string file, ContentCheck check, List<string> build)
    {
        var scale = go.Transform.LocalScale;
        // Scaled to nothing on an axis (an island, a wall): flat, its colliders without volume, people fall through.
        if (!(scale.X != 0 && scale.Y != 0 && scale.Z != 0 && float.IsFinite(scale.X + scale.Y + scale.Z)))
            check.Report(file, go.SceneId ?? go.Name, "scale", $"[{scale.X}, {scale.Y}, {scale.Z}] leaves it without size on an axis");
        foreach (var c in go.Components)
        {
            if (c is MainController main && build != null)
                for (int i = 0; i < main.vipLevels.Count; i++)
                {
                    var scene = main.vipLevels[i].scene;
                    if (string.IsNullOrEmpty(scene) || !build.Contains(scene))
                        check.Report(file, go.SceneId, $"MainController.vipLevels[{i}].scene", $"'{scene}' is not in the build list");
                }
            if (c is NPCSystem npc && (npc.behaviorStyles._patrol || npc.behaviorStyles.isPatrol) && !HasRoute(npc))
                check.Report(file, go.SceneId, "NPCSystem.wayPointsParent", "a patrolling person has no route (no waypoints)");
        }
        foreach (var child in go.Transform.Children) Visit(child.GameObject, file, check, build);
    }

    private static bool HasRoute(NPCSystem npc)
    {
        if (npc.wayPointsParent == null) return false;
        // Searches the objects under the parent for Waypoint components instead of reading its
        // waypoints list; one is enough.
        var points = new List<Waypoint>();
        npc.wayPointsParent.GameObject.GetComponentsInChildren(points);
        return points.Count > 0;
    }
}
