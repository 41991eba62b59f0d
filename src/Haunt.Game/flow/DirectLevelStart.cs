using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Game;

/// <summary>
/// A level opened without the hub (a level author's or tester's --scene run) plays as the level it is: it
/// shows its own number, and a retry or a win goes on from it as if the player had reached it.
/// </summary>
internal static class DirectLevelStart
{
    /// <summary>Takes the stored counters, then, for a regular level, puts the level counters on that level.</summary>
    public static void Apply()
    {
        MainController.ReadStoredCounters();
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        int position = HubLevels().IndexOf(scene.BuildIndex) + 1;
        // Not a regular level of the hub's list (a VIP level, a test scene): the stored progress stands.
        if (position <= 0) return;
        LevelController.currentLevel = scene.BuildIndex;
        LevelController.currentLevelIndex = position;
        LevelController.levelIndex = position;
        Log.Info($"{scene.Name} opened directly: it plays as level {position}");
    }

    /// <summary>The build indices of the regular levels, as the hub scene lists them; empty when it cannot be read.</summary>
    private static List<int> HubLevels()
    {
        var list = new List<int>();
        var library = World.Current.Library;
        if (library.BuildIndexOf("Main") != 0) return list;
        try
        {
            using var doc = SceneLibrary.ParseFile(Path.Combine(library.ContentRoot, "scenes", "Main.json"));
            FindLevels(doc.RootElement, list);
        }
        catch (SceneFileException e) { Log.Warning($"the hub's level list cannot be read: {e.Message}"); }
        return list;
    }

    private static bool FindLevels(JsonElement e, List<int> list)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(MainController)
                && e.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array)
            {
                foreach (var l in levels.EnumerateArray()) if (l.TryGetInt32(out int i)) list.Add(i);
                return true;
            }
            foreach (var p in e.EnumerateObject()) if (FindLevels(p.Value, list)) return true;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) if (FindLevels(item, list)) return true;
        return false;
    }
}
