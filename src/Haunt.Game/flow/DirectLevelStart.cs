using System.Text.Json;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Game;

/// <summary>
/// A level opened without the hub (a level author's or tester's --scene run) plays as the level it is: a regular
/// level shows its own number, and a retry or a win goes on from it as if the player had reached it; a VIP level
/// shows its own title and takes no number.
/// </summary>
internal static class DirectLevelStart
{
    /// <summary>Takes the stored counters, then, for a regular level, puts the level counters on that level.</summary>
    public static void Apply()
    {
        MainController.ReadStoredCounters();
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        using var hub = HubScene();
        int position = hub == null ? 0 : HubLevels(hub.RootElement).IndexOf(scene.BuildIndex) + 1;
        if (position <= 0)
        {
            // A VIP level plays as one: its own title, no level number; a test scene leaves the stored progress.
            if (hub != null && HubVipLevel(hub.RootElement, scene.Name) is { } vip)
            {
                vip.sceneIndex = scene.BuildIndex;
                PlayerSession.Current.VipLevelInPlay = vip;
                Log.Info($"{scene.Name} opened directly: it plays as the VIP level {vip.sceneName}");
            }
            return;
        }
        LevelController.currentLevel = scene.BuildIndex;
        LevelController.currentLevelIndex = position;
        LevelController.levelIndex = position;
        Log.Info($"{scene.Name} opened directly: it plays as level {position}");
    }

    /// <summary>The hub's scene file, or null when the build has no hub or its file cannot be read.</summary>
    private static JsonDocument HubScene()
    {
        var library = World.Current.Library;
        if (library.BuildIndexOf("Main") != 0) return null;
        try { return SceneLibrary.ParseFile(Path.Combine(library.ContentRoot, "scenes", "Main.json")); }
        catch (SceneFileException e) { Log.Warning($"the hub's level list cannot be read: {e.Message}"); return null; }
    }

    /// <summary>The build indices of the regular levels, as the hub scene lists them.</summary>
    private static List<int> HubLevels(JsonElement hub)
    {
        var list = new List<int>();
        FindLevels(hub, list);
        return list;
    }

    /// <summary>The hub's VIP level that plays <paramref name="sceneName"/>, with its title, or null.</summary>
    private static VipLevelInfo HubVipLevel(JsonElement e, string sceneName)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("vipLevels", out var vips) && vips.ValueKind == JsonValueKind.Array)
                foreach (var v in vips.EnumerateArray())
                    if (v.ValueKind == JsonValueKind.Object && Text(v, "scene") == sceneName) return VipLevelOf(v);
            foreach (var p in e.EnumerateObject()) if (HubVipLevel(p.Value, sceneName) is { } found) return found;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) if (HubVipLevel(item, sceneName) is { } found) return found;
        return null;
    }

    private static VipLevelInfo VipLevelOf(JsonElement v)
    {
        int tied = v.TryGetProperty("prevIndex", out var p) && p.TryGetInt32(out int i) ? i : 0;
        return new VipLevelInfo { sceneName = Text(v, "sceneName"), levelName = Text(v, "levelName"), prevIndex = tied };
    }

    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : "";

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
